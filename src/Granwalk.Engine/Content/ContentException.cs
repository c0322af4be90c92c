namespace Granwalk.Engine.Content;

/// <summary>A fault in a content file at a JSON path; caught by the loader and logged as one line.</summary>
internal sealed class ContentException(string jsonPath, string problem) : Exception(problem)
{
    public string JsonPath { get; } = jsonPath;

    public string Problem { get; } = problem;
}

/// <summary>An asset asked for while it is itself still loading, before its object exists.</summary>
internal sealed class CircularAssetException(string storePath) : Exception($"\"{storePath}\" refers back to an asset that is still loading")
{
    public string StorePath { get; } = storePath;
}
