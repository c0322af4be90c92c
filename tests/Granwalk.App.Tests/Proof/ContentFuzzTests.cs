/*
 * Checks how content loading copes with damaged files by overwriting one file at a time in a
 * temporary copy of the content folder. The theories take their rows from the built content
 * folder, while reads and writes go to the copy, which the class's tests share through a static
 * field. A fuzz row first loads the file intact, then writes each mutation in turn, and Check
 * compares what the load returned and logged with the outcome the mutation predicts. The original
 * bytes go back in a finally block, since later rows need an undamaged copy.
 */
using Granwalk.Engine.Backends;
using Granwalk.Engine.Content;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tests.Support;
using Larkmoor;

namespace Granwalk.App.Tests.Proof;

/// <summary>
/// Every template, scene and settings file of the content folder, broken many ways (see
/// <see cref="ContentMutator"/>) and loaded through the store from a copy of the content folder: the
/// load never throws, a broken copy is one error line naming the file and loads as nothing, and a copy
/// that stays valid loads without a line.
/// </summary>
public sealed class ContentFuzzTests : RunTest
{
    private const int Seed = 20261223;
    /// <summary>
    /// Created on first use and then shared by the test instances, so the folder is copied once and
    /// not once per row.
    /// </summary>
    private static readonly Lazy<string> s_content = new(CopyContent);

    private readonly MemoryLogSink _lines = new();
    private readonly PlayerLoop _loop;

    /// <summary>
    /// The content root has to point at the copy before a test loads anything, otherwise the store
    /// would not see the mutated bytes.
    /// </summary>
    public ContentFuzzTests()
    {
        Log.AddSink(_lines);
        Resources.ContentRoot = s_content.Value;
        _loop = new PlayerLoop(new HeadlessBackend());
    }

    private static string RepositoryContent => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Ordinal sorting keeps the row order independent of culture and of how the file system lists
    /// files. Separators become forward slashes because the same string serves as store path and as
    /// the expected start of an error line.
    /// </summary>
    public static TheoryData<string> ContentFiles()
    {
        var files = new TheoryData<string>();
        foreach (var file in Directory.EnumerateFiles(RepositoryContent, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (Path.GetExtension(file) is ".json" or ".asset")
            {
                files.Add(Path.GetRelativePath(RepositoryContent, file).Replace('\\', '/'));
            }
        }

        return files;
    }

    protected override void Dispose(bool disposing)
    {
        _loop.Shutdown();
        base.Dispose(disposing);
    }

    [Theory]
    [MemberData(nameof(ContentFiles))]
    public void EveryBrokenCopyIsOneErrorLineNamingTheFileAndNeverAThrow(string storeFile)
    {
        var path = Path.Combine(s_content.Value, storeFile);
        var original = File.ReadAllBytes(path);
        // The intact file must load without a line first; otherwise a fault already in it would be
        // blamed on the mutations.
        Assert.NotNull(Load(storeFile));
        Assert.True(_lines.Lines.Count == 0, $"{storeFile} does not load cleanly as it is: {string.Join(" | ", _lines.Messages)}");

        // Mixing the file's hash into the seed gives each path its own seed, which stays the same
        // from run to run, so a reported fault can be reproduced.
        var mutations = ContentMutator.For(storeFile, original, Seed ^ StableHash(storeFile), IsStorePath);
        Assert.True(mutations.Count >= 20, $"only {mutations.Count} mutations of {storeFile}");
        // Faults are gathered and asserted after the loop, so one failing mutation does not hide
        // those behind it.
        var faults = new List<string>();
        try
        {
            foreach (var mutation in mutations)
            {
                File.WriteAllBytes(path, mutation.Bytes);
                if (Check(storeFile, mutation) is { } fault)
                {
                    faults.Add($"{mutation.Kind}: {fault}");
                }
            }
        }
        finally
        {
            File.WriteAllBytes(path, original);
        }

        Assert.True(faults.Count == 0, $"{storeFile}:\n  " + string.Join("\n  ", faults));
    }

    [Theory]
    [MemberData(nameof(ContentFiles))]
    public void TheContentCheckNamesABrokenFileAndCarriesOn(string storeFile)
    {
        var path = Path.Combine(s_content.Value, storeFile);
        var original = File.ReadAllBytes(path);
        // Takes the first mutation expected to fail that is longer than two bytes: a copy of 0 or
        // 2 bytes is passed over, one of 3 is accepted. If none qualifies, First throws and the
        // row fails.
        var broken = ContentMutator.For(storeFile, original, Seed ^ StableHash(storeFile), IsStorePath)
            .Where(m => m.Outcome == Outcome.Fails).Select(m => m.Bytes).First(b => b.Length > 2);
        IReadOnlyList<string> problems;
        try
        {
            File.WriteAllBytes(path, broken);
            problems = Granwalk.App.ContentCheck.ContentChecker.Run(s_content.Value);
        }
        finally
        {
            File.WriteAllBytes(path, original);
        }

        Assert.Contains(problems, p => p.Contains(storeFile, StringComparison.Ordinal));
        Assert.All(problems, p => Assert.DoesNotContain('\n', p));
    }

    [Fact]
    public void TemplatesPointingAtEachOtherLoadAsOnePair()
    {
        Write("Prefabs/Proof/Ping.json", """{"name": "Ping", "components": [{"type": "IAPManager", "fields": {"pannelLoading": {"asset": "Prefabs/Proof/Pong"}}}]}""");
        Write("Prefabs/Proof/Pong.json", """{"name": "Pong", "components": [{"type": "IAPManager", "fields": {"pannelLoading": {"asset": "Prefabs/Proof/Ping"}}}]}""");

        // Loading Ping needs Pong, which needs Ping again. The Same assertions demand that the
        // circle closes on the very objects the store hands out, not on second copies.
        var ping = Resources.Load<GameObject>("Prefabs/Proof/Ping")!;
        var pong = ping.GetComponent<IAPManager>()!.pannelLoading!;

        Assert.Equal("Pong", pong.Name);
        Assert.Same(ping, pong.GetComponent<IAPManager>()!.pannelLoading);
        Assert.Same(pong, Resources.Load<GameObject>("Prefabs/Proof/Pong"));
        Assert.Empty(_lines.Lines);
    }

    // The fault of one load, or null when it behaved.
    private string? Check(string storeFile, Mutation mutation)
    {
        // The previous mutation was loaded under the same path, so the cache is emptied to make
        // the store read the new bytes. The sink keeps its lines across mutations, hence only
        // those after the count taken here belong to this load.
        Resources.ClearCache();
        var before = _lines.Lines.Count;
        object? loaded;
        try
        {
            loaded = Load(storeFile);
        }
        catch (Exception e)
        {
            return $"threw {e.GetType().Name}: {e.Message}";
        }

        var lines = _lines.Lines.Skip(before).ToList();
        if (loaded is null)
        {
            if (mutation.Outcome == Outcome.Loads)
            {
                return "did not load: " + string.Join(" | ", lines.Select(l => l.Message));
            }

            if (lines.Count != 1)
            {
                return $"{lines.Count} lines: " + string.Join(" | ", lines.Select(l => l.Message));
            }

            // The conditions run from level to file name to line breaks, and the first one broken
            // becomes the fault. The space after the file name stops a longer name with the same
            // beginning from passing.
            var (level, message) = lines[0];
            return level != LogLevel.Error ? $"a {level} line: {message}"
                : !message.StartsWith(storeFile + " ", StringComparison.Ordinal) ? "the line does not start with the file: " + message
                : message.Contains('\n', StringComparison.Ordinal) ? "the line spans lines: " + message
                : null;
        }

        if (mutation.Outcome == Outcome.Fails)
        {
            return "loaded anyway" + (lines.Count > 0 ? ": " + string.Join(" | ", lines.Select(l => l.Message)) : "");
        }

        if (lines.Count > 0)
        {
            return "loaded but logged: " + string.Join(" | ", lines.Select(l => l.Message));
        }

        // A clean load is not enough for this mutation: the field must hold the loaded template
        // itself, which only a reference comparison can show.
        if (mutation.Kind == "the template points at itself")
        {
            var template = (GameObject)loaded;
            return ReferenceEquals(template.GetComponent<IAPManager>()?.pannelLoading, template) ? null : "the reference is not the template itself";
        }

        return null;
    }

    /// <summary>
    /// The folder and extension choose the loader: "Scenes/A.json" is loaded as scene "A",
    /// "B/C.asset" as a ScriptableAsset at "B/C", and other files as a GameObject.
    /// </summary>
    private static object? Load(string storeFile)
    {
        var extension = Path.GetExtension(storeFile);
        var storePath = storeFile[..^extension.Length];
        if (storePath.StartsWith("Scenes/", StringComparison.Ordinal))
        {
            return Resources.LoadScene(storePath["Scenes/".Length..]);
        }

        return extension == ".asset" ? Resources.Load<ScriptableAsset>(storePath) : Resources.Load<GameObject>(storePath);
    }

    /// <summary>
    /// Store paths carry no extension, so "B/C" counts when the copy holds a file such as
    /// "B/C.json". The folder is tested first because enumerating a missing one throws.
    /// </summary>
    private static bool IsStorePath(string storePath)
    {
        var full = Path.Combine(s_content.Value, storePath);
        var folder = Path.GetDirectoryName(full)!;
        return Directory.Exists(folder) && Directory.EnumerateFiles(folder, Path.GetFileName(full) + ".*").Any();
    }

    private static void Write(string storeFile, string text)
    {
        var full = Path.Combine(s_content.Value, storeFile);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// string.GetHashCode differs between processes, which would change the seed on each run. Here
    /// "ab" gives 17 * 31 + 97 = 624, then 624 * 31 + 98 = 19442.
    /// </summary>
    private static int StableHash(string text)
    {
        var hash = 17;
        foreach (var c in text)
        {
            hash = (hash * 31) + c;
        }

        return hash;
    }

    private static string CopyContent()
    {
        var root = Directory.CreateTempSubdirectory("granwalk-fuzz-content-").FullName;
        foreach (var file in Directory.EnumerateFiles(RepositoryContent, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(root, Path.GetRelativePath(RepositoryContent, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return root;
    }
}
