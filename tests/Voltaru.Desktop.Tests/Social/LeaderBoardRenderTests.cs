/*
 * Opens the game in a real window on a throwaway profile, brings up the leaderboard screens and
 * compares single pixels with the colours those screens are built from. WithHome does the set-up
 * and clean-up and hands each test body a Shots, which runs frames, saves a picture and reads
 * colours from it. A body has to run frames, then Capture, then At, because At reads the last
 * captured picture and not the live window. Preferences, paths, environment variables and the
 * screens' instances are shared by the whole process, so these tests sit in the "window"
 * collection and do not run beside others in it.
 */
using System.Diagnostics;
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Engine.UI;
using Voltaru.Game.Progress;
using Voltaru.Game.Progress.Screens;
using Voltaru.Game.Scenes;
using Voltaru.Game.Shell;
using Voltaru.Game.Social;
using Voltaru.Game.Social.Screens;
using RlColor = Raylib_cs.Color;

namespace Voltaru.Desktop.Tests.Social;

/// <summary>
/// The leaderboard screens drawn in a real window over the shipped Home: the header, the sign-in panel, and the
/// popup's friends and global tabs with their medal rows and the player's fixed row. Set VOLTARU_SHOTS to a
/// folder to keep the screenshots.
/// </summary>
[Collection("window")]
public class LeaderBoardRenderTests
{
    sealed class Shots(DesktopHost host, string dir) : IDisposable
    {
        readonly ScreenProbe probe = new(host, dir);

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
                host.Frame();
        }

        public void Capture(string name) => probe.Capture(name);

        /// <summary>The colour at the centre of an interface object, moved by (dx, dy) layout units.</summary>
        public RlColor At(Component c, float dx = 0, float dy = 0)
        {
            // ScreenProbe.At counts from the canvas centre and adds 360 and 640 back, so they are
            // taken off here: an object centred at (360, 640) is read at (0, 0), and with dy = 25
            // at (0, 25), which is higher up.
            var centre = c.GetComponent<RectTransform>()!.worldRect.center;
            return probe.At(centre.X - 360 + dx, centre.Y - 640 + dy);
        }

        public void Dispose() => probe.Dispose();
    }

    /// <summary>
    /// Ownership runs in layers: host closes when the try block ends, then finally frees the
    /// picture and resets the shared state, and the temporary folder goes last, after everything
    /// that writes into it.
    /// </summary>
    static void WithHome(Action<Shots> body)
    {
        DisplayFactAttribute.EnsureDisplay();
        Environment.SetEnvironmentVariable("VOLTARU_AUDIO", "silent");
        using var dir = new TempDir();
        Shots? shots = null;
        try
        {
            using var host = new DesktopHost(DesktopOptions.Parse(new[] { "--profile", dir.Path }));
            Assert.True(host.Open(), "the window did not open");
            // Has to come before the two settings below, which are written to this memory store; a
            // reset after them would lose them.
            PlayerPrefs.ResetToMemory();
            shots = new Shots(host, dir.Path);
            PlayerPrefs.SetInt("intro", 0);
            // Today's gift is taken already, so Home opens without its popup.
            Configuration.SetDailyGift(0, StoredDate.ToText(Configuration.Now()));
            GameBootstrap.Start(new GameStartOptions());
            var clock = Stopwatch.StartNew();
            // Start only begins the loading, and the screens appear as frames run, so each pass
            // draws one. After 20 seconds the loop simply ends and the assert below reports the
            // missing leaderboard.
            while ((HomeManager.instance == null || LeaderBoardUI.instance == null) && clock.Elapsed.TotalSeconds < 20)
                shots.Frames(1);
            Assert.NotNull(LeaderBoardUI.instance);
            // Half a second's worth of frames at 60 a second lets Home settle before a body takes
            // pictures.
            shots.Frames(30);
            body(shots);
        }
        finally
        {
            shots?.Dispose();
            PlayerPrefs.ResetToMemory();
            AppPaths.Reset();
        }
    }

    /// <summary>
    /// Compares red, green and blue separately on the 0 to 255 scale and ignores alpha. With the
    /// default tolerance an expected red of 200 accepts 155 to 245, which leaves room for blending
    /// and smoothed edges.
    /// </summary>
    static void Near(Color expected, RlColor actual, string what, int tolerance = 45)
    {
        var e = DesktopHost.ToRaylib(expected);
        bool ok = Math.Abs(e.R - actual.R) <= tolerance && Math.Abs(e.G - actual.G) <= tolerance && Math.Abs(e.B - actual.B) <= tolerance;
        Assert.True(ok, $"{what}: expected about {e.R},{e.G},{e.B} but found {actual.R},{actual.G},{actual.B}");
    }

    static UserEntry Person(string id, string name, int total) => new() { auId = id, name = name, scores = new() { ["Total"] = total } };

    /// <summary>
    /// No user is set here, so asking for the total board has to lead to the sign-in panel instead
    /// of a list of rows.
    /// </summary>
    [DisplayFact]
    public void The_header_and_the_sign_in_panel_draw_on_Home()
    {
        WithHome(s =>
        {
            var header = LeaderBoardUI.instance!;
            s.Capture("leaderboard-header.png");
            // Confirms that the gift date stored by WithHome kept the popup away, so the pixels
            // read next belong to Home.
            Assert.Null(GameObject.FindObjectOfType<DailyGift>());
            Near(ScreensStyle.Card, s.At(header, -100, -30), "header card");
            // The badge is the parent of the profile text. The sample lies 40 units left of its
            // centre, as a glyph there could give another colour.
            Near(ScreensStyle.CardLight, s.At(header.profileText!.transform.parent!.gameObject.GetComponent<Image>()!, -40, 0), "rank badge");
            header.ShowTotal_Click();
            s.Frames(40);
            s.Capture("leaderboard-sign-in.png");
            var popup = BoardManager.instance!;
            Assert.True(popup.facebookLogin!.activeSelf);
            Near(ScreensStyle.Magenta, s.At(popup.facebookLogin.transform.Find("LoginButton")!.gameObject.GetComponent<Image>()!, -120), "login button");
            Near(new Color(0.05f, 0.04f, 0.14f, 1), s.At(popup.nameEntry!, 200), "name field");
        });
    }

    [DisplayFact]
    public void The_friends_and_global_tabs_draw_medal_rows_and_the_players_row()
    {
        WithHome(s =>
        {
            // Signs in without any service: the user and friends are put in place first, then
            // CompletedLoadFriend announces them, and only then is the board opened.
            var core = CoreUser.instance!;
            core.user = Person("me", "Mia", 120);
            core.friendList.AddRange([Person("f1", "Fay", 300), Person("f2", "Gus", 80), Person("f3", "Hal", 40)]);
            core.CompletedLoadFriend();
            LeaderBoardUI.ShowBoard("Total", 120);
            s.Frames(40);
            s.Capture("leaderboard-friends.png");
            var popup = BoardManager.instance!;
            var rows = popup.boardItems.Where(r => r.gameObject.activeSelf).ToList();
            // Three friends plus the player make four rows. By total they run 300, 120, 80, 40, so
            // Mia is at index 1 and Fay, with the gold medal, at index 0.
            Assert.Equal(4, rows.Count);
            Near(BoardItem.MeColor, s.At(rows[1], 150), "the player's row");
            Near(BoardItem.OtherColor, s.At(rows[0], 150), "a friend's row");
            Near(ScreensStyle.Gold, s.At(rows[0].rankBg!), "first medal");
            Near(BoardItem.MeColor, s.At(popup.boardItemMe!, 150), "fixed row");

            popup.ShowGlobalBoard();
            s.Frames(5);
            // Totals fall from 950 for rank 1 to 600 for rank 8, so the order by score agrees with
            // the ranks given.
            var board = Enumerable.Range(1, 8).Select(i =>
            {
                var e = Person("g" + i, "Player " + i, 1000 - i * 50);
                e.ranks["Total"] = i;
                return e;
            }).ToList();
            popup.emptyState!.SetActive(false);
            popup.InsertEntries(board, true);
            s.Frames(40);
            s.Capture("leaderboard-global.png");
            var global = popup.boardItems.Where(r => r.gameObject.activeSelf).ToList();
            // The pool of rows is shared by both tabs, so the names prove that the global entries
            // replaced the friends.
            Assert.Equal(["Player 1", "Player 2"], global.Take(2).Select(r => r.nameText!.text));
            Near(ScreensStyle.Gold, s.At(global[0].rankBg!), "first medal");
            Near(new Color(0.80f, 0.84f, 0.92f, 1f), s.At(global[1].rankBg!), "second medal");
            // The marker is read 25 units above the button's centre. A tolerance of 120 makes this
            // a rough check of the hue only.
            Near(ScreensStyle.Cyan with { a = 1 }, s.At(popup.globalButton!.GetComponent<Image>()!, 0, 25), "global tab marker", 120);
        });
    }
}
