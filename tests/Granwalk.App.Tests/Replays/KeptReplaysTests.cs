/*
 * Checks what is kept on disk under a temporary data folder: which run replays survive pruning,
 * and what a crash leaves behind. The first test writes dummy bytes through KeptReplays and prunes
 * by count, then by size. The second records twelve headless frames through a ReplaySession and a
 * PlayerLoop, writes a crash, and reads the report and its replay back. There the loop must run on
 * the session's backend, and EndFrame must follow each RunFrame.
 */
using Granwalk.App.Replays;
using Granwalk.Engine.Backends;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Replay;
using Granwalk.Engine.Tests.Support;

namespace Granwalk.App.Tests.Replays;

public sealed class KeptReplaysTests : RunTest
{
    private readonly string _data = Directory.CreateTempSubdirectory("granwalk-kept-").FullName;

    private string Folder => KeptReplays.Folder(_data);

    [Fact]
    public void OnlyTheLastRunsAreKeptWithinTheirBoundWhileSavedOnesStay()
    {
        var start = new DateTimeOffset(2027, 1, 1, 12, 0, 0, TimeSpan.Zero);
        KeptReplays.Write(KeptReplays.NewPath(_data, "saved", start), new byte[10]);
        var runs = new List<string>();
        // Two runs more than the limit, so exactly the first two must go.
        for (var i = 0; i < KeptReplays.KeptRuns + 2; i++)
        {
            var path = KeptReplays.NewPath(_data, "run", start.AddMinutes(i));
            KeptReplays.Write(path, new byte[100]);
            // The files are written moments apart, so their write times are set a minute apart to
            // agree with the times in their names.
            File.SetLastWriteTimeUtc(path, start.AddMinutes(i).UtcDateTime);
            runs.Add(path);
        }

        KeptReplays.Prune(_data);
        Assert.Equal(runs.TakeLast(KeptReplays.KeptRuns).Order(), Directory.GetFiles(Folder, "run-*").Order());
        Assert.Single(Directory.GetFiles(Folder, "saved-*"));

        // One run past the size bound leaves only the newest.
        var big = KeptReplays.NewPath(_data, "run", start.AddHours(1));
        // This run fills the whole bound by itself and must still stay; any older run beside it
        // would exceed the bound.
        KeptReplays.Write(big, new byte[KeptReplays.MaxRunBytes]);
        KeptReplays.Prune(_data);
        Assert.Equal([big], Directory.GetFiles(Folder, "run-*"));
        // Unix file modes cannot be read on Windows; elsewhere only the owner may read and write
        // the replay.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(big));
        }
    }

    [Fact]
    public void ACrashLeavesAReportWithTheLogTailBesideAReplayOfTheFramesBeforeIt()
    {
        var backend = new HeadlessBackend(540, 960);
        var options = new AppOptions { Seed = 3 };
        // The finally block shuts the loop down before this using disposes of the session it runs
        // on.
        using var session = ReplaySession.Record(ReplaySession.Prepare(options, AppSettings.Parse("{}", "test"), _data, (540, 960), [], DateTimeOffset.UnixEpoch), backend);
        var loop = new PlayerLoop(session.Backend);
        try
        {
            for (var i = 0; i < 12; i++)
            {
                loop.RunFrame();
                session.EndFrame();
            }

            var report = session.WriteCrash(new InvalidOperationException("the test's crash"), ["[Info] before the crash"]);

            var text = File.ReadAllText(report!);
            Assert.Contains("version: " + AppVersion.Text, text, StringComparison.Ordinal);
            Assert.Contains("platform: ", text, StringComparison.Ordinal);
            Assert.Contains("System.InvalidOperationException: the test's crash", text, StringComparison.Ordinal);
            // The log tail has to come last in the report, after the exception.
            Assert.EndsWith("[Info] before the crash" + Environment.NewLine, text, StringComparison.Ordinal);
            // The replay is found by swapping the report's extension, so both must share a folder
            // and base name.
            var replay = ReplayFile.Read(File.ReadAllBytes(Path.ChangeExtension(report!, KeptReplays.Extension)));
            Assert.Equal((12, 3), (replay.Frames.Count, replay.Header.Seed));
        }
        finally
        {
            loop.Shutdown();
        }
    }

    protected override void Dispose(bool disposing)
    {
        Directory.Delete(_data, recursive: true);
        base.Dispose(disposing);
    }
}
