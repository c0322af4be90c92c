using System.IO.Compression;
using Granwalk.App.Tests.Proof;

namespace Granwalk.App.Tests.Release;

/// <summary>
/// The player archives built once for the test class by tools/release/build.sh, unpacked into a
/// temporary folder: linux-x64, win-x64 (run under Debian's Wine when it is here) and osx-arm64
/// (inspected only). The three targets build at once, and a fresh Wine prefix is set up meanwhile.
/// </summary>
public sealed class ReleaseArchives : IAsyncLifetime
{
    public const string Version = "9.8.7-test";

    /// <summary>Debian's 64-bit Wine loader.</summary>
    public const string WineLoader = "/usr/lib/wine/wine64";

    /// <summary>Debian's Wine server, which outlives the last program by a few seconds.</summary>
    public const string WineServer = "/usr/lib/wine/wineserver";

    public ReleaseArchives()
    {
        Root = Directory.CreateTempSubdirectory("granwalk-release-").FullName;
    }

    public async Task InitializeAsync()
    {
        // A fresh prefix is set up on first use, with a few lines of its own: do it here, once,
        // while the archives build.
        var wineReady = HasWine
            ? Task.Run(() => Run(WineLoader, ["wineboot", "--init"], Root, WineEnvironment, timeoutSeconds: 180))
            : Task.FromResult(new AppRun(0, ""));
        const string targets = "linux-x64,win-x64,osx-arm64";
        var artifacts = Path.Combine(Root, "artifacts");
        var script = Path.Combine(RepositoryRoot, "tools", "release", "build.sh");
        var build = await Task.Run(() => Run("bash", [script, Version, "--targets", targets, "--out", artifacts, "--jobs", "3"], Root, timeoutSeconds: 600));
        if (build.ExitCode != 0)
        {
            throw new InvalidOperationException("tools/release/build.sh failed: " + build.Output);
        }

        var linux = Path.Combine(Root, "linux");
        Directory.CreateDirectory(linux);
        // tar keeps the executable bit that ZipFile would not.
        var untar = Run("tar", ["-xzf", Path.Combine(artifacts, $"Granwalk-{Version}-linux-x64.tar.gz"), "-C", linux], Root);
        Assert.Equal(0, untar.ExitCode);
        Linux = Path.Combine(linux, $"Granwalk-{Version}-linux-x64");
        var windows = Path.Combine(Root, "windows");
        ZipFile.ExtractToDirectory(Path.Combine(artifacts, $"Granwalk-{Version}-win-x64.zip"), windows);
        Windows = Path.Combine(windows, $"Granwalk-{Version}-win-x64");
        var mac = Path.Combine(Root, "mac");
        ZipFile.ExtractToDirectory(Path.Combine(artifacts, $"Granwalk-{Version}-osx-arm64.zip"), mac);
        Mac = Path.Combine(mac, $"Granwalk-{Version}-osx-arm64");

        await wineReady;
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
    public string Linux { get; private set; } = "";

    /// <summary>The unpacked win-x64 game folder.</summary>
    public string Windows { get; private set; } = "";

    /// <summary>The unpacked osx-arm64 folder, holding Granwalk.app.</summary>
    public string Mac { get; private set; } = "";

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
    internal static AppRun Run(string file, IEnumerable<string> arguments, string workingDirectory, IReadOnlyDictionary<string, string>? environment = null, int? timeoutSeconds = null) =>
        AppRun.Exec(file, arguments, workingDirectory, environment, timeoutSeconds);

    public Task DisposeAsync()
    {
        if (HasWine)
        {
            // Wine's server outlives the last program by a few seconds; end it before its prefix goes.
            Run(WineServer, ["-k"], Root, WineEnvironment);
        }

        Directory.Delete(Root, recursive: true);
        return Task.CompletedTask;
    }
}
