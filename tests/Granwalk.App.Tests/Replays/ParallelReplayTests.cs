using Granwalk.App.Replays;
using Granwalk.Engine.Replay;
using Granwalk.Engine.Runs;

namespace Granwalk.App.Tests.Replays;

/// <summary>
/// Eight replays in this one process at once, each on a thread of its own in a run of its own: the
/// golden run and seven runs of other seeds, recorded here first. Anything of one run that another
/// could reach (a random stream, the store, the stand-ins' timers, the hub) moves some replay off its
/// recorded hashes, and that replay stops with exit code 4.
/// </summary>
/// <remarks>
/// Runs alone, after the assembly's other classes: beside them, the first recording made here twice
/// played back differently at its first state check, in the parts the game registers beside its
/// scene objects; alone, also on a machine kept busy, it has not. What the other classes share with
/// it is not found yet; a failure names the frame and the part.
/// </remarks>
[Collection(nameof(ParallelReplayTests))]
public sealed class ParallelReplayTests : IDisposable
{
    private const int Replays = 8;

    private static readonly string s_golden = Path.Combine(AppContext.BaseDirectory, "Golden", "stages-1-3.gwreplay");

    private readonly string _folder = Directory.CreateTempSubdirectory("granwalk-parallel-").FullName;

    [Fact]
    public void EightReplaysOnEightThreadsEachReachTheirRecordedFinalHash()
    {
        var files = new List<string> { s_golden };
        for (var seed = 2; files.Count < Replays; seed++)
        {
            files.Add(Record(seed));
        }

        var outcomes = new RunOutcome?[Replays];
        var faults = new Exception?[Replays];
        using var start = new Barrier(Replays);
        var threads = Enumerable.Range(0, Replays).Select(i => new Thread(() =>
        {
            try
            {
                start.SignalAndWait();
                outcomes[i] = ReplayPlayer.PlayHeadless(files[i]);
            }
            catch (Exception e)
            {
                faults[i] = e;
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        for (var i = 0; i < Replays; i++)
        {
            Assert.Null(faults[i]);
            var recorded = ReplayFile.Read(File.ReadAllBytes(files[i]));
            var outcome = outcomes[i]!;
            Assert.True(outcome.ExitCode == 0, $"{Path.GetFileName(files[i])} did not play as recorded (exit {outcome.ExitCode}): {outcome.Divergence}");
            Assert.Equal(recorded.Frames.Count, outcome.Frames);
            Assert.Equal(recorded.FinalHash, outcome.FinalHash);
        }

        Assert.Equal(Replays, outcomes.Select(o => o!.FinalHash).Distinct().Count());
    }

    /// <summary>The bot's first stage on <paramref name="seed"/>, recorded in a run of its own from a fresh data folder.</summary>
    private string Record(int seed)
    {
        var file = Path.Combine(_folder, $"seed-{seed}.gwreplay");
        var options = new AppOptions
        {
            Headless = true,
            Bot = true,
            Stages = 1,
            Seed = seed,
            DataDir = Directory.CreateDirectory(Path.Combine(_folder, $"data-{seed}")).FullName,
            Record = file,
        };
        using (new GameRun().Enter())
        {
            Assert.Equal(0, GameHost.Play(options).ExitCode);
        }

        return file;
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}

/// <summary>The eight-replay test's own collection, run with no other class beside it.</summary>
[CollectionDefinition(nameof(ParallelReplayTests), DisableParallelization = true)]
public sealed class ParallelReplayCollection;
