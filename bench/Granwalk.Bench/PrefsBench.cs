/*
 * Measures the idle and write costs of the PlayerPrefs store in a temporary folder of its own.
 * Each repeat runs an idle loop without a store, the same loop with one, and then a series of
 * flushes, and adds one averaged figure per measurement to the lists the rows are built from. The
 * store is static state, so each helper closes it before returning and the next one starts from a
 * closed store.
 */
using System.Diagnostics;
using Granwalk.Engine.Backends;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;

namespace Granwalk.Bench;

/// <summary>
/// The key-value store: managed bytes a frame allocates when nothing changed (against the same loop
/// without a store open), and the cost of one durable flush (against a plain unsynced file write of the
/// same bytes).
/// </summary>
public sealed class PrefsBench : IBench
{
    public string Name => "prefs";

    public IEnumerable<BenchRow> Run(BenchOptions options)
    {
        // The random name keeps two runs from sharing a folder, which matters because the whole
        // folder is deleted at the end.
        var folder = Path.Combine(Path.GetTempPath(), "granwalk-bench-" + Guid.NewGuid().ToString("N"));
        var frames = options.Quick ? 2_000 : 10_000;
        var flushes = options.Quick ? 50 : 200;
        var idle = new List<double>();
        var bare = new List<double>();
        var flushUs = new List<double>();
        var plainUs = new List<double>();
        var flushBytes = new List<double>();
        try
        {
            for (var r = 0; r < options.Repeats; r++)
            {
                bare.Add(BytesPerIdleFrame(null, frames));
                idle.Add(BytesPerIdleFrame(folder, frames));
                var (us, bytes, plain) = Flush(folder, flushes);
                flushUs.Add(us);
                flushBytes.Add(bytes);
                plainUs.Add(plain);
            }
        }
        finally
        {
            // Closing comes before the delete, so a helper that threw halfway does not leave the
            // store open on a folder that is gone.
            PlayerPrefs.Close();
            Directory.Delete(folder, recursive: true);
        }

        yield return Stats.Row(Name, "bytes per frame, no change (ref: no store)", idle, "B/frame", "0", Stats.Median(bare));
        yield return Stats.Row(Name, "durable flush (ref: plain unsynced write)", flushUs, "us", "", Stats.Median(plainUs));
        yield return Stats.Row(Name, "bytes allocated per flush", flushBytes, "B", "");
    }

    private static double BytesPerIdleFrame(string? folder, int frames)
    {
        var loop = new PlayerLoop(new HeadlessBackend());
        if (folder is not null)
        {
            PlayerPrefs.Open(folder);
            FillLikeTheGame();
        }

        // These frames run before the counter is read, which keeps start-up allocations and the
        // handling of the keys just set out of the idle figure.
        loop.Run(120);
        var before = GC.GetAllocatedBytesForCurrentThread();
        loop.Run(frames);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        loop.Shutdown();
        PlayerPrefs.Close();
        return bytes / (double)frames;
    }

    private static (double Microseconds, double Bytes, double PlainMicroseconds) Flush(string folder, int count)
    {
        PlayerPrefs.Open(folder);
        FillLikeTheGame();
        // The first save puts the file on disk, so that its bytes can be read back as the payload
        // of the plain write.
        PlayerPrefs.Save();
        var bytesOnDisk = File.ReadAllBytes(Path.Combine(folder, PlayerPrefs.FileName));

        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            // A different value each round gives every save a change to write; even round 0
            // differs from the 12 the fill has set.
            PlayerPrefs.SetInt("STAGE", i);
            PlayerPrefs.Save();
        }

        watch.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        PlayerPrefs.Close();

        var plainPath = Path.Combine(folder, "plain.json");
        var plain = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            File.WriteAllBytes(plainPath, bytesOnDisk);
        }

        plain.Stop();
        return (watch.Elapsed.TotalMicroseconds / count, allocated / (double)count, plain.Elapsed.TotalMicroseconds / count);
    }

    // The keys the game keeps: progress, switches, identifiers and dates.
    private static void FillLikeTheGame()
    {
        PlayerPrefs.SetInt("CLEAR0", 1);
        PlayerPrefs.SetInt("STAGE", 12);
        PlayerPrefs.SetInt("StageEvent", 31);
        PlayerPrefs.SetInt("Sound", 1);
        PlayerPrefs.SetInt("Vibration", 1);
        PlayerPrefs.SetInt("PREF_TRACKING_ENABLED", 0);
        PlayerPrefs.SetString("retentionStamp", "2026-12-23");
        PlayerPrefs.SetString("PREF_IDCU", "0123456789abcdef0123456789abcdef");
        PlayerPrefs.SetString("PREF_LAST_ACCESS_DATE", "12/23/2026");
    }
}
