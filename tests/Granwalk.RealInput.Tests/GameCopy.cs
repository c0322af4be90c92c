namespace Granwalk.RealInput.Tests;

/// <summary>A copy of the built game (the one beside the tests) in a folder of its own, for a test to change some of its content.</summary>
internal static class GameCopy
{
    /// <summary>Copies the built game into <paramref name="folder"/>; the folder, to pass to <see cref="RunningGame.Start"/>.</summary>
    public static string Make(string folder)
    {
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(folder, Path.GetRelativePath(AppContext.BaseDirectory, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }

        return folder;
    }
}
