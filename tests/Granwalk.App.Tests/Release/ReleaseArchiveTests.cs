using System.Text.Json;
using System.Xml;
using System.Xml.Linq;
using Granwalk.App.Tests.Proof;
using Granwalk.ReleaseCheck;
using Raylib_cs;

namespace Granwalk.App.Tests.Release;

/// <summary>
/// The archives as a player gets them: unpacked, started from some other folder, the Windows one
/// under Wine. Each plays three stages with the bot headless and draws the title in a real window.
/// </summary>
[Collection(nameof(ReleaseArchiveTests))]
public sealed class ReleaseArchiveTests(ReleaseArchives archives) : IClassFixture<ReleaseArchives>
{
    [Fact]
    public void TheLinuxArchiveHoldsTheGameItsContentIconDesktopEntryReadmeAndLicences()
    {
        foreach (var file in new[]
        {
            "Granwalk", "content/Scenes/Launch.json", "content/Fonts/GranwalkSans.ttf", "content/Icon/Granwalk-64.png",
            "Granwalk.png", "Granwalk.desktop", "install-desktop-entry.sh", "README.txt",
            "licences/dotnet-LICENSE.txt", "licences/dotnet-THIRD-PARTY-NOTICES.txt", "licences/Jitter2-LICENSE.txt",
            "licences/raylib-zlib.txt", "licences/System.CommandLine-MIT.txt", "licences/GranwalkSans-OFL.txt",
        })
        {
            Assert.True(File.Exists(Path.Combine(archives.Linux, file)), $"the linux archive lacks {file}");
        }

        Assert.True(File.GetUnixFileMode(Path.Combine(archives.Linux, "Granwalk")).HasFlag(UnixFileMode.UserExecute));
        Assert.Contains($"Granwalk {ReleaseArchives.Version}", File.ReadAllText(Path.Combine(archives.Linux, "README.txt")), StringComparison.Ordinal);
        var font = File.ReadAllText(Path.Combine(archives.Linux, "licences/GranwalkSans-OFL.txt"));
        Assert.Contains("SIL OPEN FONT LICENSE", font, StringComparison.Ordinal);
        Assert.Contains("Copyright 2014-2021 Adobe (http://www.adobe.com/). Noto is a trademark of Google Inc.", font, StringComparison.Ordinal);
    }

    [Fact]
    public void TheWindowsExecutableIsAGuiProgramThatNamesItsPublisher()
    {
        var exe = File.ReadAllBytes(Path.Combine(archives.Windows, "Granwalk.exe"));
        Assert.Equal(PeFile.GuiSubsystem, PeFile.Subsystem(exe));
        Assert.Equal("Larkmoor", PeFile.VersionString(exe, "CompanyName"));
        Assert.Equal("Granwalk", PeFile.VersionString(exe, "ProductName"));
        Assert.Equal("Copyright © 2026-2027 Larkmoor", PeFile.VersionString(exe, "LegalCopyright"));
    }

    [ReleaseFact(window: false, wine: true)]
    public void TheWindowsGamePrintsItsVersionIntoTheConsoleItIsStartedFrom()
    {
        // cmd's start gives a GUI program no standard handles, as a console on Windows does: only a
        // game that attaches to its parent's console prints there. script gives cmd a terminal.
        var run = ReleaseArchives.Run("script", ["-qec", $"{ReleaseArchives.WineLoader} cmd /c start /wait Granwalk.exe --version", "/dev/null"], archives.Windows, archives.WineEnvironment);
        // start leaves Wine's desktop process running without a display; the window tests need a
        // server that starts afresh under their X server.
        ReleaseArchives.Run(ReleaseArchives.WineServer, ["-k"], archives.Root, archives.WineEnvironment);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains(ReleaseArchives.Version, run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void TheMacBundleDeclaresTheHighestMinimumOfItsBinariesAndItsReadmeSaysSo()
    {
        var contents = Path.Combine(archives.Mac, "Granwalk.app", "Contents");
        var minimum = ReleaseChecks.MacOSMinimum(Path.Combine(contents, "MacOS"));
        using var reader = XmlReader.Create(Path.Combine(contents, "Info.plist"), new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore });
        var key = XDocument.Load(reader).Descendants("key").Single(k => k.Value == "LSMinimumSystemVersion");
        Assert.Equal(minimum.ToString(), key.ElementsAfterSelf().First().Value);
        Assert.Contains($"macOS {minimum} or later", File.ReadAllText(Path.Combine(archives.Mac, "README.txt")), StringComparison.Ordinal);
    }

    [Fact]
    public void TheLinuxBinariesNeedTheGlibcTheReadmesStateAndNoNewer()
    {
        var needed = ReleaseChecks.GlibcNeeded(archives.Linux).ToList();
        Assert.Contains(needed, n => Path.GetFileName(n.File) == "Granwalk");
        Assert.Equal(ReleaseChecks.GlibcFloor, needed.Max(n => n.Glibc));
        foreach (var readme in new[] { Path.Combine(archives.Linux, "README.txt"), Path.Combine(ReleaseArchives.RepositoryRoot, "README.md") })
        {
            Assert.Contains($"glibc {ReleaseChecks.GlibcFloor}", File.ReadAllText(readme), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void EveryLibraryInsideTheWindowLibraryHasItsNoticeInEveryArchive()
    {
        var catalogue = NativeComponents.Load(Path.Combine(ReleaseArchives.RepositoryRoot, "tools", "release", "licences", "native-components.json"));
        // The Linux library keeps its symbol table: every component listed is found there, so the
        // markers are live and the list is not stale.
        var inLinux = catalogue.Found(File.ReadAllBytes(Path.Combine(archives.Linux, "libraylib.so")));
        Assert.Equal(catalogue.Components.Select(c => c.Name), inLinux.Select(c => c.Name));

        var contents = Path.Combine(archives.Mac, "Granwalk.app", "Contents");
        foreach (var (rid, folder, notices) in new[]
        {
            ("linux-x64", archives.Linux, Path.Combine(archives.Linux, "licences")),
            ("win-x64", archives.Windows, Path.Combine(archives.Windows, "licences")),
            ("osx-arm64", Path.Combine(contents, "MacOS"), Path.Combine(contents, "Resources", "licences")),
            ("osx-arm64", Path.Combine(contents, "MacOS"), Path.Combine(archives.Mac, "licences")),
        })
        {
            Assert.Empty(ReleaseChecks.Problems(rid, folder, notices, catalogue));
        }
    }

    [Fact]
    public void TheLinuxGamePrintsItsVersionAndPlaysThreeStagesFromAnotherFolder() => PlaysThreeStages(LinuxGame, "linux");

    [ReleaseFact(window: false, wine: true)]
    public void TheWindowsGameUnderWinePrintsItsVersionAndPlaysThreeStagesFromAnotherFolder() => PlaysThreeStages(WindowsGame, "windows");

    [ReleaseFact(window: true, wine: false)]
    public void TheLinuxGameDrawsTheTitleInAWindow() => DrawsTheTitle(LinuxGame, "linux");

    [ReleaseFact(window: true, wine: true)]
    public void TheWindowsGameUnderWineDrawsTheTitleInAWindow() => DrawsTheTitle(WindowsGame, "windows");

    private PublishedGame LinuxGame => new(Path.Combine(archives.Linux, "Granwalk"), null);

    private PublishedGame WindowsGame => new(Path.Combine(archives.Windows, "Granwalk.exe"), archives.WineEnvironment);

    private void PlaysThreeStages(PublishedGame game, string platform)
    {
        var version = game.Start(["--version"], archives.NewFolder($"{platform}-version-cwd"));
        Assert.Equal(0, version.ExitCode);
        Assert.Equal(ReleaseArchives.Version, version.Output.Trim());

        var data = archives.NewFolder($"{platform}-bot-data");
        var report = Path.Combine(data, "report.json");
        var run = game.Start(["--headless", "--bot", "--stages", "3", "--data-dir", game.PathOf(data), "--report", game.PathOf(report)], archives.NewFolder($"{platform}-bot-cwd"));
        Assert.True(run.ExitCode == 0, run.Output);

        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        Assert.Equal(ReleaseArchives.Version, root.GetProperty("version").GetString());
        Assert.Equal(["clear", "clear", "clear"], root.GetProperty("stages").EnumerateArray().Select(s => s.GetProperty("result").GetString()));
        Assert.Equal(0, root.GetProperty("log").GetProperty("error").GetInt32());
        Assert.True(root.GetProperty("sdk").GetProperty("analytics").GetInt32() > 0, "the analytics stand-in recorded nothing");

        // A double-clicked Windows game has no console: its log is kept in the data folder.
        var log = Path.Combine(data, GameHost.LogFileName);
        Assert.Equal(platform == "windows", File.Exists(log));
        if (platform == "windows")
        {
            Assert.Contains("[info] [EVERYDAY] INIT", File.ReadAllText(log), StringComparison.Ordinal);
        }
    }

    private void DrawsTheTitle(PublishedGame game, string platform)
    {
        var data = archives.NewFolder($"{platform}-window-data");
        var shot = Path.Combine(data, "title.png");
        var run = game.Start(["--frames", "90", "--data-dir", game.PathOf(data), "--screenshot", game.PathOf(shot)], archives.NewFolder($"{platform}-window-cwd"), underXvfb: true);
        Assert.True(run.ExitCode == 0, run.Output);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            // The amber title banner across the upper third, and the green start button below it.
            foreach (var x in new[] { 60, 480 })
            {
                var amber = Raylib.GetImageColor(image, x, 220);
                Assert.True(amber.R > 200 && amber.G is > 130 and < 200 && amber.B < 120, $"no title banner at ({x}, 220): {amber}");
            }

            var green = Raylib.GetImageColor(image, 150, 690);
            Assert.True(green.G > green.R + 50 && green.G > green.B + 30, $"no start button at (150, 690): {green}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    internal static string? XvfbRun { get; } = Needs.OnPath("xvfb-run");

    /// <summary>The unpacked executable, started directly or through Wine with its own prefix.</summary>
    private sealed record PublishedGame(string Executable, IReadOnlyDictionary<string, string>? Wine)
    {
        /// <summary>A path as the game sees it: Wine maps the Unix root to drive Z:.</summary>
        public string PathOf(string path) => Wine is null ? path : "Z:" + path.Replace('/', '\\');

        public AppRun Start(IEnumerable<string> arguments, string workingDirectory, bool underXvfb = false)
        {
            var command = new List<string>();
            if (underXvfb)
            {
                // Its cookie in the run's own folder: a temporary folder of xvfb-run's own sometimes
                // failed to be removed after the game had exited (exit 5).
                command.AddRange([XvfbRun!, "-a", "-f", Path.Combine(workingDirectory, $"xauth-{Guid.NewGuid():N}"), "-s", "-screen 0 1280x1024x24"]);
            }

            if (Wine is not null)
            {
                command.Add(ReleaseArchives.WineLoader);
            }

            command.Add(Executable);
            command.AddRange(arguments);
            var result = ReleaseArchives.Run(command[0], command.Skip(1), workingDirectory, Wine, timeoutSeconds: 180);
            // Wine prints nothing of its own with WINEDEBUG=-all, but xvfb-run may add a closing line.
            return result with { Output = string.Join('\n', result.Output.Split('\n').Where(l => !l.StartsWith("X connection to", StringComparison.Ordinal))) };
        }
    }
}
