using System.Net.Sockets;

namespace Clawfall.Desktop.Window;

/// <summary>
/// Finds out on Linux whether the X display can be reached before the window library tries to. It only knocks on the
/// display's socket: an Xlib connection of our own, opened and closed just before the library's, made one window
/// start in ten fail to open the display.
/// </summary>
internal static class DisplayProbe
{
    const string SocketFolder = "/tmp/.X11-unix";
    const int TcpBasePort = 6000;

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
        if (!TryParse(display, out var host, out int number))
            return null; // a form we do not know (a launchd socket path, say): let the library try it
        try
        {
            using var socket = host is "" or "unix"
                ? new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified)
                : new Socket(SocketType.Stream, ProtocolType.Tcp);
            var connect = host is "" or "unix"
                ? socket.ConnectAsync(new UnixDomainSocketEndPoint($"{SocketFolder}/X{number}"))
                : socket.ConnectAsync(host, TcpBasePort + number);
            if (!connect.Wait(TimeSpan.FromSeconds(3))) return $"the display {display} does not answer";
            return null;
        }
        catch (Exception ex) when (ex is SocketException or AggregateException)
        {
            return $"the display {display} cannot be opened";
        }
    }

    /// <summary>"[host]:display[.screen]", as in ":0", "unix:1", "localhost:10.0".</summary>
    internal static bool TryParse(string display, out string host, out int number)
    {
        host = "";
        number = 0;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        host = display[..colon];
        var rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        return int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out number);
    }
}
