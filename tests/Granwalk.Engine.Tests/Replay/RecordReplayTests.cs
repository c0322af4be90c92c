using System.Numerics;
using Granwalk.Engine.Backends;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Physics;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Replay;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tests.Support;

namespace Granwalk.Engine.Tests.Replay;

public sealed class RecordReplayTests : RunTest
{
    private const int Frames = 120;
    private const int CheckEvery = 10;

    /// <summary>Walks by the steering and jumps to where the pointer went down; an outside answer moves it up.</summary>
    private sealed class Walker : Behaviour
    {
        protected internal override void Update()
        {
            var step = Input.Steer * Time.DeltaTime;
            Transform.Position += new Vector3(step.X, 0, step.Y);
            if (Input.GetMouseButtonDown(0))
            {
                Transform.Position = Transform.Position with { X = Input.MousePosition.X / 100f };
            }
        }
    }

    /// <summary>What one run left: the frame the outside answer reached the game, and the file or the replay's verdict.</summary>
    private sealed record Outcome(int AnsweredAt, ulong FinalHash, byte[]? File, string? Divergence);

    /// <summary>
    /// Builds a walker and a falling ball, asks the outside once at frame 5 (answered before frame 30)
    /// and runs <see cref="Frames"/> frames of scripted input on <paramref name="backend"/>.
    /// </summary>
    private static Outcome Run(Func<HeadlessBackend, IBackend> wrap, Action<PlayerLoop>? before = null)
    {
        var outside = new TaskCompletionSource<string>();
        var headless = new HeadlessBackend(540, 960);
        var backend = wrap(headless);
        OutsideReplies.Gate = backend as IOutsideReplyGate;
        var loop = new PlayerLoop(backend);
        try
        {
            before?.Invoke(loop);
            var walker = new GameObject("Walker").AddComponent<Walker>();
            var ball = new GameObject("Ball") { Transform = { Position = new Vector3(0, 5, 0) } };
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<Rigidbody>();
            var answeredAt = -1;
            for (var frame = 1; frame <= Frames; frame++)
            {
                Script(headless, frame);
                if (frame == 5)
                {
                    OutsideReplies.Request("test.outside", () => outside.Task, answer =>
                    {
                        answeredAt = loop.Time.FrameCount;
                        walker.Transform.Position += new Vector3(0, float.Parse(answer, System.Globalization.CultureInfo.InvariantCulture), 0);
                    });
                }

                if (frame == 30)
                {
                    // Where the answer's work goes on is the thread pool's choice: in a recording, wait
                    // until it has arrived, so it joins the game at frame 30. A replay never waits on
                    // it: its answer comes from the file.
                    outside.TrySetResult("2.5");
                    if (backend is RecordingBackend recording)
                    {
                        Assert.True(SpinWait.SpinUntil(() => recording.AnswersWaiting > 0, Patience.Limit), $"the answer never arrived {Patience.Within}");
                    }
                }

                if (!loop.RunFrame())
                {
                    break;
                }

                (backend as RecordingBackend)?.EndFrame();
                (backend as ReplayingBackend)?.EndFrame();
                if (backend is ReplayingBackend { Finished: true })
                {
                    break;
                }
            }

            var file = (backend as RecordingBackend)?.ToFile();
            return new Outcome(answeredAt, StateDigest.Hash(), file, (backend as ReplayingBackend)?.Divergence);
        }
        finally
        {
            loop.Shutdown();
            OutsideReplies.Gate = null;
        }
    }

    /// <summary>Steers right, then up, and taps twice; a replay gets none of this from its backend.</summary>
    private static void Script(HeadlessBackend backend, int frame)
    {
        backend.Steer = frame switch
        {
            < 20 => new Vector2(1, 0),
            < 60 => new Vector2(0, 1),
            _ => Vector2.Zero,
        };
        if (frame is 40 or 90)
        {
            backend.PointerDown(new Vector2(100 + frame, 300));
        }

        if (frame is 42 or 92)
        {
            backend.PointerUp();
        }
    }

    private static Outcome Record(int checkEvery = CheckEvery)
    {
        ReplayWriter? writer = null;
        try
        {
            return Run(headless =>
            {
                writer = new ReplayWriter(ReplayFileTests.Header(checkEvery));
                return new RecordingBackend(headless, writer, new DigestHasher());
            });
        }
        finally
        {
            writer?.Dispose();
        }
    }

    private static Outcome Replay(byte[] file, Action<PlayerLoop>? before = null) =>
        Run(headless => new ReplayingBackend(headless, ReplayFile.Read(file), new DigestHasher()), before);

    [Fact]
    public void AReplayReachesEveryRecordedHashWithTheOutsideAnswerAtItsFrame()
    {
        var recorded = Record();
        Assert.Equal(30, recorded.AnsweredAt);

        var replayed = Replay(recorded.File!);

        Assert.Null(replayed.Divergence);
        Assert.Equal(recorded.AnsweredAt, replayed.AnsweredAt);
        Assert.Equal(recorded.FinalHash, replayed.FinalHash);
        Assert.Equal(Frames / CheckEvery, ReplayFile.Read(recorded.File!).Checks.Count);
    }

    [Fact]
    public void OneEditedInputEventStopsTheReplayAtTheFirstCheckAfterIt()
    {
        var recorded = ReplayFile.Read(Record().File!);

        // The first tap (frame 40) goes down elsewhere: the walker jumps elsewhere, seen at the check of frame 40.
        var edited = ReplayEdit.Reencode(recorded, 39, frame => frame with { Input = frame.Input with { Position = frame.Input.Position + new Vector2(50, 0), DownPosition = frame.Input.DownPosition + new Vector2(50, 0) } });
        var replayed = Replay(edited);

        Assert.Equal("replay differs at frame 40: Walker differs", replayed.Divergence);
    }

    [Fact]
    public void AChangedPhysicsConstantStopsTheReplayAtTheFirstCheckWhereTheStateDiffers()
    {
        Action<PlayerLoop> lighter = _ => Engine.Physics.Physics.Gravity = new Vector3(0, -9.7f, 0);
        var recorded = Record();

        // Where the state first differs, found frame by frame: the same run recorded with a check every frame.
        var firstDifference = Replay(Record(checkEvery: 1).File!, lighter).Divergence!;
        var differsAt = int.Parse(firstDifference.Split(' ')[4].TrimEnd(':'), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(differsAt, 2, CheckEvery);

        var replayed = Replay(recorded.File!, lighter);

        Assert.Equal($"replay differs at frame {CheckEvery}: Ball differs", replayed.Divergence);
    }

    [Fact]
    public void AnAnswerTheReplayedGameNeverAskedForStopsIt()
    {
        var recorded = ReplayFile.Read(Record().File!);
        var replies = recorded.Replies.ToList();
        recorded.Replies.Clear();
        recorded.Replies.AddRange(replies.Select(r => r with { Channel = "test.other" }));

        var replayed = Replay(ReplayEdit.Reencode(recorded, -1, f => f));

        Assert.Equal($"replay differs at frame {replies[0].Frame + 1}: the recorded answer on test.other came with no request waiting for it", replayed.Divergence);
    }

    [Fact]
    public void RecordedFramesAndTheirStateChecksAllocateNothing()
    {
        // Roots that share a name and one that comes and goes: every check finds parts changed.
        var headless = new HeadlessBackend(540, 960);
        using var writer = new ReplayWriter(ReplayFileTests.Header(CheckEvery), Stream.Null);
        var recording = new RecordingBackend(headless, writer, new DigestHasher());
        var loop = new PlayerLoop(recording);
        try
        {
            new GameObject("Walker").AddComponent<Walker>();
            new GameObject("Walker").AddComponent<Walker>();
            var blinker = new GameObject("Blinker");
            headless.Steer = new Vector2(1, 0);
            void Frames(int count)
            {
                for (var i = 0; i < count; i++)
                {
                    blinker.SetActive(i % 7 != 0);
                    loop.RunFrame();
                    recording.EndFrame();
                }
            }

            Frames(CheckEvery * 3);
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frames(CheckEvery * 4);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(CheckEvery * 7, writer.Frames);
        }
        finally
        {
            loop.Shutdown();
        }
    }
}
