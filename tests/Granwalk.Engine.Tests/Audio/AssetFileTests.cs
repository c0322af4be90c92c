/*
 * Writes small sound, picture, video and UI template files under the content fixture's root, loads
 * them by store path through Resources, and checks the values read or the warnings logged. The
 * Png, Wav and Ogg helpers build the bytes in memory, with just enough valid header for a length
 * or size to be read, so a test can set one field to a bad value. WriteBytes stores binary files,
 * while the fixture's own Write takes the JSON text. Files must be in place before the load that
 * needs them, including the strip picture that a video names.
 */
using System.Buffers.Binary;
using System.Text;
using Granwalk.Engine.Audio;
using Granwalk.Engine.Content;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Tests.Support;
using Granwalk.Engine.UI;

namespace Granwalk.Engine.Tests.Audio;

/// <summary>Engine assets loaded through the store: sounds, pictures and frame-strip videos.</summary>
public sealed class AssetFileTests : EngineTest, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test gets its own fixture,
    /// and Dispose ends it.
    /// </summary>
    private readonly ContentFixture _content;

    public AssetFileTests()
    {
        _content = new ContentFixture();
    }

    /// <summary>
    /// The length is data bytes over bytes per second: 132300 / 88200 = 1.5 s. Getting there means
    /// stepping over the LIST chunk, so a reader that expects the data right after the format chunk
    /// fails here.
    /// </summary>
    [Fact]
    public void WavLengthComesFromTheFormatAndDataChunks()
    {
        // 16-bit stereo at 22050 Hz: 88200 bytes a second; an extra chunk sits before the data.
        WriteBytes("Sounds/Punch.wav", Wav(channels: 2, rate: 22050, bits: 16, dataBytes: 132300, extraChunk: true));

        var clip = Resources.Load<AudioClip>("Sounds/Punch");

        Assert.NotNull(clip);
        Assert.Equal("Punch", clip.Name);
        Assert.Equal("Sounds/Punch", clip.StorePath);
        Assert.Equal(1.5f, clip.Length, 4);
        Assert.Equal((2, 22050), (clip.Channels, clip.Frequency));
    }

    /// <summary>
    /// An Ogg file states no length up front. The last page's granule is the count of samples so
    /// far, so 88200 samples at 44100 Hz give 2 s.
    /// </summary>
    [Fact]
    public void OggLengthComesFromTheLastPageGranule()
    {
        WriteBytes("Sounds/Ingame.ogg", Ogg(rate: 44100, samples: 88200));

        var clip = Resources.Load<AudioClip>("Sounds/Ingame");

        Assert.NotNull(clip);
        Assert.Equal(2f, clip.Length, 4);
    }

    /// <summary>
    /// The two sound files start with the right four letters and go wrong after them: JUNK stands
    /// where WAVE belongs, and no vorbis packet follows OggS. Checking the first mark alone would
    /// not be enough to reject them.
    /// </summary>
    [Theory]
    [InlineData("Sounds/Bad.wav", "RIFF....JUNK")]
    [InlineData("Sounds/Bad.ogg", "OggS but no vorbis header here at all")]
    [InlineData("UI/Bad.png", "not a picture, not even close")]
    public void UnreadableFilesGiveNullAndAWarning(string file, string contents)
    {
        WriteBytes(file, Encoding.ASCII.GetBytes(contents));
        // Store paths carry no extension, so it is cut off for the load, while the warning is
        // expected to name the file with it.
        var path = file[..file.LastIndexOf('.')];

        object? asset = file.EndsWith(".png", StringComparison.Ordinal) ? Resources.Load<Sprite>(path) : Resources.Load<AudioClip>(path);

        Assert.Null(asset);
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(Path.GetFileName(file), StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row is a file, its bytes and the text its warning must contain; null means it loads and
    /// logs nothing. The rows sit on both sides of a limit where they can: 4096 px loads and 4097
    /// does not. Cutting the PNG to 20 bytes keeps the width at offset 16 but loses the height at
    /// 20.
    /// </summary>
    public static TheoryData<string, byte[], string?> HeaderLimits() => new()
    {
        { "UI/Huge.png", Png(20000, 20000), "20000x20000 is over the 4096 px limit" },
        { "UI/Wide.png", Png(4097, 1), "over the 4096 px limit" },
        { "UI/Largest.png", Png(4096, 4096), null },
        { "UI/Flat.png", Png(64, 0), "invalid size 64x0" },
        { "UI/Cut.png", Png(64, 64)[..20], "too short for a PNG picture" },
        { "Sounds/Silent.wav", Wav(channels: 0, rate: 22050, bits: 16, dataBytes: 100, extraChunk: false), "not a readable sound file" },
        { "Sounds/Many.wav", Wav(channels: 9, rate: 22050, bits: 16, dataBytes: 900, extraChunk: false), "sound with 9 channels" },
        { "Sounds/Slow.wav", Wav(channels: 1, rate: 10, bits: 16, dataBytes: 100, extraChunk: false), "sound at 10 Hz" },
        { "Sounds/Mono.wav", Wav(channels: 1, rate: 8000, bits: 8, dataBytes: 100, extraChunk: false), null },
        { "Sounds/Wide.ogg", OggWithChannels(40), "sound with 40 channels" },
    };

    [Theory]
    [MemberData(nameof(HeaderLimits))]
    public void AHeaderOutsideTheLimitsLoadsAsNothingWithOneWarningNamingTheFile(string file, byte[] bytes, string? problem)
    {
        WriteBytes(file, bytes);
        var path = file[..file.LastIndexOf('.')];

        object? asset = file.EndsWith(".png", StringComparison.Ordinal) ? Resources.Load<Sprite>(path) : Resources.Load<AudioClip>(path);

        // A file inside the limits must also leave the log empty, so a needless warning fails the
        // test as surely as a null asset.
        if (problem is null)
        {
            Assert.NotNull(asset);
            Assert.Empty(LogLines.Lines);
            return;
        }

        Assert.Null(asset);
        // Single fails on a second line too, so one bad file may not be reported twice.
        var line = Assert.Single(LogLines.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(Path.GetFileName(file), line.Message);
        Assert.Contains(problem, line.Message);
    }

    /// <summary>
    /// A frame needs at least one pixel column: 11 frames in 10 px fail, while 10 frames in 10 px
    /// just fit. The strip is held to the same 4096 px limit as a sprite, so 30000 px fails
    /// although its 24 frames have columns to spare.
    /// </summary>
    [Fact]
    public void AVideoStripNeedsAPixelColumnAFrameAndAPictureWithinTheLimit()
    {
        WriteBytes("Videos/narrow.png", Png(10, 100));
        WriteBytes("Videos/huge.png", Png(30000, 128));
        _content.Write("Videos/Crowded.video", """{"strip": "narrow.png", "frames": 11, "fps": 4}""");
        _content.Write("Videos/Huge.video", """{"strip": "huge.png", "frames": 24, "fps": 12}""");
        _content.Write("Videos/Fits.video", """{"strip": "narrow.png", "frames": 10, "fps": 4}""");

        Assert.Null(Resources.Load<VideoClip>("Videos/Crowded"));
        Assert.Null(Resources.Load<VideoClip>("Videos/Huge"));
        Assert.NotNull(Resources.Load<VideoClip>("Videos/Fits"));
        // Collection wants exactly these two lines in load order, which also proves that the Fits
        // clip logged nothing.
        Assert.Collection(
            LogLines.Lines,
            l => Assert.Contains("Crowded.video has 11 frames in a strip 10 px wide", l.Message),
            l => Assert.Contains("huge.png: picture of 30000x128 is over the 4096 px limit", l.Message));
    }

    [Fact]
    public void SpriteKeepsItsPathsAndPixelSize()
    {
        WriteBytes("UI/SoundOn.png", Png(96, 48));

        var sprite = Resources.Load<Sprite>("UI/SoundOn");

        Assert.NotNull(sprite);
        Assert.Equal(("SoundOn", "UI/SoundOn", 96, 48), (sprite.Name, sprite.StorePath, sprite.Width, sprite.Height));
        Assert.Equal(Path.Combine(_content.Root, "UI", "SoundOn.png"), sprite.FullPath);
    }

    /// <summary>
    /// Eight frames at 4 a second last 2 s. The strip name is relative to the folder of the .video
    /// file, so promo_a.png becomes the store path Videos/promo_a. A frame count of 0 is refused
    /// with a warning.
    /// </summary>
    [Fact]
    public void VideoClipNamesItsStripBeside()
    {
        WriteBytes("Videos/promo_a.png", Png(800, 100));
        _content.Write("Videos/PromoA.video", """{"strip": "promo_a.png", "frames": 8, "fps": 4}""");
        _content.Write("Videos/Broken.video", """{"strip": "promo_a.png", "frames": 0, "fps": 4}""");

        var clip = Resources.Load<VideoClip>("Videos/PromoA");

        Assert.NotNull(clip);
        Assert.Equal((8, 4f, 2.0), (clip.FrameCount, clip.FrameRate, clip.Length));
        Assert.Equal("Videos/promo_a", clip.Strip.StorePath);
        Assert.Equal(800, clip.Strip.Width);
        Assert.Null(Resources.Load<VideoClip>("Videos/Broken"));
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Broken.video", StringComparison.Ordinal));
    }

    /// <summary>
    /// Loads a whole popup template to check that strings in asset fields become loaded assets, and
    /// that enum names and number arrays reach typed fields. The 4000 bytes of 8-bit mono at 8000
    /// Hz make the 0.5 s clip.
    /// </summary>
    [Fact]
    public void UiTemplateFieldsNameSpritesAndClipsByStorePath()
    {
        WriteBytes("UI/SoundOn.png", Png(64, 64));
        WriteBytes("Sounds/Punch.wav", Wav(channels: 1, rate: 8000, bits: 8, dataBytes: 4000, extraChunk: false));
        _content.Write("Prefabs/UI/Popup/UI_Setting.json", """
            {
              "name": "UI_Setting",
              "components": [ { "type": "Canvas" }, { "type": "AudioSource", "fields": { "Clip": "Sounds/Punch", "PlayOnAwake": false } } ],
              "children": [
                { "name": "SoundBtn", "components": [
                  { "type": "Image", "fields": { "Sprite": "UI/SoundOn", "CornerRadius": 16, "Color": "#FFFFFF80" } },
                  { "type": "RectTransform", "fields": { "AnchorMin": [1, 1], "AnchorMax": [1, 1], "Pivot": [1, 1], "AnchoredPosition": [-40, -40], "SizeDelta": [120, 120] } },
                  { "type": "Button", "fields": { "PressedColor": [0.5, 0.5, 0.5, 1] } } ] },
                { "name": "StageText", "components": [ { "type": "Text", "fields": { "FontSize": 60, "Alignment": "UpperCenter" } } ] }
              ]
            }
            """);

        var popup = Engine.Scene.EngineObject.Instantiate(Resources.Load<Engine.Scene.GameObject>("Prefabs/UI/Popup/UI_Setting")!);
        var button = popup.Transform.Find("SoundBtn")!;

        Assert.Equal(0.5f, popup.GetComponent<AudioSource>()!.Clip!.Length, 4);
        Assert.Equal("UI/SoundOn", button.GetComponent<Image>()!.Sprite!.StorePath);
        // Worked on a 1080x1920 screen with the origin at the bottom left: the anchor is the top
        // right corner, the offset puts the pivot at (1040, 1880), and since the pivot is the
        // rect's own top right corner, taking off 120 each way gives (920, 1760).
        Assert.Equal(new Rect(920, 1760, 120, 120), button.GetComponent<RectTransform>()!.ScreenRect);
        // The template names no target graphic, so the button has to take the Image on its own
        // object.
        Assert.Same(button.GetComponent<Image>(), button.GetComponent<Button>()!.TargetGraphic);
        Assert.Equal(TextAlignment.UpperCenter, popup.Transform.Find("StageText")!.GetComponent<Text>()!.Alignment);
    }

    /// <summary>
    /// Hides the base method, and because the class lists IDisposable again, a call through the
    /// interface lands here. The base call must stay, or the engine's own clean-up would be
    /// skipped.
    /// </summary>
    public new void Dispose()
    {
        _content.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Makes a signature and an IHDR chunk, nothing more: 8 bytes, then 4 of length, 4 of type, 13
    /// of data and 4 of checksum, 33 in all. The checksum stays zero and there are no pixels, so
    /// these tests hold only while loading a sprite neither verifies nor decodes the picture. PNG
    /// numbers are big-endian.
    /// </summary>
    internal static byte[] Png(int width, int height)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(8), 13);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        // Eight bits a channel, colour type 6, which is RGB with alpha.
        bytes[24] = 8;
        bytes[25] = 6;
        return bytes;
    }

    /// <summary>
    /// Builds a PCM file whose samples are all zero. The arguments go into the header unchecked, so
    /// zero or nine channels can be written; the byte rate and block size follow from them, as in
    /// 22050 * 2 * 16 / 8 = 88200.
    /// </summary>
    private static byte[] Wav(int channels, int rate, int bits, int dataBytes, bool extraChunk)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        writer.Write(0);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)channels);
        writer.Write(rate);
        writer.Write(rate * channels * bits / 8);
        writer.Write((short)(channels * bits / 8));
        writer.Write((short)bits);
        if (extraChunk)
        {
            writer.Write("LIST"u8);
            // The odd size is deliberate: chunks start on even offsets, so a reader that skips 5
            // bytes and not 6 misses the data chunk.
            writer.Write(5);
            writer.Write(new byte[6]); // 5 bytes and the pad byte
        }

        writer.Write("data"u8);
        writer.Write(dataBytes);
        writer.Write(new byte[dataBytes]);
        writer.Flush();
        var bytes = stream.ToArray();
        // The RIFF size leaves out its own 8-byte head and is known only once everything is
        // written, so it replaces the zero written at offset 4.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>
    /// Writes two pages: one with the identification packet and granule 0, and a last one whose
    /// granule is the sample count. Page checksums stay zero.
    /// </summary>
    private static byte[] Ogg(int rate, long samples)
    {
        using var stream = new MemoryStream();
        // First page: header, one segment of 30 bytes holding the identification packet.
        stream.Write(OggPageHeader(granule: 0, segments: [30]));
        var identification = new byte[30];
        identification[0] = 1;
        "vorbis"u8.CopyTo(identification.AsSpan(1));
        identification[11] = 2;
        BinaryPrimitives.WriteInt32LittleEndian(identification.AsSpan(12), rate);
        stream.Write(identification);
        // These bytes belong to no page, so the last page can't be reached by simply stepping from
        // the first one to the next.
        stream.Write(new byte[500]);
        stream.Write(OggPageHeader(granule: samples, segments: [10]));
        stream.Write(new byte[10]);
        return stream.ToArray();
    }

    private static byte[] OggWithChannels(byte channels)
    {
        var ogg = Ogg(rate: 44100, samples: 100);
        // The channel count is byte 11 of the identification packet, after a 27-byte page header
        // and its one-entry segment table, so offset 39. Changing the layout in Ogg moves it.
        ogg[27 + 1 + 11] = channels;
        return ogg;
    }

    private static byte[] OggPageHeader(long granule, byte[] segments)
    {
        var header = new byte[27 + segments.Length];
        "OggS"u8.CopyTo(header);
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(6), granule);
        header[26] = (byte)segments.Length;
        segments.CopyTo(header, 27);
        return header;
    }

    /// <summary>
    /// Creates missing folders first, since WriteAllBytes does not.
    /// </summary>
    private void WriteBytes(string relativePath, byte[] bytes)
    {
        var full = Path.Combine(_content.Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }
}
