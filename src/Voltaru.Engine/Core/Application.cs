namespace Voltaru.Engine;

/// <summary>The app as a whole: lifecycle notifications, frame rate, platform facts.</summary>
public static class Application
{
    /// <summary>Raised when the app goes to the background (true) or comes back (false).</summary>
    public static event Action<bool>? paused;

    /// <summary>Raised when the window gains (true) or loses (false) focus.</summary>
    public static event Action<bool>? focusChanged;

    /// <summary>Raised once when the app is closing.</summary>
    public static event Action? quitting;

    /// <summary>Frames per second the host aims for.</summary>
    public static int targetFrameRate { get; set; } = 60;

    /// <summary>Set by <see cref="Quit"/>; the desktop host closes its window when it sees it.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>The user's data folder (preferences, cache, screenshots); hosts point it at the profile in use.</summary>
    public static string persistentDataPath { get; set; } = DefaultDataPath();

    /// <summary>True while the data folder is still the user's default one (no profile or test folder chosen).</summary>
    public static bool UsesDefaultDataPath => persistentDataPath == DefaultDataPath();

    static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "voltaru");
    }

    /// <summary>True while the app is in the background.</summary>
    public static bool isPaused { get; private set; }

    /// <summary>Ask the host to close the app.</summary>
    public static void Quit() => QuitRequested = true;

    internal static void RaisePause(bool p)
    {
        isPaused = p;
        paused?.Invoke(p);
    }

    internal static void RaiseFocus(bool f) => focusChanged?.Invoke(f);

    internal static void RaiseQuit() => quitting?.Invoke();

    internal static void ClearEvents()
    {
        paused = null;
        focusChanged = null;
        quitting = null;
        QuitRequested = false;
        isPaused = false;
    }
}
