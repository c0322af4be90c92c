using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;

namespace Granwalk.App;

/// <summary>
/// Collects the run's figures frame by frame (wall time, the backend's present time and managed bytes
/// per frame, fixed-step time) into fixed-size histograms and writes the JSON report at exit. Memory
/// stays the same at any run length; sampling allocates nothing. Frames in which a scene or a stage
/// loads are kept apart from the steady frames, with the first loads listed one by one.
/// </summary>
internal sealed class RunReport
{
    /// <summary>Start-up frames (first loads, JIT) left out of the steady allocation figures.</summary>
    private const int WarmupFrames = 60;

    /// <summary>How many allocating steady frames are listed one by one; all count in the causes' totals.</summary>
    private const int ListedAllocatingFrames = 64;

    /// <summary>How many loads are listed one by one; later loads count in the load histograms only.</summary>
    private const int ListedLoads = 32;

    /// <summary>A frame longer than this is a visible hitch (two frames missed at 60 per second).</summary>
    private const double HitchMs = 33.0;

    private static readonly LoadKind[] s_loadKinds = [LoadKind.Scene, LoadKind.StageBuild, LoadKind.StagePrepare, LoadKind.StageAhead];

    private readonly long _started = CostClock.Timestamp;
    private readonly Histogram _frameMs = new();
    private readonly Histogram _cpuMs = new();
    private readonly Histogram _presentMs = new();
    private readonly Histogram _drawCallMs = new();
    private readonly Histogram _ourMs = new();
    private readonly Histogram _fixedMs = new();
    private readonly Histogram _steadyBytes = new();
    private readonly Histogram _loadBytes = new();
    private readonly Histogram _loadFrameMs = new();
    private readonly Dictionary<LoadKind, double> _loadFrameMsMax = [];
    private readonly List<LoadFrame> _loads = new(ListedLoads);
    private readonly List<SoakSample> _soak = [];
    private readonly List<AllocatingFrame> _allocating = new(ListedAllocatingFrames);
    private readonly Dictionary<string, CauseTotal> _causes = new(StringComparer.Ordinal);
    private int _frames;
    private int _framesOver33Ms;
    private long _frameStart;
    private long _bytesStart;

    public int Frames => _frames;

    /// <summary>The run's state hash once its last frame ran (taken before the scene is torn down).</summary>
    public ulong FinalHash { get; set; }

    /// <summary>The loop's allocation trace when the run traces allocations; null otherwise.</summary>
    public AllocationTrace? Causes { get; set; }

    /// <summary>Adds one soak sample; the host takes one every few cleared stages.</summary>
    public void AddSoakSample(SoakSample sample) => _soak.Add(sample);

    public void BeginFrame()
    {
        _frameStart = CostClock.Timestamp;
        _bytesStart = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>
    /// Ends the frame begun last. <paramref name="presentMs"/> is the part the backend spent handing
    /// the picture over (buffer swap and the driver work it waits for), null headless; the rest of the
    /// frame counts as our CPU time. <paramref name="drawCallMs"/> is the part of that spent inside the GL
    /// draw submissions (a software renderer's vertex work); the rest is our own work alone.
    /// <paramref name="load"/> says what the frame loaded, if anything (a scene, a stage or a piece of one).
    /// </summary>
    public void EndFrame(double fixedStepMs, bool ranFixedStep, double? presentMs, double drawCallMs, LoadKind load)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread() - _bytesStart;
        var ms = CostClock.MillisecondsSince(_frameStart);
        _frameMs.Add(ms);
        _framesOver33Ms += ms > HitchMs ? 1 : 0;
        if (presentMs is { } present)
        {
            _presentMs.Add(present);
            _cpuMs.Add(ms - present);
            _drawCallMs.Add(drawCallMs);
            _ourMs.Add(ms - present - drawCallMs);
        }
        else
        {
            _cpuMs.Add(ms);
            _ourMs.Add(ms);
        }

        if (load != LoadKind.None)
        {
            _loadBytes.Add(bytes);
            _loadFrameMs.Add(ms);
            _loadFrameMsMax[load] = Math.Max(ms, _loadFrameMsMax.GetValueOrDefault(load));
            if (_loads.Count < ListedLoads)
            {
                _loads.Add(new LoadFrame(_frames, bytes, ms, load));
            }
        }
        else if (_frames >= WarmupFrames)
        {
            _steadyBytes.Add(bytes);
            if (bytes > 0 && Causes is { } trace)
            {
                NoteCauses(trace, bytes);
            }
        }

        _frames++;
        if (ranFixedStep)
        {
            _fixedMs.Add(fixedStepMs);
        }
    }

    // After the frame's bytes are counted, so this bookkeeping never counts against a frame.
    private void NoteCauses(AllocationTrace trace, long bytes)
    {
        var top = "";
        long topBytes = 0;
        var unnamed = bytes;
        foreach (var (cause, causeBytes) in trace.Frame)
        {
            var name = AllocationTrace.NameOf(cause);
            NoteCause(name, causeBytes, ref top, ref topBytes);
            unnamed -= causeBytes;
        }

        // The frame's bytes no cause took: the host's own work around the loop.
        if (unnamed > 0)
        {
            NoteCause(OutsideTheLoop, unnamed, ref top, ref topBytes);
        }

        if (_allocating.Count < ListedAllocatingFrames)
        {
            _allocating.Add(new AllocatingFrame(_frames, bytes, top));
        }
    }

    private const string OutsideTheLoop = "outside the loop";

    private void NoteCause(string name, long bytes, ref string top, ref long topBytes)
    {
        var total = _causes.GetValueOrDefault(name);
        _causes[name] = new CauseTotal(total.Frames + 1, total.Bytes + bytes);
        if (bytes > topBytes)
        {
            (top, topBytes) = (name, bytes);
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
        json.WriteString("finalHash", FinalHash.ToString("x16", CultureInfo.InvariantCulture));
        json.WriteNumber("wallSeconds", Math.Round(CostClock.Elapsed(_started).TotalSeconds, 3));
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
        json.WriteNumber("frameMsMedian", Round(_frameMs.Percentile(0.5)));
        json.WriteNumber("frameMsP95", Round(_frameMs.Percentile(0.95)));
        json.WriteNumber("frameMsP99", Round(_frameMs.Percentile(0.99)));
        json.WriteNumber("frameMsMax", Round(_frameMs.Max));
        json.WriteNumber("framesOver33Ms", _framesOver33Ms);
        json.WriteNumber("cpuMsMedian", Round(_cpuMs.Percentile(0.5)));
        json.WriteNumber("cpuMsP99", Round(_cpuMs.Percentile(0.99)));
        json.WriteNumber("presentMsMedian", Round(_presentMs.Percentile(0.5)));
        json.WriteNumber("drawCallMsMedian", Round(_drawCallMs.Percentile(0.5)));
        json.WriteNumber("ourMsMedian", Round(_ourMs.Percentile(0.5)));
        json.WriteNumber("ourMsP99", Round(_ourMs.Percentile(0.99)));
        json.WriteNumber("fixedStepMsMedian", Round(_fixedMs.Percentile(0.5)));
        json.WriteNumber("bytesPerFrameMedian", Round(_steadyBytes.Percentile(0.5)));
        json.WriteNumber("bytesPerFrameMean", Round(_steadyBytes.Mean));
        json.WriteNumber("bytesPerFrameP99", Round(_steadyBytes.Percentile(0.99)));
        json.WriteNumber("bytesPerFrameMax", Round(_steadyBytes.Max));
        json.WriteNumber("loadFrames", _loadBytes.Count);
        json.WriteNumber("loadBytesMean", Round(_loadBytes.Mean));
        json.WriteNumber("loadBytesMax", Round(_loadBytes.Max));
        json.WriteNumber("loadFrameMsMax", Round(_loadFrameMs.Max));
        foreach (var kind in s_loadKinds)
        {
            json.WriteNumber(NameOf(kind) + "FrameMsMax", Round(_loadFrameMsMax.GetValueOrDefault(kind)));
        }

        json.WriteStartArray("loads");
        foreach (var load in _loads)
        {
            json.WriteStartObject();
            json.WriteNumber("frame", load.Frame);
            json.WriteString("kind", NameOf(load.Kind));
            json.WriteNumber("bytes", load.Bytes);
            json.WriteNumber("ms", Round(load.Milliseconds));
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteNumber("peakWorkingSetMb", Round(Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0)));
        if (Causes is not null)
        {
            json.WriteStartArray("allocatingFrames");
            foreach (var frame in _allocating)
            {
                json.WriteStartObject();
                json.WriteNumber("frame", frame.Frame);
                json.WriteNumber("bytes", frame.Bytes);
                json.WriteString("cause", frame.Cause);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteStartArray("allocationCauses");
            foreach (var (cause, total) in _causes.OrderByDescending(c => c.Value.Bytes))
            {
                json.WriteStartObject();
                json.WriteString("cause", cause);
                json.WriteNumber("frames", total.Frames);
                json.WriteNumber("bytes", total.Bytes);
                json.WriteEndObject();
            }

            json.WriteEndArray();
        }

        json.WriteEndObject();
        json.WriteStartArray("soak");
        foreach (var sample in _soak)
        {
            json.WriteStartObject();
            json.WriteNumber("cleared", sample.Cleared);
            json.WriteNumber("liveObjects", sample.LiveObjects);
            json.WriteNumber("pooledCopies", sample.PooledCopies);
            json.WriteNumber("copiesOut", sample.CopiesOut);
            json.WriteNumber("poolHandouts", sample.PoolHandouts);
            json.WriteNumber("routines", sample.Routines);
            json.WriteNumber("tweens", sample.Tweens);
            json.WriteNumber("heapBytes", sample.HeapBytes);
            json.WriteNumber("peakWorkingSetMb", Round(sample.PeakWorkingSetMb));
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static double Round(double value) => double.IsNaN(value) ? 0 : Math.Round(value, 4);

    /// <summary>One listed load: the frame it happened in, what it allocated and how long the frame took.</summary>
    private static string NameOf(LoadKind kind) => kind switch
    {
        LoadKind.Scene => "sceneLoad",
        LoadKind.StageBuild => "stageBuild",
        LoadKind.StagePrepare => "stagePrepare",
        LoadKind.StageAhead => "stageAhead",
        _ => "none",
    };

    private readonly record struct LoadFrame(int Frame, long Bytes, double Milliseconds, LoadKind Kind);
}

/// <summary>
/// What the run holds after a number of cleared stages, after a full collection: live scene objects,
/// copies parked in pools, copies the pools made that are not parked, copies handed out since start,
/// running frame routines and tweens, and the managed heap in bytes.
/// </summary>
internal readonly record struct AllocatingFrame(int Frame, long Bytes, string Cause);

internal readonly record struct CauseTotal(int Frames, long Bytes);

internal readonly record struct SoakSample(int Cleared, int LiveObjects, int PooledCopies, int CopiesOut, long PoolHandouts, int Routines, int Tweens, long HeapBytes, double PeakWorkingSetMb);
