/*
 * Follows the result screen from the end of a run through its count-up, star bonuses, doubling,
 * next-song choice, replay and sharing. EndRun prepares the controller and then activates the
 * screen, which reads the run, stores records in PlayerPrefs and pays the wallet over the next
 * seconds; the tests therefore step time before reading totals. The collected diamonds live in the
 * controller, while the wallet lives in CoreData, and both are compared. Ads are left out, so a
 * finished doubling video is imitated by calling X2DiamondFinish directly.
 */
using Voltaru.Engine;
using Voltaru.Engine.Services;
using Voltaru.Engine.Storage;
using Voltaru.Game.Content;
using Voltaru.Game.Run;

namespace Voltaru.Game.Tests.EndRun;

public class ResultScreenTests
{
    /// <summary>End a run on the current song "a.mp3" with this score, stars and collected diamonds, and show the result.</summary>
    static void EndRun(EndRunWorld w, int score, int stars, int diamonds = 0, int replayCount = 0)
    {
        // The run's values go in before the screen is activated, because activation starts the
        // count-up and uses up replayCount. SetScore does not set stars directly: it changes the
        // song's length until the score earns them.
        w.SetScore(score, stars);
        w.Controller.diamond = diamonds;
        w.Controller.replayCount = replayCount;
        w.Ui.gameover!.SetActive(true);
    }

    [Fact]
    public void Each_star_pops_from_nothing_past_full_size_and_settles_on_it()
    {
        using var w = new EndRunWorld(ads: false);
        EndRun(w, score: 400, stars: 1);
        var star = w.Result.star1!;
        var scales = new List<float>();
        // Sampling starts only once the star is active, since it stays hidden until its turn. The
        // 120 frames have to cover both that wait and the whole pop.
        for (int frame = 0; frame < 120; frame++)
        {
            w.Step();
            if (star.activeSelf)
                scales.Add(star.transform.localScale.X);
        }
        Assert.NotEmpty(scales);
        Assert.True(scales[0] < 0.6f, $"starts at {scales[0]}");
        int peak = scales.IndexOf(scales.Max());
        Assert.InRange(scales[peak], 1.05f, 1.3f);
        // Grows to the peak and comes down to full size: never smaller than full once past it.
        Assert.All(scales.Skip(peak), s => Assert.InRange(s, 1f, 1.3f));
        Assert.Equal(1f, scales[^1]);
        // Up to the peak no sample may be smaller than the one before; equal neighbours are
        // allowed.
        for (int i = 1; i <= peak; i++)
            Assert.True(scales[i] >= scales[i - 1], $"shrinks at frame {i} before its peak");
    }

    /// <summary>
    /// Only stars that are new on the song pay, at 10 diamonds each: 3 earned minus 1 held is 2, so
    /// 4 collected become 24. The total best score equals 400 because no other song has a score,
    /// and the bonus is reported once per star.
    /// </summary>
    [Fact]
    public void Three_stars_on_a_song_that_had_one_pay_two_star_bonuses()
    {
        using var w = new EndRunWorld(ads: false);
        PlayerPrefs.SetInt("bestscorea.mp3", 50);
        PlayerPrefs.SetInt("beststarsa.mp3", 1);
        int wallet = w.Diamonds;
        EndRun(w, score: 400, stars: 3, diamonds: 4);
        w.Seconds(4);
        Assert.All(new[] { w.Result.star1, w.Result.star2, w.Result.star3 }, s => Assert.True(s!.activeSelf));
        Assert.Equal(4 + 2 * 10, w.Controller.diamond);
        Assert.Equal(wallet + 4 + 20, w.Diamonds);
        Assert.Equal("+24", w.Result.diamondText!.text);
        Assert.Equal("400", w.Result.scoreText!.text);
        Assert.Equal("400", w.Result.bestScoreText!.text);
        Assert.Equal(400, PlayerPrefs.GetInt("bestscorea.mp3", 0));
        Assert.Equal(3, PlayerPrefs.GetInt("beststarsa.mp3", 0));
        Assert.Equal(400, PlayerPrefs.GetInt("bestscoreTotal", 0));
        Assert.Equal(2, w.Events.Events.Count(e => e.name == "currency_income" && e.parameters.Any(p => (string?)p.Value == "COLLECT_STARS")));
    }

    /// <summary>
    /// The three seconds let the star bonus arrive first: 3 + 10 = 13. Doubling then works on that
    /// sum and gives 26. The wallet gains 26 in total, not 13 and then 26 on top.
    /// </summary>
    [Fact]
    public void Doubling_after_the_star_bonus_doubles_the_bonus_too()
    {
        using var w = new EndRunWorld(ads: false);
        int wallet = w.Diamonds;
        EndRun(w, score: 200, stars: 1, diamonds: 3);
        w.Seconds(3);
        Assert.Equal(13, w.Controller.diamond);
        w.Result.X2DiamondFinish();
        w.Seconds(2);
        Assert.Equal(26, w.Controller.diamond);
        Assert.Equal(wallet + 26, w.Diamonds);
        Assert.Equal("+26", w.Result.diamondText!.text);
        Assert.False(w.Result.x2Diamond!.activeSelf);
    }

    /// <summary>
    /// Records are written only for a score above the best, so at 300 against 300 the stored star
    /// count stays 1 and no journal file appears. The bonus does not depend on that: stars 2 and 3
    /// still pay 10 each.
    /// </summary>
    [Fact]
    public void A_score_equal_to_the_best_stores_nothing_and_keeps_the_stars()
    {
        using var w = new EndRunWorld(ads: false);
        PlayerPrefs.SetInt("bestscorea.mp3", 300);
        PlayerPrefs.SetInt("beststarsa.mp3", 1);
        EndRun(w, score: 300, stars: 3);
        w.Seconds(3);
        Assert.Equal(1, PlayerPrefs.GetInt("beststarsa.mp3", 0));
        Assert.False(File.Exists(w.JournalFile));
        // Stars 2 and 3 are new on the song and pay even without a new best.
        Assert.Equal(20, w.Controller.diamond);
    }

    /// <summary>
    /// The count runs evenly at 90 points a second here. Half a second adds 45 to the few points of
    /// the first two frames, and after more than a second it stops exactly at the score.
    /// </summary>
    [Fact]
    public void The_score_counts_up_in_one_second()
    {
        using var w = new EndRunWorld(ads: false);
        EndRun(w, score: 90, stars: 0);
        w.Step(2);
        int early = int.Parse(w.Result.scoreText!.text);
        Assert.InRange(early, 1, 10);
        w.Seconds(0.5f);
        Assert.InRange(int.Parse(w.Result.scoreText.text), 40, 55);
        w.Seconds(0.6f);
        Assert.Equal("90", w.Result.scoreText.text);
    }

    /// <summary>
    /// The current song is skipped, which is why "a.mp3" is not chosen with its 0 stars. A VIDEO
    /// song, or a LOCK song the wallet can pay for, wins over open ones in catalogue order. If
    /// there is none, the fewest stars decide, and a lock that is too dear still takes part: in the
    /// last case "c.mp3" wins with 0 against 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { "OPEN", "OPEN", "OPEN", "OPEN" }, new[] { 0, 2, 1, 1 }, "c.mp3")]
    [InlineData(new[] { "OPEN", "OPEN", "LOCK", "VIDEO" }, new[] { 0, 0, 0, 0 }, "d.mp3")]
    [InlineData(new[] { "OPEN", "VIDEO", "LOCK", "OPEN" }, new[] { 0, 0, 0, 0 }, "b.mp3")]
    [InlineData(new[] { "OPEN", "OPEN", "LOCK", "OPEN" }, new[] { 3, 3, 0, 3 }, "c.mp3")]
    public void The_next_song_is_the_first_affordable_lock_or_video_else_the_fewest_stars(string[] types, int[] stars, string expected)
    {
        // "c.mp3" is locked at 500 diamonds when LOCK: more than the wallet, so it is not affordable.
        var songs = types.Select((t, i) => ((char)('a' + i) + ".mp3", t, i == 2 ? 500 : 10)).ToArray();
        using var w = new EndRunWorld(ads: false, songs: songs);
        for (int i = 0; i < stars.Length; i++)
            PlayerPrefs.SetInt("beststars" + (char)('a' + i) + ".mp3", stars[i]);
        Assert.Equal(expected, GameCompletedUI.PickNextSong("a.mp3", w.Diamonds)?.path);
    }

    /// <summary>
    /// Both candidates hold 2 stars, so catalogue order decides.
    /// </summary>
    [Fact]
    public void A_tie_of_fewest_stars_picks_the_first_song_of_the_catalogue()
    {
        using var w = new EndRunWorld(ads: false, songs: [("a.mp3", "OPEN", 0), ("b.mp3", "OPEN", 0), ("c.mp3", "OPEN", 0)]);
        PlayerPrefs.SetInt("beststarsb.mp3", 2);
        PlayerPrefs.SetInt("beststarsc.mp3", 2);
        Assert.Equal("b.mp3", GameCompletedUI.PickNextSong("a.mp3", 0)?.path);
    }

    /// <summary>
    /// The catalogue holds only the song just played, so there is no candidate and NextSong stays
    /// null.
    /// </summary>
    [Fact]
    public void Without_another_song_the_next_song_box_is_hidden()
    {
        using var w = new EndRunWorld(ads: false, songs: [("a.mp3", "OPEN", 0)]);
        EndRun(w, 30, 0);
        Assert.Null(w.Result.NextSong);
        Assert.False(w.Result.unlockSong!.activeSelf);
    }

    /// <summary>
    /// The run adds no diamonds (0 collected, 0 stars), so the wallet holds exactly what the test
    /// sets. With 12 the song is offered at its price of 10, with the price shown in place of the
    /// play button.
    /// </summary>
    [Fact]
    public void A_locked_next_song_is_bought_when_affordable_and_sends_to_the_shop_when_not()
    {
        using var w = new EndRunWorld(ads: false, songs: [("a.mp3", "OPEN", 0), ("b.mp3", "LOCK", 10)]);
        w.Core.SetDiamonds(12);
        EndRun(w, 30, 0);
        Assert.Equal("b.mp3", w.Result.NextSong?.path);
        Assert.True(w.Result.unlockSongPrice!.transform.parent!.gameObject.activeSelf);
        Assert.False(w.Result.unlockSongPlay!.activeSelf);
        Assert.Equal("10", w.Result.unlockSongPrice.text);

        // Affordability is checked again at the click: with 4 diamonds the screen that offered the
        // song now asks for the shop. No shop template exists, so the attempt shows up as a logged
        // error, and the song stays locked.
        w.Core.SetDiamonds(4);
        w.Result.UnlockNextSong();
        Assert.Contains(w.Logs.Errors, e => e.Contains("Prefabs/Shop", StringComparison.Ordinal));
        Assert.Equal(SONGTYPE.LOCK, Voltaru.Game.Progress.CoreData.GetSongType("b.mp3", "LOCK"));

        w.Core.SetDiamonds(12);
        w.Result.UnlockNextSong();
        w.Seconds(0.5f);
        Assert.Equal(2, w.Diamonds);
        // The catalogue type passed in is still LOCK; the stored purchase overrides it.
        Assert.Equal(SONGTYPE.OPEN, Voltaru.Game.Progress.CoreData.GetSongType("b.mp3", "LOCK"));
        Assert.True(w.Result.unlockSongPlay.activeSelf);
        Assert.Equal("Song unlocked!", w.Result.unlockSongDesc!.text);
    }

    [Fact]
    public void The_rank_shows_dashes_without_a_loaded_profile()
    {
        using var w = new EndRunWorld(ads: false);
        EndRun(w, 30, 0);
        Assert.Equal("--", w.Result.rankText!.text);
    }

    /// <summary>
    /// Opening the result moves the run's continues into the lifetime counter, 3 + 1 = 4, and
    /// clears them so the next run starts at 0. One replay followed by another result leaves the
    /// retry counter at 1.
    /// </summary>
    [Fact]
    public void Counters_add_the_continues_used_and_reset_them()
    {
        using var w = new EndRunWorld(ads: false);
        PlayerPrefs.SetInt("revive", 3);
        w.Controller.perfectCountMax = 12;
        EndRun(w, 30, 0, replayCount: 1);
        Assert.Equal(4, PlayerPrefs.GetInt("revive", 0));
        Assert.Equal(0, w.Controller.replayCount);
        Assert.Equal(12, PlayerPrefs.GetInt("perfect_count", 0));
        w.Controller.score = 30;
        // With no track generator registered, Replay only resets the run and closes the screen. It
        // is put back before the next EndRun, whose star set-up needs the song length it holds.
        Voltaru.Game.Run.Spawner.Intance = null;
        w.Result.Replay();
        Assert.False(w.Ui.gameover!.activeSelf);
        Assert.Equal(0, w.Controller.score);
        Voltaru.Game.Run.Spawner.Intance = w.Spawner;
        EndRun(w, 30, 0);
        Assert.Equal(1, PlayerPrefs.GetInt("retry", 0));
    }

    /// <summary>
    /// Sharing waits for the finished count-up, hence the 1.2 s. The result screen is moved under
    /// the share scene for the picture and afterwards returned to its old parent at full scale;
    /// leaving it there would hide it together with the share scene.
    /// </summary>
    [Fact]
    public void Share_writes_the_screenshot_and_hands_it_to_the_share_sheet()
    {
        using var w = new EndRunWorld(ads: false);
        EndRun(w, 20, 0);
        w.Seconds(1.2f);
        w.Result.Share();
        w.Step();
        Assert.True(w.Result.shareScene!.activeSelf);
        Assert.Same(w.Result.shareScene.transform, w.Result.transform.parent);
        w.Seconds(1.2f);
        Assert.False(w.Result.shareScene.activeSelf);
        Assert.Same(w.Ui.transform, w.Result.transform.parent);
        Assert.Equal(1f, w.Result.transform.localScale.X);
        var share = Assert.Single(w.Device.Shares);
        Assert.Equal(GameCompletedUI.ScreenshotPath, share.FilePath);
        Assert.EndsWith("screenshot.png", share.FilePath, StringComparison.Ordinal);
        Assert.True(File.Exists(share.FilePath));
        Assert.Contains("share", w.EventNames);
        Assert.Contains("Button_Share", w.EventNames);
    }

    /// <summary>
    /// The failure is set before sharing starts. The share sheet is not called without a file, but
    /// the screen is still put back, and the player is told the path that could not be saved.
    /// </summary>
    [Fact]
    public void A_screenshot_that_was_not_written_says_so_and_restores_the_screen()
    {
        using var w = new EndRunWorld(ads: false);
        w.Device.CaptureFailure = "disk full";
        EndRun(w, 20, 0);
        w.Seconds(1.2f);
        w.Result.Share();
        w.Seconds(1.3f);
        Assert.Equal("Can't save: " + GameCompletedUI.ScreenshotPath, w.MessageText);
        Assert.Empty(w.Device.Shares);
        Assert.Same(w.Ui.transform, w.Result.transform.parent);
        Assert.False(w.Result.shareScene!.activeSelf);
    }

    /// <summary>
    /// One frame after opening, the count-up is still running. The click is reported but not
    /// remembered: 1.5 s later, when the count has ended, there is still no capture.
    /// </summary>
    [Fact]
    public void Share_before_the_count_up_has_finished_only_reports_the_click()
    {
        using var w = new EndRunWorld(ads: false);
        EndRun(w, 500, 0);
        w.Step();
        w.Result.Share();
        w.Seconds(1.5f);
        Assert.Empty(w.Device.Captures);
        Assert.Contains("Button_Share", w.EventNames);
    }
}
