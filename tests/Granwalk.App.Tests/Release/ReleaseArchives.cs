using System.IO.Compression;
using Granwalk.App.Tests.Proof;

namespace Granwalk.App.Tests.Release;

/// <summary>
/// The player archives built once for the test class by tools/release/build.sh, unpacked into a
/// temporary folder: linux-x64 always, win-x64 when Debian's Wine is here to run it.
/// </summary>
public sealed class ReleaseArchives : IDisposable
{
    public const string Version = "9.8.7-test";

    /// <summary>Debian's 64-bit Wine loader.</summary>
    public const string WineLoader = "/usr/lib/wine/wine64";

    public ReleaseArchives()
    {
        Root = Directory.CreateTempSubdirectory("granwalk-release-").FullName;
        var targets = HasWine ? "linux-x64,win-x64" : "linux-x64";
        var artifacts = Path.Combine(Root, "artifacts");
        var build = Run("bash", [Path.Combine(RepositoryRoot, "tools", "release", "build.sh"), Version, "--targets", targets, "--out", artifacts], Root, timeoutSeconds: 600);
        if (build.ExitCode != 0)
        {
            throw new InvalidOperationException("tools/release/build.sh failed: " + build.Output);
        }

        Linux = Path.Combine(Root, "linux");
        Directory.CreateDirectory(Linux);
        // tar keeps the executable bit that ZipFile would not.
        var untar = Run("tar", ["-xzf", Path.Combine(artifacts, $"Granwalk-{Version}-linux-x64.tar.gz"), "-C", Linux], Root);
        Assert.Equal(0, untar.ExitCode);
        Linux = Path.Combine(Linux, $"Granwalk-{Version}-linux-x64");
        if (HasWine)
        {
            Windows = Path.Combine(Root, "windows");
            ZipFile.ExtractToDirectory(Path.Combine(artifacts, $"Granwalk-{Version}-win-x64.zip"), Windows);
            Windows = Path.Combine(Windows, $"Granwalk-{Version}-win-x64");

            // A fresh prefix is set up on first use, with a few lines of its own: do it here, once.
            Run(WineLoader, ["wineboot", "--init"], Root, WineEnvironment, timeoutSeconds: 180);
        }
    }

    public static bool HasWine => File.Exists(WineLoader);

    /// <summary>Wine's settings for every run: the fixture's own prefix, and no debug lines.</summary>
    public IReadOnlyDictionary<string, string> WineEnvironment => new Dictionary<string, string>
    {
        ["WINEPREFIX"] = Path.Combine(Root, "wineprefix"),
        ["WINEDEBUG"] = "-all",
    };

    /// <summary>Temporary folder holding the archives, the unpacked games and the runs' data.</summary>
    public string Root { get; }

    /// <summary>The unpacked linux-x64 game folder.</summary>
    public string Linux { get; }

    /// <summary>The unpacked win-x64 game folder; null without Wine.</summary>
    public string? Windows { get; }

    /// <summary>The checkout this test assembly was built from (the folder holding Granwalk.slnx).</summary>
    public static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Granwalk.slnx")))
                {
                    return dir.FullName;
                }
            }

            throw new InvalidOperationException("no Granwalk.slnx above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>A fresh folder under <see cref="Root"/>, to start a run from or keep its data in.</summary>
    public string NewFolder(string name) => Directory.CreateDirectory(Path.Combine(Root, name)).FullName;

    /// <summary>Runs <paramref name="file"/> in <paramref name="workingDirectory"/>; fails the test past the timeout.</summary>
    internal static AppRun Run(string file, IEnumerable<string> arguments, string workingDirectory, IReadOnlyDictionary<string, string>? environment = null, int timeoutSeconds = 120) =>
        AppRun.Exec(file, arguments, workingDirectory, environment, timeoutSeconds);

    public void Dispose()
    {
        if (HasWine)
        {
            // Wine's server outlives the last program by a few seconds; end it before its prefix goes.
            Run("/usr/lib/wine/wineserver", ["-k"], Root, WineEnvironment);
        }

        Directory.Delete(Root, recursive: true);
    }
}
