using System.Runtime.InteropServices;

namespace Squirm.Platform;

/// <summary>
/// Hands the C library's free heap memory back to the system when a scene has replaced another. Native memory that
/// the runtime, the drawing and the physics free is otherwise kept by the heap in pieces it cannot give back, so that a
/// long session's resident memory climbs with every course it meets although nothing is leaked; a scene change is the
/// pause where giving it back costs nothing the player sees (the desktop host keeps freed memory between frames on
/// purpose, for the same reason the other way round). Linux only; elsewhere, or on a C library without it, nothing.
/// </summary>
internal static class NativeHeapTrim
{
    private static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>Gives the free memory back; false when nothing could be given back or trimming is not available.</summary>
    public static bool Trim()
    {
        if (unavailable)
        {
            return false;
        }
        try
        {
            return malloc_trim(0) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
