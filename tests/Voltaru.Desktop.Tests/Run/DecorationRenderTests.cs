using System.Diagnostics;
using Voltaru.Desktop.Rendering;
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Engine.UI;
using Voltaru.Game.Progress;
using Voltaru.Game.Run;
using Voltaru.Game.Scenes;
using Voltaru.Game.Shell;
using static Voltaru.Desktop.Tests.Home.HomeRenderTests;
using RlColor = Raylib_cs.Color;

namespace Voltaru.Desktop.Tests.Run;

/// <summary>
/// The decorations drawn in a real window where the shipped game puts them: the deer and the sleigh over the
/// snowy theme, the touch tip over a run, the badge on the home screen's gift button. Set VOLTARU_SHOTS to a
/// folder to keep the screenshots for a look.
/// </summary>
[Collection("window")]
public class DecorationRenderTests
{
    static void WithRun(int theme, Action<World> body)
    {
        DisplayFactAttribute.EnsureDisplay();
        Environment.SetEnvironmentVariable("VOLTARU_AUDIO", "silent");
        using var dir = new TempDir();
        World? world = null;
        try
        {
            using var host = new DesktopHost(DesktopOptions.Parse(new[] { "--profile", dir.Path }));
            Assert.True(host.Open(), "the window did not open");
            PlayerPrefs.ResetToMemory();
            world = new World(host, dir.Path);
            var starter = GameBootstrap.Start(new GameStartOptions { SongId = "Velvet Engine.mp3", Theme = theme });
            Assert.True(SpinUntil(world, () => starter.Finished && UIController.ui != null, 30), starter.Failure ?? "the run did not open");
            body(world);
        }
        finally
        {
            world?.Release();
            PlayerPrefs.ResetToMemory();
            AppPaths.Reset();
        }
    }

    static bool SpinUntil(World w, Func<bool> done, float seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (done())
                return true;
            w.Frames(1);
        }
        return done();
    }

    static RlColor Part(World w, Component figure, string path) => w.At(figure.transform.Find(path)!.gameObject);

    [DisplayFact]
    public void The_deer_and_the_sleigh_show_over_the_snowy_landscape()
    {
        WithRun(5, w =>
        {
            var sleigh = GameObject.FindObjectOfType<SantaAnim>()!;
            var deer = GameObject.FindObjectOfType<DeerAnim>()!;
            // Well into its flight the sleigh is inside the column, and the deer is in view walking or grazing; the
            // moment is one where none of the three bodies passes behind the score's digit at the top centre.
            string[] parts = ["Rig/Body", "Rig/DeerBody"];
            bool Clear(Component figure, string path) => MathF.Abs(figure.transform.Find(path)!.gameObject.GetComponent<RectTransform>()!.worldRect.center.X - 360) > 60;
            Assert.True(SpinUntil(w, () => Time.time - sleigh.startTime is >= 1.5f and <= 10f && parts.All(p => Clear(sleigh, p)) && Clear(deer, "Body"), 12),
                "the sleigh did not fly clear of the score");
            w.Capture("winter-decor.png");
            Near(C(new Color(0.80f, 0.12f, 0.16f, 1f)), Part(w, sleigh, "Rig/Body"), "sleigh body");
            Near(C(new Color(0.55f, 0.34f, 0.19f, 1f)), Part(w, sleigh, "Rig/DeerBody"), "reindeer");
            Near(C(new Color(0.55f, 0.34f, 0.19f, 1f)), Part(w, deer, "Body"), "deer");
        });
    }

    [DisplayFact]
    public void The_touch_tip_dims_the_run_and_shows_how_to_play()
    {
        WithRun(5, w =>
        {
            Configuration.instance!.isTutorial = true;
            GameController.controller!.GameStop();
            var ui = UIController.ui!;
            if (ui.continueui!.activeSelf)
                ui.continueui.GetComponent<ContinueUI>()!.Cancel();
            Assert.True(ui.touchTip!.activeSelf);
            var tip = ui.touchTip.GetComponent<TouchTip>()!;
            Assert.True(SpinUntil(w, () => tip.overlay!.drawnAlpha >= 1f, 4), "the tip did not fade in");
            w.Capture("touch-tip.png");
            // The snowy scene is bright; under the tip it is nearly the overlay's night blue.
            var dim = w.At(0, -420);
            Assert.True(dim.R < 50 && dim.G < 50 && dim.B < 70, $"the run shows through at {dim.R},{dim.G},{dim.B}");
            // Some of the title's glyphs along its middle line are drawn in cyan.
            var line = tip.title!.rectTransform.worldRect;
            int cyan = 0;
            for (float x = line.xMin; x < line.xMax; x += 2)
            {
                var c = w.At(x - 360, line.center.Y - 640);
                if (c.B > 200 && c.G > 170 && c.R < 120)
                    cyan++;
            }
            Assert.True(cyan >= 5, $"only {cyan} cyan samples along the title");
        });
    }

    [DisplayFact]
    public void The_gift_button_wears_its_badge_while_the_half_hour_gift_waits()
    {
        WithHome(w =>
        {
            var bar = TopBar.instance!.transform;
            var badge = bar.Find("Badge")!.gameObject;
            Assert.True(badge.activeSelf);
            w.Frames(20);
            w.Capture("home-gift-badge.png");
            Near(C(new Color(1f, 0.27f, 0.22f, 1f)), w.At(badge), "badge");
            Near(C(Color.white), w.At(badge, 13), "badge rim", 60);
            Near(C(ScreensStyle.Magenta), w.At(bar.Find("FreeVideoButton")!.gameObject, -22), "gift button", 60);
        });
    }
}
