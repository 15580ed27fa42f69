/*
 * Takes achievements from the home screen's tab, through a share quest and a played run, to the
 * claim popup and the new challenge. Each test builds and disposes its own HomeWorld, whose frames
 * advance when the test steps or runs it. PlayCurrentSong leads from home into a run that an
 * Autoplay component plays. Balances are read from PlayerPrefs, so a claim is judged by what was
 * stored and not by what the screen shows.
 */
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Game.Audio;
using Voltaru.Game.Content;
using Voltaru.Game.Content.Screens;
using Voltaru.Game.Progress;
using Voltaru.Game.Progress.Screens;
using Voltaru.Game.Run;
using Voltaru.Game.Run.Rules;
using Voltaru.Game.Tests.Home;

namespace Voltaru.Game.Tests.Economy;

/// <summary>The shipped achievement list, its tab and claim popup, and the new challenge it opens in runs.</summary>
public sealed class AchievementTests
{
    static HomeWorld Home() => new();

    /// <summary>
    /// Gives 15 while no balance has been stored, so the tests read it first and then compare
    /// differences.
    /// </summary>
    static int Stored => PlayerPrefs.GetInt("diamonds", 15);

    /// <summary>
    /// Starts the current song from home and returns its controller once the run is ready for
    /// input. Autoplay sits on the persistent managers object, and the search before adding keeps a
    /// second call from attaching another.
    /// </summary>
    static GameController PlayCurrentSong(HomeWorld w)
    {
        if (GameObject.FindObjectOfType<Autoplay>() == null)
            Runtime.Current.Scenes.Persistent[Scenes.GameBootstrap.ManagersName].AddComponent<Autoplay>();
        w.Home.Play();
        // Waits for the controller, the visible run interface and the end of the fade. Comparing
        // with true and false makes a null along the way count as not ready yet.
        Assert.True(w.RunUntil(() => GameController.controller != null && UIController.ui?.gameui?.activeSelf == true && SceneFader.instance?.isAnimated == false, 30), "the run did not open");
        Assert.True(w.RunUntil(() => SuperpoweredSDK.instance!.isReady, 10));
        return GameController.controller!;
    }

    [Fact]
    public void The_list_holds_every_kind_from_the_first_launch_and_the_tab_claims_what_is_reached()
    {
        // The share quest's time is stored to the whole second; on a running clock the frames between the share and
        // the countdown's check would cross a second now and then, and the full day would read one second short.
        var now = new DateTime(2026, 3, 2, 12, 0, 0);
        using var w = new HomeWorld(_ => Configuration.Now = () => now);
        var list = CoreData.instance!.achievementList;
        // Sorting both sides demands exactly one achievement per enum value: a missing or a
        // doubled type fails.
        Assert.Equal(Enum.GetValues<AchievementType>().Order(), list.Select(a => a.type).Order());
        Assert.All(list, a => Assert.NotEqual(AchievementStatus.NONE, a.status));
        Assert.All(list, a => Assert.True(a.diamonds > 0 && a.icon != null));
        // Easiest first: the rewards never fall along the list.
        Assert.Equal(list.Select(a => a.diamonds).Order(), list.Select(a => a.diamonds));

        w.Home.ShowAchievement();
        w.Step(2);
        var tab = Achievements.instance!;
        // Inactive rows are left out of the count, so the visible ones must match the list one for
        // one.
        Assert.Equal(list.Count, tab.items.Count(i => i.gameObject.activeSelf));
        Assert.Equal(Achievements.RowStep * list.Count + 500, tab.container!.sizeDelta.Y);
        // A new player owns themes 0 and the default one: two themes, reached at once.
        var row = tab.items.Single(i => i.obj!.type == AchievementType.UNLOCK_THEME_2);
        // UNLOCK is the state between reached and claimed; claiming moves it on to RECEIVED.
        Assert.Equal(AchievementStatus.UNLOCK, row.obj!.status);
        Assert.Same(tab.unlockIcon, row.statusIcon!.sprite);
        Assert.Equal("2/2", row.progressText!.text);
        var score = tab.items.Single(i => i.obj!.type == AchievementType.SCORE_500);
        Assert.Same(tab.lockIcon, score.statusIcon!.sprite);
        Assert.True(score.progressIcon!.gameObject.activeSelf);

        int before = Stored;
        // Claimed twice with no frame in between: the balance may rise by one reward.
        row.Claim();
        row.Claim();
        Assert.Equal(before + row.obj.diamonds, Stored);
        Assert.False(row.statusIcon.gameObject.activeSelf);
        // The status is stored as a number under the type's name with the prefix achie_, so
        // renaming an enum member would change the key.
        Assert.Equal((int)AchievementStatus.RECEIVED, PlayerPrefs.GetInt("achie_UNLOCK_THEME_2"));

        // The Twitter quest opens the tweet form and pays when the player comes back, then waits a day.
        var share = tab.items.Single(i => i.obj!.type == AchievementType.TWITTER_SHARE);
        w.Step();
        Assert.True(share.statusIcon!.gameObject.activeSelf);
        share.Claim();
        Assert.Contains(w.Game.Device.OpenedAddresses, a => a.Contains("/intent/tweet?url=", StringComparison.Ordinal) && a.Contains("%23Playing", StringComparison.Ordinal));
        // Opening the form pays nothing yet. The reward comes after focus is lost and regained and
        // a frame has run.
        Assert.Equal(before + row.obj.diamonds, Stored);
        Runtime.Current.NotifyFocus(false);
        Runtime.Current.NotifyFocus(true);
        w.Step();
        Assert.Equal(before + row.obj.diamonds + share.obj!.diamonds, Stored);
        // A second trip away and back, now within the waiting time, must leave the balance alone.
        Runtime.Current.NotifyFocus(false);
        Runtime.Current.NotifyFocus(true);
        w.Step(2);
        Assert.Equal(before + row.obj.diamonds + share.obj.diamonds, Stored);
        Assert.False(share.statusIcon.gameObject.activeSelf);
        Assert.Equal("24 : 00 : 00", share.subText!.text);
        Assert.False(AchievementItem.IsTwitterAvailable());
    }

    [Fact]
    public void A_score_reached_in_a_run_opens_its_claim_popup_on_the_result_screen()
    {
        using var w = Home();
        var controller = PlayCurrentSong(w);
        w.Game.Host.Input.Press(360, 500);
        Assert.True(w.Game.Host.RunUntil(() => controller.score >= 100, 60 * 240), "the autoplay did not reach 100");
        // With the autoplay off and the pointer held at the left edge, nothing follows the track
        // any more and the run ends.
        GameObject.FindObjectOfType<Autoplay>()!.enabled = false;
        w.Game.Host.Input.MoveTo(0, 500);
        var ui = UIController.ui!;
        Assert.True(w.Game.Host.RunUntil(() => ui.gameover!.activeSelf || ui.continueui!.activeSelf, 60 * 30), "the run did not end");
        w.Game.Host.Input.Release();
        // A run can end on the offer to continue, which has to be declined before the result
        // screen can appear.
        if (ui.continueui!.activeSelf)
            ui.continueui.GetComponent<ContinueUI>()!.Cancel();
        Assert.True(w.Game.Host.RunUntil(() => HomeWorld.Popup<AchievementPopUp>() != null, 60 * 10), "no claim popup");
        var popup = HomeWorld.Popup<AchievementPopUp>()!;
        Assert.Equal(AchievementType.SCORE_100, popup.obj!.type);
        Assert.Equal("10", popup.diamondText!.text);
        Assert.DoesNotContain(w.Logs.Errors, e => e.Contains("no record of type", StringComparison.Ordinal));
        w.Game.Host.RunSeconds(3);
        // Read after the wait, so that the difference of 10 comes from the claim alone.
        int before = Stored;
        popup.Claim();
        Assert.Equal(before + 10, Stored);
        Assert.Equal(AchievementStatus.RECEIVED, AchievementObj.GetByType(AchievementType.SCORE_100)!.status);
    }

    [Fact]
    public void The_fifth_open_song_opens_the_challenge_and_its_runs_lay_lane_sections()
    {
        using var w = Home();
        Assert.False(CoreData.CheckNewChallenge());
        // A new player has two open songs, so three locked ones make five, the number the
        // challenge waits for.
        var locked = w.Data.songList.Values.Where(s => s.type == "LOCK").Select(s => s.path!).Take(3).ToList();
        int before = Stored;
        foreach (var id in locked)
            w.List.OpenSongByID(id);
        w.Step(2);
        Assert.NotNull(HomeWorld.Popup<Challenge>());
        // The challenge popup takes the place of the claim popup: the achievement ends up as
        // RECEIVED although the balance has not moved.
        Assert.Null(HomeWorld.Popup<AchievementPopUp>());
        Assert.Equal(before, Stored);
        Assert.True(CoreData.CheckNewChallenge());
        Assert.Equal(AchievementStatus.RECEIVED, AchievementObj.GetByType(AchievementType.UNLOCK_SONG_5)!.status);

        CoreData.SetCurrentSong(locked[0]);
        var controller = PlayCurrentSong(w);
        var spawner = Spawner.Intance!;
        Assert.True(spawner.isNewChallenge);
        w.Game.Host.Input.Press(360, 500);
        Assert.True(w.Game.Host.RunUntil(() => controller.game == GameStatus.LIVE, 600), "the run did not start");
        var modes = new HashSet<GAME_PLAY>();
        // The condition also records the current mode each time it is polled. It stops at GRID2 or
        // at death, and its result is ignored because the assertion below reads the collected set
        // and can name the modes seen.
        w.Game.Host.RunUntil(() =>
        {
            modes.Add(spawner.gamePlay);
            return modes.Contains(GAME_PLAY.GRID2) || controller.game == GameStatus.DIE;
        }, 60 * 120);
        Assert.True(modes.Contains(GAME_PLAY.GRID2), $"modes {string.Join(",", modes)} score {controller.score} state {controller.game}");
    }
}
