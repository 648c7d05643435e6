using System.Net.Sockets;

namespace Crease;

/// <summary>
/// The window library crashes the process when it cannot reach a display, so on Linux the game asks
/// first and says plainly what is missing.
/// </summary>
static class DisplayCheck
{
    /// <summary>Null when a window can be opened, else the reason it cannot.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (!string.IsNullOrEmpty(wayland)) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display: DISPLAY is not set (run it on a desktop, or under a virtual display such as Xvfb)";
        return LocalServerMissing(display) ? $"no display: nothing answers on DISPLAY={display}" : null;
    }

    // Only a local display (":N" or "unix:N") can be checked without a round trip; others are trusted.
    static bool LocalServerMissing(string display)
    {
        var address = display.StartsWith("unix:", StringComparison.Ordinal) ? display[4..] : display;
        if (!address.StartsWith(':')) return false;
        var number = address[1..].Split('.')[0];
        if (!int.TryParse(number, out var n)) return false;
        var socket = $"/tmp/.X11-unix/X{n}";
        if (!File.Exists(socket)) return !AbstractSocketAnswers(socket);
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(socket));
            return false;
        }
        catch (SocketException)
        {
            return !AbstractSocketAnswers(socket);
        }
    }

    // X servers also listen on an abstract socket of the same name; a stale file may be left behind.
    static bool AbstractSocketAnswers(string path)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint("\0" + path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
