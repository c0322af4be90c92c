/*
 * Feeds FontCheck.Problem copies of one font with chosen bytes changed and compares the returned
 * message with an expected fragment. A damage name from Damages goes to Damaged, which clones the
 * shared bytes and patches the place that Record or Table finds in the font's table directory.
 * Names without a case there fall to its default, which passes the glyphs found by Glyphs to
 * Break. The random test looks for exceptions, not messages. The tests share s_font as the intact
 * font, so helpers must clone it before writing.
 */
using System.Buffers.Binary;
using System.Text;
using Granwalk.Engine.Content.Validation;
using Granwalk.Engine.Tests.Support;

namespace Granwalk.Engine.Tests.Content;

/// <summary>
/// The game's own font, damaged the ways a download, an editor or a hostile file damages it: every
/// damage the rasteriser would read past is named, and the font as shipped passes.
/// </summary>
public sealed class FontCheckTests
{
    /// <summary>
    /// Static initialisers run from top to bottom, so the path must stay above the two fields that
    /// read it.
    /// </summary>
    private static readonly string s_fontPath = Path.Combine(RepoContent.Root, "Fonts", "GranwalkSans.ttf");
    private static readonly byte[] s_font = File.ReadAllBytes(s_fontPath);
    private static readonly int[] s_game = FontCheck.GameCodepoints(s_fontPath);

    /// <summary>
    /// The first string must match a case label in Damaged or Break exactly. A misspelt name
    /// reaches Damaged's default and changes nothing, so the font passes and the test fails on its
    /// null check.
    /// </summary>
    public static TheoryData<string, string> Damages() => new()
    {
        { "random bytes", "not a TrueType font" },
        { "empty", "too short for a font" },
        { "cut to its directory", "has a broken table directory" },
        { "cut in half", "runs past the end of the file" },
        { "a table moved past the end", "runs past the end of the file" },
        { "no glyph table", "lacks the \"glyf\" table" },
        { "head without its magic", "broken \"head\" table" },
        { "no line height", "broken horizontal metrics" },
        { "locations out of order", "broken \"loca\" table" },
        { "map search fields off", "no Unicode character map" },
        { "glyphs as parts of themselves", "nest into themselves" },
        { "glyph instructions past the data", "run past its data" },
        { "contour ends backwards", "contour ends are out of order" },
        { "giant glyph boxes", "a box of" },
        { "glyphs two lines tall", "a box of" },
    };

    [Fact]
    public void TheShippedFontHasEveryCharacterTheGameDraws()
    {
        Assert.True(s_game.Length > 95, "the font's character list was not read");
        Assert.Null(FontCheck.Problem(s_font, s_game));
        Assert.Null(FontCheck.Problem(s_fontPath, s_game));
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFontIsNamedBeforeTheRasteriserReadsIt(string damage, string expected)
    {
        var problem = FontCheck.Problem(Damaged(damage), s_game);

        Assert.NotNull(problem);
        Assert.Contains(expected, problem);
    }

    [Fact]
    public void ACharacterTheFontLacksIsCountedAndTheFirstNamed()
    {
        // The additions go last, so the expected count is 2 and the first one reported is U+4E8C.
        int[] wanted = [.. s_game, 0x4E8C, 0x1F600];

        Assert.Equal("has no glyph for 2 of the game's " + wanted.Length + " characters (the first U+4E8C)", FontCheck.Problem(s_font, wanted));
    }

    [Fact]
    public void AFileOverTheLimitIsNotRead()
    {
        using var folder = new Platform.TempFolder();
        var path = folder.File("huge.ttf");
        using (var stream = File.Create(path))
        {
            stream.SetLength(FontCheck.MaxBytes + 1L);
        }

        Assert.Contains("over the", FontCheck.Problem(path, s_game));
    }

    [Fact]
    public void TheCheckItselfNeverThrowsOnDamagedCopies()
    {
        // Flips, cuts and extreme fields with a fixed seed; an exception here would end the game at start-up.
        var random = new Random(20261225);
        var faults = new List<string>();
        for (var i = 0; i < 3000; i++)
        {
            var font = (byte[])s_font.Clone();
            for (var f = random.Next(1, 17); f > 0; f--)
            {
                // The upper bound is exclusive, so the position is at most Length - 2 and the
                // 16-bit write below has its two bytes.
                var at = random.Next(font.Length - 1);
                if (random.Next(2) == 0)
                {
                    font[at] ^= (byte)random.Next(1, 256);
                }
                else
                {
                    BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(at), (ushort)(random.Next(2) == 0 ? 0xFFFF : random.Next(4)));
                }
            }

            var kept = random.Next(4) == 0 ? random.Next(font.Length) : font.Length;
            try
            {
                // The message is ignored, as random damage may leave a font that passes.
                // Exceptions outside the filter below are not gathered and fail the test at once.
                FontCheck.Problem(font.AsSpan(0, kept), s_game);
            }
            catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or OverflowException or InvalidOperationException)
            {
                faults.Add($"copy {i}: {e.GetType().Name}: {e.Message}");
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(10)));
    }

    private static byte[] Damaged(string damage)
    {
        var font = (byte[])s_font.Clone();
        switch (damage)
        {
            case "random bytes":
                new Random(6).NextBytes(font);
                return font;
            case "empty":
                return [];
            case "cut to its directory":
                // The directory is a 12-byte header and 16-byte records, so 100 bytes hold five
                // whole records (12 + 5 * 16 = 92) and half of the sixth.
                return font[..100];
            case "cut in half":
                return font[..(font.Length / 2)];
            case "a table moved past the end":
                // Bytes 8 to 11 of a record hold the table's offset. The new one leaves four bytes
                // before the end of the file, while the recorded length stays as it was.
                BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(Record(font, "hmtx") + 8), (uint)font.Length - 4);
                return font;
            case "no glyph table":
                Encoding.ASCII.GetBytes("gly_").CopyTo(font, Record(font, "glyf"));
                return font;
            case "head without its magic":
                BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(Table(font, "head") + 12), 0);
                return font;
            case "no line height":
                // The descender is set equal to the ascender, so the line height taken from their
                // difference is 0.
                BinaryPrimitives.WriteInt16BigEndian(font.AsSpan(Table(font, "hhea") + 6), BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(Table(font, "hhea") + 4)));
                return font;
            case "locations out of order":
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(Table(font, "loca") + 2), 0xFFFF);
                return font;
            case "map search fields off":
                // Each format 4 subtable is damaged, because an intact one could still serve as
                // the character map.
                foreach (var subtable in Format4Subtables(font))
                {
                    BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(subtable + 8), 0x4000);
                }

                return font;
            default:
                // Glyphs reads the font while this loop runs. That works because Break writes
                // inside glyph data and leaves loca, head and maxp alone.
                foreach (var (glyph, at) in Glyphs(font))
                {
                    Break(font.AsSpan(at), glyph, damage);
                }

                return font;
        }
    }

    /// <summary>
    /// The span starts at a glyph's header: contour count at 0, box at 2 to 9 (xMin, yMin, xMax,
    /// yMax), then contour ends or component data from 10. Where a guard on the contour count
    /// fails, the glyph stays as it was and the damage has to show in others.
    /// </summary>
    private static void Break(Span<byte> glyph, int index, string damage)
    {
        var contours = BinaryPrimitives.ReadInt16BigEndian(glyph);
        switch (damage)
        {
            case "glyphs as parts of themselves":
                // A negative count marks a composite glyph. Its one component is then the glyph's
                // own index, so following it without a limit would not end.
                BinaryPrimitives.WriteInt16BigEndian(glyph, -1);
                BinaryPrimitives.WriteUInt16BigEndian(glyph[10..], 0x0002);
                BinaryPrimitives.WriteUInt16BigEndian(glyph[12..], (ushort)index);
                break;
            case "glyph instructions past the data" when contours > 0:
                // The instruction length follows the contour ends, which take two bytes each: with
                // 3 contours it sits at 10 + 6 = 16.
                BinaryPrimitives.WriteUInt16BigEndian(glyph[(10 + (2 * contours))..], 0xFFFF);
                break;
            case "contour ends backwards" when contours > 1:
                BinaryPrimitives.WriteUInt16BigEndian(glyph[10..], 0xFFFE);
                break;
            case "glyphs two lines tall":
                // Within the old bound of sixteen lines, yet past the atlas's rows: it crashed the window.
                var hhea = Table(s_font, "hhea");
                // With ascender 800 and descender -200 the line is 1000, so a yMin of -100 gives a
                // yMax of 1900. Math.Min keeps the cast to short from wrapping to a negative
                // value.
                var line = BinaryPrimitives.ReadInt16BigEndian(s_font.AsSpan(hhea + 4)) - BinaryPrimitives.ReadInt16BigEndian(s_font.AsSpan(hhea + 6));
                BinaryPrimitives.WriteInt16BigEndian(glyph[8..], (short)Math.Min(short.MaxValue, BinaryPrimitives.ReadInt16BigEndian(glyph[4..]) + (2 * line)));
                break;
            case "giant glyph boxes":
                BinaryPrimitives.WriteInt16BigEndian(glyph[2..], short.MinValue);
                BinaryPrimitives.WriteInt16BigEndian(glyph[6..], short.MaxValue);
                break;
        }
    }

    // Every glyph with outline data: its index and where its data starts in the file.
    private static IEnumerable<(int Glyph, int At)> Glyphs(byte[] font)
    {
        var loca = Table(font, "loca");
        var glyf = Table(font, "glyf");
        var shortForm = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(Table(font, "head") + 50)) == 0;
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(Table(font, "maxp") + 4));
        for (var g = 0; g < count; g++)
        {
            // Short entries store half the offset, so 7 means byte 14. The table has count + 1
            // entries, which is why asking for g + 1 works on the last glyph.
            long Location(int i) => shortForm ? BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(loca + (2 * i))) * 2L : BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(loca + (4 * i)));
            // Fourteen bytes are the 10-byte header and the four bytes that the self-reference
            // case writes after it; shorter or empty glyphs are skipped.
            if (Location(g + 1) - Location(g) >= 14)
            {
                yield return (g, glyf + (int)Location(g));
            }
        }
    }

    /// <summary>
    /// Subtable offsets count from the start of cmap, not of the file. Two records may share a
    /// subtable, which then comes back twice.
    /// </summary>
    private static IEnumerable<int> Format4Subtables(byte[] font)
    {
        var cmap = Table(font, "cmap");
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + 2));
        for (var i = 0; i < count; i++)
        {
            var at = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(cmap + 4 + (8 * i) + 4));
            if (BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at)) == 4)
            {
                yield return at;
            }
        }
    }

    private static int Table(byte[] font, string tag) => (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(Record(font, tag) + 8));

    /// <summary>
    /// Gives the position of the directory record, not of the table; Table reads the offset from
    /// it. The third record, i = 2, is at 12 + 32 = 44.
    /// </summary>
    private static int Record(byte[] font, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            if (Encoding.ASCII.GetString(font, 12 + (16 * i), 4) == tag)
            {
                return 12 + (16 * i);
            }
        }

        throw new InvalidDataException("no table " + tag);
    }
}
