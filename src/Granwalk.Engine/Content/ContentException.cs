namespace Granwalk.Engine.Content;

/// <summary>A fault in a content file at a JSON path; caught by the loader and logged as one line.</summary>
internal sealed class ContentException(string jsonPath, string problem) : Exception(problem)
{
    public string JsonPath { get; } = jsonPath;

    public string Problem { get; } = problem;
}
