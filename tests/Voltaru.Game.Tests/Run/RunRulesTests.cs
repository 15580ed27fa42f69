/*
 * Checks the run controller, the road bar and the sound shortcuts by driving them directly, with
 * no ball or track played through. Each test builds its own EndRunWorld, disposed at the end of
 * the test, and writes the state a rule reads (game status, score, jumpTime, fullTime) straight
 * into it. It then makes the one call under test and reads back the screens, counters or sounding
 * clips. Order matters within a test, because later steps build on the status, continue count or
 * markers left by earlier ones.
 */
using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Engine.UI;
using Voltaru.Game.Audio;
using Voltaru.Game.Kit;
using Voltaru.Game.Run;
using Voltaru.Game.Tests.EndRun;

namespace Voltaru.Game.Tests.Run;

/// <summary>The run controller's rules on the end-of-run world: continues, play counting, stars, the road bar, and the sounds.</summary>
public sealed class RunRulesTests
{
    /// <summary>
    /// Counts how often the controller announces a continue. The other callbacks are empty because
    /// only that announcement is under test.
    /// </summary>
    sealed class CountingSubscriber : GameSubscriber
    {
        public int Continues;

        public void gameStart()
        {
        }

        public void gameContinue() => Continues++;

        public void gameOver()
        {
        }

        public void onGame()
        {
        }

        public void offGame()
        {
        }
    }

    /// <summary>
    /// The rows sit on both sides of the limit: a score of 10 ends the run at once, 11 offers a
    /// continue, and debug mode withdraws the offer at the same 11. Exactly one of the two screens
    /// may be active after the stop.
    /// </summary>
    [Theory]
    [InlineData(10, false, false)]
    [InlineData(11, false, true)]
    [InlineData(11, true, false)]
    public void A_continue_is_offered_only_above_ten_and_never_in_debug(int score, bool debug, bool offered)
    {
        using var w = new EndRunWorld(ads: false);
        w.Config.isDebug = debug;
        w.Controller.game = GameStatus.LIVE;
        w.Controller.score = score;
        w.Controller.GameStop();
        Assert.Equal(GameStatus.DIE, w.Controller.game);
        Assert.Equal(offered, w.Ui.continueui!.activeSelf);
        Assert.Equal(!offered, w.Ui.gameover!.activeSelf);
    }

    [Fact]
    public void A_continue_during_the_wall_bounce_rebuilds_no_track()
    {
        using var w = new EndRunWorld(ads: false);
        var counter = new CountingSubscriber();
        w.Controller.addSubcriber(counter);
        w.Controller.game = GameStatus.P_DIE;
        w.Controller.GameContinue(SONG_PLAY_COST.Free);
        // The continue is spent even though subscribers hear nothing: replayCount rises to 1 while
        // the status is still P_DIE. Only the second call, made from DIE, reaches the counter.
        Assert.Equal(0, counter.Continues);
        Assert.Equal(1, w.Controller.replayCount);
        // A world without a game UI passes; where there is one, it must be showing.
        Assert.True(w.Ui.gameui == null || w.Ui.gameui.activeSelf);
        w.Controller.game = GameStatus.DIE;
        w.Controller.GameContinue(SONG_PLAY_COST.Free);
        Assert.Equal(1, counter.Continues);
    }

    /// <summary>
    /// Relies on preferences that hold no PlayCount yet, since the first start must bring it to 1.
    /// A score of 20 is enough for a continue, and the start that follows it leaves the count at 1.
    /// The second stop goes to the result screen although 25 is above ten, because the continue is
    /// used up.
    /// </summary>
    [Fact]
    public void Play_count_counts_starts_without_a_continue_including_replays()
    {
        using var w = new EndRunWorld(ads: false);
        var c = w.Controller;
        c.GameStart();
        Assert.Equal(1, PlayerPrefs.GetInt("PlayCount", 0));
        c.score = 20;
        c.GameStop();
        c.GameContinue(SONG_PLAY_COST.Free);
        c.GameStart();
        Assert.Equal(1, PlayerPrefs.GetInt("PlayCount", 0));
        c.score = 25;
        c.GameStop();
        Assert.True(w.Ui.gameover!.activeSelf, $"replays {c.replayCount}, continue shown {w.Ui.continueui!.activeSelf}");
        // The result screen clears the continues; the replay is a new run.
        Assert.Equal(0, c.replayCount);
        w.Ui.gameover.SetActive(false);
        c.GameStart();
        Assert.Equal(2, PlayerPrefs.GetInt("PlayCount", 0));
    }

    /// <summary>
    /// With 50 / 0.5 = 100 beats the score reads as a percentage, so the rows pin the steps at 30,
    /// 60 and 100, each with the score just below it.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(29, 0)]
    [InlineData(30, 1)]
    [InlineData(59, 1)]
    [InlineData(60, 2)]
    [InlineData(99, 2)]
    [InlineData(100, 3)]
    [InlineData(250, 3)]
    public void Stars_from_the_share_of_the_song_s_beats(int score, int stars)
    {
        using var w = new EndRunWorld(ads: false);
        w.Spawner.jumpTime = 0.5f;
        w.Spawner.fullTime = 50f; // 100 beats
        w.Controller.score = score;
        Assert.Equal(stars, w.Controller.GetStars());
    }

    [Fact]
    public void Road_bar_markers_appear_at_a_third_two_thirds_and_the_end_and_stay()
    {
        using var w = new EndRunWorld(ads: false);
        w.Spawner.jumpTime = 1f;
        w.Spawner.fullTime = 300f; // 300 beats: p = score × 0.8
        var ui = w.Ui;
        var bar = UiFactory.CreateRect("Road", ui);
        ui.roadPercent = bar.gameObject;
        ui.roadPercentFill = UiFactory.CreateImage("Fill", bar, Color.white);
        ui.roadPercentPin = UiFactory.CreateRect("Pin", bar, new Vector2(12, 0), new Vector2(10, 10));
        ui.roadPercentStars = [UiFactory.CreateRect("S1", bar).gameObject, UiFactory.CreateRect("S2", bar).gameObject, UiFactory.CreateRect("S3", bar).gameObject];
        // Runs after the bar's parts are assigned, because it works on them: it hides the markers
        // and puts the pin back at its start.
        ui.ResetSetRoadPercent();
        bool[] Shown() => ui.roadPercentStars.Select(s => s!.activeSelf).ToArray();
        Assert.Equal(new[] { false, false, false }, Shown());

        (int Score, bool[] Stars)[] steps =
        [
            (98, [false, false, false]),
            (99, [true, false, false]),
            (198, [true, false, false]),
            (199, [true, true, false]),
            (298, [true, true, false]),
            (299, [true, true, true]),
            (10, [true, true, true]),
        ];
        // One bar goes through all the steps in order, so the last one, score 10, shows that the
        // markers stay lit while fill and pin drop back to 8.
        foreach (var (score, stars) in steps)
        {
            w.Controller.score = score;
            ui.SetRoadPercent();
            Assert.Equal(stars, Shown());
            // The fill is a share of 290, not of the song: score 299 gives 239.2 / 290, about
            // 0.82.
            Assert.Equal(score * 0.8f / 290f, ui.roadPercentFill.fillAmount, 4);
            Assert.Equal(12f, ui.roadPercentPin.anchoredPosition.X);
            Assert.Equal(score * 0.8f, ui.roadPercentPin.anchoredPosition.Y, 3);
        }
        // Past the top of the bar the pin stays where it was.
        w.Controller.score = 362;
        ui.SetRoadPercent();
        Assert.Equal(289.6f, ui.roadPercentPin.anchoredPosition.Y, 3);
        // 400 × 0.8 = 320 lies beyond 290, whereas 362 gave 289.6, just inside it.
        w.Controller.score = 400;
        ui.SetRoadPercent();
        Assert.Equal(289.6f, ui.roadPercentPin.anchoredPosition.Y, 3);
        ui.ResetSetRoadPercent();
        Assert.Equal(new[] { false, false, false }, Shown());
        Assert.Equal(new Vector2(12, 0), ui.roadPercentPin.anchoredPosition);
    }

    [Fact]
    public void Sounds_play_by_name_overlap_and_stay_silent_when_switched_off()
    {
        using var w = new EndRunWorld(ads: false);
        var s = SoundManager.instance!;
        (Action Play, string Clip)[] shortcuts =
        [
            (s.PlayGameButton, "click"), (s.PlaySelect, "select"), (s.PlayGameCompleted, "gameCompleted"), (s.PlayDie, "die"),
            (s.PlayStar, "star"), (s.PlayCheckPoint, "checkPoint"), (s.PlayCollect, "coins"), (s.PlayCoins, "coins"),
            (s.PlayImpactExtend, "impactExtend"), (s.PlayBuy, "buy"), (s.PlayDiamond, "diamond"),
        ];
        foreach (var (play, clip) in shortcuts)
        {
            // Three seconds let the previous clip run out, so the clip found after the call can
            // only come from this shortcut.
            w.Seconds(3f);
            Assert.Empty(w.Sounding);
            play();
            Assert.Equal(new[] { clip }, w.Sounding);
        }
        // Two effects started in the same frame both sound; an unknown name is silent.
        w.Seconds(3f);
        s.PlayDie();
        s.PlayStar();
        s.PlaySingleSound("no such effect");
        Assert.Equal(new[] { "die", "star" }, w.Sounding);

        w.Seconds(3f);
        w.Config.SetSoundOff();
        foreach (var (play, _) in shortcuts)
            play();
        // The wait before switching off has already emptied the list, so anything sounding here
        // would come from the muted calls. The single click afterwards shows that those calls were
        // dropped, not held back until sound returned.
        Assert.Empty(w.Sounding);
        w.Config.SetSoundOn();
        s.PlayGameButton();
        Assert.Equal(new[] { "click" }, w.Sounding);
    }
}
