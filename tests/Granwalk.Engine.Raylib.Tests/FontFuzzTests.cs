using System.Buffers.Binary;
using System.Text;
using Xunit.Abstractions;

namespace Granwalk.Engine.Raylib.Tests;

/// <summary>
/// The game's font damaged a few hundred ways with a fixed seed (random bytes flipped anywhere,
/// flipped inside the tables the rasteriser reads, counts and offsets set to their extremes), every
/// copy handed to the real font atlas in a real window: each is either refused and drawn in the
/// built-in font or rasterised natively, and the process never dies.
/// </summary>
public sealed class FontFuzzTests(ITestOutputHelper output) : IDisposable
{
    private const int Copies = 300;
    private static readonly string[] s_readTables = ["cmap", "glyf", "head", "hhea", "hmtx", "loca", "maxp"];

    private readonly string _folder = Directory.CreateTempSubdirectory("granwalk-fonts-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowedFact]
    public async Task EveryDamagedCopyIsRefusedOrRasterisedAndNoneCrashesTheProcess()
    {
        var fonts = Path.Combine(Probe.ProbeProgram.RepositoryContent(), "Fonts");
        var font = File.ReadAllBytes(Path.Combine(fonts, "GranwalkSans.ttf"));
        var characters = File.ReadAllText(Path.Combine(fonts, "GranwalkSans.chars.txt"));
        var random = new Random(20261225);
        for (var i = 0; i < Copies; i++)
        {
            var name = $"copy{i:D3}";
            File.WriteAllBytes(Path.Combine(_folder, name + ".ttf"), Damaged(font, i % 3, random));
            File.WriteAllText(Path.Combine(_folder, name + ".chars.txt"), characters);
        }

        var (exitCode, stdout, stderr) = await WindowedRun.RunAsync(["--fonts", _folder]);

        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var last = lines.LastOrDefault(l => l.StartsWith("FONT ", StringComparison.Ordinal));
        Assert.True(exitCode == 0, $"exit {exitCode} while reading {last}: {stderr}");
        var native = lines.Count(l => l.EndsWith(" native", StringComparison.Ordinal));
        var refused = lines.Count(l => l.EndsWith(" fallback", StringComparison.Ordinal));
        output.WriteLine($"{native} rasterised, {refused} refused");
        Assert.Equal(Copies, native + refused);

        // Both ways are exercised: damage the check lets through reaches the rasteriser.
        Assert.InRange(native, Copies / 10, Copies - (Copies / 10));
    }

    [WindowedFact]
    public async Task TheFontRasterisedAheadOnAnotherThreadIsTheOneRaylibLoadsItself()
    {
        var (exitCode, stdout, stderr) = await WindowedRun.RunAsync(["--font-ahead"]);

        Assert.True(exitCode == 0, $"exit {exitCode}: {stderr}");
        Assert.Contains("AHEAD SAME", stdout);
    }

    private static byte[] Damaged(byte[] original, int kind, Random random)
    {
        var font = (byte[])original.Clone();
        var flips = random.Next(1, 9);
        for (var f = 0; f < flips; f++)
        {
            switch (kind)
            {
                case 0:
                    font[random.Next(font.Length)] ^= (byte)random.Next(1, 256);
                    break;
                case 1:
                    var (at, length) = Table(original, s_readTables[random.Next(s_readTables.Length)]);
                    font[at + random.Next(length)] ^= (byte)random.Next(1, 256);
                    break;
                default:
                    var (start, size) = Table(original, s_readTables[random.Next(s_readTables.Length)]);
                    var field = start + (random.Next(size / 2) * 2);
                    ushort[] extremes = [0, 1, 0x7FFF, 0x8000, 0xFFFF];
                    BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(field), extremes[random.Next(extremes.Length)]);
                    break;
            }
        }

        return font;
    }

    // Where a table lies in the undamaged font.
    private static (int At, int Length) Table(byte[] font, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            var record = 12 + (16 * i);
            if (Encoding.ASCII.GetString(font, record, 4) == tag)
            {
                var at = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8));
                var length = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 12));
                return (at, length);
            }
        }

        throw new InvalidDataException("no table " + tag);
    }
}
