namespace Voltaru.Desktop;

/// <summary>
/// Whether a window can be opened at all. raylib's window creation crashes the process when there
/// is no display, which no handler can catch, so the host asks before it tries.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage =
        "Voltaru needs a display to open its window, but neither DISPLAY nor WAYLAND_DISPLAY is set. " +
        "Start it from a desktop session, or under a virtual display (xvfb-run -a voltaru ...).";

    /// <summary>
    /// Null when a display looks reachable, else the reason why not. <paramref name="env"/> reads an
    /// environment variable (the process environment by default).
    /// </summary>
    public static string? Problem(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var x11 = env("DISPLAY");
        var wayland = env("WAYLAND_DISPLAY");
        if (string.IsNullOrWhiteSpace(x11) && string.IsNullOrWhiteSpace(wayland))
            return NoDisplayMessage;
        return null;
    }
}
