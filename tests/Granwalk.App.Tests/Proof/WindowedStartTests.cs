namespace Granwalk.App.Tests.Proof;

/// <summary>
/// A plain windowed start reads its command line and data on a worker while the main thread opens the
/// window unseen: a start that stops before its first frame still says one line, with the exit code a
/// start on one thread gives, and shows no game window.
/// </summary>
[Collection(nameof(WindowedStartTests))]
public sealed class WindowedStartTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("granwalk-windowed-start-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Data => Path.Combine(_root, "data");

    [WindowedTheory]
    [InlineData("--frames", new[] { "--frames", "abc" })]
    [InlineData("no scene \"Nope\"", new[] { "--scene", "Nope" })]
    [InlineData("is a file", new[] { "--data-dir", "{root}/file" })]
    public void AMistakeFoundWhileTheWindowOpensIsOneLineAndExitCodeTwo(string named, string[] mistake)
    {
        File.WriteAllText(Path.Combine(_root, "file"), "not a folder");
        string[] arguments = [.. mistake.Select(a => a.Replace("{root}", _root, StringComparison.Ordinal))];
        string[] folder = arguments.Contains("--data-dir") ? [] : ["--data-dir", Data];

        var run = AppRun.Start(["--frames", "5", .. folder, .. arguments], launcher: WindowedTheoryAttribute.Launcher(_root));

        Assert.True(run.ExitCode == 2, $"exit {run.ExitCode}: {run.Output}");
        Assert.Contains(named, Assert.Single(Lines(run)));
        Assert.False(File.Exists(Path.Combine(Data, "prefs.json")), "the run started");
    }

    [XvfbFact]
    public void AFolderInUseShowsItsMessageWindowInPlaceOfTheGamesAndExitsThree()
    {
        Directory.CreateDirectory(Data);
        using var held = new FileStream(Path.Combine(Data, "granwalk.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

        // A server of the test's own, with its cookie given: the message window stays up for seconds,
        // and xvfb-run's clean-up after so long a client sometimes failed on its own (exit 5).
        using var display = RefusingDisplay.Start(withoutGl: false, _root);
        var run = AppRun.Start(["--frames", "5", "--data-dir", Data], new Dictionary<string, string> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = "", ["XAUTHORITY"] = display.Authority });

        Assert.True(run.ExitCode == 3, $"exit {run.ExitCode}: {run.Output}");
        Assert.Contains("in use by another Granwalk", Assert.Single(Lines(run)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(true, "--frames", "1", "--data-dir", "d", "--bot", "--scene", "Game", "--settings", "s.json")]
    [InlineData(false, "--headless")]
    [InlineData(false, "--check-content")]
    [InlineData(false, "--window", "800x600")]
    [InlineData(false, "--window=800x600")]
    [InlineData(false, "--window:800x600")]
    [InlineData(false, "--fullscreen")]
    [InlineData(false, "--replay", "run.gwreplay")]
    [InlineData(false, "--help")]
    [InlineData(false, "-?")]
    [InlineData(false, "--version")]
    [InlineData(false, "@more-flags.rsp")]
    public void OnlyAStartThatLeavesTheWindowAsItIsOpensItEarly(bool early, params string[] args)
        => Assert.Equal(early, StartupWorker.OpensTheGameWindow(args));

    private static string[] Lines(AppRun run) => run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
