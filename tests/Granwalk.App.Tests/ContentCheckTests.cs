/*
 * Runs ContentChecker over content folders and compares the problem lines it returns. One test
 * checks the content beside the test binaries and expects no problems; the others build a folder
 * under _root, either from a few small files or as a damaged copy of the real content. Lines are
 * matched by their start, which holds the file's relative path, so the rest of the wording may
 * vary. Dispose removes the folder after each test.
 */
using Granwalk.App.ContentCheck;
using Granwalk.Engine.Tests.Support;

namespace Granwalk.App.Tests;

public sealed class ContentCheckTests : RunTest
{
    /// <summary>
    /// The random part gives each test its own folder, as xUnit creates a new instance per test.
    /// Only the path is made here; the folder appears with the first file written.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "granwalk-check-" + Guid.NewGuid().ToString("N"));

    protected override void Dispose(bool disposing)
    {
        // The test of the real content never creates the folder, and deleting a missing one would
        // throw.
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }

        base.Dispose(disposing);
    }

    [Fact]
    public void TheGamesContentMeetsEveryExpectation()
    {
        var problems = ContentChecker.Run(Path.Combine(AppContext.BaseDirectory, "content"));

        // The joined problems are the failure message, so a failing run shows what is wrong with
        // the content.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void ABrokenStageIsReportedOneLinePerProblemNamingTheFile()
    {
        // The end trigger sits on the last route point, the ground is tagged, a tree stands on the
        // route, the second route point carries a collider, and STAGE2 and STAGE15 are missing; the
        // settings popup has one of the children its screen binds and none of its pictures.
        Write("Prefabs/Stage/STAGE1.json", """
            {"name": "STAGE1", "children": [
              {"name": "P0", "position": [0, 0, 0], "children": [
                {"name": "Ground", "tag": "BACKGROUND", "position": [0, -0.5, 10], "components": [{"type": "BoxCollider", "fields": {"Size": [40, 1, 60]}}]},
                {"name": "Tree", "tag": "BACKGROUND", "position": [0, 0, 5], "components": [{"type": "BoxCollider", "fields": {"Size": [1, 4, 1], "Center": [0, 2, 0]}}]},
                {"name": "End", "tag": "END", "position": [0, 0, 20.4], "components": [{"type": "BoxCollider", "fields": {"Size": [8, 3, 0.1], "Center": [0, 1.5, 0], "IsTrigger": true}}]}
              ]},
              {"name": "P1", "position": [0, 0, 10], "components": [{"type": "BoxCollider"}]},
              {"name": "P2", "position": [0, 0, 20]}
            ]}
            """);
        // A single child gives one route point, and the number 3 after 1 makes the gap, so this
        // one file has to yield two separate lines.
        Write("Prefabs/Stage/STAGE3.json", """{"name": "STAGE3", "children": [{"name": "P0"}]}""");
        // SoundBtn has a Button but no Image, which sets it apart from VibrationBtn, which is
        // absent altogether.
        Write("Prefabs/UI/Popup/UI_Setting.json", """{"name": "UI_Setting", "components": [{"type": "RectTransform"}, {"type": "Canvas"}, {"type": "Poolable"}, {"type": "UI_Setting"}], "children": [{"name": "SoundBtn", "components": [{"type": "RectTransform"}, {"type": "Button"}]}]}""");
        Write("Prefabs/Broken.json", """{"name": "Broken", "components": [{"type": "NoSuchComponent"}]}""");

        var problems = ContentChecker.Run(_root);

        // How the STAGE1 lines come about: the trigger is 0.1 deep around z = 20.4, so it begins
        // at 20.35, beyond P2 at 20. The tree covers x from -0.5 to 0.5 and z from 4.5 to 5.5,
        // right on the line from P0 to P1. The ground's top is at -0.5 + 0.5 = 0, level with the
        // route.
        string[] expected =
        [
            "Prefabs/Stage/STAGE1.json: the end trigger is reached only at the last route point",
            "Prefabs/Stage/STAGE1.json: ground P0/Ground is tagged \"BACKGROUND\"",
            "Prefabs/Stage/STAGE1.json: scenery P0/Tree stands on the route",
            "Prefabs/Stage/STAGE1.json: route point P1 carries BoxCollider",
            "Prefabs/Stage/STAGE3.json: comes after a gap (STAGE2 is missing)",
            "Prefabs/Stage/STAGE3.json: has 1 route point(s)",
            "Prefabs/Stage/STAGE15.json: missing",
            "Prefabs/Broken.json",
            "Sounds/Ingame.wav: missing",
            "Prefabs/UI/Popup/GameTitle.json: missing",
            "Prefabs/UI/Popup/UI_Setting.json: button \"SoundBtn\" has no image",
            "Prefabs/UI/Popup/UI_Setting.json: has no button named \"VibrationBtn\"",
            "Prefabs/UI/Popup/UI_Setting.json: has no text label named \"StageText\"",
            "Prefabs/UI/Popup/UI_Setting.json: UI_Setting._vibrationOn has no picture",
            "Scenes/Game.json: missing",
        ];
        var all = string.Join("\n", problems);
        foreach (var start in expected)
        {
            // Further problems are allowed here, since a folder this sparse lacks much else; each
            // expected start only has to turn up at least once.
            Assert.True(problems.Any(p => p.StartsWith(start, StringComparison.Ordinal)), $"no \"{start}\" in:\n{all}");
        }

        // Every kind a spawner can name is asked for, and every popup the game opens.
        foreach (var kind in Enum.GetNames<ObstacleState>())
        {
            // The names come from the enum, so a newly added kind is covered without touching this
            // test.
            Assert.Contains(problems, p => p.StartsWith($"Prefabs/Obstacle/{kind}.json: missing", StringComparison.Ordinal));
        }

        Assert.Contains(problems, p => p.StartsWith("Prefabs/UI/Popup/QuitDialog.json: missing", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("Prefabs/Broken.json", StringComparison.Ordinal) && p.Contains("NoSuchComponent", StringComparison.Ordinal));
        // Callers can treat one entry as one line only if no message contains a line break, even
        // one that passes on a parser's error.
        Assert.All(problems, p => Assert.DoesNotContain('\n', p));
    }

    [Fact]
    public void ContentPastItsBoundsIsOneLineNamingTheFileAndTheBound()
    {
        // Builds a stage with two route points 10 apart and puts the copies under a separate
        // "Pile" child, so their number does not change the route.
        static string Stage(string name, string child, int copies) =>
            "{\"name\": \"" + name + "\", \"children\": [{\"name\": \"P0\"}, {\"name\": \"P1\", \"position\": [0, 0, 10]}, {\"name\": \"Pile\", \"children\": ["
            + string.Join(",", Enumerable.Repeat(child, copies)) + "]}]}";

        Write("Prefabs/Stage/STAGE1.json", Stage("STAGE1", """{"name": "Spawn", "components": [{"type": "ActiveObstacle"}]}""", 300));
        // 5,000 small objects exceed the bound of 4,096 by number alone; the text stays far below
        // the byte bound that STAGE3 tests.
        Write("Prefabs/Stage/STAGE2.json", Stage("STAGE2", """{"name": "N"}""", 5000));
        // Trailing spaces are valid JSON, so only the size is wrong: the padding alone is 2 * 1024
        // * 1024 = 2,097,152 bytes, and the stage text in front of it takes the file over the
        // bound.
        Write("Prefabs/Stage/STAGE3.json", Stage("STAGE3", """{"name": "N"}""", 10) + new string(' ', 2 * 1024 * 1024));

        var problems = ContentChecker.Run(_root);

        var all = string.Join("\n", problems);
        Assert.True(problems.Any(p => p.StartsWith("Prefabs/Stage/STAGE1.json: holds 300 obstacle spawners, over the bound of 256", StringComparison.Ordinal)), all);
        Assert.True(problems.Any(p => p.StartsWith("Prefabs/Stage/STAGE2.json", StringComparison.Ordinal) && p.Contains("more than 4,096 objects", StringComparison.Ordinal)), all);
        Assert.True(problems.Any(p => p.StartsWith("Prefabs/Stage/STAGE3.json", StringComparison.Ordinal) && p.Contains("over the 2,097,152-byte bound", StringComparison.Ordinal)), all);
    }

    /// <summary>
    /// Starts from a full copy of the real content, so every problem reported comes from the damage
    /// done below. That is what makes the exact count at the end possible, and it also means this
    /// test fails if the real content has a problem of its own.
    /// </summary>
    [Fact]
    public void DamagedFontsPicturesSoundsStripsAndLinksAreEachOneLineNamingTheFile()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var file in Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(_root, Path.GetRelativePath(content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        // Read before the file is overwritten, because Cut.ttf below is made from the intact font.
        var font = File.ReadAllBytes(Path.Combine(_root, "Fonts", "GranwalkSans.ttf"));
        var noise = new byte[4096];
        // The fixed seed yields the same bytes on each run, so the checker meets the same damage
        // every time.
        new Random(139).NextBytes(noise);
        File.WriteAllBytes(Path.Combine(_root, "Fonts", "GranwalkSans.ttf"), noise);
        // The first half still begins like a real font, so the checker gets as far as the tables
        // and names one of them, unlike with the noise file.
        File.WriteAllBytes(Path.Combine(_root, "Fonts", "Cut.ttf"), font[..(font.Length / 2)]);
        File.WriteAllBytes(Path.Combine(_root, "Fonts", "Empty.ttf"), []);
        File.WriteAllBytes(Path.Combine(_root, "Sprites", "UI", "Huge.png"), PngHeader(20000, 20000));
        File.WriteAllBytes(Path.Combine(_root, "Sounds", "Punch.wav"), noise);
        // 5,000 frames in a strip 3,072 pixels wide would leave each frame less than one pixel.
        Write("Videos/Crowded.video", """{"strip": "PromoTinyFerry.png", "frames": 5000, "fps": 12}""");
        // Replace leaves the text as it is when the old link is not found, so these links must
        // match the list exactly; otherwise the expected line is missing and the test fails.
        var list = File.ReadAllText(Path.Combine(_root, "VideoList.asset"))
            .Replace("https://apps.larkmoor.example/tiny-ferry", "file:///etc/passwd", StringComparison.Ordinal)
            .Replace("market://details?id=com.larkmoor.pebblestack", "javascript:alert(1)", StringComparison.Ordinal)
            .Replace("https://apps.larkmoor.example/lantern-orchard", "http://apps.larkmoor.example/lantern-orchard", StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(_root, "VideoList.asset"), list);
        File.Delete(Path.Combine(_root, "Scenes", "Launch.json"));

        var problems = ContentChecker.Run(_root);

        string[] expected =
        [
            "Fonts/GranwalkSans.ttf: not a TrueType font",
            "Fonts/Cut.ttf: table ",
            "Fonts/Empty.ttf: too short for a font",
            "Sprites/UI/Huge.png: picture of 20000x20000 is over the 4096 px limit",
            "Sounds/Punch.wav: not a readable sound file",
            "Videos/Crowded.video: Video Videos/Crowded.video has 5000 frames in a strip 3072 px wide",
            "VideoList.asset: \"Tiny Ferry\" iosUrl: store link \"file:///etc/passwd\" is refused",
            "VideoList.asset: \"Pebble Stack\" androidUrl: store link \"javascript:alert(1)\" is refused",
            "VideoList.asset: \"Lantern Orchard\" iosUrl: store link \"http://apps.larkmoor.example/lantern-orchard\" is http:",
            "Scenes/Launch.json: missing",
        ];
        var all = string.Join("\n", problems);
        foreach (var start in expected)
        {
            // Exactly one match: a fault reported twice fails as surely as one not reported.
            Assert.True(problems.Count(p => p.StartsWith(start, StringComparison.Ordinal)) == 1, $"not one \"{start}\" in:\n{all}");
        }
        // Messages must use paths relative to the content folder and not reveal where it lies on
        // disk.
        Assert.DoesNotContain(problems, p => p.Contains(_root, StringComparison.Ordinal));
        // With one match for each of the ten starts, an equal total means that no damage set off a
        // second complaint elsewhere.
        Assert.Equal(expected.Length, problems.Count);
    }

    // A PNG signature and IHDR chunk claiming the size; nothing after them.
    private static byte[] PngHeader(int width, int height)
    {
        // 8 bytes of signature and 25 of chunk: 4 for the length, 4 for the type, 13 of data and 4
        // for the checksum. Whatever is not written below stays zero, the checksum included.
        var bytes = new byte[33];
        // The signature fills bytes 0 to 7 and the chunk's data length, 13, bytes 8 to 11, so the
        // type belongs at 12.
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 }.CopyTo(bytes, 0);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        // The data starts at 16 with width and then height, both big-endian as PNG requires: 20000
        // becomes 00 00 4E 20.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }

    /// <summary>
    /// Creates the folders on the way, _root included, and replaces a file that already exists.
    /// </summary>
    private void Write(string relative, string text)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
