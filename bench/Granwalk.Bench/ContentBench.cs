/*
 * Times resource loads against simpler work on the same data. Run writes a generated template into
 * a temporary content folder, points the static Resources root at it, and alternates the four
 * measurements in every repeat so that drift in machine speed touches both sides. FirstLoads is
 * compared with Parses, and Hits with Lookups. The rows are produced only after the folder and the
 * previous root have been dealt with.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Granwalk.Engine.Backends;
using Granwalk.Engine.Content;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Scene;

namespace Granwalk.Bench;

/// <summary>
/// The resource store: reading a character-sized template (21 objects with mesh renderers) against a
/// bare JSON parse of the same file, and a cached load (time and bytes) against a dictionary lookup.
/// </summary>
public sealed class ContentBench : IBench
{
    public string Name => "content";

    public IEnumerable<BenchRow> Run(BenchOptions options)
    {
        var folder = Path.Combine(Path.GetTempPath(), "granwalk-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "Prefabs"));
        var file = Path.Combine(folder, "Prefabs", "Walker.json");
        File.WriteAllText(file, Template(20));
        // The root is shared static state, so it is kept here and put back in the finally block.
        // The cache is emptied there too, or entries from the deleted folder could outlive this
        // bench.
        var previousRoot = Resources.ContentRoot;
        Resources.ContentRoot = folder;
        var loop = new PlayerLoop(new HeadlessBackend());
        var loads = options.Quick ? 50 : 200;
        var hits = options.Quick ? 200_000 : 1_000_000;
        var firstUs = new List<double>();
        var parseUs = new List<double>();
        var hitNs = new List<double>();
        var lookupNs = new List<double>();
        var hitBytes = new List<double>();
        try
        {
            for (var r = 0; r < options.Repeats; r++)
            {
                firstUs.Add(FirstLoads(loads));
                parseUs.Add(Parses(file, loads));
                var (ns, bytes) = Hits(hits);
                hitNs.Add(ns);
                hitBytes.Add(bytes);
                lookupNs.Add(Lookups(hits));
            }
        }
        finally
        {
            loop.Shutdown();
            Resources.ContentRoot = previousRoot;
            Resources.ClearCache();
            Directory.Delete(folder, recursive: true);
        }

        yield return Stats.Row(Name, "first load of a 21-object template (ref: bare JSON parse)", firstUs, "us", "", Stats.Median(parseUs));
        yield return Stats.Row(Name, "cached load (ref: dictionary lookup)", hitNs, "ns", "", Stats.Median(lookupNs));
        yield return Stats.Row(Name, "bytes allocated per cached load", hitBytes, "B", "0");
    }

    /// <summary>
    /// Averages uncached loads. The cache is cleared while the watch is stopped, so only the load
    /// is counted, and a null result throws instead of passing as a very fast load.
    /// </summary>
    private static double FirstLoads(int count)
    {
        var watch = new Stopwatch();
        for (var i = 0; i < count; i++)
        {
            Resources.ClearCache();
            watch.Start();
            _ = Resources.Load<GameObject>("Prefabs/Walker") ?? throw new InvalidOperationException("The bench template did not load.");
            watch.Stop();
        }

        return watch.Elapsed.TotalMicroseconds / count;
    }

    /// <summary>
    /// Reads the file again on each pass, so the reference includes file access as well as parsing.
    /// Disposing the document returns its pooled buffers.
    /// </summary>
    private static double Parses(string file, int count)
    {
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(file));
        }

        return watch.Elapsed.TotalMicroseconds / count;
    }

    private static (double Nanoseconds, double Bytes) Hits(int count)
    {
        // Fills the cache before the counters are read, so the loop sees cached loads only.
        _ = Resources.Load<GameObject>("Prefabs/Walker");
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            _ = Resources.Load<GameObject>("Prefabs/Walker");
        }

        watch.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (watch.Elapsed.TotalNanoseconds / count, bytes / (double)count);
    }

    /// <summary>
    /// The key is a tuple of two strings and a type, so each lookup pays for hashing and comparing
    /// all three parts.
    /// </summary>
    private static double Lookups(int count)
    {
        var map = new Dictionary<(string, string, Type), object> { [("root", "Prefabs/Walker", typeof(GameObject))] = new object() };
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            _ = map.TryGetValue(("root", "Prefabs/Walker", typeof(GameObject)), out _);
        }

        return watch.Elapsed.TotalNanoseconds / count;
    }

    /// <summary>
    /// Builds a root with the given number of children, so 20 parts make 21 objects. Part 3, for
    /// example, gets position [3, 0.5, 0] and rotation [0, 30, 0].
    /// </summary>
    private static string Template(int parts)
    {
        var text = new StringBuilder("""{ "name": "Walker", "components": [ { "type": "MeshRenderer", "fields": { "Mesh": "Capsule", "Color": "#E0B090" } } ], "children": [""");
        for (var i = 0; i < parts; i++)
        {
            // The comma goes before every part but the first, because JSON allows none after the
            // last.
            text.Append(i == 0 ? "" : ",");
            text.Append($$"""{ "name": "Part{{i}}", "position": [{{i}}, 0.5, 0], "rotation": [0, {{i * 10}}, 0], "components": [ { "type": "MeshRenderer", "fields": { "Mesh": "Cube", "Color": [0.2, 0.4, 0.8, 1], "BlobShadow": true, "ShadowRadius": 0.4 } } ] }""");
        }

        return text.Append("] }").ToString();
    }
}
