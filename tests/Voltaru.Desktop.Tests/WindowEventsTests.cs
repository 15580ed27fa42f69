/*
 * Feeds WindowEvents pairs of window state, minimised first and focused second, and checks which
 * callbacks it makes and in what order. Make records the callbacks as words in a list, so a test
 * can compare the whole sequence.
 */
namespace Voltaru.Desktop.Tests;

public class WindowEventsTests
{
    static (WindowEvents Events, List<string> Calls) Make()
    {
        var calls = new List<string>();
        return (new WindowEvents(p => calls.Add(p ? "pause" : "resume"), f => calls.Add(f ? "focus" : "blur")), calls);
    }

    [Fact]
    public void Minimising_blurs_then_pauses_and_restoring_resumes_then_focuses()
    {
        var (e, calls) = Make();
        // A focused window is the starting point and reports nothing, and repeating a state adds
        // no call.
        e.Observe(false, true);
        e.Observe(false, true);
        Assert.Empty(calls);
        e.Observe(true, false);
        e.Observe(true, false);
        Assert.Equal(new[] { "blur", "pause" }, calls);
        calls.Clear();
        e.Observe(false, false); // restored, focus not back yet
        e.Observe(false, true);
        Assert.Equal(new[] { "resume", "focus" }, calls);
    }

    [Fact]
    public void Losing_focus_alone_is_only_a_focus_change()
    {
        var (e, calls) = Make();
        e.Observe(false, true);
        e.Observe(false, false);
        e.Observe(false, false);
        e.Observe(false, true);
        Assert.Equal(new[] { "blur", "focus" }, calls);
    }

    [Fact]
    public void A_window_that_never_had_focus_reports_nothing_until_it_does()
    {
        // A virtual display without a window manager never focuses the window.
        var (e, calls) = Make();
        for (int i = 0; i < 5; i++)
            e.Observe(false, false);
        Assert.Empty(calls);
        // Being unfocused from the start did not count as a blur, so minimising still reports one,
        // ahead of the pause.
        e.Observe(true, false);
        Assert.Equal(new[] { "blur", "pause" }, calls);
    }
}
