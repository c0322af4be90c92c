using Granwalk.Engine.Platform;
using Raylib_cs;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// Tells a sound server that died or stopped answering: a silent stream of our own plays for the
/// whole run, never paused, and the device's mixer takes a buffer of it every few hundredths of a
/// second as long as the device is fed. The main thread refills it once a frame; when no buffer has
/// been taken for <see cref="StallSeconds"/> of real time (the cost clock's: the device's health
/// is no game decision, and a replay must not wait on it), the device is taken as lost. The main
/// thread's own stalls (a long load) do not count: the buffers are taken meanwhile, and seen after.
/// Nothing of ours runs on the device's thread, so a collection's pause never delays the mix.
/// </summary>
internal static unsafe class AudioHeartbeat
{
    /// <summary>Seconds without a mix after which the device counts as lost.</summary>
    public const double StallSeconds = 3;

    // One frame of silence: a refill shorter than the buffer is padded with silence by raylib.
    private static readonly short* s_silence = (short*)System.Runtime.InteropServices.NativeMemory.AllocZeroed(2);

    // Process-wide on purpose: the process has one audio device, so one heartbeat stream.
    private static AudioStream s_stream;
    private static long s_takenAt;

    /// <summary>Starts the silent stream; call with the device open, before the streams' buffer size is set.</summary>
    public static void Attach()
    {
        s_stream = Raylib_cs.Raylib.LoadAudioStream(44100, 16, 1);
        Raylib_cs.Raylib.PlayAudioStream(s_stream);
        s_takenAt = CostClock.Timestamp;
    }

    /// <summary>Stops and frees the silent stream, before the device closes.</summary>
    public static void Detach()
    {
        Raylib_cs.Raylib.StopAudioStream(s_stream);
        Raylib_cs.Raylib.UnloadAudioStream(s_stream);
    }

    /// <summary>True once the device has taken no buffer for <see cref="StallSeconds"/>; main thread, once a frame.</summary>
    public static bool Stalled()
    {
        var now = CostClock.Timestamp;
        if (Raylib_cs.Raylib.IsAudioStreamProcessed(s_stream))
        {
            Raylib_cs.Raylib.UpdateAudioStream(s_stream, s_silence, 1);
            s_takenAt = now;
            return false;
        }

        return (now - s_takenAt) / (double)CostClock.Frequency >= StallSeconds;
    }
}
