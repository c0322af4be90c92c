using System.Text.Json;
using Granwalk.Engine.Tests.Proof;

namespace Granwalk.App.Tests.Proof;

/// <summary>
/// The real app, headless with the bot, on a data folder that refuses writes: the game plays on and
/// every stage ends, each file that cannot be written gets one error line, and a store file that
/// cannot be read is never written over.
/// </summary>
[Collection(nameof(BrokenDiskRunTests))]
public sealed class BrokenDiskRunTests(CopiedApp app) : IDisposable, IClassFixture<CopiedApp>
{
    private readonly string _root = Directory.CreateTempSubdirectory("granwalk-broken-disk-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string ReportPath => Path.Combine(_root, "report.json");

    [SmallDiskFact]
    public void AFullDiskDropsRecordsAndTheLogButEveryStageEnds()
    {
        using var disk = SmallDisk.Mount(16);
        var log = Path.Combine(disk.Path, "run.log");
        File.WriteAllText(log, "");
        Fill(disk.Path);

        var run = PlayTwoStages(disk.Path, "--log-file", log);

        AssertTwoStagesEnded(run);
        var errors = ErrorLines(run);
        Assert.Contains(errors, l => l.Contains("prefs.json", StringComparison.Ordinal));
        Assert.Contains(errors, l => l.Contains("ads.jsonl", StringComparison.Ordinal));
        Assert.Contains(errors, l => l.Contains("run.log", StringComparison.Ordinal));
        Assert.Equal(errors.Count, errors.Select(FileNamed).Distinct().Count());
    }

    [SmallDiskFact]
    public void AReportThatCannotBeWrittenAtExitIsOneErrorAndExitCodeOne()
    {
        using var disk = SmallDisk.Mount(16);
        Fill(disk.Path);
        var report = Path.Combine(disk.Path, "report.json");

        var run = AppRun.Start(["--headless", "--frames", "30", "--data-dir", Path.Combine(_root, "data"), "--report", report]);

        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}: {run.Output}");
        Assert.Contains(report, Assert.Single(ErrorLines(run)));
        Assert.DoesNotContain("   at ", run.Output);
    }

    [SmallDiskFact]
    public void AReadOnlyFolderPlaysTheStoredProgressDropsRecordsAndEveryStageEnds()
    {
        using var disk = SmallDisk.Mount(64);
        var prefs = Path.Combine(disk.Path, "prefs.json");
        File.WriteAllText(prefs, "{\"ints\":{\"STAGE\":4,\"StageEvent\":4}}");
        var before = File.ReadAllBytes(prefs);
        disk.MakeReadOnly();

        var run = PlayTwoStages(disk.Path);

        AssertTwoStagesEnded(run);
        var errors = ErrorLines(run);
        Assert.Contains(errors, l => l.Contains("ads.jsonl", StringComparison.Ordinal));
        Assert.Contains(errors, l => l.Contains("could not write " + prefs, StringComparison.Ordinal));
        Assert.Equal(errors.Count, errors.Select(FileNamed).Distinct().Count());

        // The store is readable though nothing can be written: the player's progress is played.
        using var report = JsonDocument.Parse(File.ReadAllText(ReportPath));
        Assert.Equal([4, 5], report.RootElement.GetProperty("stages").EnumerateArray().Select(s => s.GetProperty("stageEvent").GetInt32()));
        Assert.Equal(before, File.ReadAllBytes(prefs));
    }

    [AsAnotherUserFact]
    public void AStoreFileOfAnotherUserIsNeverWrittenOver()
    {
        var data = Path.Combine(_root, "data");
        Directory.CreateDirectory(data);
        File.SetUnixFileMode(_root, (UnixFileMode)0x1FF);
        File.SetUnixFileMode(data, (UnixFileMode)0x1FF);
        var prefs = Path.Combine(data, "prefs.json");
        File.WriteAllText(prefs, "{\"ints\":{\"STAGE\":9,\"StageEvent\":9}}");
        File.SetUnixFileMode(prefs, UnixFileMode.UserRead | UnixFileMode.UserWrite);

        // The folder is nobody's own (another user's is refused); only the store file in it is root's.
        using (var chown = System.Diagnostics.Process.Start("chown", ["65534:65534", data]))
        {
            chown.WaitForExit();
        }

        var before = File.ReadAllBytes(prefs);

        var run = AnotherUser.Start(app, ["--headless", "--bot", "--stages", "2", "--data-dir", data], new Dictionary<string, string> { ["HOME"] = _root });

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal(before, File.ReadAllBytes(prefs));
        Assert.Contains("saving nothing", Assert.Single(ErrorLines(run)));
        Assert.Equal(2, run.Output.Split('\n').Count(l => l.Trim() == "clear!"));
    }

    private static void Fill(string folder)
    {
        try
        {
            using var filler = File.Create(Path.Combine(folder, "filler"));
            filler.Write(new byte[1 << 20]);
        }
        catch (IOException)
        {
            // Full: what the test wants.
        }
    }

    private static List<string> ErrorLines(AppRun run) =>
        [.. run.Output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("error:", StringComparison.Ordinal))];

    // The file an error line is about: the first path in it.
    private static string FileNamed(string line) =>
        line.Split(' ').First(w => w.StartsWith('/'));

    private AppRun PlayTwoStages(string data, params string[] more) =>
        AppRun.Start(["--headless", "--bot", "--stages", "2", "--data-dir", data, "--report", ReportPath, .. more]);

    private void AssertTwoStagesEnded(AppRun run)
    {
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("   at ", run.Output);
        using var report = JsonDocument.Parse(File.ReadAllText(ReportPath));
        Assert.Equal(2, report.RootElement.GetProperty("stages").GetArrayLength());
    }
}

/// <summary>A fact that runs the game as the user nobody; skipped (or failed, where required) with the reason where that cannot be done.</summary>
public sealed class AsAnotherUserFactAttribute() : NeedingFactAttribute(AnotherUser.Unavailable);

/// <summary>
/// Runs the game as the user nobody, from a copy of the app that user can read: the checkout may sit
/// in a folder only its owner may enter (mode 0700, as <c>mktemp -d</c> and many homes are).
/// </summary>
internal static class AnotherUser
{
    /// <summary>The program and arguments that start the rest of a command line as nobody.</summary>
    public static readonly IReadOnlyList<string> Launcher = ["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups"];

    /// <summary>Why the game cannot be run as another user here, or null when it can.</summary>
    public static string? Unavailable =>
        !OperatingSystem.IsLinux() || Environment.UserName != "root" ? "needs Linux and root to run the game as another user"
        : Needs.ProgramsMissing("util-linux", "setpriv")
        ?? (ClosedFolder(Path.GetTempPath()) is { } closed ? $"other users cannot enter {closed}, where the tests put what the game reads" : null);

    /// <summary>Runs the app in <paramref name="app"/> (a copy other users can read) as nobody.</summary>
    public static AppRun Start(CopiedApp app, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null) =>
        AppRun.Start(arguments, environment, launcher: Launcher, appFolder: app.Folder);

    // The first of the folder and its parents that others may not pass through, or null.
    private static string? ClosedFolder(string folder)
    {
        for (var dir = new DirectoryInfo(folder); dir is not null; dir = dir.Parent)
        {
            if ((dir.UnixFileMode & UnixFileMode.OtherExecute) == 0)
            {
                return dir.FullName;
            }
        }

        return null;
    }
}
