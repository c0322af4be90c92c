using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// One JSON line per sound clip started: the clip, the game's frame, and how many sample frames the
/// mixer had handed to the audio device just before the start and just after it, with the size of the
/// mixer's last block. The clip's first sample is mixed between the two counts, or at most one block
/// after the second (the mixer can be taking its lock for a block while the clip is started): its
/// place in the stream the device plays, however late the game's frames run on a busy machine, so a
/// recording of the device's output can be searched for the clip right there.
/// It also writes a line for each refill of the music streams that came later than one of their
/// buffers lasts (the only refills after which a stream can have run dry): how long the main thread
/// took, how much of that it ran on a core itself, and the buffer's length. A reader tells from it
/// a gap the game made (the thread worked past the buffer) from one a starved machine made. Its last
/// line, written as it closes, is what the mixer made (<see cref="MixWatch"/>).
/// </summary>
internal sealed unsafe class ClipStartLog : IDisposable
{
    // Raylib mixes in 32-bit floats, two channels.
    private const int MixChannels = 2;

    // Written by the mixer's thread, read on the main thread. Process-wide on purpose: one audio device per process.
    private static long s_mixedFrames;
    private static int s_blockFrames;

    private readonly FileStream _file;
    private readonly Utf8JsonWriter _json;

    // The last refill of the music streams, while they play: the cost clock's reading and the main
    // thread's CPU milliseconds then; no reading while none plays.
    private long _refilledAt;
    private double _refilledCpu;

    public ClipStartLog(string path)
    {
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        _json = new Utf8JsonWriter(_file);
        Interlocked.Exchange(ref s_mixedFrames, 0);
        MixWatch.Reset();
        Raylib_cs.Raylib.AttachAudioMixedProcessor(&CountMixed);
    }

    /// <summary>Sample frames the mixer has produced since the log opened.</summary>
    public static long MixedFrames => Interlocked.Read(ref s_mixedFrames);

    /// <summary>Logs a clip started after <paramref name="mixedBefore"/> mixed frames (read just before starting it).</summary>
    public void Started(string clip, long mixedBefore)
    {
        var mixedAfter = MixedFrames;
        _json.Reset();
        _json.WriteStartObject();
        _json.WriteString("clip", clip);
        _json.WriteNumber("frame", Time.FrameCount);
        _json.WriteNumber("mixed", mixedBefore);
        _json.WriteNumber("mixedAfter", mixedAfter);
        _json.WriteNumber("block", Volatile.Read(ref s_blockFrames));
        _json.WriteEndObject();
        _json.Flush();
        _file.WriteByte((byte)'\n');
        _file.Flush();
    }

    /// <summary>
    /// Notes a refill of the music streams, whose buffers each last <paramref name="bufferSeconds"/>,
    /// and logs it when it came later than that after the one before. Main thread, once a frame.
    /// </summary>
    public void Refilling(double bufferSeconds)
    {
        var now = CostClock.Timestamp;
        var cpu = ThreadCpuClock.Milliseconds;
        if (_refilledAt != 0)
        {
            var after = (now - _refilledAt) * 1000.0 / CostClock.Frequency;
            if (after > bufferSeconds * 1000.0)
            {
                _json.Reset();
                _json.WriteStartObject();
                _json.WriteNumber("refillAfterMs", Math.Round(after, 1));
                if (!double.IsNaN(cpu))
                {
                    _json.WriteNumber("cpuMs", Math.Round(cpu - _refilledCpu, 1));
                }

                _json.WriteNumber("bufferMs", Math.Round(bufferSeconds * 1000.0, 1));
                _json.WriteNumber("frame", Time.FrameCount);
                _json.WriteNumber("mixed", MixedFrames);
                _json.WriteEndObject();
                _json.Flush();
                _file.WriteByte((byte)'\n');
                _file.Flush();
            }
        }

        _refilledAt = now;
        _refilledCpu = cpu;
    }

    /// <summary>Notes that no music is refilled for now (paused or none playing): the next refill starts afresh.</summary>
    public void NotRefilling() => _refilledAt = 0;

    /// <summary>Stops counting and ends the log with what the mixer made: each stretch's level and when it was mixed.</summary>
    public void Dispose()
    {
        Raylib_cs.Raylib.DetachAudioMixedProcessor(&CountMixed);
        _json.Reset();
        _json.WriteStartObject();
        _json.WriteNumber("stretchFrames", MixWatch.StretchFrames);
        _json.WriteStartArray("levels");
        foreach (var level in MixWatch.Levels)
        {
            _json.WriteNumberValue(MathF.Round(level));
        }

        _json.WriteEndArray();
        _json.WriteStartArray("mixedAt");
        foreach (var end in MixWatch.Ends)
        {
            _json.WriteNumberValue(Math.Round(end, 3));
        }

        _json.WriteEndArray();
        _json.WriteEndObject();
        _json.Flush();
        _file.WriteByte((byte)'\n');
        _json.Dispose();
        _file.Dispose();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void CountMixed(void* buffer, uint frames)
    {
        Volatile.Write(ref s_blockFrames, (int)frames);
        MixWatch.Mixed((float*)buffer, frames, MixChannels);
        Interlocked.Add(ref s_mixedFrames, frames);
    }
}
