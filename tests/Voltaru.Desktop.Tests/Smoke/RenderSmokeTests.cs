/*
 * Starts the program as a separate process with a fixed number of frames, then judges it by what
 * it leaves behind: the exit code, the standard error text, the saved screenshot and the log in a
 * temporary profile. The tests that draw check the exit code first, so a failed start reports its
 * output rather than a missing picture. Pixel, Size and Near read and compare the screenshot, and
 * ToPixels turns the demo's canvas places into picture coordinates for a given viewport. The last
 * tests cover starts that must be refused, where the exit code and message are the whole result.
 */
using Raylib_cs;
using Voltaru.Desktop.Demo;

namespace Voltaru.Desktop.Tests.Smoke;

/// <summary>Runs the real executable for a few frames and checks what it drew.</summary>
public class RenderSmokeTests
{
    /// <summary>
    /// Loads the picture from disk for each call and frees it in the finally block, also when the
    /// assertion throws. The width check turns a file that could not be loaded into a clear failure
    /// instead of a meaningless colour.
    /// </summary>
    static Color Pixel(string png, int x, int y)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.True(image.Width > 0, "could not read " + png);
            return Raylib.GetImageColor(image, x, y);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// The width and height are copied into the tuple before the image is freed, so the result does
    /// not depend on the native memory.
    /// </summary>
    static (int Width, int Height) Size(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            return (image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Compares red, green and blue separately and ignores alpha. With the default tolerance an
    /// expected 100 accepts 94 to 106. Bytes are widened to int before subtracting, so a darker
    /// expected value does not wrap round.
    /// </summary>
    static void Near(Color expected, Color actual, int tolerance = 6)
    {
        bool ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, $"expected about {expected.R},{expected.G},{expected.B} but found {actual.R},{actual.G},{actual.B}");
    }

    static Color Background => DesktopHost.ToRaylib(DemoScene.Background);

    /// <summary>
    /// Scales canvas units to viewport pixels, then lets the viewport add its own place in the
    /// window. A 540-pixel-wide box gives 0.75 pixels per unit. The box must be the one the
    /// screenshot was drawn with, or the sample lands elsewhere.
    /// </summary>
    static (int X, int Y) ToPixels(System.Numerics.Vector2 canvas, Letterbox box)
    {
        var p = box.ViewportToWindow(canvas * (box.Width / 720f));
        return ((int)p.X, (int)p.Y);
    }

    [DisplayFact]
    public void Demo_runs_the_frames_and_saves_a_screenshot_into_a_fresh_profile()
    {
        DisplayFactAttribute.EnsureDisplay();
        using var dir = new TempDir();
        var png = dir.Combine("shots", "out.png");
        var r = VoltaruProcess.Run(new[] { "--frames", "30", "--screenshot", png, "--profile", dir.Combine("profile") },
            new Dictionary<string, string?> { ["VOLTARU_DEMO"] = "1" });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        // No --size is passed, so this also pins the default window size that the fixed
        // coordinates below rely on.
        Assert.Equal((540, 960), Size(png));

        Near(Background, Pixel(png, 10, 940));
        // The title's letters are white on the background.
        bool white = false;
        // Walks along one pixel row through the title and stops at the first near-white pixel, so
        // the test does not depend on where a particular letter stands.
        for (int x = 100; x < 440 && !white; x++)
        {
            var c = Pixel(png, x, 135);
            white = c.R > 230 && c.G > 230 && c.B > 230;
        }
        Assert.True(white, "no title text found");

        // The button's pill, left of its label.
        var (bx, by) = ToPixels(DemoScene.ButtonCentre - new System.Numerics.Vector2(DemoScene.ButtonSize.X / 2 - 30, 0), Letterbox.Fit(540, 960));
        // The point is 30 units in from the button's left edge at mid-height, which keeps clear of
        // both the label and the outline.
        Near(DesktopHost.ToRaylib(DemoScene.Accent), Pixel(png, bx, by));

        // Every user folder went under the profile, and the log says the run finished.
        var log = File.ReadAllText(dir.Combine("profile", "logs", "voltaru.log"));
        Assert.Contains("Voltaru frames: 30", log);
        Assert.True(Directory.Exists(dir.Combine("profile", "data")));
    }

    [DisplayFact]
    public void The_game_starts_by_default_and_draws_its_first_scene_without_errors()
    {
        DisplayFactAttribute.EnsureDisplay();
        using var dir = new TempDir();
        var png = dir.Combine("game.png");
        // The first song is copied from the data folder and decoded before the scene opens: give it five seconds.
        var r = VoltaruProcess.Run(new[] { "--frames", "300", "--screenshot", png, "--profile", dir.Combine("p") }, demo: false);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Equal((540, 960), Size(png));
        // Something was drawn: the picture is not one flat colour.
        var colours = new HashSet<(byte, byte, byte)>();
        var image = Raylib.LoadImage(png);
        try
        {
            // Samples a grid of 20 rows by 10 columns, 200 points in all, from one loaded image
            // rather than reloading the file through Pixel for each point.
            for (int y = 20; y < 960; y += 47)
            {
                for (int x = 10; x < 540; x += 53)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R, c.G, c.B));
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        // At least six different colours are needed, so a blank screen or a plain two-colour
        // picture fails.
        Assert.True(colours.Count > 5, $"only {colours.Count} colours on screen");
        var log = File.ReadAllText(dir.Combine("p", "logs", "voltaru.log"));
        // The spaces make this match Error as a word of its own in a log line, not as part of a
        // longer name.
        Assert.DoesNotContain(" Error ", log);
    }

    [DisplayFact]
    public void Letterboxed_a_wide_window_shows_the_portrait_viewport_between_black_bars()
    {
        DisplayFactAttribute.EnsureDisplay();
        using var dir = new TempDir();
        var png = dir.Combine("wide.png");
        var r = VoltaruProcess.Run(new[] { "--frames", "5", "--screenshot", png, "--profile", dir.Combine("p"), "--size", "1000x800", "--letterbox" });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Equal((1000, 800), Size(png));
        var box = Letterbox.Fit(1000, 800);
        // Five pixels in from each side of the window, at mid-height, lies in the left and right
        // bars.
        Near(new Color(0, 0, 0, 255), Pixel(png, 5, 400));
        Near(new Color(0, 0, 0, 255), Pixel(png, 995, 400));
        // Four pixels inside each side of the fitted box must already show the scene, so together
        // with the black samples this fixes where the viewport lies.
        Near(Background, Pixel(png, box.X + 4, 790));
        Near(Background, Pixel(png, box.X + box.Width - 4, 790));
        // The interface scales with the viewport: the button sits where its units say.
        var (bx, by) = ToPixels(DemoScene.ButtonCentre - new System.Numerics.Vector2(DemoScene.ButtonSize.X / 2 - 30, 0), box);
        Near(DesktopHost.ToRaylib(DemoScene.Accent), Pixel(png, bx, by));
    }

    [DisplayFact]
    public void Fullscreen_fills_the_screen_with_the_world_around_the_interface_column()
    {
        DisplayFactAttribute.EnsureDisplay();
        using var dir = new TempDir();
        var png = dir.Combine("full.png");
        var r = VoltaruProcess.Run(new[] { "--frames", "10", "--screenshot", png, "--profile", dir.Combine("p"), "--fullscreen" });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var (w, h) = Size(png);
        // Tuples differ when either part differs, so one changed dimension is enough to show that
        // the window left its default size.
        Assert.True((w, h) != (540, 960), $"the window did not take the screen: {w}x{h}");
        var box = Letterbox.Fit(w, h);
        // No bars: the demo's world colour reaches the screen's edges.
        Near(Background, Pixel(png, 2, h / 2));
        // The samples at both side edges must show the background, where the letterboxed test
        // expects black.
        Near(Background, Pixel(png, w - 3, h / 2));
        // The interface column is still computed with Letterbox.Fit, and the button sample below
        // depends on it even though no bars are drawn.
        Near(Background, Pixel(png, box.X + 4, box.Y + box.Height - 4));
        var (bx, by) = ToPixels(DemoScene.ButtonCentre - new System.Numerics.Vector2(DemoScene.ButtonSize.X / 2 - 30, 0), box);
        Near(DesktopHost.ToRaylib(DemoScene.Accent), Pixel(png, bx, by));
    }

    [Fact]
    public void Without_a_display_it_refuses_with_a_message_instead_of_crashing()
    {
        using var dir = new TempDir();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var r = VoltaruProcess.Run(new[] { "--frames", "5", "--profile", dir.Path }, env);
        // Exit code 3 marks a display refusal, as distinct from 2 for a bad command line. This
        // runs as a plain Fact because it needs no screen.
        Assert.Equal(3, r.ExitCode);
        Assert.Contains("needs a display", r.Stderr);
        Assert.Contains("DISPLAY", r.Stderr);
    }

    [Fact]
    public void An_unreachable_display_is_refused_with_a_message_instead_of_crashing()
    {
        using var dir = new TempDir();
        // Wayland is ruled out so that only the X display named here can be tried, and the message
        // has to repeat that name.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = ":4093", ["WAYLAND_DISPLAY"] = null };
        var r = VoltaruProcess.Run(new[] { "--frames", "5", "--profile", dir.Path }, env);
        Assert.Equal(3, r.ExitCode);
        Assert.Contains("cannot open the display DISPLAY=:4093", r.Stderr);
    }

    [Fact]
    public void A_bad_command_line_exits_with_the_usage()
    {
        // The word is not a number, so the run should end at option parsing; both the specific
        // complaint and the general usage text are expected.
        var r = VoltaruProcess.Run(new[] { "--frames", "many" });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--frames needs a whole number", r.Stderr);
        Assert.Contains("usage: voltaru", r.Stderr);
    }
}
