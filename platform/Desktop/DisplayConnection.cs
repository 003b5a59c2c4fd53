using System.Runtime.InteropServices;

namespace Squirm.Platform.Desktop;

/// <summary>
/// A connection of our own to the X display, opened before a window is. Raylib goes on into its GL set-up when the
/// display cannot be opened and dies there, so the window is only opened once this connection says the display is
/// reachable. Held while windows open and close, it also keeps an X server from resetting when a window's own
/// connection was its last client: a window opened during such a reset finds no display.
/// </summary>
internal sealed class DisplayConnection : IDisposable
{
    private IntPtr display;

    private DisplayConnection(IntPtr display) => this.display = display;

    /// <summary>
    /// Opens a connection to the display named by DISPLAY; answers null with the reason when there is none. Off Linux,
    /// on a Wayland session without DISPLAY and where the X library is missing, it answers a connection that holds nothing.
    /// </summary>
    public static DisplayConnection? Open(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux())
        {
            return new DisplayConnection(IntPtr.Zero);
        }
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            {
                return new DisplayConnection(IntPtr.Zero);
            }
            reason = "no display is set (DISPLAY is empty; try xvfb-run)";
            return null;
        }
        IntPtr handle;
        try
        {
            handle = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new DisplayConnection(IntPtr.Zero);
        }
        if (handle == IntPtr.Zero)
        {
            reason = $"the display {name} could not be opened";
            return null;
        }
        return new DisplayConnection(handle);
    }

    /// <summary>Whether the connection holds an open display (false off Linux or without the X library).</summary>
    public bool IsOpen => display != IntPtr.Zero;

    /// <summary>Closes the connection.</summary>
    public void Dispose()
    {
        if (display != IntPtr.Zero)
        {
            XCloseDisplay(display);
            display = IntPtr.Zero;
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
