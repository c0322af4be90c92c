/*
 * Builds the content folder the tests load from, on the first read of Root, and hands the same
 * path to each later reader. Build finds the repository by walking up from the test binaries,
 * copies its content into a new temporary folder and then writes the fixtures over the copy. The
 * copy has to come first, since the hub scene is derived from the copied game scene. Tests share
 * the one folder, so a file changed there by one test is seen by the others.
 */
using System.Text.Json.Nodes;

namespace Granwalk.Game.Tests.Support;

/// <summary>
/// The repository's content copied once per test run into a temporary folder, with small fixtures
/// added beside it (templates under "Prefabs/Test", clips under "Sounds/Test", extra scenes).
/// </summary>
internal static class TestContent
{
    /// <summary>
    /// The default Lazy mode lets one thread build while others wait, so parallel readers get one
    /// copy. An exception from Build is kept and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<string> s_root = new(Build);

    /// <summary>The content folder the tests load from.</summary>
    public static string Root => s_root.Value;

    /// <summary>The repository's own content folder.</summary>
    public static string RepositoryContent
    {
        get
        {
            // Parent is null at the file system's root, which ends the walk and leads to the
            // exception below.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Granwalk.slnx")))
                {
                    return Path.Combine(dir.FullName, "content");
                }
            }

            throw new DirectoryNotFoundException("The repository root (Granwalk.slnx) was not found above the test binaries.");
        }
    }

    private static string Build()
    {
        var root = Directory.CreateTempSubdirectory("granwalk-test-content-").FullName;
        // The copy refuses to overwrite, while the fixture writes below replace a file of the same
        // path.
        Copy(new DirectoryInfo(RepositoryContent), root);
        Write(root, "Prefabs/Test/Crate.json", """
            {"name": "Crate", "components": [{"type": "Poolable", "fields": {}}]}
            """);
        Write(root, "Prefabs/Test/Rock.json", """
            {"name": "Rock", "position": [1, 2, 3]}
            """);
        Write(root, "Prefabs/UI/Popup/RecipeCard.json", ScreenRecipeTests.Template);
        Write(root, "Prefabs/UI/Scene/TestSceneUi.json", """
            {"name": "TestSceneUi", "components": [{"type": "UI_Scene", "fields": {}}]}
            """);
        Write(root, "Scenes/TestOwnEventSystem.json", """
            {"objects": [
              {"name": "Own Events", "components": [{"type": "EventSystem", "fields": {}}]},
              {"name": "@Scene", "components": [{"type": "GameScene", "fields": {}}]}
            ]}
            """);
        WriteSceneWithHub(root);
        WriteTone(Path.Combine(root, "Sounds", "Test", "Tone.wav"));
        WriteTone(Path.Combine(root, "Sounds", "Test", "Music.wav"));
        return root;
    }

    /// <summary>The game scene with a "@Managers" carrying the hub placed first.</summary>
    private static void WriteSceneWithHub(string root)
    {
        var game = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "Scenes", "Game.json")))!.AsObject();
        var hub = JsonNode.Parse("""{"name": "@Managers", "components": [{"type": "Managers", "fields": {}}]}""")!;
        // Index 0 puts the hub ahead of the scene's own objects, which otherwise stay as they are
        // in Game.json.
        game["objects"]!.AsArray().Insert(0, hub);
        File.WriteAllText(Path.Combine(root, "Scenes", "TestWithHub.json"), game.ToJsonString());
    }

    /// <summary>
    /// Recurses through the subfolders; CopyTo throws if the target file exists, so the target must
    /// not already hold these files.
    /// </summary>
    private static void Copy(DirectoryInfo from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in from.GetFiles())
        {
            file.CopyTo(Path.Combine(to, file.Name));
        }

        foreach (var dir in from.GetDirectories())
        {
            Copy(dir, Path.Combine(to, dir.Name));
        }
    }

    private static void Write(string root, string path, string text)
    {
        var full = Path.Combine(root, path);
        // WriteAllText does not create missing folders, and fixture folders such as Prefabs/Test
        // may not come with the copy.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>A 0.1 s mono 16-bit PCM tone.</summary>
    private static void WriteTone(string path)
    {
        const int rate = 22050;
        const int samples = rate / 10;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var writer = new BinaryWriter(File.Create(path));
        // A u8 literal is written as bare bytes; a string would get a length prefix and spoil the
        // header.
        writer.Write("RIFF"u8);
        // The RIFF size counts the bytes after this field: 36 of header plus 2205 samples of two
        // bytes, 4446 in all.
        writer.Write(36 + (samples * 2));
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        // The casts choose the two-byte overload; a plain int would write four bytes and shift the
        // fields after it.
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(rate);
        writer.Write(rate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples * 2);
        for (var i = 0; i < samples; i++)
        {
            writer.Write((short)(Math.Sin(i * 2 * Math.PI * 440 / rate) * 8000));
        }
    }
}
