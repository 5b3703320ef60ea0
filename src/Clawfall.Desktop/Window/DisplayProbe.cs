using System.Runtime.InteropServices;

namespace Clawfall.Desktop.Window;

/// <summary>
/// Finds out on Linux whether the X display can be reached before the window library tries to: the library does
/// not survive a display that is named but cannot be opened.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>Null when a window can be tried; otherwise why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "there is no display to open the window on (neither DISPLAY nor WAYLAND_DISPLAY is set)"
                : "the window needs an X display (DISPLAY is not set; start XWayland or set DISPLAY)";
        }
        try
        {
            var connection = XOpenDisplay(IntPtr.Zero);
            if (connection == IntPtr.Zero) return $"the display {display} cannot be opened";
            _ = XCloseDisplay(connection);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11) is not installed, so no window can be opened";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
