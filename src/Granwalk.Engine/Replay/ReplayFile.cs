/*
 * Rebuilds a recorded run from the bytes ReplayWriter produced. Read peels the layers in order:
 * magic, version, deflate stream, then checksum, and hands the body to Decode once they all match.
 * Decode takes the header and then tagged records until the end tag. Frame and check records hold
 * changes against the one before, so decoding carries the last frame, the known part names and the
 * current part hashes along, and records must be read in file order.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Granwalk.Engine.Backends;

namespace Granwalk.Engine.Replay;

/// <summary>A replay file read back: the header, every frame, and the answers and state hashes in frame order.</summary>
public sealed class ReplayFile
{
    // Far beyond any real run (a day at 60 frames a second is about 5 million frames): a length past
    // this in a damaged file is refused instead of allocated.
    private const int MaxFrames = 50_000_000;

    /// <summary>
    /// Private, so an instance comes from Decode, reached through Read after the checksum has
    /// matched.
    /// </summary>
    private ReplayFile(ReplayHeader header)
    {
        Header = header;
    }

    public ReplayHeader Header { get; }

    public List<ReplayFrame> Frames { get; } = [];

    /// <summary>
    /// In file order, so frame numbers never go down; ReplayingBackend relies on that, walking
    /// replies, answers and checks with indexes that just move forward.
    /// </summary>
    public List<ReplayReply> Replies { get; } = [];

    public List<ReplayAnswer> Answers { get; } = [];

    public List<ReplayCheck> Checks { get; } = [];

    /// <summary>The state hash at the end of the last frame.</summary>
    public ulong FinalHash { get; private set; }

    /// <summary>Reads a replay file.</summary>
    /// <exception cref="ReplayFormatException">Not a replay, another format version, or damaged.</exception>
    public static ReplayFile Read(byte[] file)
    {
        // Six bytes are the magic and the version; testing the length first keeps the slices here
        // and below in range.
        if (file.Length < 6 || !file.AsSpan(0, 4).SequenceEqual(ReplayFormat.Magic))
        {
            throw new ReplayFormatException("not a Granwalk replay file");
        }

        var version = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(4, 2));
        if (version != ReplayFormat.Version)
        {
            throw new ReplayFormatException($"replay format version {version}; this build reads version {ReplayFormat.Version} only");
        }

        byte[] body;
        try
        {
            using var deflate = new DeflateStream(new MemoryStream(file, 6, file.Length - 6), CompressionMode.Decompress);
            using var inflated = new MemoryStream();
            deflate.CopyTo(inflated);
            body = inflated.ToArray();
        }
        catch (InvalidDataException)
        {
            throw Damaged("its compressed data is broken");
        }

        // The last eight bytes hold the hash of everything before them, end record included. The
        // length test comes first so that the slices cannot start below zero.
        if (body.Length < 8 || BinaryPrimitives.ReadUInt64LittleEndian(body.AsSpan(body.Length - 8)) != ReplayFormat.Fnv(ReplayFormat.FnvOffset, body.AsSpan(0, body.Length - 8)))
        {
            throw Damaged("its checksum does not match (cut short or changed)");
        }

        try
        {
            // The reader stops short of the checksum, so no record can take those bytes as data
            // and Length counts them out.
            return Decode(new BinaryReader(new MemoryStream(body, 0, body.Length - 8)));
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or ArgumentOutOfRangeException or OverflowException)
        {
            // A ReplayFormatException thrown inside Decode is not in the filter, so its more exact
            // message passes through.
            throw Damaged("a record is cut short");
        }
    }

    private static ReplayFormatException Damaged(string why) => new($"the replay file is damaged: {why}");

    private static ReplayFile Decode(BinaryReader input)
    {
        // Initializers run in the order written, which must match the order of writes in
        // ReplayWriter's constructor: swapping two lines would shift every later value. A
        // CheckEvery below 1 becomes 1.
        var header = new ReplayHeader
        {
            GameVersion = input.ReadString(),
            Seed = input.Read7BitEncodedInt(),
            Scene = input.ReadString(),
            ScreenWidth = input.Read7BitEncodedInt(),
            ScreenHeight = input.Read7BitEncodedInt(),
            StartUnixMilliseconds = input.ReadInt64(),
            UtcOffsetMinutes = input.Read7BitEncodedInt(),
            CheckEvery = Math.Max(1, input.Read7BitEncodedInt()),
            Settings = ReadSettings(input),
            SavedData = input.ReadBytes(Length(input)),
        };
        var replay = new ReplayFile(header);
        // Both collections live across all checks: names only grows, as its positions are the
        // numbers records use, while parts holds the state as of the latest check.
        var names = new List<string>();
        var parts = new SortedDictionary<string, ushort>(StringComparer.Ordinal);
        // Must equal the writer's starting _last, since the first frame too stores just its
        // differences from it.
        var frame = new ReplayFrame(0, true, default);
        while (true)
        {
            // Index of the last frame read, to which the records after it belong: 2 after three
            // frames, -1 before the first.
            var at = replay.Frames.Count - 1;
            switch (input.ReadByte())
            {
                case ReplayFormat.FrameTag:
                    if (replay.Frames.Count == MaxFrames)
                    {
                        throw Damaged("it holds more frames than any run");
                    }

                    frame = ReadFrame(input, frame);
                    replay.Frames.Add(frame);
                    break;
                case ReplayFormat.ReplyTag:
                    replay.Replies.Add(new ReplayReply(at, input.ReadString(), input.Read7BitEncodedInt(), input.ReadString()));
                    break;
                case ReplayFormat.AnswerTag:
                    replay.Answers.Add(new ReplayAnswer(at, input.ReadString(), input.ReadString()));
                    break;
                case ReplayFormat.CheckTag:
                    replay.Checks.Add(ReadCheck(input, at, names, parts));
                    break;
                case ReplayFormat.EndTag:
                    replay.FinalHash = input.ReadUInt64();
                    return replay;
                default:
                    throw Damaged("it holds a record of an unknown kind");
            }
        }
    }

    private static List<KeyValuePair<string, string>> ReadSettings(BinaryReader input)
    {
        var count = Length(input);
        // The capacity is capped so that a large count in a damaged file reserves little before
        // its entries are read.
        var settings = new List<KeyValuePair<string, string>>(Math.Min(count, 64));
        for (var i = 0; i < count; i++)
        {
            settings.Add(new(input.ReadString(), input.ReadString()));
        }

        return settings;
    }

    /// <summary>
    /// Reads a count or byte length and checks it against the bytes left. Each counted item takes
    /// at least one byte, so with 10 left, 10 passes and 11 cannot be true.
    /// </summary>
    private static int Length(BinaryReader input)
    {
        var length = input.Read7BitEncodedInt();
        return length >= 0 && length <= input.BaseStream.Length - input.BaseStream.Position ? length : throw Damaged("a length runs past its end");
    }

    private static ReplayFrame ReadFrame(BinaryReader input, ReplayFrame last)
    {
        var mask = input.ReadByte();
        // The writer picks the float form when it converts back to the same double: 0.25 fits, 0.1
        // needs all eight bytes.
        var seconds = (mask & ReplayFormat.SecondsAsFloat) != 0 ? input.ReadSingle()
            : (mask & ReplayFormat.SecondsAsDouble) != 0 ? input.ReadDouble()
            : last.Seconds;
        // The bit itself is the change; no byte follows for focus.
        var focus = (mask & ReplayFormat.FocusFlipped) != 0 ? !last.Focus : last.Focus;
        var was = last.Input;
        var position = (mask & ReplayFormat.PositionChanged) != 0 ? ReadVector(input) : was.Position;
        var down = (mask & ReplayFormat.DownPositionChanged) != 0 ? ReadVector(input) : was.DownPosition;
        var steer = (mask & ReplayFormat.SteerChanged) != 0 ? ReadVector(input) : was.Steer;
        // The byte replaces all eight flags at once; without it, the last frame's are packed again
        // so one unpacking serves both cases.
        var flags = (mask & ReplayFormat.FlagsChanged) != 0 ? input.ReadByte() : ReplayWriter.Flags(was);
        // Bit values must mirror ReplayWriter.Flags: 33 (32 + 1) is Held with Submit.
        var sample = new InputSample(
            position, (flags & 1) != 0, (flags & 2) != 0, (flags & 4) != 0, (flags & 8) != 0, (flags & 16) != 0,
            down, steer, (flags & 32) != 0, (flags & 64) != 0, (flags & 128) != 0);
        return new ReplayFrame(seconds, focus, sample);
    }

    private static Vector2 ReadVector(BinaryReader input) => new(input.ReadSingle(), input.ReadSingle());

    /// <summary>
    /// Applies one check's changes to the carried parts: with a=1 and b=2, a changed entry a=5 and
    /// a gone entry b leave a=5 alone.
    /// </summary>
    private static ReplayCheck ReadCheck(BinaryReader input, int frame, List<string> names, SortedDictionary<string, ushort> parts)
    {
        var hash = input.ReadUInt64();
        var changed = Length(input);
        for (var i = 0; i < changed; i++)
        {
            var name = ReadName(input, names);
            parts[name] = input.ReadUInt16();
        }

        var gone = Length(input);
        for (var i = 0; i < gone; i++)
        {
            parts.Remove(ReadName(input, names));
        }

        // Copied out, because the next check alters the same dictionary; its ordinal sorting puts
        // the list in name order.
        return new ReplayCheck(frame, hash, [.. parts.Select(p => new StatePart(p.Key, p.Value))]);
    }

    /// <summary>
    /// A number equal to the count introduces a new name, whose text follows. The first name is 0
    /// plus text, the second 1 plus text, and a later 0 alone means the first again, even if that
    /// part was gone meanwhile.
    /// </summary>
    private static string ReadName(BinaryReader input, List<string> names)
    {
        var index = input.Read7BitEncodedInt();
        if (index == names.Count)
        {
            names.Add(input.ReadString());
        }
        else if (index < 0 || index > names.Count)
        {
            throw Damaged("a state part is named out of order");
        }

        return names[index];
    }
}
