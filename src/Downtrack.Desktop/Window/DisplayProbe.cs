using System.Runtime.InteropServices;

namespace Downtrack.Desktop.Window;

/// <summary>
/// Asks the X server named by DISPLAY whether it answers before Raylib is asked for a window: GLFW crashes the
/// process (a segmentation fault) on a display that is set but does not answer, or refuses the connection, where
/// the game should say "no display" and exit like any other failure.
/// </summary>
internal sealed partial class DisplayProbe : IDisposable
{
    private IntPtr _display;

    private DisplayProbe(IntPtr display) => _display = display;

    /// <summary>
    /// False only when a display is named, cannot be reached, and no other window system is there to try. The
    /// connection that answered is held until <see cref="Dispose"/>: an X server resets when its last client
    /// leaves and refuses connections meanwhile, so closing it before the window library connects would make the
    /// very failure this guards against.
    /// </summary>
    public static bool CanOpenWindow(out DisplayProbe? held)
    {
        held = null;
        if (!OperatingSystem.IsLinux()) return true;
        bool x = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (!x) return wayland;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return wayland;
            held = new DisplayProbe(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;   // no libX11 to ask: the window library decides
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        _ = XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
