namespace Voltaru.Desktop.Tests;

public class DisplayCheckTests
{
    static Func<string, string?> Env(string? display, string? wayland) => name => name switch
    {
        "DISPLAY" => display,
        "WAYLAND_DISPLAY" => wayland,
        _ => null,
    };

    [Theory]
    [InlineData(":0", null, 0)]
    [InlineData(":1.0", null, 1)]
    [InlineData("unix:12", null, 12)]
    [InlineData("localhost:10.0", "localhost", 10)]
    public void Reads_the_display_forms(string text, string? host, int number)
    {
        Assert.Equal(new DisplayCheck.X11Display(host, number), DisplayCheck.Parse(text));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData(":x")]
    [InlineData("/private/tmp/launch-abc/org.xquartz:0")]
    public void Leaves_unknown_forms_to_the_window_system(string text)
    {
        Assert.Null(DisplayCheck.Parse(text));
        Assert.Null(DisplayCheck.Problem(Env(text, null), _ => false));
    }

    [Fact]
    public void Refuses_without_a_display_with_a_wayland_only_session_and_with_an_unreachable_server()
    {
        Assert.Equal(DisplayCheck.NoDisplayMessage, DisplayCheck.Problem(Env(null, " "), _ => true));
        Assert.Equal(DisplayCheck.WaylandOnlyMessage, DisplayCheck.Problem(Env(null, "wayland-0"), _ => true));
        var asked = new List<DisplayCheck.X11Display>();
        var problem = DisplayCheck.Problem(Env(":7", null), d =>
        {
            asked.Add(d);
            return false;
        });
        Assert.Contains("cannot reach the display DISPLAY=:7", problem);
        Assert.Equal(new[] { new DisplayCheck.X11Display(null, 7) }, asked);
        Assert.Null(DisplayCheck.Problem(Env(":7", null), _ => true));
    }

    [Fact]
    public void Nothing_answers_on_a_display_number_without_a_server()
    {
        Assert.False(File.Exists("/tmp/.X11-unix/X4093"));
        Assert.False(DisplayCheck.CanConnect(new DisplayCheck.X11Display(null, 4093)));
    }
}
