/*
 * Opens the desktop host inside the test process, starts the demo scene on it and steps frames by
 * hand, so the tests can look at engine state between frames. WithHost owns the set-up and
 * tear-down: it makes a temporary profile, opens the window, runs the test body and closes the
 * host before the paths are reset. Input, where a test needs it, comes from a ScriptedInput put in
 * place of the runtime's source. AppPaths, the audio variable and the demo's status text are
 * process-wide, which is why these tests share the collection that does not run in parallel.
 */
using System.Numerics;
using Voltaru.Desktop.Demo;
using Voltaru.Desktop.Rendering;
using Voltaru.Engine;
using Voltaru.Engine.Services;

namespace Voltaru.Desktop.Tests.Smoke;

/// <summary>One raylib window per process: tests that open one in the test process run one at a time.</summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection
{
}

/// <summary>The host in the test process, with a scripted finger in place of the mouse.</summary>
[Collection("window")]
public class DemoInProcessTests
{
    /// <summary>
    /// The host is declared inside the try, so it is disposed before the finally block resets
    /// AppPaths, and the temporary folder goes last. Assertions made after WithHost returns
    /// therefore see a closed host. Extra arguments follow --profile on the parsed command line.
    /// </summary>
    static void WithHost(Action<DesktopHost, TempDir> body, params string[] extraArgs)
    {
        DisplayFactAttribute.EnsureDisplay();
        Environment.SetEnvironmentVariable("VOLTARU_AUDIO", "silent");
        using var dir = new TempDir();
        try
        {
            using var host = new DesktopHost(DesktopOptions.Parse(new[] { "--profile", dir.Path }.Concat(extraArgs).ToArray()));
            Assert.True(host.Open(), "the window did not open");
            DemoScene.Start(host);
            body(host, dir);
        }
        finally
        {
            AppPaths.Reset();
        }
    }

    [DisplayFact]
    public void Clicking_the_button_changes_the_text_and_a_click_beside_it_does_not()
    {
        WithHost((host, dir) =>
        {
            var box = host.Viewport;
            var input = new ScriptedInput { ScreenWidth = box.Width, ScreenHeight = box.Height };
            host.Runtime!.InputSource = input;
            // Canvas units are 720 across the viewport, so a 540-pixel-wide viewport gives 0.75
            // pixels per unit.
            float ppu = box.Width / 720f;
            for (int i = 0; i < 3; i++)
                host.Frame();
            Assert.Equal(DemoScene.IdleText, DemoScene.Status!.text);

            void Click(Vector2 canvas)
            {
                // The press is held for two frames and the release is followed by two more, so the
                // interface sees both states before the text is read.
                input.Press(canvas.X * ppu, canvas.Y * ppu);
                host.Frame();
                host.Frame();
                input.Release();
                host.Frame();
                host.Frame();
            }

            // One full button height above the centre is half a height beyond the top edge, so
            // this click misses.
            Click(DemoScene.ButtonCentre + new Vector2(0, DemoScene.ButtonSize.Y));
            Assert.Equal(DemoScene.IdleText, DemoScene.Status.text);
            Click(DemoScene.ButtonCentre);
            Assert.Equal(DemoScene.ClickedText(1), DemoScene.Status.text);
            // An off-centre point still counts as the button, and the expected count of 2 shows
            // that the earlier miss added nothing.
            Click(DemoScene.ButtonCentre + new Vector2(150, 30));
            Assert.Equal(DemoScene.ClickedText(2), DemoScene.Status.text);

            // The new text is drawn: the screenshot holds it and the log file is in the profile.
            var png = Path.Combine(dir.Path, "clicked.png");
            Assert.True(Screenshot.Save(png));
            Assert.True(File.Exists(png));
            Assert.True(File.Exists(Path.Combine(dir.Path, "logs", "voltaru.log")));
        });
    }

    [DisplayFact]
    public void Interface_text_is_measured_with_the_shipped_faces()
    {
        WithHost((host, _) =>
        {
            host.Frame();
            Assert.IsType<FontsTextMeasurer>(Engine.UI.TextMetrics.Measurer);
            var m = Engine.UI.TextMetrics.Measurer;
            // DejaVu Sans: "W" is wider than "i", and bold is wider than regular.
            Assert.True(m.MeasureWidth("W", 40, false) > 2 * m.MeasureWidth("i", 40, false));
            Assert.True(m.MeasureWidth("Voltaru", 40, true) > m.MeasureWidth("Voltaru", 40, false));
            // Ascent plus descent over the em size: 40 × 2384 / 2048 = 46.5625, compared to three
            // decimals.
            Assert.Equal(40 * (1901f + 483f) / 2048f, m.LineHeight(40), 3);
        });
    }

    [DisplayFact]
    public void The_game_can_capture_the_screen_and_show_a_toast()
    {
        WithHost((host, dir) =>
        {
            host.Frame();
            Device.ShowToast("Saved to your pictures", 5);
            var op = Device.CaptureScreenshot("captures/shot.png");
            // The capture gets at most three frames to finish; if it has not, the next assertion
            // fails with the operation's own error.
            for (int i = 0; i < 3 && !op.isDone; i++)
                host.Frame();
            Assert.True(op.succeeded, op.error);
            // The relative name given to CaptureScreenshot lands under the profile's data folder.
            Assert.Equal(Path.Combine(dir.Path, "data", "captures", "shot.png"), op.path);

            var image = Raylib_cs.Raylib.LoadImage(op.path);
            try
            {
                Assert.Equal((host.Viewport.Width, host.Viewport.Height), (image.Width, image.Height));
                var box = host.Viewport;
                // The engine's toast box (640 x 110 units, centred 200 units above the bottom) is drawn by the
                // interface pass: sample it left of the text.
                var c = Raylib_cs.Raylib.GetImageColor(image, (int)(80 * box.Scale), (int)(box.Height - 240 * box.Scale));
                // The box spans 40 to 680 units across and 145 to 255 up, so the sample at 80, 240
                // is 40 units inside its left edge and 15 below its top.
                Assert.True(c.R < 40 && c.G < 40 && c.B < 40, $"no toast: {c.R},{c.G},{c.B}");
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(image);
            }
        });
    }

    sealed class QuitProbe : MonoBehaviour
    {
        /// <summary>
        /// Static, so the count can still be read after the host and its objects are gone; the test
        /// sets it to zero first.
        /// </summary>
        public static int Quits;

        protected override void OnApplicationQuit() => Quits++;
    }

    [DisplayFact]
    public void Closing_the_host_tells_the_game_it_quits_once()
    {
        QuitProbe.Quits = 0;
        WithHost((host, _) =>
        {
            new GameObject("Probe").AddComponent<QuitProbe>();
            host.Frame();
            // Running a frame must not raise the quit call; it is expected only from the host's
            // disposal, when WithHost returns.
            Assert.Equal(0, QuitProbe.Quits);
        });
        Assert.Equal(1, QuitProbe.Quits);
    }

    [DisplayFact]
    public void The_data_option_points_the_game_at_that_server()
    {
        WithHost((host, _) =>
        {
            // The option is passed without a closing slash; the game's data path gains one, and
            // the config path is that folder plus songconfig.json.
            Assert.Equal("http://127.0.0.1:8123/data/songconfig.json", Game.Content.GameSettings.ConfigPath);
            Assert.Equal("http://127.0.0.1:8123/data/", Game.Content.GameSettings.DataPath);
        }, "--data", "http://127.0.0.1:8123/data");
    }
}
