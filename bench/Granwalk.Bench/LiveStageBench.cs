using System.Diagnostics;
using System.Numerics;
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
/// the grass beside the road; measured until the frame count or until the stage ends. Managed bytes per frame
/// (goal 0 in steady state) and simulated seconds per wall second, against two references: the title
/// screen's frame (hub, services and UI, no stage) for the frame cost, and the same stage world's
/// physics stepped alone, right after, for as many steps as the run took (goal: the run at least 0.7
/// of that speed). Every repeat also plays the stage with the library's regular solve order beside the
/// deterministic one the game uses, for what that order costs and how many contacts each begins (the
/// deterministic order drops a body's cached contacts whenever our layer places it).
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
        var speed = new List<double>();
        var frameMicro = new List<double>();
        var titleMicro = new List<double>();
        var physicsOnly = new List<double>();
        var share = new List<double>();
        var regularMicro = new List<double>();
        var solveCost = new List<double>();
        var contacts = new List<double>();
        var regularContacts = new List<double>();
        var data = Directory.CreateTempSubdirectory("granwalk-bench-stage-").FullName;
        Resources.ContentRoot = LiveStage.ContentFolder();
        for (var r = 0; r < Math.Max(1, options.Repeats); r++)
        {
            // Alternate which order goes first, so a machine that warms or loads up favours neither.
            var regular = r % 2 == 1 ? Measure(frames, data, SolveMode.Regular) : default;
            var run = Measure(frames, data, SolveMode.Deterministic);
            if (r % 2 == 0)
            {
                regular = Measure(frames, data, SolveMode.Regular);
            }

            bytes.Add(run.Bytes);
            speed.Add(run.Speed);
            physicsOnly.Add(run.PhysicsOnly);
            share.Add(run.Speed / run.PhysicsOnly);
            frameMicro.Add(run.Micro);
            titleMicro.Add(run.TitleMicro);
            regularMicro.Add(regular.Micro);
            solveCost.Add(((run.Micro / regular.Micro) - 1.0) * 100.0);
            contacts.Add(run.ContactsPer1000Frames);
            regularContacts.Add(regular.ContactsPer1000Frames);
        }

        return
        [
            Stats.Row(Name, "live stage frame, 10 obstacles moving (bytes/frame)", bytes, "B", "0"),
            Stats.Row(Name, "live stage, simulated s per wall s (ref: its physics alone)", speed, "x", "", Stats.Median(physicsOnly)),
            Stats.Row(Name, "same stage world, physics steps alone, simulated s per wall s", physicsOnly, "x"),
            Stats.Row(Name, "live stage speed over its physics alone", share, "x", ">= 0.7"),
            Stats.Row(Name, "live stage frame (reference: title screen frame)", frameMicro, "us/frame", "", Stats.Median(titleMicro)),
            Stats.Row(Name, "live stage frame, deterministic solve (ref: regular solve)", frameMicro, "us/frame", "", Stats.Median(regularMicro)),
            Stats.Row(Name, "deterministic solve cost, live stage", solveCost, "%"),
            Stats.Row(Name, "contacts begun per 1000 frames, deterministic solve (ref: regular solve)", contacts, "", "", Stats.Median(regularContacts)),
        ];
    }

    private static StageRun Measure(int frames, string data, SolveMode mode)
    {
        Rand.Seed(1);
        var backend = new HeadlessBackend();
        var loop = new PlayerLoop(backend);
        loop.Physics.SolveMode = mode;
        try
        {
            LiveStage.Boot(loop, data);
            var title = Stopwatch.StartNew();
            loop.Run(frames);
            title.Stop();
            LiveStage.Walk(loop, hazards: true);

            var bot = Granwalk.App.Bot.PlayerBot.Attach(loop, backend)!;
            loop.Run(120);

            var gameBefore = loop.Time.GameTime;
            var stepsBefore = loop.Time.FixedStepCount;
            var contactsBefore = loop.Physics.ContactsBegun;
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            var ran = 0;
            for (; ran < frames && !Managers.Game.IsEnd; ran++)
            {
                loop.RunFrame();
            }

            watch.Stop();
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            var contacts = loop.Physics.ContactsBegun - contactsBefore;
            if (ran < frames / 3)
            {
                throw new InvalidOperationException($"The stage ended after {ran} of {frames} frames.");
            }

            var simulated = loop.Time.GameTime - gameBefore;
            var steps = (int)(loop.Time.FixedStepCount - stepsBefore);
            var step = loop.Time.FixedDeltaTime;
            var physics = Stopwatch.StartNew();
            for (var i = 0; i < steps; i++)
            {
                loop.Physics.Step(step);
            }

            physics.Stop();
            bot.Detach();
            return new StageRun(allocated / (double)ran, simulated / watch.Elapsed.TotalSeconds, watch.Elapsed.TotalMicroseconds / ran, title.Elapsed.TotalMicroseconds / frames, steps * step / physics.Elapsed.TotalSeconds, contacts * 1000.0 / ran);
        }
        finally
        {
            loop.Shutdown();
        }
    }

    /// <summary>One play of the stage: bytes a frame, simulated seconds per wall second, µs a frame, the title's µs a frame, physics alone, contacts begun.</summary>
    private readonly record struct StageRun(double Bytes, double Speed, double Micro, double TitleMicro, double PhysicsOnly, double ContactsPer1000Frames);
}
