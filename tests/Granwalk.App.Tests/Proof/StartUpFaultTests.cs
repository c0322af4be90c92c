/*
 * Runs the app as a separate process with a command line, environment or folder set up to hinder
 * its start, then checks the exit code and the printed lines. Exit code 2 stands for a refused
 * argument or path, 1 for a window that cannot be had, 3 for a data folder another game holds.
 * Files left or missing afterwards show how far a start got. xUnit builds a new instance for each
 * test case, so the temporary root and the data path under it are not shared between cases; the
 * copied app is, and the other-user test alone takes it.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Granwalk.App.Tests.Proof;

/// <summary>
/// The real app started with mistakes a user makes and on machines that lack something: each is one
/// line and a set exit code before the first frame, never a stack trace or a hang.
/// </summary>
[Collection(nameof(StartUpFaultTests))]
public sealed class StartUpFaultTests(CopiedApp app) : IDisposable, IClassFixture<CopiedApp>
{
    private readonly string _root = Directory.CreateTempSubdirectory("granwalk-start-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Only a path: nothing creates the folder until a test or the app does, so a test can take its
    /// absence as proof that the start stopped earlier.
    /// </summary>
    private string Data => Path.Combine(_root, "data");

    /// <summary>
    /// Each row holds a text the printed line must contain, then the arguments that provoke it. The
    /// data is static and cannot know a test's temporary folder, so "{root}" stands in the
    /// arguments until the test replaces it.
    /// </summary>
    public static TheoryData<string, string[]> Mistakes() => new()
    {
        { "--window", ["--window", "0x0"] },
        { "--window", ["--window", "99999x960"] },
        { "--screenshot-at", ["--screenshot-at", "abc"] },
        { "need the window", ["--screenshot", "{root}/shot.png"] },
        { "need the window", ["--screenshot-at", "3:{root}/shot.png"] },
        { "--frames", ["--frames", "-1"] },
        { "--frames", ["--frames", "abc"] },
        { "--seconds", ["--seconds", "NaN"] },
        { "--seconds", ["--seconds", "-3"] },
        { "--stages", ["--stages", "-2"] },
        { "--soak-every", ["--soak-every", "0"] },
        { "--language", ["--language", "fr"] },
        { "is a file", ["--data-dir", "{root}/file"] },
        { "cannot be made", ["--data-dir", "{root}/file/inside"] },
        { "--log-file", ["--log-file", "{root}/missing/run.log"] },
        { "--report", ["--report", "{root}/missing/report.json"] },
        { "--report", ["--report", "{root}"] },
        { "--log-file", ["--log-file", "{root}/loop"] },
        { "--report", ["--report", "{root}/loop"] },
        { "does not exist", ["--settings", "{root}/missing.json"] },
        { "not a regular file", ["--settings", "/dev/zero"] },
        { "not a regular file", ["--settings", "{root}/fifo"] },
        { "is a folder", ["--settings", "{root}"] },
        { "over 64 KB", ["--settings", "{root}/huge.json"] },
        { "no scene \"Nope\"", ["--scene", "Nope"] },
        { "no scene", ["--scene", "../Prefabs/Child"] },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void AUserMistakeIsOneLineAndExitCodeTwo(string named, string[] mistake)
    {
        // These props are made for every row, whichever it uses: a plain file where a folder is
        // wanted, a settings file of over 70,000 bytes against the limit of 64 KB (65,536), a pipe
        // with no writer, which would block a plain open for reading, and a link to itself, which
        // cannot be resolved.
        File.WriteAllText(Path.Combine(_root, "file"), "not a folder");
        File.WriteAllText(Path.Combine(_root, "huge.json"), "{\"adSdkKey\": \"" + new string('k', 70_000) + "\"}");
        MakeFifo(Path.Combine(_root, "fifo"));
        File.CreateSymbolicLink(Path.Combine(_root, "loop"), Path.Combine(_root, "loop"));
        string[] arguments = [.. mistake.Select(a => a.Replace("{root}", _root, StringComparison.Ordinal))];
        // A row that brings its own --data-dir must not get a second one. The other rows get a
        // folder under the root, which keeps the run away from the user's real data.
        string[] folder = arguments.Contains("--data-dir") ? [] : ["--data-dir", Data];

        var run = AppRun.Start(["--headless", "--frames", "5", .. folder, .. arguments]);

        Assert.True(run.ExitCode == 2, $"exit {run.ExitCode}: {run.Output}");
        var line = Assert.Single(Lines(run));
        Assert.Contains(named, line);
        Assert.DoesNotContain("Unhandled", run.Output);
        Assert.False(File.Exists(Path.Combine(Data, "prefs.json")), "the run started");
    }

    [Fact]
    public void ADataFolderNameThatIsNotUtf8IsRefusedNotRewritten()
    {
        // .NET cannot pass raw bytes as an argument: a shell puts the 0xFF byte in.
        var run = AppRun.Start(
            ["--headless", "--frames", "5"],
            new Dictionary<string, string> { ["GRANWALK_TEST_ROOT"] = _root },
            launcher: ["sh", "-c", "exec \"$0\" \"$@\" --data-dir \"$(printf '%s/bad\\377name' \"$GRANWALK_TEST_ROOT\")\""]);

        Assert.True(run.ExitCode == 2, $"exit {run.ExitCode}: {run.Output}");
        Assert.Contains("not valid UTF-8", Assert.Single(Lines(run)));
        // A name with the bad byte replaced would still be a valid folder name, so a rewritten
        // path would show up here as a new folder under the root.
        Assert.Empty(Directory.GetDirectories(_root));
    }

    [AsAnotherUserFact]
    public void AnOutputFileTheUserCannotWriteIsOneLineAndExitCodeTwoBeforeTheRun()
    {
        // Folders nobody may enter but not write in, and a data folder it may write.
        var locked = Directory.CreateDirectory(Path.Combine(_root, "locked")).FullName;
        var data = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;
        // 0x1ED is octal 755: the owner may write, others may only list and enter. The root needs
        // it too, because a temporary folder starts as owner-only and the other user could not
        // reach anything inside. 0x1FF below is octal 777, which leaves the output file as the
        // only obstacle.
        File.SetUnixFileMode(_root, (UnixFileMode)0x1ED);
        File.SetUnixFileMode(locked, (UnixFileMode)0x1ED);
        File.SetUnixFileMode(data, (UnixFileMode)0x1FF);
        var existing = Path.Combine(locked, "kept.log");
        File.WriteAllText(existing, "kept");

        foreach (var (flag, file) in new[] { ("--log-file", Path.Combine(locked, "run.log")), ("--report", Path.Combine(locked, "report.json")), ("--log-file", existing) })
        {
            var run = AnotherUser.Start(app, ["--headless", "--frames", "5", "--data-dir", data, flag, file]);

            Assert.True(run.ExitCode == 2, $"{flag} {file}: exit {run.ExitCode}: {run.Output}");
            Assert.Equal($"granwalk: {flag}: {file} cannot be written (Access to the path '{file}' is denied.)", Assert.Single(Lines(run)));
        }

        // Checked after all three runs, so a leftover from any of them shows: no new file beside
        // the old log, its text untouched, and nothing put in the data folder although it was
        // writable.
        Assert.Equal([existing], Directory.GetFiles(locked));
        Assert.Equal("kept", File.ReadAllText(existing));
        Assert.Empty(Directory.GetFileSystemEntries(data));
    }

    [Fact]
    public void TheDefaultDataFolderIsMadeUnderAHomeThatDoesNotExistYetNotInTheWorkingFolder()
    {
        // The home folder is named but not created, so the app has to make the whole chain down to
        // its lock file. A path built on an empty base would be relative and end up in the working
        // folder, which must stay empty.
        var home = Path.Combine(_root, "home");
        var working = Path.Combine(_root, "working");
        Directory.CreateDirectory(working);

        var run = AppRun.Start(
            ["--headless", "--frames", "5"],
            new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = "", ["GRANWALK_TEST_WORKING"] = working },
            launcher: ["sh", "-c", "cd \"$GRANWALK_TEST_WORKING\" && exec \"$0\" \"$@\""]);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "Granwalk", "granwalk.lock")), run.Output);
        Assert.Empty(Directory.GetFileSystemEntries(working));
    }

    [Theory]
    [InlineData("", "", "granwalk: no display: run with --headless, or under xvfb-run")]
    [InlineData(":54321", "", "granwalk: no display: the X display :54321 does not answer; run with --headless, or under xvfb-run")]
    [InlineData("", "wayland-0", "granwalk: no display: the window needs X11 (DISPLAY, which a Wayland desktop gives through XWayland); run with --headless, or under xvfb-run")]
    public void WithoutADisplayTheWindowedGameSaysHowToRunAndExitsOne(string display, string wayland, string said)
    {
        // Both variables are set in every row, so the desktop of the machine running the test
        // cannot supply a display.
        var run = AppRun.Start(["--frames", "5", "--data-dir", Data], new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland });

        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}: {run.Output}");
        Assert.Equal(said, Assert.Single(Lines(run)));
        Assert.False(Directory.Exists(Data), "the run went on to the data folder");
    }

    [XvfbTheory]
    [InlineData("no GLX")]
    [InlineData("no cookie")]
    [InlineData("no GL driver")]
    public void ADisplayThatRefusesTheWindowIsOneErrorAndExitCodeOneNotACrash(string refusal)
    {
        // "no GLX" starts a server that asks for no cookie but lacks the extension. The other two
        // start one that wants a cookie: "no cookie" gives the game /dev/null in its place, while
        // "no GL driver" gives the real file, so the game gets past the server and fails only at
        // the driver.
        using var display = RefusingDisplay.Start(withoutGl: refusal == "no GLX", _root);
        var environment = new Dictionary<string, string>
        {
            ["DISPLAY"] = display.Display,
            ["WAYLAND_DISPLAY"] = "",
            ["XAUTHORITY"] = refusal == "no GL driver" ? display.Authority : "/dev/null",
        };
        if (refusal == "no GL driver")
        {
            // An empty folder: the GL library finds no driver to make a context with.
            environment["LIBGL_DRIVERS_PATH"] = Directory.CreateDirectory(Path.Combine(_root, "no-drivers")).FullName;
        }

        var run = AppRun.Start(["--frames", "5", "--data-dir", Data], environment);

        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}: {run.Output}");
        // Other output is allowed here; just one line may begin with "error:".
        var error = Assert.Single(Lines(run), l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.StartsWith("error: No window could be opened (", error);
        Assert.DoesNotContain("WARNING: GLFW", run.Output);
    }

    [Fact]
    public void ASecondGameOnTheSameFolderExitsThreeUntilTheFirstIsGoneEvenByKill()
    {
        Directory.CreateDirectory(Data);
        // 28 is a marker: reading it back after the refused second start shows that the stored
        // progress was not overwritten.
        PlayerPrefsFile.Write(Data, 28);
        using var first = new Process { StartInfo = AppRun.StartInfo(["--headless", "--seconds", "100000", "--data-dir", Data]) };
        using var running = new ManualResetEventSlim();
        first.OutputDataReceived += (_, e) =>
        {
            // Printed once the first scene runs, well after the lock was taken.
            if (e.Data?.Contains("[EVERYDAY]", StringComparison.Ordinal) == true)
            {
                running.Set();
            }
        };
        first.ErrorDataReceived += (_, _) => { };
        first.Start();
        // Both streams must be read, the error one into an empty handler, or a full pipe could
        // stall the first game.
        first.BeginOutputReadLine();
        first.BeginErrorReadLine();
        try
        {
            Assert.True(running.Wait(Patience.Limit), "the first game did not start");

            var second = AppRun.Start(["--headless", "--frames", "600", "--data-dir", Data]);

            Assert.True(second.ExitCode == 3, $"exit {second.ExitCode}: {second.Output}");
            Assert.Contains("in use by another Granwalk", Assert.Single(Lines(second)));
            Assert.Equal(28, PlayerPrefsFile.StageEvent(Data));
        }
        finally
        {
            // Runs even when an assertion fails, since disposing a Process does not end it and
            // this game would play on for 100,000 seconds. The wait without a time limit also lets
            // the output handlers finish before the event they set is disposed.
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }

        // The OS dropped the killed game's lock: the folder is free again.
        var third = AppRun.Start(["--headless", "--frames", "5", "--data-dir", Data]);
        Assert.True(third.ExitCode == 0, third.Output);
    }

    [Fact]
    public void ADataFolderPathTooLongIsNamedOnceInItsLine()
    {
        // Each of the 13 names has 300 characters, above the 255 bytes that common Linux file
        // systems allow, and together they add 13 × 301 = 3,913 characters to the root.
        var path = _root + string.Concat(Enumerable.Repeat("/" + new string('b', 300), 13));

        var run = AppRun.Start(["--headless", "--frames", "5", "--data-dir", path], timeoutSeconds: 30);

        Assert.True(run.ExitCode == 2, run.Output);
        var line = Assert.Single(Lines(run));
        Assert.Contains("cannot be made", line);
        // The first and last positions differ if the path is printed twice, for instance by the
        // app's own words and again by a quoted system message.
        Assert.Equal(line.IndexOf(path, StringComparison.Ordinal), line.LastIndexOf(path, StringComparison.Ordinal));
    }

    /// <summary>
    /// Blank lines are dropped, so Assert.Single counts only lines with text.
    /// </summary>
    private static string[] Lines(AppRun run) => run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static void MakeFifo(string path)
    {
        if (File.Exists(path))
        {
            return;
        }

        // .NET has no call that makes a named pipe, so this needs the mkfifo program on the PATH.
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>The store file, read and written the way a person editing it would.</summary>
    private static class PlayerPrefsFile
    {
        public static void Write(string folder, int stageEvent) =>
            File.WriteAllText(Path.Combine(folder, "prefs.json"), $"{{\"ints\":{{\"StageEvent\":{stageEvent}}}}}");

        public static int StageEvent(string folder)
        {
            using var document = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "prefs.json")));
            return document.RootElement.GetProperty("ints").GetProperty("StageEvent").GetInt32();
        }
    }
}
