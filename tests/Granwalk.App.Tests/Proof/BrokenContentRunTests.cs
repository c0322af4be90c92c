using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Granwalk.App.Tests.Proof;

/// <summary>
/// The real game started from a copy of its binaries whose content was damaged on disk: a scene or a
/// stage it cannot go on without ends the run at once with exit code 1 and a line naming the file; a
/// damaged font in the real window falls back to the built-in one instead of crashing the process.
/// The copy is shared by the class; each test damages one file and puts it back.
/// </summary>
public sealed class BrokenContentRunTests(CopiedApp app) : IDisposable, IClassFixture<CopiedApp>
{
    private readonly string _root = Directory.CreateTempSubdirectory("granwalk-broken-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Content => Path.Combine(app.Folder, "content");

    public static TheoryData<string, string, string> MissingPieces() => new()
    {
        { "Scenes/Game.json", "junk", "Scene \"Game\" could not be loaded" },
        { "Scenes/Launch.json", "deleted", "Scene \"Launch\" could not be loaded" },
        { "Prefabs/Stage/STAGE1.json", "cut", "Stage 1 could not be loaded" },
        { "Prefabs/Stage/STAGE2.json", "junk", "Stage 2 could not be loaded" },
        { "Prefabs/Stage/STAGE2.json", "10000 spawners", "Stage 2 could not be loaded" },
        { "Prefabs/Stage/STAGE2.json", "300 spawners", "obstacle spawners, over the bound of 256" },
    };

    [Theory]
    [MemberData(nameof(MissingPieces))]
    public void ASceneOrStageThatCannotLoadEndsTheRunWithExitCodeOne(string file, string damage, string line)
    {
        var data = Path.Combine(_root, "data");
        Directory.CreateDirectory(data);
        if (file.EndsWith("STAGE2.json", StringComparison.Ordinal))
        {
            File.WriteAllText(Path.Combine(data, "prefs.json"), """{"ints":{"STAGE":2,"StageEvent":2},"floats":{},"strings":{}}""");
        }

        var report = Path.Combine(_root, "report.json");

        // A run that went on would play its 100000 game seconds far past the timeout.
        var run = WithDamage(file, damage, () => AppRun.Start(
            ["--headless", "--bot", "--seconds", "100000", "--data-dir", data, "--report", report],
            appFolder: app.Folder));

        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}: {run.Output}");
        var ending = Assert.Single(run.Output.Split('\n'), l => l.Contains("the run ends", StringComparison.Ordinal));
        Assert.Contains(line, ending);
        Assert.Contains(file, ending);
        Assert.DoesNotContain("Unhandled", run.Output);
        Assert.DoesNotContain("   at ", run.Output);
        using var written = JsonDocument.Parse(File.ReadAllBytes(report));
        Assert.Empty(written.RootElement.GetProperty("stages").EnumerateArray());
    }

    [WindowedTheory]
    [InlineData("random")]
    [InlineData("cut")]
    [InlineData("empty")]
    public void ADamagedFontInTheWindowFallsBackToTheBuiltInOne(string damage)
    {
        var run = WithDamage("Fonts/GranwalkSans.ttf", damage, () => AppRun.Start(
            ["--frames", "30", "--data-dir", Path.Combine(_root, "data")],
            launcher: WindowedTheoryAttribute.Launcher(_root),
            appFolder: app.Folder));

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}");
        var line = Assert.Single(run.Output.Split('\n'), l => l.Contains("GranwalkSans.ttf", StringComparison.Ordinal));
        Assert.StartsWith("error: ", line);
        Assert.Contains("falls back to the built-in", line);
    }

    [WindowedFact]
    public void AnIconOverTheSizeLimitIsLeftOutOfTheWindow()
    {
        // A real 8000x8000 picture: as the window's icon it was decoded whole and the X server's
        // refusal of so large an icon ended the game.
        const string file = "Icon/Granwalk-64.png";
        var run = WithDamage(file, "8000x8000", () => AppRun.Start(
            ["--frames", "30", "--data-dir", Path.Combine(_root, "data")],
            launcher: WindowedTheoryAttribute.Launcher(_root),
            appFolder: app.Folder));

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}");
        var line = Assert.Single(run.Output.Split('\n'), l => l.Contains(Path.GetFileName(file), StringComparison.Ordinal));
        Assert.StartsWith("warning: ", line);
        Assert.Contains("picture of 8000x8000 is over the 4096 px limit", line);
    }

    private AppRun WithDamage(string file, string damage, Func<AppRun> run)
    {
        var path = Path.Combine(Content, file);
        var original = File.ReadAllBytes(path);
        try
        {
            switch (damage)
            {
                case "deleted":
                    File.Delete(path);
                    break;
                case "junk":
                    File.WriteAllText(path, "{ this is not a scene");
                    break;
                case "cut":
                    File.WriteAllBytes(path, original[..(original.Length / 3)]);
                    break;
                case "random":
                    var bytes = new byte[original.Length];
                    new Random(139).NextBytes(bytes);
                    File.WriteAllBytes(path, bytes);
                    break;
                case "empty":
                    File.WriteAllBytes(path, []);
                    break;
                case "8000x8000":
                    WriteBlackPng(path, 8000);
                    break;
                case "10000 spawners" or "300 spawners":
                    File.WriteAllText(path, WithCopiedSpawner(Encoding.UTF8.GetString(original), int.Parse(damage.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)));
                    break;
            }

            return run();
        }
        finally
        {
            File.WriteAllBytes(path, original);
        }
    }

    // The stage with its first spawner copied beside itself that many more times.
    private static string WithCopiedSpawner(string stage, int copies)
    {
        var root = System.Text.Json.Nodes.JsonNode.Parse(stage)!;
        var (parent, spawner) = FindSpawner(root) ?? throw new InvalidOperationException("the stage has no spawner");
        var children = parent["children"]!.AsArray();
        for (var i = 0; i < copies; i++)
        {
            children.Add(spawner.DeepClone());
        }

        return root.ToJsonString();
    }

    private static (System.Text.Json.Nodes.JsonNode Parent, System.Text.Json.Nodes.JsonNode Spawner)? FindSpawner(System.Text.Json.Nodes.JsonNode node)
    {
        foreach (var child in node["children"]?.AsArray() ?? [])
        {
            if (child!["components"]?.AsArray().Any(c => (string?)c!["type"] == "ActiveObstacle") == true)
            {
                return (node, child);
            }

            if (FindSpawner(child) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    // A valid grey PNG, every pixel black: a few hundred kilobytes that decode to side x side bytes.
    private static void WriteBlackPng(string path, int side)
    {
        using var file = File.Create(path);
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, side);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), side);
        header[8] = 8;
        Chunk(file, "IHDR", header);
        using var pixels = new MemoryStream();
        using (var deflate = new ZLibStream(pixels, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[side + 1];
            for (var y = 0; y < side; y++)
            {
                deflate.Write(row);
            }
        }

        Chunk(file, "IDAT", pixels.ToArray());
        Chunk(file, "IEND", []);
    }

    private static void Chunk(Stream file, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        file.Write(length);
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type).CopyTo(typed, 0);
        data.CopyTo(typed, 4);
        file.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        file.Write(crc);
    }

    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }

        return ~crc;
    }
}

/// <summary>A theory that needs a display: under xvfb-run when there is none; skipped or failed with the reason without either.</summary>
public sealed class WindowedTheoryAttribute() : NeedingTheoryAttribute(Unavailable)
{
    private static readonly string? s_xvfbRun = Needs.OnPath("xvfb-run");

    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// What the windowed app is started through: null with a display, else xvfb-run, its cookie in a
    /// new file under <paramref name="folder"/> (the test's own, removed with it). Left to make its own
    /// temporary folder, xvfb-run sometimes failed to remove it after the game had exited (exit 5).
    /// </summary>
    public static IReadOnlyList<string>? Launcher(string folder) =>
        HasDisplay || s_xvfbRun is null ? null : [s_xvfbRun, "-a", "-f", Path.Combine(folder, $"xauth-{Guid.NewGuid():N}")];

    /// <summary>Why the windowed app cannot run here, or null when it can.</summary>
    internal static string? Unavailable => !HasDisplay && s_xvfbRun is null
        ? "no display (DISPLAY is unset) and no xvfb-run on PATH: install xvfb, xauth and libgl1-mesa-dri"
        : null;
}

/// <summary>A fact that needs a display, run and skipped as <see cref="WindowedTheoryAttribute"/>.</summary>
public sealed class WindowedFactAttribute() : NeedingFactAttribute(WindowedTheoryAttribute.Unavailable);

/// <summary>
/// The app's binaries (not the tests') with a content folder of their own, in a temp folder deleted
/// after the class. Other users may read it, so the game can also be run from it as another user.
/// </summary>
public sealed class CopiedApp : IDisposable
{
    public CopiedApp()
    {
        Folder = Directory.CreateTempSubdirectory("granwalk-app-").FullName;
        File.SetUnixFileMode(Folder, ReadableFolder);
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(AppContext.BaseDirectory, file);
            if (Path.GetFileName(relative).StartsWith("Granwalk.App.Tests", StringComparison.Ordinal))
            {
                continue;
            }

            var target = Path.Combine(Folder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!, ReadableFolder);
            File.Copy(file, target);
            File.SetUnixFileMode(target, File.GetUnixFileMode(target) | UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }
    }

    // rwxr-xr-x, whatever the umask of the checkout was.
    private const UnixFileMode ReadableFolder = (UnixFileMode)0x1ED;

    public string Folder { get; }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
