using System.Diagnostics;
using Granwalk.Engine.Backends;
using Granwalk.Engine.Content;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;
using Jitter2;

namespace Granwalk.Bench;

/// <summary>
/// A live stage headless: a long stage with its spawners and end trigger on, seed 1, the grandmother
/// walking, the bodyguard steered by the player bot, and ten more passers-by walking and bobbing on
/// the grass beside the road; measured until the frame count or until the stage ends. Figures: our
/// own microseconds a frame (the frame less the time inside the physics library's step, which the
/// physics layer clocks, and less the player bot's own decisions, which stand in for a player), the
/// library's step and the bot's time beside it, the whole frame against the title screen's,
/// and managed bytes per frame (goal 0 in steady state), then from one more traced repeat the bytes a
/// frame by the behaviour or loop phase that allocated them. The bench process runs as the game does
/// without profile-guided re-jitting, and compiles every method fully optimised from its first call,
/// so even short repeats measure the code a long session settles on; one unmeasured repeat first.
/// Every repeat also plays the stage with the library's regular solve order beside the deterministic
/// one the game uses (alternating which goes first), for what that order costs and how many contacts
/// each begins (the deterministic order drops a body's cached contacts whenever our layer places it).
/// </summary>
public sealed class LiveStageBench : IBench
{
    /// <inheritdoc />
    public string Name => "livestage";

    /// <inheritdoc />
    public IEnumerable<BenchRow> Run(BenchOptions options)
    {
        var frames = options.Quick ? 300 : 900;
        var bytes = new List<double>();
        var ours = new List<double>();
        var library = new List<double>();
        var botMicro = new List<double>();
        var withBot = new List<double>();
        var frameMicro = new List<double>();
        var titleMicro = new List<double>();
        var regularMicro = new List<double>();
        var solveCost = new List<double>();
        var contacts = new List<double>();
        var regularContacts = new List<double>();
        var data = Directory.CreateTempSubdirectory("granwalk-bench-stage-").FullName;
        Resources.ContentRoot = LiveStage.ContentFolder();
        Measure(frames, data);
        for (var r = 0; r < Math.Max(1, options.Repeats); r++)
        {
            // Alternate which order goes first, so a machine that warms or loads up favours neither.
            var regular = r % 2 == 1 ? Measure(frames, data, mode: SolveMode.Regular) : default;
            var figures = Measure(frames, data);
            if (r % 2 == 0)
            {
                regular = Measure(frames, data, mode: SolveMode.Regular);
            }

            regularMicro.Add(regular.Micro);
            solveCost.Add(((figures.Micro / regular.Micro) - 1.0) * 100.0);
            contacts.Add(figures.ContactsPer1000Frames);
            regularContacts.Add(regular.ContactsPer1000Frames);
            bytes.Add(figures.Bytes);
            frameMicro.Add(figures.Micro);
            library.Add(figures.LibraryMicro);
            ours.Add(figures.Micro - figures.LibraryMicro - figures.BotMicro);
            withBot.Add(figures.Micro - figures.LibraryMicro);
            botMicro.Add(figures.BotMicro);
            titleMicro.Add(figures.TitleMicro);
        }

        // One more repeat, traced and untimed: which behaviour or loop phase the bytes came from.
        var causes = new Dictionary<string, long>();
        var traced = Measure(frames, data, causes);
        var rows = new List<BenchRow>
        {
            Stats.Row(Name, "live stage frame, 10 obstacles moving (bytes/frame)", bytes, "B", "0"),
            Stats.Row(Name, "our own work a frame (frame less the physics library's step and the bot)", ours, "us/frame", "< 15", Stats.Median(library)),
            Stats.Row(Name, "physics library's step a frame (its pair-set scan is a floor)", library, "us/frame"),
            Stats.Row(Name, "the player bot's own work a frame (the bench's player)", botMicro, "us/frame"),
            Stats.Row(Name, "frame less the physics library's step, bot included", withBot, "us/frame"),
            Stats.Row(Name, "live stage frame (reference: title screen frame)", frameMicro, "us/frame", "", Stats.Median(titleMicro)),
            Stats.Row(Name, "live stage frame, deterministic solve (ref: regular solve)", frameMicro, "us/frame", "", Stats.Median(regularMicro)),
            Stats.Row(Name, "deterministic solve cost, live stage", solveCost, "%"),
            Stats.Row(Name, "contacts begun per 1000 frames, deterministic solve (ref: regular solve)", contacts, "", "", Stats.Median(regularContacts)),
        };
        foreach (var (cause, total) in causes.OrderByDescending(c => c.Value))
        {
            rows.Add(Stats.Row(Name, $"bytes a frame from {cause} (one traced repeat)", [total / (double)traced.Frames], "B"));
        }

        return rows;
    }

    private static StageRun Measure(int frames, string data, Dictionary<string, long>? causes = null, SolveMode mode = SolveMode.Deterministic)
    {
        Rand.Seed(1);
        var backend = new HeadlessBackend();
        backend.RecordedAudio.Recording = false;
        var loop = new PlayerLoop(backend);
        loop.Physics.SolveMode = mode;
        try
        {
            LiveStage.Boot(loop, data);
            var title = Stopwatch.StartNew();
            loop.Run(frames);
            title.Stop();
            LiveStage.Walk(loop, hazards: true);

            // Handlers run in the order added: the two around the bot's clock its own work, which is
            // the bench's stand-in for a player, not the game's.
            long botStarted = 0, botTicks = 0;
            Action startBot = () => botStarted = Stopwatch.GetTimestamp();
            Action stopBot = () => botTicks += Stopwatch.GetTimestamp() - botStarted;
            loop.FrameEnded += startBot;
            var bot = Granwalk.App.Bot.PlayerBot.Attach(loop, backend)!;
            loop.FrameEnded += stopBot;
            loop.Run(120);

            var trace = causes is null ? null : new AllocationTrace();
            loop.Allocations = trace;
            var libraryBefore = loop.Physics.LibraryStepTicks;
            var contactsBefore = loop.Physics.ContactsBegun;
            botTicks = 0;
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            var ran = 0;
            for (; ran < frames && !Managers.Game.IsEnd; ran++)
            {
                loop.RunFrame();
                if (trace is not null)
                {
                    foreach (var (cause, bytes) in trace.Frame)
                    {
                        var name = AllocationTrace.NameOf(cause);
                        causes![name] = causes.GetValueOrDefault(name) + bytes;
                    }
                }
            }

            watch.Stop();
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            var contactsBegun = loop.Physics.ContactsBegun - contactsBefore;
            if (ran < frames / 3)
            {
                throw new InvalidOperationException($"The stage ended after {ran} of {frames} frames.");
            }

            var libraryMicro = (loop.Physics.LibraryStepTicks - libraryBefore) * 1e6 / Stopwatch.Frequency;
            var botMicro = botTicks * 1e6 / Stopwatch.Frequency;
            loop.FrameEnded -= startBot;
            loop.FrameEnded -= stopBot;
            bot.Detach();
            return new StageRun(allocated / (double)ran, watch.Elapsed.TotalMicroseconds / ran, libraryMicro / ran, botMicro / ran, title.Elapsed.TotalMicroseconds / frames, ran, contactsBegun * 1000.0 / ran);
        }
        finally
        {
            loop.Shutdown();
        }
    }

    /// <summary>One play of the stage: bytes, µs, the library's and the bot's µs a frame, the title's µs a frame, frames run, contacts begun per 1000 frames.</summary>
    private readonly record struct StageRun(double Bytes, double Micro, double LibraryMicro, double BotMicro, double TitleMicro, int Frames, double ContactsPer1000Frames);
}
