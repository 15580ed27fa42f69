using Voltaru.Engine;
using Voltaru.Engine.Services;
using Voltaru.Engine.Storage;
using Voltaru.Engine.UI;
using Voltaru.Game.Content;
using Voltaru.Game.Progress;
using Voltaru.Game.Run;
using Voltaru.Game.Shell;
using Voltaru.Game.Tests.Home;

namespace Voltaru.Game.Tests.Economy;

/// <summary>Spending and earning through the shipped home screen: balls, themes, videos, the shop.</summary>
public sealed class EconomyFlowTests
{
    static string ActiveScene => SceneManager.GetActiveScene().name;

    static HomeWorld Home() => new();

    static int Stored => PlayerPrefs.GetInt("diamonds", 15);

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
        Assert.Equal(Scenes.BallSkins.Colors(8).Body, body);

        w.Game.Relaunch();
        Assert.Equal(8, CoreData.GetSelectedBall());
        Assert.True(CoreData.IsOpenBall(8));
    }

    [Fact]
    public void A_video_ball_is_offered_for_a_video_and_the_video_unlocks_and_selects_it()
    {
        using var w = Home();
        Assert.True(w.RunUntil(() => Services.AdsManager.instance?.IsRewardedReady == true, 10), "no video loaded");
        w.Home.ShowBallList();
        var list = BallList.instance!;
        list.Click(7);
        Assert.True(list.videoBtn!.activeSelf);
        Assert.False(list.purchaseBtn!.activeSelf);
        list.PlayVideo();
        w.Step(2);
        Assert.True(AdMediation.CompleteCurrentAdNow());
        w.Step(2);
        Assert.True(CoreData.IsOpenBall(7));
        Assert.Equal(7, CoreData.GetSelectedBall());
        Assert.False(list.videoBtn.activeSelf);
        Assert.True(list.selectedBtn!.activeSelf);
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
        Assert.Equal(RemoteVariables.DefaultTheme, themes.bttn[0].id);
        var item = themes.bttn.First(i => i.status == THEME_STATUS.LOCKED);
        int song = CoreData.GetSelectedTheme(CoreData.GetTheCurrentSong()!.path);
        Assert.NotEqual(item.id, song);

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
        list.NextBtn();
        float furthest = 0;
        for (int frame = 0; frame < 30; frame++)
        {
            w.Step();
            furthest = MathF.Min(furthest, panel.anchoredPosition.X);
        }
        Assert.Equal(-260 * 7 - 65, furthest, 0);
        w.Seconds(1.5f);
        Assert.Equal(-260 * 7, panel.anchoredPosition.X, 0);
    }
}
