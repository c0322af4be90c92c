using Granwalk.Engine.Content;

namespace Granwalk.Engine.Tests.Support;

/// <summary>
/// A throw-away content folder for one test: files written with <see cref="Write"/> become the store,
/// with a clear cache; the previous content root comes back on dispose.
/// </summary>
public sealed class ContentFixture : IDisposable
{
    private readonly string _previousRoot = Resources.ContentRoot;

    public ContentFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "granwalk-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Resources.ContentRoot = Root;
        Resources.ClearCache();
    }

    /// <summary>The folder serving as the content root.</summary>
    public string Root { get; }

    /// <summary>Writes a file at a store-relative path with its extension ("Prefabs/Car.json").</summary>
    public void Write(string relativePath, string text)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void Dispose()
    {
        Resources.ContentRoot = _previousRoot;
        Resources.ClearCache();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
