namespace Voltaru.Desktop;

/// <summary>
/// Turns the window's state, sampled each frame, into the app's lifecycle notifications. Minimising
/// is the desktop's "going to the background": focus is lost, then the app pauses; restoring resumes
/// it, and focus comes back once the window has it again. Losing focus alone is only a focus change.
/// Without a window manager (a virtual display) a window may never get focus, so focus changes are
/// reported only once the window has had focus.
/// </summary>
public sealed class WindowEvents
{
    readonly Action<bool> pause;
    readonly Action<bool> focus;
    bool seenFocus;
    bool focused = true;
    bool minimised;

    /// <param name="pause">Called with true when the app goes to the background, false when it is back.</param>
    /// <param name="focus">Called with false when the window loses focus, true when it regains it.</param>
    public WindowEvents(Action<bool> pause, Action<bool> focus)
    {
        this.pause = pause;
        this.focus = focus;
    }

    /// <summary>Report this frame's window state.</summary>
    public void Observe(bool isMinimised, bool isFocused)
    {
        bool nowFocused = isFocused && !isMinimised;
        if (nowFocused)
            seenFocus = true;
        if (focused && !nowFocused && (seenFocus || isMinimised))
        {
            focused = false;
            focus(false);
        }
        if (isMinimised != minimised)
        {
            minimised = isMinimised;
            pause(isMinimised);
        }
        if (nowFocused && !focused)
        {
            focused = true;
            focus(true);
        }
    }
}
