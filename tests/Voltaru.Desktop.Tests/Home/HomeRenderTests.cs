/*
 * Starts the real game up to its home scene in a window and checks sampled colours, texts and the
 * active tab. WithHome prepares preferences, runs the optional beforeHome step, boots the game,
 * waits for HomeManager and hands a World to the test body; EconomyRenderTests uses it as well. A
 * body opens a tab or dialog, draws frames through World and then samples pixels, since nothing
 * changes on screen without frames. Preferences, paths and the audio variable are shared by the
 * whole process, so the "window" collection runs these tests one at a time.
 */
using System.Diagnostics;
using System.Numerics;
using Voltaru.Desktop.Rendering;
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Engine.UI;
using Voltaru.Game.Content;
using Voltaru.Game.Content.Screens;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Progress.Screens;
using Voltaru.Game.Scenes;
using Voltaru.Game.Shell;
using RlColor = Raylib_cs.Color;

namespace Voltaru.Desktop.Tests.Home;

/// <summary>
/// The home scene drawn in a real window with the shipped catalogue, fonts and texts: each tab, and the song
/// list with every kind of row. Set VOLTARU_SHOTS to a folder to keep the screenshots for a look.
/// </summary>
[Collection("window")]
public class HomeRenderTests
{
    internal sealed class World(DesktopHost host, string dir)
    {
        public DesktopHost Host { get; } = host;
        /// <summary>
        /// Null until WithHome has seen HomeManager appear; Find depends on it.
        /// </summary>
        public HomeManager Home = null!;
        readonly ScreenProbe shot = new(host, dir);

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
                Host.Frame();
        }

        public void Capture(string name) => shot.Capture(name);

        /// <summary>The colour at the centre of an interface object (moved by <paramref name="dx"/> layout units).</summary>
        public RlColor At(GameObject go, float dx = 0)
        {
            // The rectangle's centre is measured from a corner of the 720 × 1280 layout, while the
            // probe counts from the middle, so half of each size is taken off: a centre of (450,
            // 640) becomes (90, 0), and dx -90 then samples (0, 0).
            var c = go.GetComponent<RectTransform>()!.worldRect.center;
            return shot.At(c.X - 360 + dx, c.Y - 640);
        }

        /// <summary>The colour at a point of the 720 × 1280 layout, from its centre.</summary>
        public RlColor At(float x, float y) => shot.At(x, y);

        /// <summary>
        /// Fails with the path in the message, so that a renamed object is easy to trace.
        /// </summary>
        public GameObject Find(string path) => Home.transform.Find(path)?.gameObject ?? throw new InvalidOperationException("no " + path);

        public void Release() => shot.Dispose();
    }

    /// <summary>
    /// Runs a body on the home scene. Whatever the game reads while it starts, such as stored song
    /// states or cached files, must be written in beforeHome, because the body runs only after Home
    /// has loaded.
    /// </summary>
    internal static void WithHome(Action<World> body, Action? beforeHome = null)
    {
        DisplayFactAttribute.EnsureDisplay();
        Environment.SetEnvironmentVariable("VOLTARU_AUDIO", "silent");
        using var dir = new TempDir();
        World? world = null;
        try
        {
            using var host = new DesktopHost(DesktopOptions.Parse(new[] { "--profile", dir.Path }));
            Assert.True(host.Open(), "the window did not open");
            // The reset comes before the values stored below and before beforeHome, or it would
            // wipe them.
            PlayerPrefs.ResetToMemory();
            world = new World(host, dir.Path);
            // A later launch: the tutorial run is over, so the game opens Home.
            PlayerPrefs.SetInt("intro", 0);
            // Today's gift is taken already, so Home opens without its popup.
            Configuration.SetDailyGift(0, StoredDate.ToText(Configuration.Now()));
            // Runs after the reset and the default values, so it can override them, and before the
            // game reads anything.
            beforeHome?.Invoke();
            GameBootstrap.Start(new GameStartOptions());
            var clock = Stopwatch.StartNew();
            // Home appears only after some frames, so frames are drawn until it does. After 20
            // seconds the loop gives up and the NotNull check below fails.
            while (HomeManager.instance == null && clock.Elapsed.TotalSeconds < 20)
                world.Frames(1);
            world.Home = HomeManager.instance!;
            Assert.NotNull(world.Home);
            world.Frames(30);
            body(world);
        }
        finally
        {
            // World is null when the window did not open. The resets run even after a failed
            // check, so that the next test does not inherit this one's preferences or paths.
            world?.Release();
            PlayerPrefs.ResetToMemory();
            AppPaths.Reset();
        }
    }

    /// <summary>
    /// Each of red, green and blue may differ by the tolerance and alpha is ignored: with 45, an
    /// expected 100 accepts 55 to 145.
    /// </summary>
    internal static void Near(RlColor expected, RlColor actual, string what, int tolerance = 45)
    {
        bool ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, $"{what}: expected about {expected.R},{expected.G},{expected.B} but found {actual.R},{actual.G},{actual.B}");
    }

    internal static RlColor C(Color c) => DesktopHost.ToRaylib(c);

    [DisplayFact]
    public void The_song_list_draws_every_kind_of_row()
    {
        WithHome(w =>
        {
            w.Frames(30);
            w.Capture("home-rows.png");
            var list = SongList.instance!;
            // Single also proves that the cache file written in beforeHome gave exactly one
            // imported song.
            var local = list.localItems.Values.Single();
            // The expected colour is 60% of the way from Card to Violet; the sample is taken 26
            // units left of centre.
            Near(C(Color.Lerp(ScreensStyle.Card, ScreensStyle.Violet, 0.6f)), w.At(local.transform.Find("Note")!.gameObject, -26), "imported song's note");
            var open = list.items["Neon Tide.mp3"];
            Near(C(ScreensStyle.Gold), w.At(open.transform.Find("Star2")!.gameObject), "second star");
            // Two stars are stored for this song, so the second is gold and the third stays
            // hidden.
            Assert.False(open.transform.Find("Star3")!.gameObject.activeSelf);
            Assert.Contains("128", open.GetComponent<SongItem>()!.bestScoreText!.text, StringComparison.Ordinal);
            Near(C(ScreensStyle.Green), w.At(list.items["Glass Horizon.mp3"].transform.Find("TryButton")!.gameObject, 50), "pushed song's try button");
            Near(C(ScreensStyle.Magenta), w.At(list.items["Copper Sun.mp3"].transform.Find("UnlockButton")!.gameObject, 50), "video song's unlock button");
            // The leaderboard header above the list pushes the locked row under the bottom strip: scroll it into view.
            list.container!.anchoredPosition = new Vector2(0, 200);
            w.Frames(5);
            w.Capture("home-rows-scrolled.png");
            Near(C(ScreensStyle.Gold), w.At(list.items["Static Bloom.mp3"].transform.Find("PriceButton")!.gameObject, 60), "locked song's price");
            Assert.True(list.lineObj!.activeSelf);
        }, beforeHome: () =>
        {
            // A song's state is stored under its file name, and its best score and stars under the
            // same name with a prefix.
            PlayerPrefs.SetString("Glass Horizon.mp3", "PUSH");
            PlayerPrefs.SetString("Copper Sun.mp3", "VIDEO");
            PlayerPrefs.SetInt("bestscoreNeon Tide.mp3", 128);
            PlayerPrefs.SetInt("beststarsNeon Tide.mp3", 2);
            // The list of imported songs is read from a file in the cache folder. The folder may
            // not exist yet in a fresh profile, so it is created first.
            var cache = Path.Combine(Application.persistentDataPath, RemoteFilesData.CacheFolderName);
            Directory.CreateDirectory(cache);
            File.WriteAllText(Path.Combine(cache, RemoteFilesData.localSongFileName),
                RemoteFilesData.FormatLocalSongs([new Item("/home/player/Music/Night Drive.mp3", "Night Drive", 100, 0, 0, "OPEN", 0)]));
        });
    }

    [DisplayFact]
    public void The_music_file_chooser_lists_folders_and_files_and_asks_before_importing()
    {
        using var music = new TempDir();
        // One folder, one song and one picture: the chooser must list the first two and leave out
        // the picture. The files hold only "x", which is enough because the import is never
        // confirmed.
        Directory.CreateDirectory(Path.Combine(music.Path, "Live at the Pier"));
        File.WriteAllText(Path.Combine(music.Path, "Night_Drive-final.mp3"), "x");
        File.WriteAllText(Path.Combine(music.Path, "cover.jpg"), "x");
        WithHome(w =>
        {
            SongList.instance!.UploadButton_Click(1);
            w.Frames(40);
            var chooser = FileSelector.instance!;
            w.Capture("home-chooser.png");
            Assert.Equal(2, chooser.buttonList.Count);
            // The folder comes first in the list, so index 0 is the folder and index 1 the song.
            Near(C(ScreensStyle.Gold), w.At(chooser.buttonList[0].transform.Find("Icon")!.gameObject), "folder icon");
            // The title shows underscores and hyphens as spaces: "Night_Drive-final.mp3" becomes
            // "Night Drive final.mp3".
            Assert.Equal("Night Drive final.mp3", chooser.buttonList[1].GetComponent<FileSelectorItem>()!.title!.text);
            chooser.buttonList[1].GetComponent<FileSelectorItem>()!.Item_Click();
            w.Frames(20);
            w.Capture("home-chooser-confirm.png");
            // Sampled 60 units left of centre, on the button's fill and away from its label. The
            // button is only looked at, not pressed.
            Near(C(ScreensStyle.Magenta), w.At(chooser.confirmObj!.transform.Find("Buttons/YesButton")!.gameObject, -60), "yes button");
        }, beforeHome: () => FileSelector.Roots = () => [music.Path]);
    }

    [DisplayFact]
    public void Every_tab_draws_its_content_over_its_own_background()
    {
        WithHome(w =>
        {
            w.Capture("home-songs.png");
            Near(C(ScreensStyle.Magenta), w.At(w.Find("Safe/Tabs/HomeTab/CurrentSong/PlayButton"), -90), "Play button");
            var highlights = new List<RlColor>();
            // The two arrays run in parallel. Tab 0, the song list, is already open, so entry i
            // belongs to tab i + 1: ShowThemeList must make activeId 1 and ShowSettings 4.
            Action[] tabs = [w.Home.ShowThemeList, w.Home.ShowBallList, w.Home.ShowAchievement, w.Home.ShowSettings];
            string[] names = ["home-themes.png", "home-balls.png", "home-achievements.png", "home-settings.png"];
            for (int i = 0; i < tabs.Length; i++)
            {
                tabs[i]();
                w.Frames(30);
                w.Capture(names[i]);
                Assert.Equal(i + 1, w.Home.activeId);
                // Sampled while this tab is open, since the highlight moves on with the next one;
                // the colours are judged together after the loop.
                highlights.Add(w.At(w.Find("Safe/BottomButtons/Tab" + (i + 1) + "/Highlight"), 40));
            }
            foreach (var h in highlights)
                Assert.True(h.B > 60, "the shown tab's button is highlighted");
            // The settings' music switch is on: its cyan pill.
            Near(C(ScreensStyle.Cyan), w.At(w.Find("Safe/Tabs/SettingList/ScrollView/Card/Music/Switch"), 50), "music switch");
        });
    }
}
