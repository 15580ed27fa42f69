using System.Runtime.InteropServices;

namespace Voltaru.Desktop;

/// <summary>
/// Whether a window can be opened at all. raylib's window creation crashes the process when there is no
/// display, when the display cannot be reached, or when it names a screen the server does not have, and no
/// handler can catch that, so the host asks the X server itself before it tries: it opens the display the
/// way the window system will (libX11's XOpenDisplay on DISPLAY) and checks that its screen exists. raylib
/// draws through X11 (under Wayland that is XWayland).
/// </summary>
public static partial class DisplayCheck
{
    public const string NoDisplayMessage =
        "Voltaru needs a display to open its window, but neither DISPLAY nor WAYLAND_DISPLAY is set. " +
        "Start it from a desktop session, or under a virtual display (xvfb-run -a voltaru ...).";

    public const string WaylandOnlyMessage =
        "Voltaru opens its window through X11, but this Wayland session sets no DISPLAY. " +
        "Enable XWayland (it sets DISPLAY), or start the game under xvfb-run.";

    /// <summary>A remote display that does not answer must not hold the start for long.</summary>
    static readonly TimeSpan ProbeLimit = TimeSpan.FromSeconds(10);

    /// <summary>What asking the X server gave.</summary>
    public enum Answer
    {
        /// <summary>The display opened and has the screen it names.</summary>
        Opens,

        /// <summary>No X server answered, or it refused, or the name is not a display name.</summary>
        NoServer,

        /// <summary>The server answered but has no such screen.</summary>
        NoScreen,

        /// <summary>libX11 is not installed: the window system will say so itself.</summary>
        Unknown,
    }

    /// <summary>
    /// Null when the window can be opened, else the reason why not. <paramref name="env"/> reads an environment
    /// variable (the process environment by default); <paramref name="probe"/> asks the X server about a
    /// DISPLAY value (by default <see cref="Probe"/>).
    /// </summary>
    public static string? Problem(Func<string, string?>? env = null, Func<string, Answer>? probe = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        probe ??= Probe;
        var x11 = env("DISPLAY");
        var wayland = env("WAYLAND_DISPLAY");
        if (string.IsNullOrWhiteSpace(x11))
            return string.IsNullOrWhiteSpace(wayland) ? NoDisplayMessage : WaylandOnlyMessage;
        return probe(x11) switch
        {
            Answer.NoServer =>
                $"Voltaru cannot open the display DISPLAY={x11}: no X server answers there (or it refused the connection). " +
                "Check that the desktop session (or xvfb-run) is still running and that DISPLAY names it, as in :0.",
            Answer.NoScreen =>
                $"Voltaru cannot open the display DISPLAY={x11}: the X server there has no such screen. " +
                "Name a screen it has, as in :0 or :0.0.",
            _ => null,
        };
    }

    /// <summary>
    /// Open <paramref name="display"/> with libX11 and check its default screen, then close it again. Runs on
    /// a worker with a time limit; a server that does not answer in time counts as none.
    /// </summary>
    public static Answer Probe(string display)
    {
        var ask = Task.Run(() => AskServer(display));
        return ask.Wait(ProbeLimit) ? ask.Result : Answer.NoServer;
    }

    static Answer AskServer(string display)
    {
        IntPtr connection;
        try
        {
            connection = XOpenDisplay(display);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return Answer.Unknown;
        }
        if (connection == IntPtr.Zero)
            return Answer.NoServer;
        try
        {
            int screen = XDefaultScreen(connection);
            return screen >= 0 && screen < XScreenCount(connection) ? Answer.Opens : Answer.NoScreen;
        }
        finally
        {
            XCloseDisplay(connection);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XScreenCount(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
