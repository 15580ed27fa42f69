/*
 * Starts the game in a desktop window on a temporary profile and judges the drawn picture by
 * sampling colours at canvas coordinates. WithGame prepares the profile, opens the host, starts
 * the game and hands the test a Window. The test body then drives time itself: it runs frames by
 * count or until a condition holds, saves a screenshot and compares pixels or scene state. The
 * download test also runs a local server that feeds the song slowly enough for the bar to be
 * caught at two lengths.
 */
using Voltaru.Engine;
using Voltaru.Engine.Tests.Net;
using Voltaru.Game.Content;
using Voltaru.Game.Content.Screens;
using Voltaru.Game.Kit;
using Voltaru.Game.Run;
using Voltaru.Game.Scenes;
using RlColor = Raylib_cs.Color;

namespace Voltaru.Desktop.Tests.Loading;

/// <summary>
/// The shipped game's start in a real window: the loading screen on the very first frame, the fader's download
/// bar moving while a song downloads, and the language popup. VOLTARU_SHOTS keeps the screenshots.
/// </summary>
[Collection("window")]
public class LoadingRenderTests
{
    /// <summary>
    /// Disposes the probe but not the host, which WithGame owns. WithGame declares the host first,
    /// so the probe goes while the host still exists.
    /// </summary>
    sealed class Window(DesktopHost host, string dir) : IDisposable
    {
        readonly ScreenProbe probe = new(host, dir);

        public DesktopHost Host { get; } = host;

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
                Host.Frame();
        }

        /// <summary>
        /// Limited by the clock rather than a frame count, because downloads go on in real time.
        /// The condition is asked once more after the loop, so one met by the last frame still
        /// counts. If it holds at the start, no frame is run.
        /// </summary>
        public bool FramesUntil(Func<bool> done, float seconds)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < until && !done())
                Host.Frame();
            return done();
        }

        public void Capture(string name) => probe.Capture(name);

        public RlColor At(float x, float y) => probe.At(x, y);

        /// <summary>The right-most canvas x on the row <paramref name="y"/> between the limits whose colour is near <paramref name="c"/>.</summary>
        public float RightMost(RlColor c, float y, float from, float to)
        {
            // NaN is the answer when no sample on the row matches. A later match replaces an
            // earlier one, so a gap in the colour does not end the scan.
            float found = float.NaN;
            for (float x = from; x <= to; x += 2)
            {
                if (Close(c, At(x, y), 45))
                    found = x;
            }
            return found;
        }

        public void Dispose() => probe.Dispose();
    }

    /// <summary>
    /// The body runs with the window open and the game started, but before any frame that the body
    /// does not ask for itself.
    /// </summary>
    static void WithGame(Action<Window, TempDir> body, string? settings = null, string? song = null)
    {
        DisplayFactAttribute.EnsureDisplay();
        Environment.SetEnvironmentVariable("VOLTARU_AUDIO", "silent");
        using var dir = new TempDir();
        try
        {
            // The settings file has to be in the profile before the host is built and the game
            // started, or the start would not see it.
            if (settings != null)
            {
                Directory.CreateDirectory(dir.Combine("config"));
                File.WriteAllText(dir.Combine("config", "settings.json"), settings);
            }
            using var host = new DesktopHost(DesktopOptions.Parse(new[] { "--profile", dir.Path }));
            Assert.True(host.Open(), "the window did not open");
            using var window = new Window(host, dir.Path);
            GameBootstrap.Start(new GameStartOptions { SongId = song });
            body(window, dir);
        }
        finally
        {
            // AppPaths is static, so its state would outlast this test. The reset comes after the
            // window and host are disposed and before the temporary directory is.
            AppPaths.Reset();
        }
    }

    /// <summary>
    /// Compares each channel by itself and ignores alpha. With a tolerance of 40, an expected 200
    /// accepts 160 to 240.
    /// </summary>
    static bool Close(RlColor expected, RlColor actual, int tolerance) =>
        Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;

    static void Near(RlColor expected, RlColor actual, string what, int tolerance = 40) =>
        Assert.True(Close(expected, actual, tolerance), $"{what}: expected about {expected.R},{expected.G},{expected.B} but found {actual.R},{actual.G},{actual.B}");

    static RlColor C(Color c) => DesktopHost.ToRaylib(c);

    [DisplayFact]
    public void The_first_frame_shows_the_name_and_a_filling_bar()
    {
        WithGame((w, _) =>
        {
            // Exactly one frame: a second one would hide a loading screen that appears late.
            w.Frames(1);
            w.Capture("loading-first-frame.png");
            Near(C(LoadingScene.Backdrop), w.At(-330, 600), "backdrop");
            // Letters of the name: white somewhere along its middle row.
            Assert.Contains(Enumerable.Range(-30, 60).Select(i => w.At(i * 10, 170)), c => c.R > 230 && c.G > 230 && c.B > 230);
            // Sampled near the bar's left end, so a small fill is enough to colour it.
            Near(C(ScreensStyle.Cyan), w.At(-215, -330), "the bar's filled start");
            // The ring's arc is wherever its turn has brought it: somewhere on its circle.
            var ring = Enumerable.Range(0, 72).Select(i => w.At(55 * MathF.Cos(i * MathF.PI / 36), -170 + 55 * MathF.Sin(i * MathF.PI / 36)));
            // The 72 samples lie 5 degrees apart on a circle of radius 55, about 4.8 units from
            // one to the next, so an arc longer than that is hit at any angle.
            Assert.Contains(ring, c => Close(C(ScreensStyle.Magenta), c, 60));
        });
    }

    [DisplayFact]
    public void The_download_bar_moves_while_a_song_downloads()
    {
        var song = File.ReadAllBytes(Path.Combine(AppPaths.AssetsDir, "data", "Neon Tide.mp3"));
        var catalogue = File.ReadAllBytes(Path.Combine(AppPaths.AssetsDir, "data", "songconfig.json"));
        // One path gets the catalogue; any other request is answered with the song.
        using var server = new LoopbackServer(async (path, stream, stop) =>
        {
            if (Uri.UnescapeDataString(path) == "/data/songconfig.json")
            {
                await LoopbackServer.WriteResponseAsync(stream, 200, "OK", catalogue);
                return;
            }
            // The full length is announced before the body, which lets the receiver turn the bytes
            // so far into a fraction.
            await LoopbackServer.WriteHeadAsync(stream, 200, "OK", song.Length);
            // Pieces of 48 KB with an 80 ms pause hold the download to about 600 KB a second, so
            // it spans many frames. The last piece is cut to what remains.
            for (int at = 0; at < song.Length; at += 48 * 1024)
            {
                await stream.WriteAsync(song.AsMemory(at, Math.Min(48 * 1024, song.Length - at)), stop);
                await stream.FlushAsync(stop);
                await Task.Delay(80, stop);
            }
        });
        var settings = $"{{ \"ConfigPath\": \"{server.Url("/data/songconfig.json")}\", \"DataPath\": \"{server.Url("/data/")}\", \"RemoteSettingsPath\": \"\" }}";
        WithGame((w, _) =>
        {
            var fader = SceneFader.instance!;
            // A fill above 0.15 leaves a coloured stretch long enough to find on the screenshot.
            Assert.True(w.FramesUntil(() => fader.loadingBar!.activeInHierarchy && fader.loadingProgress!.fillAmount > 0.15f, 30), "no download bar");
            w.Frames(2);
            w.Capture("download-early.png");
            float early = w.RightMost(C(ScreensStyle.Cyan), -500, -240, 240);
            Assert.True(w.FramesUntil(() => fader.loadingProgress!.fillAmount > 0.7f, 30), "the download did not go on");
            w.Frames(2);
            w.Capture("download-late.png");
            float late = w.RightMost(C(ScreensStyle.Cyan), -500, -240, 240);
            // Checked before the comparison, which NaN would also fail, but with a misleading
            // message.
            Assert.False(float.IsNaN(early), "no filled part early on");
            // The fill has gone from just over 0.15 to over 0.7 between the shots, so the drawn
            // end must move well beyond the 2-unit sampling step.
            Assert.True(late > early + 100, $"the bar's end moved from {early} to {late} only");
            Assert.EndsWith("%", fader.percent!.text);
            Assert.True(w.FramesUntil(() => GameController.controller != null, 30), "the game did not open after the download");
        }, settings, "Neon Tide");
    }

    [DisplayFact]
    public void The_language_popup_lists_every_language_over_the_run()
    {
        WithGame((w, _) =>
        {
            // Waits for the fader's canvas to be off as well as for the run, since a fader still
            // showing would cover the popup's pixels. A missing fader makes the isAnimated test
            // false, so the canvas is not reached through null.
            Assert.True(w.FramesUntil(() => GameController.controller != null && SceneFader.instance?.isAnimated == false && !SceneFader.instance.canvas!.activeSelf, 30),
                "the run did not open");
            var popup = Util.ShowPopUp(LanguageSelectionPopup.Name);
            Assert.NotNull(popup);
            w.Frames(40);
            w.Capture("language-popup.png");
            // Eight rows from y = 264 down in steps of 84: each a lit pill under its veil, with its label.
            for (int i = 0; i < 8; i++)
            {
                // The last row, i = 7, is sampled at y = 264 - 588 = -324.
                var c = w.At(-200, 264 - 84 * i);
                // Tests a relation between channels instead of one colour, so rows may differ in
                // shade.
                Assert.True(c.B > c.G && c.B > 50, $"row {i} is not a card row: {c.R},{c.G},{c.B}");
            }
            Near(C(ScreensStyle.Magenta), w.At(-100, -411), "close button");
            Near(C(ScreensStyle.Card), w.At(-290, 420), "card", 30);
            // The profile was started without settings, so no row may carry the chosen marker yet.
            Assert.False(popup!.transform.Find("Window/Active")!.gameObject.activeSelf, "a marker with no language chosen");
        }, song: "Neon Tide");
    }
}
