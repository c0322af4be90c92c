using System.Buffers.Binary;
using System.Numerics;
using Granwalk.Engine.Backends;
using Granwalk.Engine.Replay;

namespace Granwalk.Engine.Tests.Replay;

public sealed class ReplayFileTests
{
    internal static ReplayHeader Header(int checkEvery = 2, string version = "1.0.0-test") => new()
    {
        GameVersion = version,
        Seed = 7,
        Scene = "Game",
        ScreenWidth = 540,
        ScreenHeight = 960,
        StartUnixMilliseconds = 1_798_761_600_000,
        UtcOffsetMinutes = -300,
        CheckEvery = checkEvery,
        Settings = [new("adFillRate", "0.5"), new("interstitialInterval", "null")],
        SavedData = "{\"ints\":{\"STAGE\":3}}"u8.ToArray(),
    };

    // Each frame changes something else, and some change nothing, so every field's "changed" and
    // "kept" paths are read back.
    private static readonly ReplayFrame[] s_frames =
    [
        new(1.0 / 60, true, default),
        new(1.0 / 60, true, default),
        new(0.016f, true, new InputSample() with { Position = new(10.5f, 20.25f), Held = true, WentDown = true, DownPosition = new(10.5f, 20.25f) }),
        new(0.016f, false, new InputSample() with { Position = new(11f, 20.25f), Held = true, DownPosition = new(10.5f, 20.25f), AnyKey = true }),
        new(0.1, false, new InputSample() with { Position = new(11f, 20.25f), WentUp = true, DownPosition = new(10.5f, 20.25f), Steer = new(0.6f, -0.8f), Submit = true }),
        new(0.1, true, new InputSample() with { Position = new(11f, 20.25f), DownPosition = new(10.5f, 20.25f), Steer = new(0.6f, -0.8f), AnyKeyDown = true, Cancel = true }),
    ];

    private static byte[] Recorded()
    {
        using var writer = new ReplayWriter(Header());
        for (var i = 0; i < s_frames.Length; i++)
        {
            writer.Frame(s_frames[i]);
            if (i == 1)
            {
                writer.Reply("access.http", 0, "ok 200");
                writer.Check(11, [new("@Managers", 5), new("Stage", 6)]);
            }

            if (i == 2)
            {
                writer.Answer("url.open", "opened");
            }

            if (i == 3)
            {
                writer.Check(12, [new("@Managers", 5), new("Car", 9)]);
            }
        }

        return writer.ToFile(99);
    }

    [Fact]
    public void AFileReadsBackAsItWasWritten()
    {
        var replay = ReplayFile.Read(Recorded());

        Assert.Equal(Header().Settings, replay.Header.Settings);
        Assert.Equal(Header().SavedData, replay.Header.SavedData);
        Assert.Equal(Header() with { Settings = replay.Header.Settings, SavedData = replay.Header.SavedData }, replay.Header);
        Assert.Equal(s_frames, replay.Frames);
        Assert.Equal([new ReplayReply(1, "access.http", 0, "ok 200")], replay.Replies);
        Assert.Equal([new ReplayAnswer(2, "url.open", "opened")], replay.Answers);
        Assert.Equal(2, replay.Checks.Count);
        Assert.Equal((1, 11UL), (replay.Checks[0].Frame, replay.Checks[0].Hash));
        Assert.Equal([new StatePart("@Managers", 5), new StatePart("Stage", 6)], replay.Checks[0].Parts);

        // The second check wrote only what changed: "Car" came, "Stage" went, "@Managers" stayed.
        Assert.Equal([new StatePart("@Managers", 5), new StatePart("Car", 9)], replay.Checks[1].Parts);
        Assert.Equal(99UL, replay.FinalHash);
    }

    [Fact]
    public void AFileTakenWhileTheRunGoesOnAndTheFinishedOneBothReadBack()
    {
        var path = Path.GetTempFileName();
        try
        {
            byte[] midway;
            var sink = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            using (var writer = new ReplayWriter(Header(), sink, () => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)))
            {
                for (var i = 0; i < s_frames.Length; i++)
                {
                    writer.Frame(s_frames[i]);
                    if (i == 2)
                    {
                        midway = writer.ToFile(7);
                        Assert.Equal(s_frames[..3], ReplayFile.Read(midway).Frames);
                        Assert.Equal(7UL, ReplayFile.Read(midway).FinalHash);
                    }
                }

                writer.Finish(8);
            }

            var finished = ReplayFile.Read(File.ReadAllBytes(path));
            Assert.Equal(s_frames, finished.Frames);
            Assert.Equal(8UL, finished.FinalHash);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void AQuietMinuteTakesAFewHundredBytes()
    {
        using var writer = new ReplayWriter(Header(checkEvery: 30));
        for (var i = 0; i < 3600; i++)
        {
            writer.Frame(new ReplayFrame(1.0 / 60, true, new InputSample() with { Position = new(270, 480) }));
            if (i % 30 == 29)
            {
                writer.Check((ulong)i * 2654435761UL, [new("Stage", 6)]);
            }
        }

        Assert.InRange(writer.ToFile(0).Length, 1, 2048);
    }

    public static TheoryData<string, string> Faults => new()
    {
        { "another kind of file", "not a Granwalk replay file" },
        { "another format version", "replay format version 2; this build reads version 1 only" },
        { "cut short", "the replay file is damaged" },
        { "a byte changed", "the replay file is damaged" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFileThatIsNotThisFormatSaysWhy(string fault, string message)
    {
        var file = Recorded();
        switch (fault)
        {
            case "another kind of file":
                file = "PNG\r\n..."u8.ToArray();
                break;
            case "another format version":
                BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), 2);
                break;
            case "cut short":
                file = file[..(file.Length * 2 / 3)];
                break;
            case "a byte changed":
                file[file.Length / 2] ^= 0x10;
                break;
        }

        var error = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(file));
        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
    }
}
