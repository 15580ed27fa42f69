/*
 * Draws the end-of-run screens in a real window and compares single pixels and texts with the
 * expected ones. WithWorld opens the window, builds a small scene by hand and passes a World to
 * the test body, which sets scores and stored values, activates a screen, draws frames and samples
 * colours. The last test starts the real game instead and reaches the continue offer through a
 * death. PlayerPrefs, AppPaths, Spawner.Intance and the VOLTARU_AUDIO variable are shared by the
 * whole process, so these tests belong to the "window" collection, whose tests xUnit runs one at a
 * time.
 */
using System.Numerics;
using Voltaru.Desktop.Rendering;
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Engine.UI;
using Voltaru.Game.Audio;
using Voltaru.Game.Content;
using Voltaru.Game.Progress;
using Voltaru.Game.Run;
using Voltaru.Game.Scenes;
using Voltaru.Game.Social;
using RlColor = Raylib_cs.Color;

namespace Voltaru.Desktop.Tests.EndRun;

/// <summary>
/// The continue offer and the result screen drawn in a real window with the shipped fonts and texts. Set
/// VOLTARU_SHOTS to a folder to keep the screenshots for a look.
/// </summary>
[Collection("window")]
public class EndRunRenderTests
{
    sealed class World(DesktopHost host, string dir)
    {
        public DesktopHost Host { get; } = host;
        public string Dir { get; } = dir;
        /// <summary>
        /// WithWorld sets these three while it builds the scene; the real-run test leaves them null
        /// and uses the game's own static instances.
        /// </summary>
        public UIController Ui = null!;
        public GameController Controller = null!;
        public CoreData Core = null!;
        readonly ScreenProbe probe = new(host, dir);

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
                Host.Frame();
        }

        public void Capture(string name) => probe.Capture(name);

        /// <summary>The colour at a point given from the canvas centre (the layout's own coordinates).</summary>
        public RlColor At(float x, float y) => probe.At(x, y);

        public void Release() => probe.Dispose();
    }

    /// <summary>
    /// Runs a test body against a hand-made scene: managers, two songs, a canvas and a controller,
    /// but no playable track. The body has to draw its own frames, through Frames or SpinUntil,
    /// before it samples a pixel.
    /// </summary>
    static void WithWorld(Action<World> body)
    {
        DisplayFactAttribute.EnsureDisplay();
        Environment.SetEnvironmentVariable("VOLTARU_AUDIO", "silent");
        using var dir = new TempDir();
        World? world = null;
        try
        {
            using var host = new DesktopHost(DesktopOptions.Parse(new[] { "--profile", dir.Path }));
            Assert.True(host.Open(), "the window did not open");
            host.Runtime!.Resources.Folder = Path.Combine(AppPaths.AssetsDir, "resources");
            // Drops values left by an earlier test before any component is added; the finally
            // block does the same for the next one.
            PlayerPrefs.ResetToMemory();
            world = new World(host, dir.Path);
            var managers = new GameObject("Managers");
            var data = managers.AddComponent<RemoteFilesData>();
            // Neon Skyline is open and becomes the current song, so the bodies store its best
            // score and stars under "neon.mp3". Pulse Runner is locked at 40 diamonds and is the
            // song the result screen must offer next.
            data.songList["neon.mp3"] = new Item { path = "neon.mp3", name = "Neon Skyline", type = "OPEN", bmp = 120 };
            data.songList["pulse.mp3"] = new Item { path = "pulse.mp3", name = "Pulse Runner", type = "LOCK", diamonds = 40, bmp = 120 };
            managers.AddComponent<LocalizationManager>();
            managers.AddComponent<Configuration>();
            world.Core = managers.AddComponent<CoreData>();
            managers.AddComponent<SoundManager>();
            managers.AddComponent<SuperpoweredSDK>().isReady = true;
            managers.AddComponent<CoreUser>();
            CoreData.SetCurrentSong("neon.mp3");
            var canvas = UiFactory.CreateCanvas("RunCanvas", 10);
            world.Ui = canvas.gameObject.AddComponent<UIController>();
            world.Controller = new GameObject("GameController").AddComponent<GameController>();
            RunScreens.Build(world.Ui, canvas);
            // The track generator only keeps the song's length in beats here: 300 beats.
            var track = new GameObject("Spawner");
            // Made inactive before Spawner is added, so that the engine does not run it; Intance
            // is assigned by hand below.
            track.SetActive(false);
            var spawner = track.AddComponent<Spawner>();
            spawner.jumpTime = 1;
            spawner.fullTime = 300;
            world.Frames(2);
            Spawner.Intance = spawner;
            body(world);
        }
        finally
        {
            // World is still null when the window did not open, hence the conditional call.
            world?.Release();
            PlayerPrefs.ResetToMemory();
            AppPaths.Reset();
        }
    }

    /// <summary>
    /// Compares red, green and blue one by one and ignores alpha. With the default tolerance an
    /// expected 200 accepts 160 to 240, which leaves room for blending.
    /// </summary>
    static void Near(RlColor expected, RlColor actual, string what, int tolerance = 40)
    {
        bool ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, $"{what}: expected about {expected.R},{expected.G},{expected.B} but found {actual.R},{actual.G},{actual.B}");
    }

    static RlColor C(Color c) => DesktopHost.ToRaylib(c);

    [DisplayFact]
    public void The_continue_offer_shows_its_count_down_message_and_both_ways_to_pay()
    {
        WithWorld(w =>
        {
            // The best score of 52 less the current 40 leaves the 12 that the message must
            // mention.
            PlayerPrefs.SetInt("bestscoreneon.mp3", 52);
            w.Core.SetDiamonds(60);
            w.Controller.score = 40;
            w.Ui.continueui!.SetActive(true);
            w.Frames(20);
            w.Capture("continue.png");
            var screen = w.Ui.continueui.GetComponent<ContinueUI>()!;
            // The count is read after only 20 frames; a much longer wait above would let it move
            // on from 3.
            Assert.Equal("3", screen.countDownText!.text);
            Assert.Contains("12", screen.continueText!.text, StringComparison.Ordinal);
            Near(C(ScreensStyle.Magenta), w.At(150, -265), "video button");
            Near(C(ScreensStyle.Cyan), w.At(-150, -400), "diamond button");
            // The ring is sampled 145 units above the count-down's centre at y 110, so at y 255.
            Near(C(ScreensStyle.Magenta), w.At(0, 110 + 145), "count-down ring");
            // The wide tolerance accepts channels from 135 up, as the point may fall on the
            // digit's soft edge.
            Near(new RlColor(255, 255, 255, 255), w.At(0, 110), "count-down number", 120);
        });
    }

    [DisplayFact]
    public void The_result_screen_shows_three_stars_the_score_and_the_next_song()
    {
        WithWorld(w =>
        {
            PlayerPrefs.SetInt("bestscoreneon.mp3", 150);
            // One star is already stored, so the three earned now bring two new ones: 6 + 2 × 10
            // gives the "+26" checked below.
            PlayerPrefs.SetInt("beststarsneon.mp3", 1);
            w.Core.SetDiamonds(80);
            w.Controller.score = 420;
            w.Controller.diamond = 6;
            w.Ui.gameover!.SetActive(true);
            var screen = w.Ui.gameover.GetComponent<GameCompletedUI>()!;
            // Waits up to 8 seconds for the third star to reach full size and the count to finish;
            // sampling earlier would catch the screen mid-animation.
            Assert.True(SpinUntil(w, () => screen.star3!.activeSelf && screen.star3.transform.localScale.X == 1 && screen.CountedUp, 8));
            // 6 collected and two star bonuses of 10, counted up.
            SpinUntil(w, () => false, 1.5f);
            w.Capture("result.png");
            Assert.Equal("420", screen.scoreText!.text);
            Assert.Equal("+26", screen.diamondText!.text);
            Assert.Equal("Pulse Runner", screen.unlockSongName!.text);
            Near(C(ScreensStyle.Gold), w.At(0, 410), "middle star");
            Near(C(ScreensStyle.Gold), w.At(-150, 385), "left star");
            Near(C(ScreensStyle.Gold), w.At(150, 385), "right star");
            Near(C(ScreensStyle.Magenta), w.At(200, -30), "double-diamonds button");
            Near(C(ScreensStyle.Gold), w.At(130, -290), "next song price button");
        });
    }

    [DisplayFact]
    public void A_message_slides_in_over_the_continue_offer()
    {
        WithWorld(w =>
        {
            w.Controller.score = 40;
            w.Ui.continueui!.SetActive(true);
            var message = Voltaru.Game.Kit.Util.ShowMessage(Voltaru.Game.Kit.Util.Localized("REWARD_VIDEO_UNAVAILABLE"), 0)!;
            // The condition never holds, so this just draws frames for 0.6 seconds while the
            // window slides in.
            SpinUntil(w, () => false, 0.6f);
            w.Capture("message.png");
            // Compared to one decimal place: the slide must have come to rest at local height 0.
            Assert.Equal(0, message.transform.Find("Window")!.localPosition.Y, 1);
            Near(C(ScreensStyle.Magenta), w.At(-120, -140), "OK button");
            Near(C(ScreensStyle.Card), w.At(-250, 150), "message card", 30);
        });
    }

    [DisplayFact]
    public void In_a_real_run_a_death_brings_the_continue_offer_over_the_theme_scene()
    {
        DisplayFactAttribute.EnsureDisplay();
        Environment.SetEnvironmentVariable("VOLTARU_AUDIO", "silent");
        using var dir = new TempDir();
        World? world = null;
        try
        {
            using var host = new DesktopHost(DesktopOptions.Parse(new[] { "--profile", dir.Path }));
            Assert.True(host.Open(), "the window did not open");
            world = new World(host, dir.Path);
            // WithWorld is not used here because the game builds its own scene. Autoplay plays the
            // run until the score needed below is reached.
            var starter = GameBootstrap.Start(new GameStartOptions { SongId = "Lumen.mp3", Autoplay = true, Theme = 0 });
            // The message argument is evaluated after the wait, so it can carry a failure that
            // occurred during the start.
            Assert.True(SpinUntil(world, () => starter.Finished && GameController.controller?.game == GameStatus.LIVE, 30), starter.Failure ?? "the run did not start");
            var controller = GameController.controller!;
            Assert.True(SpinUntil(world, () => controller.score >= 13, 40), "too few landings");
            // With autoplay off nothing steers any more, so the run ends in a death and the game
            // itself raises the continue offer.
            GameObject.FindObjectOfType<Autoplay>()!.enabled = false;
            Assert.True(SpinUntil(world, () => UIController.ui!.continueui!.activeSelf, 20), "no continue offer");
            world.Frames(20);
            world.Capture("continue-in-run.png");
            Near(C(ScreensStyle.Magenta), world.At(150, -265), "video button over the scene");
        }
        finally
        {
            world?.Release();
            AppPaths.Reset();
        }
    }

    /// <summary>
    /// Draws frames until the condition holds or the wall-clock time is up. The condition is tested
    /// before each frame, so one that already holds costs no frame, and once more at the end, so a
    /// change made by the last frame still counts.
    /// </summary>
    static bool SpinUntil(World w, Func<bool> done, float seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (done())
                return true;
            w.Frames(1);
        }
        return done();
    }
}
