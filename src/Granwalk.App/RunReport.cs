using System.Diagnostics;
using System.Text.Json;
using Granwalk.Engine.Platform;

namespace Granwalk.App;

/// <summary>
/// Collects the run's figures frame by frame (wall time and managed bytes per frame, fixed-step
/// time) and writes the JSON report at exit. Sampling allocates nothing: the buffers are preallocated
/// and grow only by doubling.
/// </summary>
internal sealed class RunReport
{
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private double[] _frameMs = new double[4096];
    private double[] _frameBytes = new double[4096];
    private double[] _fixedMs = new double[4096];
    private readonly List<SoakSample> _soak = [];
    private int _frames;
    private int _fixedSamples;
    private long _frameStart;
    private long _bytesStart;

    public int Frames => _frames;

    /// <summary>Bytes of the per-frame sample buffers, which grow with the run and are left out of soak heap figures.</summary>
    public long SampleBufferBytes => (long)(_frameMs.Length + _frameBytes.Length + _fixedMs.Length) * sizeof(double);

    /// <summary>Adds one soak sample; the host takes one every few cleared stages.</summary>
    public void AddSoakSample(SoakSample sample) => _soak.Add(sample);

    public void BeginFrame()
    {
        _frameStart = Stopwatch.GetTimestamp();
        _bytesStart = GC.GetAllocatedBytesForCurrentThread();
    }

    public void EndFrame(double fixedStepMs, bool ranFixedStep)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread() - _bytesStart;
        var ms = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
        if (_frames == _frameMs.Length)
        {
            Array.Resize(ref _frameMs, _frames * 2);
            Array.Resize(ref _frameBytes, _frames * 2);
        }

        _frameMs[_frames] = ms;
        _frameBytes[_frames] = bytes;
        _frames++;
        if (ranFixedStep)
        {
            if (_fixedSamples == _fixedMs.Length)
            {
                Array.Resize(ref _fixedMs, _fixedSamples * 2);
            }

            _fixedMs[_fixedSamples++] = fixedStepMs;
        }
    }

    public void Write(string path, double gameSeconds, IReadOnlyList<StageResult> stages, string dataFolder)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        using var stream = File.Create(path);
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteString("version", AppVersion.Text);
        json.WriteNumber("frames", _frames);
        json.WriteNumber("gameSeconds", Math.Round(gameSeconds, 4));
        json.WriteNumber("wallSeconds", Math.Round(_wall.Elapsed.TotalSeconds, 3));
        json.WriteStartArray("stages");
        foreach (var stage in stages)
        {
            json.WriteStartObject();
            json.WriteNumber("stageEvent", stage.StageEvent);
            json.WriteNumber("stage", stage.Stage);
            json.WriteString("result", stage.Result);
            json.WriteNumber("gameSeconds", Math.Round(stage.GameSeconds, 3));
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteStartObject("log");
        json.WriteNumber("info", Log.InfoCount);
        json.WriteNumber("warning", Log.WarningCount);
        json.WriteNumber("error", Log.ErrorCount);
        json.WriteEndObject();
        json.WriteStartObject("sdk");
        if (Directory.Exists(dataFolder))
        {
            foreach (var file in Directory.GetFiles(dataFolder, "*.jsonl").Order(StringComparer.Ordinal))
            {
                json.WriteNumber(Path.GetFileNameWithoutExtension(file), File.ReadLines(file).Count(l => l.Length > 0));
            }
        }

        json.WriteEndObject();
        if (RunCounters.Values.Count > 0)
        {
            json.WriteStartObject("counters");
            foreach (var (name, value) in RunCounters.Values)
            {
                json.WriteNumber(name, value);
            }

            json.WriteEndObject();
        }

        json.WriteStartObject("perf");
        var frameMs = _frameMs.AsSpan(0, _frames).ToArray();
        var bytes = _frameBytes.AsSpan(0, _frames).ToArray();
        var fixedMs = _fixedMs.AsSpan(0, _fixedSamples).ToArray();
        json.WriteNumber("frameMsMedian", Round(Percentile(frameMs, 0.5)));
        json.WriteNumber("frameMsP99", Round(Percentile(frameMs, 0.99)));
        json.WriteNumber("fixedStepMsMedian", Round(Percentile(fixedMs, 0.5)));
        json.WriteNumber("bytesPerFrameMedian", Percentile(SteadyState(bytes), 0.5));
        json.WriteNumber("bytesPerFrameP99", Percentile(SteadyState(bytes), 0.99));
        json.WriteNumber("peakWorkingSetMb", Round(Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0)));
        json.WriteEndObject();
        json.WriteStartArray("soak");
        foreach (var sample in _soak)
        {
            json.WriteStartObject();
            json.WriteNumber("cleared", sample.Cleared);
            json.WriteNumber("liveObjects", sample.LiveObjects);
            json.WriteNumber("pooledCopies", sample.PooledCopies);
            json.WriteNumber("routines", sample.Routines);
            json.WriteNumber("tweens", sample.Tweens);
            json.WriteNumber("heapBytes", sample.HeapBytes);
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }

    /// <summary>The frames after the first second, when start-up work (first loads, JIT) is over.</summary>
    private static double[] SteadyState(double[] samples) => samples.Length > 120 ? samples[60..] : samples;

    private static double Round(double value) => double.IsNaN(value) ? 0 : Math.Round(value, 4);

    private static double Percentile(double[] samples, double p)
    {
        if (samples.Length == 0)
        {
            return 0;
        }

        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        return sorted[(int)Math.Clamp(Math.Round(p * (sorted.Length - 1)), 0, sorted.Length - 1)];
    }
}

/// <summary>
/// What the run holds after a number of cleared stages, after a full collection: live scene objects,
/// copies parked in pools, running frame routines and tweens, and the managed heap in bytes (less the
/// report's own sample buffers).
/// </summary>
internal readonly record struct SoakSample(int Cleared, int LiveObjects, int PooledCopies, int Routines, int Tweens, long HeapBytes);
