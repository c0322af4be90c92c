using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// Tells a sound server that died or stopped answering: raylib mixes every buffer the device asks
/// for and hands the mix to its processors, so a processor that only counts calls beats as long as
/// the device is fed, paused or silent or not. When the count has not moved for
/// <see cref="StallSeconds"/> of wall time the device is taken as lost. The main thread's own stalls
/// (a long load) do not count: the beats go on meanwhile on the device's thread.
/// </summary>
internal static unsafe class AudioHeartbeat
{
    /// <summary>Seconds without a mix after which the device counts as lost.</summary>
    public const double StallSeconds = 3;

    private static long s_beats;
    private static long s_seenBeats = -1;
    private static long s_seenAt;

    /// <summary>Attaches the counter to raylib's mix; call with the device open.</summary>
    public static void Attach()
    {
        s_seenBeats = -1;
        Raylib_cs.Raylib.AttachAudioMixedProcessor(&OnMixed);
    }

    /// <summary>Takes the counter off the mix, before the device closes.</summary>
    public static void Detach() => Raylib_cs.Raylib.DetachAudioMixedProcessor(&OnMixed);

    /// <summary>True once the device has gone <see cref="StallSeconds"/> without a mix; main thread, once a frame.</summary>
    public static bool Stalled()
    {
        var beats = Interlocked.Read(ref s_beats);
        var now = Stopwatch.GetTimestamp();
        if (beats != s_seenBeats)
        {
            s_seenBeats = beats;
            s_seenAt = now;
            return false;
        }

        return Stopwatch.GetElapsedTime(s_seenAt, now).TotalSeconds >= StallSeconds;
    }

    // The device's thread, for every buffer it fills: count only, the mix passes unchanged.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMixed(void* buffer, uint frames) => Interlocked.Increment(ref s_beats);
}
