using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json;
using Granwalk.Engine.Loop;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// One JSON line per sound clip started: the clip, the game's frame, and how many sample frames the
/// mixer had handed to the audio device just before the start and just after it, with the size of the
/// mixer's last block. The clip's first sample is mixed between the two counts, or at most one block
/// after the second (the mixer can be taking its lock for a block while the clip is started): its
/// place in the stream the device plays, however late the game's frames run on a busy machine, so a
/// recording of the device's output can be searched for the clip right there.
/// </summary>
internal sealed unsafe class ClipStartLog : IDisposable
{
    // Written by the mixer's thread, read on the main thread. Process-wide on purpose: one audio device per process.
    private static long s_mixedFrames;
    private static int s_blockFrames;

    private readonly FileStream _file;
    private readonly Utf8JsonWriter _json;

    public ClipStartLog(string path)
    {
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        _json = new Utf8JsonWriter(_file);
        Interlocked.Exchange(ref s_mixedFrames, 0);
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

    public void Dispose()
    {
        Raylib_cs.Raylib.DetachAudioMixedProcessor(&CountMixed);
        _json.Dispose();
        _file.Dispose();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void CountMixed(void* buffer, uint frames)
    {
        Volatile.Write(ref s_blockFrames, (int)frames);
        Interlocked.Add(ref s_mixedFrames, frames);
    }
}
