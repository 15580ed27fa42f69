/*
 * Checks how DisplayCheck decides whether the game can open a window, at three levels. Problem is
 * tested with a made-up environment and a made-up probe, so that test needs no display. Probe is
 * then asked about real display names, first ones without a server and then the running one. The
 * last test starts the game as a separate process and checks its exit code and error text.
 */
using Voltaru.Desktop.Tests.Smoke;

namespace Voltaru.Desktop.Tests;

public class DisplayCheckTests
{
    static Func<string, string?> Env(string? display, string? wayland) => name => name switch
    {
        "DISPLAY" => display,
        "WAYLAND_DISPLAY" => wayland,
        _ => null,
    };

    [Fact]
    public void Refuses_without_a_display_with_a_wayland_only_session_and_with_what_the_server_says()
    {
        // The probe would answer Opens, so both refusals come from the variables alone; the blank
        // WAYLAND_DISPLAY counts as unset.
        Assert.Equal(DisplayCheck.NoDisplayMessage, DisplayCheck.Problem(Env(null, " "), _ => DisplayCheck.Answer.Opens));
        Assert.Equal(DisplayCheck.WaylandOnlyMessage, DisplayCheck.Problem(Env(null, "wayland-0"), _ => DisplayCheck.Answer.Opens));
        // Records each probe call: the list must end as exactly one ":7", so DISPLAY is passed on
        // unchanged and asked about once.
        var asked = new List<string>();
        var problem = DisplayCheck.Problem(Env(":7", null), d =>
        {
            asked.Add(d);
            return DisplayCheck.Answer.NoServer;
        });
        Assert.Contains("cannot open the display DISPLAY=:7: no X server answers", problem);
        Assert.Equal([":7"], asked);
        Assert.Contains("has no such screen", DisplayCheck.Problem(Env(":0.3", null), _ => DisplayCheck.Answer.NoScreen));
        Assert.Null(DisplayCheck.Problem(Env(":7", null), _ => DisplayCheck.Answer.Opens));
        // An inconclusive probe is no reason to refuse: Unknown gives null, just as Opens does.
        Assert.Null(DisplayCheck.Problem(Env(":7", null), _ => DisplayCheck.Answer.Unknown));
    }

    [Theory]
    [InlineData(":4093")]
    [InlineData(":abc")]
    [InlineData(":")]
    [InlineData("garbage")]
    [InlineData("/tmp/.X11-unix/X4093")]
    public void The_server_is_asked_and_no_server_answers_on_forms_that_name_none(string display)
    {
        // A socket for display 4093 could let a server answer, so its absence is checked first.
        Assert.False(File.Exists("/tmp/.X11-unix/X4093"));
        Assert.Equal(DisplayCheck.Answer.NoServer, DisplayCheck.Probe(display));
    }

    [DisplayFact]
    public void The_running_display_opens_and_a_screen_it_lacks_does_not()
    {
        DisplayFactAttribute.EnsureDisplay();
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        // EnsureDisplay also accepts a session with only WAYLAND_DISPLAY set, so DISPLAY is
        // checked separately.
        Assert.False(string.IsNullOrEmpty(display), "these checks need an X display (xvfb-run)");
        Assert.Equal(DisplayCheck.Answer.Opens, DisplayCheck.Probe(display));
        // xvfb-run's server has one screen; the fifth does not exist.
        var host = display[..display.LastIndexOf(':')];
        // Drops a screen suffix: ":99.0" gives host "" and number "99", so the name probed next is
        // ":99.5".
        var number = display[(display.LastIndexOf(':') + 1)..].Split('.')[0];
        Assert.NotEqual(DisplayCheck.Answer.Opens, DisplayCheck.Probe($"{host}:{number}.5"));
    }

    [DisplayFact]
    public void The_game_exits_with_code_3_and_the_reason_for_every_display_it_cannot_open()
    {
        DisplayFactAttribute.EnsureDisplay();
        var display = Environment.GetEnvironmentVariable("DISPLAY")!;
        var badScreen = display.Split('.')[0] + ".5";
        foreach (var bad in new[] { badScreen, ":77.5", ":abc", ":", "/tmp/.X11-unix/X4093" })
        {
            using var dir = new TempDir();
            var r = VoltaruProcess.Run(["--frames", "5", "--profile", dir.Combine("p")],
                new Dictionary<string, string?> { ["DISPLAY"] = bad, ["WAYLAND_DISPLAY"] = null }, demo: false);
            Assert.True(r.ExitCode == 3, $"DISPLAY={bad}: exit {r.ExitCode}, stderr {r.Stderr}");
            Assert.Contains("Voltaru cannot open the display DISPLAY=" + bad, r.Stderr);
        }
    }
}
