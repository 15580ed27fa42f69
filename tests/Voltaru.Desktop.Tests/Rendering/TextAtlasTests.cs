using System.Numerics;
using Voltaru.Desktop.Rendering;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Kit;
using Voltaru.Game.Run;
using Voltaru.Game.Scenes;

namespace Voltaru.Desktop.Tests.Rendering;

/// <summary>Glyph atlases of interface text in a real window: what a label whose scale animates costs.</summary>
[Collection("window")]
public class TextAtlasTests
{
    [DisplayFact]
    public void A_label_growing_and_shrinking_shares_a_few_atlases_and_looks_the_same_once_it_settles()
    {
        WithWindow((host, dir) =>
        {
            var canvas = UiFactory.CreateCanvas("Canvas");
            var label = UiFactory.CreateText("Score", canvas, "12345", 60, TextAnchor.MiddleCenter);
            label.bold = true;
            label.rectTransform.sizeDelta = new Vector2(600, 200);
            host.Frame();
            var steady = Path.Combine(dir, "steady.png");
            Assert.True(Screenshot.Save(steady));
            var fonts = host.Fonts!;

            // A punch or a popup opening: from 0.3 to 1.4 times its size and back, through every pixel size between.
            int Animate()
            {
                int before = fonts.AtlasLoads;
                for (int i = 0; i <= 120; i++)
                {
                    float s = 0.3f + 1.1f * (i <= 60 ? i / 60f : (120 - i) / 60f);
                    label.transform.localScale = new Vector3(s, s, 1);
                    host.Frame();
                }
                return fonts.AtlasLoads - before;
            }

            int first = Animate();
            // About fifty pixel heights are passed; one atlas each would be tens of megabytes of textures.
            Assert.InRange(first, 1, 12);
            Assert.Equal(0, Animate());

            label.transform.localScale = Vector3.One;
            host.Frame();
            var settled = Path.Combine(dir, "settled.png");
            Assert.True(Screenshot.Save(settled));
            Assert.True(File.ReadAllBytes(steady).AsSpan().SequenceEqual(File.ReadAllBytes(settled)), "the settled label is drawn differently from before the animation");
        });
    }

    [DisplayFact]
    public void Ending_runs_again_and_again_in_the_shipped_game_loads_no_more_atlases()
    {
        // On fixed steps (see the end): the run goes on the same however busy the machine is.
        WithWindow((host, _) =>
        {
            const string song = "Lumen.mp3";
            var starter = GameBootstrap.Start(new GameStartOptions { SongId = song, Autoplay = true, Theme = 0 });
            Assert.True(SpinUntil(host, () => starter.Finished, 30), starter.Failure ?? "the game did not start");
            var finger = GameObject.FindObjectOfType<Autoplay>()!;

            // A run with its score's punches, a death, the continue offer and the result screen; then the song again.
            void PlayAndDie()
            {
                Assert.True(SpinUntil(host, () => GameController.controller?.game == GameStatus.LIVE, 30), "the run did not start");
                Assert.True(SpinUntil(host, () => GameController.controller!.score >= 13, 40), "too few landings");
                finger.enabled = false;
                Assert.True(SpinUntil(host, () => UIController.ui?.gameover?.activeSelf == true, 40), "no result screen");
                for (int i = 0; i < 90; i++)
                    host.Frame();
                finger.enabled = true;
                Util.GoToGamePlay(song);
            }

            var fonts = host.Fonts!;
            PlayAndDie();
            int afterFirst = fonts.AtlasLoads;
            PlayAndDie();
            PlayAndDie();
            // A score of other digits may fit its box at another size; anything more is the cache churning.
            Assert.InRange(fonts.AtlasLoads - afterFirst, 0, 2);
        }, "--fixed-step");
    }

    static void WithWindow(Action<DesktopHost, string> body, params string[] extraArgs)
    {
        DisplayFactAttribute.EnsureDisplay();
        Environment.SetEnvironmentVariable("VOLTARU_AUDIO", "silent");
        using var dir = new TempDir();
        try
        {
            using var host = new DesktopHost(DesktopOptions.Parse(new[] { "--profile", dir.Path, "--fps", "0" }.Concat(extraArgs).ToArray()));
            Assert.True(host.Open(), "the window did not open");
            body(host, dir.Path);
        }
        finally
        {
            AppPaths.Reset();
        }
    }

    static bool SpinUntil(DesktopHost host, Func<bool> done, float seconds)
    {
        for (float t = 0; t < seconds; t += DesktopHost.FixedFrameTime)
        {
            if (done())
                return true;
            host.Frame();
        }
        return done();
    }
}
