using System.Globalization;
using System.Net.Sockets;

namespace Voltaru.Desktop;

/// <summary>
/// Whether a window can be opened at all. raylib's window creation crashes the process when there
/// is no display, or when the display it is given cannot be reached, and no handler can catch that,
/// so the host asks before it tries. raylib draws through X11 (under Wayland that is XWayland).
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage =
        "Voltaru needs a display to open its window, but neither DISPLAY nor WAYLAND_DISPLAY is set. " +
        "Start it from a desktop session, or under a virtual display (xvfb-run -a voltaru ...).";

    public const string WaylandOnlyMessage =
        "Voltaru opens its window through X11, but this Wayland session sets no DISPLAY. " +
        "Enable XWayland (it sets DISPLAY), or start the game under xvfb-run.";

    /// <summary>A local (Unix socket) or TCP X11 display, as DISPLAY names it.</summary>
    public readonly record struct X11Display(string? Host, int Number);

    /// <summary>
    /// Null when a display looks reachable, else the reason why not. <paramref name="env"/> reads an
    /// environment variable (the process environment by default); <paramref name="reachable"/> tells
    /// whether an X server answers on a display (by default: connect to its socket).
    /// </summary>
    public static string? Problem(Func<string, string?>? env = null, Func<X11Display, bool>? reachable = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        reachable ??= CanConnect;
        var x11 = env("DISPLAY");
        var wayland = env("WAYLAND_DISPLAY");
        if (string.IsNullOrWhiteSpace(x11))
            return string.IsNullOrWhiteSpace(wayland) ? NoDisplayMessage : WaylandOnlyMessage;
        // A form this check does not know is left to the window system to judge.
        if (Parse(x11) is not X11Display display)
            return null;
        return reachable(display)
            ? null
            : $"Voltaru cannot reach the display DISPLAY={x11}: no X server answers there. " +
              "Check that the desktop session (or xvfb-run) is still running.";
    }

    /// <summary>Read "[host]:number[.screen]" (host "unix" or empty means the local socket); null for other forms.</summary>
    public static X11Display? Parse(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0)
            return null;
        string host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0)
            rest = rest[..dot];
        if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
            return null;
        // A path (launchd sockets) or an address with colons is a form this check leaves alone.
        if (host.Contains('/') || host.Contains(':'))
            return null;
        return new X11Display(host is "" or "unix" ? null : host, number);
    }

    /// <summary>Try to connect to the display's socket (local socket, abstract or file; or TCP port 6000 + number).</summary>
    public static bool CanConnect(X11Display display)
    {
        if (display.Host == null)
        {
            string path = "/tmp/.X11-unix/X" + display.Number.ToString(CultureInfo.InvariantCulture);
            // Linux X servers listen on an abstract socket as well as on the file.
            return TryUnix("\0" + path) || TryUnix(path);
        }
        try
        {
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(display.Host, 6000 + display.Number).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected;
        }
        catch (Exception)
        {
            return false;
        }
    }

    static bool TryUnix(string path)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }
}
