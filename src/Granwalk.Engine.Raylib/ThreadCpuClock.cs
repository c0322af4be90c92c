using System.Runtime.InteropServices;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// The calling thread's own CPU time: how long it ran, apart from the time it waited for a core or
/// on another thread. Linux only (the sound log's readers run there); elsewhere it is unknown.
/// </summary>
internal static partial class ThreadCpuClock
{
    private const int ThreadCpuTimeId = 3;

    /// <summary>Milliseconds of CPU the calling thread has used; NaN where it cannot be read.</summary>
    public static double Milliseconds
    {
        get
        {
            if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuTimeId, out var time) != 0)
            {
                return double.NaN;
            }

            return (time.Seconds * 1e3) + (time.Nanoseconds / 1e6);
        }
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
