namespace Granwalk.App;

/// <summary>
/// Where the game's content lies relative to its executable, never the working directory, so the game
/// starts from any folder: "content" beside the binaries (a build, `dotnet run`, the Linux and Windows
/// archives), or the bundle's Resources folder when the binaries sit in a macOS bundle's Contents/MacOS.
/// </summary>
internal static class ContentLocation
{
    /// <summary>The folders looked at, in order, for the binaries in <paramref name="baseDirectory"/>.</summary>
    public static IEnumerable<string> Candidates(string baseDirectory)
    {
        var binaries = Path.TrimEndingDirectorySeparator(Path.GetFullPath(baseDirectory));
        yield return Path.Combine(binaries, "content");
        if (Path.GetFileName(binaries) == "MacOS" && Path.GetDirectoryName(binaries) is { } contents && Path.GetFileName(contents) == "Contents")
        {
            yield return Path.Combine(contents, "Resources", "content");
        }
    }

    /// <summary>The first candidate that exists; null when none does.</summary>
    public static string? Find(string baseDirectory) => Candidates(baseDirectory).FirstOrDefault(Directory.Exists);
}
