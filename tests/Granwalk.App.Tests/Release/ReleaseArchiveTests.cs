using System.Text.Json;
using Granwalk.App.Tests.Proof;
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
        Assert.Contains("SIL OPEN FONT LICENSE", File.ReadAllText(Path.Combine(archives.Linux, "licences/GranwalkSans-OFL.txt")), StringComparison.Ordinal);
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

    private PublishedGame WindowsGame => new(Path.Combine(archives.Windows!, "Granwalk.exe"), archives.WineEnvironment);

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
                command.AddRange([XvfbRun!, "-a", "-s", "-screen 0 1280x1024x24"]);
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
