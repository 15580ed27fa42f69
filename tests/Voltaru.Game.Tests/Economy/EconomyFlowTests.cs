/*
 * Buys and earns through the home screen's ball list, theme carousel and free video popup, and
 * checks balance and ownership after each action, in two cases also in the run that follows. Each
 * test works in its own HomeWorld and steps frames before it reads what a popup builds or an
 * animation moves. Videos follow a fixed order: wait until one is loaded, click, step, complete
 * the ad, step again, then check the reward. Stored reads PlayerPrefs, apart from the counter on
 * the top bar, which takes time to catch up.
 */
using Voltaru.Engine;
using Voltaru.Engine.Services;
using Voltaru.Engine.Storage;
using Voltaru.Engine.UI;
using Voltaru.Game.Content;
using Voltaru.Game.Content.Screens;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Progress.Screens;
using Voltaru.Game.Run;
using Voltaru.Game.Shell;
using Voltaru.Game.Tests.Home;

namespace Voltaru.Game.Tests.Economy;

/// <summary>Spending and earning through the shipped home screen: balls, themes, videos, the shop.</summary>
public sealed class EconomyFlowTests
{
    static string ActiveScene => SceneManager.GetActiveScene().name;

    static HomeWorld Home() => new();

    /// <summary>
    /// Falls back to 15 when nothing has been stored, which is the balance a new player starts
    /// with.
    /// </summary>
    static int Stored => PlayerPrefs.GetInt("diamonds", 15);

    /// <summary>
    /// Opens a run from home and returns once the controller exists, its interface is shown and the
    /// fade has ended. A null anywhere in the chain counts as not ready.
    /// </summary>
    static void Run(HomeWorld w)
    {
        w.Home.Play();
        Assert.True(w.RunUntil(() => GameController.controller != null && UIController.ui?.gameui?.activeSelf == true && SceneFader.instance?.isAnimated == false, 30), "the run did not open");
    }

    [Fact]
    public void A_ball_bought_with_diamonds_is_the_ball_of_the_next_run_and_of_the_next_launch()
    {
        using var w = Home();
        Assert.Null(HomeWorld.Popup<DailyGift>());
        w.Home.ShowBallList();
        var list = BallList.instance!;
        Assert.Equal(21, list.balls.Count);
        Assert.True(list.selectedBtn!.activeSelf);
        // A new player owns ball 0 only.
        Assert.Equal([0], Enumerable.Range(0, 21).Where(id => !list.balls[id].transform.Find("Lock")!.gameObject.activeSelf));

        // Short of one diamond: the shop says so and nothing is spent.
        CoreData.instance!.SetDiamonds(19);
        list.Click(8);
        Assert.True(list.purchaseBtn!.activeSelf);
        Assert.False(list.videoBtn!.activeSelf);
        list.PayDiamonds();
        w.Step();
        var shop = HomeWorld.Popup<Shop>()!;
        Assert.Equal("You need 1 more diamonds", shop.title!.text);
        Assert.Equal(19, Stored);
        shop.Close();
        w.Seconds(0.4f);

        CoreData.instance.SetDiamonds(30);
        // The label is set to the new balance by hand, so the 10 read later proves that the
        // counter came down from 30.
        TopBar.instance!.diamiondText!.text = "30";
        list.PayDiamonds();
        list.PayDiamonds();
        // Stored at once, paid once, and the counter comes down to the stored balance.
        Assert.Equal(10, Stored);
        Assert.True(CoreData.IsOpenBall(8));
        Assert.Equal(8, CoreData.GetSelectedBall());
        Assert.False(list.balls[8].transform.Find("Lock")!.gameObject.activeSelf);
        w.Seconds(1.5f);
        Assert.Equal("10", TopBar.instance.diamiondText.text);

        // Tapping the selected ball closes the list.
        list.Click(8);
        Assert.Equal(HomeManager.HomeTab, w.Home.activeId);

        Run(w);
        var body = Ball.b!.GetComponentInChildren<MeshRenderer>()!.material!.color;
        // Compares the colour on the ball's own material, so the choice has to reach the run and
        // not just the list.
        Assert.Equal(Scenes.BallSkins.Colors(8).Body, body);

        // After the relaunch, ownership and selection have to come back from storage.
        w.Game.Relaunch();
        Assert.Equal(8, CoreData.GetSelectedBall());
        Assert.True(CoreData.IsOpenBall(8));
    }

    [Fact]
    public void A_video_ball_is_offered_for_a_video_and_the_video_unlocks_and_selects_it()
    {
        using var w = Home();
        // The offer needs a loaded video, so the click has to wait for one.
        Assert.True(w.RunUntil(() => Services.AdsManager.instance?.IsRewardedReady == true, 10), "no video loaded");
        w.Home.ShowBallList();
        var list = BallList.instance!;
        list.Click(7);
        Assert.True(list.videoBtn!.activeSelf);
        Assert.False(list.purchaseBtn!.activeSelf);
        list.PlayVideo();
        w.Step(2);
        // The assertion makes sure that an ad was really running; without it, a click that started
        // none would show up only as a missing reward.
        Assert.True(AdMediation.CompleteCurrentAdNow());
        w.Step(2);
        Assert.True(CoreData.IsOpenBall(7));
        Assert.Equal(7, CoreData.GetSelectedBall());
        Assert.False(list.videoBtn.activeSelf);
        Assert.True(list.selectedBtn!.activeSelf);
        // Still the starting balance: a ball unlocked by video costs no diamonds.
        Assert.Equal(15, Stored);
    }

    [Fact]
    public void A_theme_bought_and_selected_is_the_scene_of_the_next_run()
    {
        using var w = Home();
        w.Home.ShowThemeList();
        w.Step(2);
        var themes = ThemeList.instance!;
        Assert.Equal(8, themes.bttn.Count);
        // The default theme comes first whatever its id, so a button's place in the list is not
        // its theme id. The checks below use the item's id for that reason.
        Assert.Equal(RemoteVariables.DefaultTheme, themes.bttn[0].id);
        // The song's own theme is a random draw: buy another locked one, so the scene change shows.
        int song = CoreData.GetSelectedTheme(CoreData.GetTheCurrentSong()!.path);
        var item = themes.bttn.First(i => i.status == THEME_STATUS.LOCKED && i.id != song);

        // A theme costs 20, so 25 leaves 5.
        CoreData.instance!.SetDiamonds(25);
        item.PayDiamonds();
        Assert.Equal(5, Stored);
        Assert.Equal(THEME_STATUS.OPENED, item.status);
        Assert.True(CoreData.IsOpenTheme(item.id));
        Assert.Equal(item.id, CoreData.GetSelectedTheme());
        Assert.All(item.lockedIcons, i => Assert.False(i!.activeSelf));
        Assert.All(item.selectedIcons, i => Assert.True(i!.activeSelf));
        // A second purchase of the same theme is refused.
        item.PayDiamonds();
        Assert.Equal(5, Stored);

        Run(w);
        // The run's scene is named after the theme id, and the spawner has to agree with it.
        Assert.Equal("Theme" + item.id, ActiveScene);
        Assert.Equal(item.id, Spawner.Intance!.themeId);
    }

    [Fact]
    public void The_carousel_snaps_to_the_nearest_theme_flicks_one_over_and_overshoots_at_the_ends()
    {
        using var w = Home();
        w.Home.ShowThemeList();
        w.Step(2);
        var list = ThemeList.instance!;
        var panel = list.panel!;
        // Items lie 260 apart, so item n is centred when the panel stands at -260 * n: item 1 at
        // -260, item 7 at -1820.
        Assert.Equal(260, list.bttnDistance);
        list.SetSelectedItem(0, false);
        w.Step(2);

        // A quick short drag moves one item over; the same drag held longer snaps back.
        list.StartDrag();
        panel.anchoredPosition = panel.anchoredPosition with { X = -100 };
        w.Seconds(0.2f);
        list.EndDrag();
        w.Seconds(1);
        Assert.Equal(1, list.minButtonNum);
        Assert.Equal(-260, panel.anchoredPosition.X, 0);

        list.StartDrag();
        // Again 100 units, now from -260, but held for 0.4 s: the nearest item decides, and that
        // is still item 1.
        panel.anchoredPosition = panel.anchoredPosition with { X = -360 };
        w.Seconds(0.4f);
        list.EndDrag();
        w.Seconds(1.5f);
        Assert.Equal(1, list.minButtonNum);
        Assert.Equal(-260, panel.anchoredPosition.X, 0);

        // Mid-snap the centred item is the largest and the most opaque.
        panel.anchoredPosition = panel.anchoredPosition with { X = -330 };
        w.Step();
        var centred = list.bttn[list.minButtonNum];
        Assert.InRange(centred.transform.localScale.X, 0.85f, 1f);
        Assert.True(list.bttn[2].transform.localScale.X < centred.transform.localScale.X);

        list.SetSelectedItem(7, false);
        w.Step();
        // Item 7 is the last of the eight, so there is nothing further to move to: the panel
        // overshoots and comes back.
        list.NextBtn();
        float furthest = 0;
        for (int frame = 0; frame < 30; frame++)
        {
            w.Step();
            // Positions are negative, so the smallest one is the furthest. Sampling every frame
            // catches the turning point, which a single look at the end would miss.
            furthest = MathF.Min(furthest, panel.anchoredPosition.X);
        }
        // The overshoot is 65, a quarter of the spacing: -1885 at the furthest, then back to
        // -1820.
        Assert.Equal(-260 * 7 - 65, furthest, 0);
        w.Seconds(1.5f);
        Assert.Equal(-260 * 7, panel.anchoredPosition.X, 0);
    }

    [Fact]
    public void The_free_videos_pay_the_growing_bonus_the_half_hour_gift_and_their_unlocks()
    {
        var now = new DateTime(2026, 5, 1, 12, 0, 0);
        // The clock reads the local variable, so assigning to it moves the game's time, and it
        // stands still otherwise.
        using var w = new HomeWorld(_ => Configuration.Now = () => now);
        Assert.True(w.RunUntil(() => Services.AdsManager.instance?.IsRewardedReady == true, 10), "no video loaded");
        // After this call ball 6 is not among the video balls expected below.
        CoreData.SetOpenBall(6, false);
        // Asked for twice, the popup must still open once.
        TopBar.instance!.ShowFreeVideo();
        TopBar.instance.ShowFreeVideo();
        w.Step(2);
        var popup = FreeVideo.instance!;
        Assert.Single(w.Home.GetComponentsInChildren<FreeVideo>());
        // The half-hour gift, the theme, the diamonds, the video balls not owned, the video songs.
        var types = popup.buttonList.Select(b => (b.type, b.idInt)).ToList();
        // The first three places are fixed, and the rest of the test picks its buttons by these
        // indexes: 0 for the gift, 1 for the theme, 2 for the diamonds.
        Assert.Equal((FREEVIDEO_TYPE.HOURLY, 0), types[0]);
        Assert.Equal((FREEVIDEO_TYPE.THEME, 2), types[1]);
        Assert.Equal((FREEVIDEO_TYPE.DIAMOND, 0), types[2]);
        Assert.Equal([7, 10, 15, 20], types.Where(t => t.type == FREEVIDEO_TYPE.BALL).Select(t => t.idInt));
        Assert.Equal(w.Data.songList.Values.Count(s => s.type == "VIDEO"), types.Count(t => t.type == FREEVIDEO_TYPE.SONG));
        Assert.Equal(LOCATION_NAME.FREE_GIFT, Configuration.instance!.current_popup);

        // The half-hour gift: free once, then a countdown, free again only past 1800 seconds.
        var hourly = popup.buttonList[0];
        int balance = Stored;
        hourly.Button_Click();
        // The second click falls into the countdown that the first one started, so 5 is paid once.
        hourly.Button_Click();
        Assert.Equal(balance += 5, Stored);
        now = now.AddSeconds(1800);
        w.Step();
        Assert.Equal("FREE", hourly.text!.text);
        // At exactly 1800 seconds a click still pays nothing; at 1801 it pays 5 again.
        hourly.Button_Click();
        Assert.Equal(balance, Stored);
        now = now.AddSeconds(1);
        hourly.Button_Click();
        Assert.Equal(balance += 5, Stored);
        w.Step();
        // The payment restarts the countdown, which shows the full half hour because the clock has
        // not moved since.
        Assert.Equal("30 : 00", hourly.text.text);

        // Diamond videos with the shop open too: each pays the bonus before it rises, and it rises in both
        // (20, 30, 40, then 45 is past the ceiling: back to 20, and the shop's rise makes it 25).
        Kit.Util.ShowNeedMore(3);
        w.Step(2);
        var shop = Shop.instance!;
        foreach (int pays in new[] { 20, 30, 40, 25 })
        {
            // With two listeners, each video raises the bonus twice by 5: 20 becomes 30, then 40.
            // After the third, the first rise to 45 falls back to 20 and the second makes it 25.
            popup.buttonList[2].Button_Click();
            w.Step(2);
            Assert.True(AdMediation.CompleteCurrentAdNow());
            w.Seconds(1.2f);
            Assert.Equal(balance += pays, Stored);
            // The next round can start only when another video has loaded.
            Assert.True(w.RunUntil(() => Services.AdsManager.instance!.IsRewardedReady, 10), "no next video");
        }
        // The last video paid 25 and raised the bonus twice to 35; the stored value and both
        // labels have to agree.
        Assert.Equal(35, Configuration.instance.diamondsVideoBonus);
        Assert.Equal("+35", shop.diamondBonusText!.text);
        Assert.Equal("35 Diamonds", popup.diamondBonusText!.text);

        // The theme's video unlocks it; the item then plays the current song in it.
        shop.Close();
        w.Seconds(0.4f);
        var theme = popup.buttonList[1];
        theme.Button_Click();
        w.Step(2);
        Assert.True(AdMediation.CompleteCurrentAdNow());
        w.Step(2);
        Assert.True(CoreData.IsOpenTheme(2));
        Assert.True(theme.transform.Find("Play")!.gameObject.activeSelf);
        // The same button now has another job: with the theme unlocked, a click starts the current
        // song in it instead of a video.
        theme.Button_Click();
        Assert.True(w.RunUntil(() => ActiveScene == "Theme2", 30), "the current song did not open in the theme");
    }
}
