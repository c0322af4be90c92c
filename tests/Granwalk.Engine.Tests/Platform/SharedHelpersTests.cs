/*
 * Pins the behaviour of small helpers that other code relies on: seeded random streams, the
 * compact JSON record writer, MD5 digests, deep copies through a stream, and the default data
 * folder. The tests are independent; the nested types exist only as input for the JSON writer and
 * the serializer.
 */
using System.Text.Json;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Tests.Support;

namespace Granwalk.Engine.Tests.Platform;

public sealed class SharedHelpersTests : RunTest
{
    public enum Kind
    {
        Plain,
        Fancy,
    }

    [Fact]
    public void RandRepeatsUnderASeedAndStaysInItsBounds()
    {
        static List<float> Draw()
        {
            // Seeding inside the function makes each call start the sequence again, so two calls
            // must return equal lists.
            Rand.Seed(42);
            var values = new List<float>();
            for (var i = 0; i < 2000; i++)
            {
                values.Add(Rand.Value);
                values.Add(Rand.Range(3, 7));
                values.Add(Rand.Range(-2.5f, 2.5f));
            }

            return values;
        }

        var first = Draw();
        Assert.Equal(first, Draw());

        // Draw adds three kinds of value in turn, so the index modulo 3 separates them again.
        var values = first.Where((_, i) => i % 3 == 0).ToList();
        var ints = first.Where((_, i) => i % 3 == 1).ToList();
        var floats = first.Where((_, i) => i % 3 == 2).ToList();
        Assert.All(values, v => Assert.InRange(v, 0f, 1f));
        // The integer upper bound is exclusive: Range(3, 7) yields 3 to 6. All four must turn up
        // in the 2000 draws.
        Assert.Equal([3f, 4f, 5f, 6f], ints.Distinct().Order());
        Assert.All(floats, v => Assert.InRange(v, -2.5f, 2.5f));
        // An empty range returns its lower bound instead of throwing.
        Assert.Equal(5, Rand.Range(5, 5));
        Assert.Equal(1f, Rand.Range(1f, 1f));
    }

    [Fact]
    public void ANamedStreamNeverMovesTheGameStreamAndRestartsWithTheSeed()
    {
        Rand.Seed(9);
        var game = new List<float> { Rand.Value, Rand.Value, Rand.Value };

        Rand.Seed(9);
        var other = Rand.Stream("apart");
        var mixed = new List<float>();
        var own = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            // Drawing from the other stream before each game draw would shift the game's sequence
            // if the two shared state.
            own.Add(other.Value);
            mixed.Add(Rand.Value);
        }

        Assert.Equal(game, mixed);
        Assert.NotEqual(game, own);
        Assert.Equal((3L, 3L), (Rand.Game.Draws, other.Draws));

        Rand.Seed(9);
        Assert.Equal((0L, 0L), (Rand.Game.Draws, other.Draws));
        Assert.Equal(own[0], other.Value);
        // Reseeding rewinds the existing stream object, so a reference taken before the seed stays
        // valid.
        Assert.Same(other, Rand.Stream("apart"));
    }

    public sealed class AccessRecord
    {
        public string cc = "US";
        public string platform = "unknown";
        /// <summary>
        /// Left null on purpose: the expected text shows it written as an empty string, not as
        /// null.
        /// </summary>
        public string? idfa;
        public Kind kind = Kind.Fancy;
        public float ratio = 0.1f;
        public int[] list = [1, 2];

        /// <summary>
        /// Plain classes have only their fields written, while the properties of the records below
        /// do appear.
        /// </summary>
        public string NotWritten => "property of a plain class";
    }

    public sealed record Entry(string Name, double Weight, bool On)
    {
        /// <summary>
        /// A field in a record's body is written after the positional properties.
        /// </summary>
        public int Extra = 7;
    }

    public readonly record struct Point(int X, int Y);

    [Theory]
    [MemberData(nameof(Records))]
    public void JsonRecordWritesMembersInDeclarationOrderCompactly(object record, string expected)
    {
        Assert.Equal(expected, JsonRecord.ToJson(record));
    }

    public static TheoryData<object, string> Records() => new()
    {
        { new AccessRecord(), "{\"cc\":\"US\",\"platform\":\"unknown\",\"idfa\":\"\",\"kind\":1,\"ratio\":0.1,\"list\":[1,2]}" },
        { new Entry("b\"ig\\ \n\t\u0001 日本", 2.5, On: true), "{\"Name\":\"b\\\"ig\\\\ \\n\\t\\u0001 日本\",\"Weight\":2.5,\"On\":true,\"Extra\":7}" },
        { new Point(-3, 4), "{\"X\":-3,\"Y\":4}" },
    };

    [Fact]
    public void JsonRecordEscapingRoundTripsThroughAJsonReader()
    {
        // Covers all 128 ASCII characters, control codes included, plus two Unicode line
        // separators and a surrogate pair.
        var nasty = string.Concat(Enumerable.Range(0, 0x80).Select(i => (char)i)) + "\u2028\u2029\uD83D\uDE00";
        using var doc = JsonDocument.Parse(JsonRecord.ToJson(new Entry(nasty, double.NaN, false)));

        Assert.Equal(nasty, doc.RootElement.GetProperty("Name").GetString());
        // JSON cannot express NaN, so the writer puts null in its place.
        Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("Weight").ValueKind);
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("\u00e9", "66ddcd97cfdeabb2f6fb8a999b4bc76f")]
    public void Md5GivesLowercaseHexOfTheUtf8Bytes(string text, string digest)
    {
        // The last row tells encodings apart: é is two bytes in UTF-8 but one in Latin-1.
        Assert.Equal(digest, Md5.HexDigest(text));
    }

    public sealed class Node
    {
        public string Name = "";
        public List<Node> Children = [];
        public Node? Parent;
        public float[] Weights = [];
    }

    [Fact]
    public void ObjectSerializerMakesADeepCopyAfterTheCallerRewinds()
    {
        var original = new Node { Name = "root", Weights = [0.5f, float.PositiveInfinity], Children = [new Node { Name = "kid" }] };
        using var stream = new MemoryStream();
        ObjectSerializer.Serialize(stream, original);
        // Serialize leaves the position at the end of what it wrote, so without this rewind
        // Deserialize would find nothing to read.
        stream.Position = 0;

        var copy = Assert.IsType<Node>(ObjectSerializer.Deserialize(stream, typeof(Node)));

        Assert.NotSame(original, copy);
        Assert.NotSame(original.Children[0], copy.Children[0]);
        Assert.Equal("kid", copy.Children[0].Name);
        Assert.Equal(original.Weights, copy.Weights);
    }

    [Fact]
    public void ObjectSerializerFailuresReachTheCaller()
    {
        var loop = new Node { Name = "a" };
        // The child points back to its parent, a cycle that the serializer must report instead of
        // following.
        loop.Children.Add(new Node { Parent = loop });
        using var stream = new MemoryStream();

        Assert.Throws<JsonException>(() => ObjectSerializer.Serialize(stream, loop));
    }

    [Theory]
    [InlineData("Unix", "/data/xdg", "/data/xdg/Granwalk")]
    [InlineData("Unix", "relative", "/home/p/.local/share/Granwalk")]
    [InlineData("Unix", null, "/home/p/.local/share/Granwalk")]
    [InlineData("MacOS", "/data/xdg", "/home/p/Library/Application Support/Granwalk")]
    public void TheDefaultDataFolderFollowsThePlatformRules(string os, string? xdg, string expected)
    {
        // The variable lookup and home folder are passed in, so the result does not depend on the
        // machine. A relative XDG path is ignored, and macOS ignores even an absolute one.
        Assert.Equal(expected, DataPaths.DefaultFor(Enum.Parse<DataPaths.OsFamily>(os), name => name == "XDG_DATA_HOME" ? xdg : null, "/home/p"));
    }
}
