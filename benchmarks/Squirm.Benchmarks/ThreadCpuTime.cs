using System.Runtime.InteropServices;

namespace Squirm.Benchmarks;

/// <summary>
/// The processor time the calling thread has used, so that a slow frame can be told apart from a frame whose thread
/// was made to wait by the system (on a machine shared with other work). Linux only; elsewhere always 0.
/// </summary>
public static class ThreadCpuTime
{
    private const int ClockThreadCpuTimeId = 3;

    private static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>Milliseconds of processor time used by this thread so far.</summary>
    public static double Milliseconds()
    {
        if (unavailable)
        {
            return 0;
        }
        try
        {
            return clock_gettime(ClockThreadCpuTimeId, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return 0;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int clock_gettime(int clock, out TimeSpec time);
}
