using System.Runtime.InteropServices;

namespace Squirm.Platform.Desktop;

/// <summary>
/// Keeps the C library's heap from being handed back to the system and taken again every frame. The GL driver
/// allocates and frees large blocks each frame; by default glibc gives a large freed block straight back (and trims
/// the heap's top) so the next frame pays page faults for the same memory again.
/// </summary>
internal static class NativeHeap
{
    // glibc's mallopt parameters.
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;

    /// <summary>Freed memory kept by the heap before any is returned.</summary>
    internal const int KeptBytes = 256 << 20;

    /// <summary>Blocks from this size on are mapped on their own instead of taken from the heap.</summary>
    internal const int OwnMappingBytes = 32 << 20;

    /// <summary>Sets the heap to keep what it frees; does nothing off Linux or on a C library without mallopt.</summary>
    public static bool KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        try
        {
            // mallopt answers 1 when it took the value.
            return mallopt(MmapThreshold, OwnMappingBytes) == 1 & mallopt(TrimThreshold, KeptBytes) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);
}
