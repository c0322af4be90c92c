using System.Globalization;
using System.Numerics;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// The F3 overlay: the median frame time over the last second and the part of it that is our own work
/// (the frame less its GL draw submissions and the buffer swap), what the scene holds, and whatever
/// lines the app adds through <see cref="Lines"/> (fixed-step time, bodies, pools, SDK records). The
/// text is rebuilt four times a second while shown, so a hidden overlay costs nothing.
/// </summary>
public sealed class DebugOverlay
{
    private const int HistoryLength = 512;

    private readonly double[] _frameSeconds = new double[HistoryLength];
    private readonly double[] _frameEnds = new double[HistoryLength];
    private readonly double[] _ourMs = new double[HistoryLength];
    private readonly double[] _ourScratch = new double[HistoryLength];
    private readonly double[] _scratch = new double[HistoryLength];
    private readonly List<string> _lines = [];
    private readonly List<string> _appLines = [];
    private int _head;
    private int _filled;
    private double _nextRebuild;

    /// <summary>Whether the overlay is drawn (F3 toggles it).</summary>
    public bool Visible { get; set; }

    /// <summary>
    /// Called (on the main thread, at most four times a second while visible) to append the app's own
    /// lines to the list it is given.
    /// </summary>
    public Action<List<string>>? Lines { get; set; }

    /// <summary>The median frame time in milliseconds over the last second of frames.</summary>
    public double MedianFrameMilliseconds { get; private set; }

    internal IReadOnlyList<string> Text => _lines;

    /// <summary>The median of our own milliseconds a frame over the same second (see the class).</summary>
    public double MedianOurMilliseconds { get; private set; }

    internal void RecordFrame(double seconds, double now, double ourMs)
    {
        _frameSeconds[_head] = seconds;
        _ourMs[_head] = ourMs;
        _frameEnds[_head] = now;
        _head = (_head + 1) % HistoryLength;
        _filled = Math.Min(_filled + 1, HistoryLength);
    }

    internal void Rebuild(double now, int liveObjects, int renderers, int particles, bool instanced)
    {
        if (!Visible || now < _nextRebuild)
        {
            return;
        }

        _nextRebuild = now + 0.25;
        var count = 0;
        for (var i = 0; i < _filled; i++)
        {
            var index = (_head - 1 - i + HistoryLength) % HistoryLength;
            if (now - _frameEnds[index] > 1.0)
            {
                break;
            }

            _ourScratch[count] = _ourMs[index];
            _scratch[count++] = _frameSeconds[index];
        }

        Array.Sort(_scratch, 0, count);
        Array.Sort(_ourScratch, 0, count);
        MedianFrameMilliseconds = count == 0 ? 0 : _scratch[count / 2] * 1000.0;
        MedianOurMilliseconds = count == 0 ? 0 : _ourScratch[count / 2];
        _lines.Clear();
        _lines.Add(string.Create(CultureInfo.InvariantCulture, $"frame {MedianFrameMilliseconds:0.00} ms (median of {count})"));
        _lines.Add(string.Create(CultureInfo.InvariantCulture, $"ours {MedianOurMilliseconds:0.00} ms (without draw calls and swap)"));
        _lines.Add(string.Create(CultureInfo.InvariantCulture, $"objects {liveObjects}  meshes {renderers}  particles {particles}"));
        _lines.Add(instanced ? "draw: instanced" : "draw: per model");
        _appLines.Clear();
        Lines?.Invoke(_appLines);
        _lines.AddRange(_appLines);
    }

    internal static Vector2 Origin => new(8, 8);
}
