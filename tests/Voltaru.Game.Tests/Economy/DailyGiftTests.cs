using Voltaru.Engine.Storage;
using Voltaru.Game.Progress;
using Voltaru.Game.Progress.Screens;
using Voltaru.Game.Shell;
using Voltaru.Game.Tests.Home;

namespace Voltaru.Game.Tests.Economy;

/// <summary>The daily gift of the shipped home over simulated days, with the device clock moved back and forth.</summary>
public sealed class DailyGiftTests
{
    DateTime now = new(2026, 3, 2, 23, 50, 0);

    // A new player's first visit of Home after the intro: no gift claimed yet.
    HomeWorld Home() => new(_ =>
    {
        Configuration.Now = () => now;
        PlayerPrefs.DeleteKey("dailygift_number");
        PlayerPrefs.DeleteKey("dailygift_date");
    });

    static int Stored => PlayerPrefs.GetInt("diamonds", 15);

    /// <summary>The gift popup the home screen opened by itself, claimed.</summary>
    static void ClaimOffered(HomeWorld w, int day)
    {
        var gift = HomeWorld.Popup<DailyGift>();
        Assert.NotNull(gift);
        Assert.Equal(day, gift.activedDay);
        Assert.True(gift.claimBtn!.activeSelf);
        gift.Claim();
        // Stored before anything animates: the number, the date and the diamonds.
        Assert.Equal(day, Configuration.GetDailyGiftNumber());
        w.Seconds(0.5f);
    }

    void NextLaunch(HomeWorld w, TimeSpan later)
    {
        now += later;
        w.Game.Relaunch();
        Configuration.Now = () => now;
        Scenes.GameBootstrap.Start(new Scenes.GameStartOptions());
        Assert.True(w.RunUntil(() => HomeManager.instance != null && SongList.instance != null, 30), "no home");
        w.Step(3);
    }

    [Fact]
    public void Five_days_in_a_row_pay_the_days_then_a_ball_and_a_missed_day_restarts_the_streak()
    {
        using var w = Home();
        int balance = Stored;
        ClaimOffered(w, 0);
        Assert.Equal(balance += 10, Stored);
        Assert.Null(HomeWorld.Popup<DailyGift>());

        // Calendar days: a quarter of an hour later it is the next day.
        foreach (var (day, amount) in new[] { (1, 15), (2, 20), (3, 25) })
        {
            NextLaunch(w, day == 1 ? TimeSpan.FromMinutes(15) : TimeSpan.FromDays(1));
            ClaimOffered(w, day);
            Assert.Equal(balance += amount, Stored);
        }
        NextLaunch(w, TimeSpan.FromDays(1));
        int openBalls = Enumerable.Range(0, 21).Count(CoreData.IsOpenBall);
        ClaimOffered(w, 4);
        Assert.Equal(balance, Stored);
        Assert.Equal(openBalls + 1, Enumerable.Range(0, 21).Count(CoreData.IsOpenBall));
        var gift = HomeWorld.Popup<DailyGift>()!;
        Assert.False(gift.claimBtn!.activeSelf);
        Assert.True(gift.claimBtn.transform.parent!.Find("Close")!.gameObject.activeSelf);

        // The same day again: nothing, and the home screen does not offer it.
        NextLaunch(w, TimeSpan.FromHours(1));
        Assert.Null(HomeWorld.Popup<DailyGift>());
        Assert.Equal(-1, DailyGift.GetActiveDay());

        // Two days later the streak starts over at day 1 with nothing marked claimed.
        NextLaunch(w, TimeSpan.FromDays(2));
        var restart = HomeWorld.Popup<DailyGift>()!;
        Assert.Equal(0, restart.activedDay);
        Assert.All(restart.days, d => Assert.False(d!.transform.Find("Check")!.gameObject.activeSelf));
        ClaimOffered(w, 0);
        Assert.Equal(balance + 10, Stored);
    }

    [Fact]
    public void A_clock_set_back_or_a_stored_date_that_does_not_parse_gives_nothing_more_today()
    {
        using var w = Home();
        ClaimOffered(w, 0);
        int balance = Stored;

        // The clock goes back a day: nothing until it passes the last claim again.
        NextLaunch(w, TimeSpan.FromDays(-1));
        Assert.Null(HomeWorld.Popup<DailyGift>());
        Assert.Contains(w.Logs.Lines, l => l.Message.Contains("lies after now", StringComparison.Ordinal));
        NextLaunch(w, TimeSpan.FromDays(1));
        Assert.Null(HomeWorld.Popup<DailyGift>());
        Assert.Equal(balance, Stored);

        // A date that does not parse counts as a claim now; the next day pays as usual.
        PlayerPrefs.SetString("dailygift_date", "not a date");
        NextLaunch(w, TimeSpan.Zero);
        Assert.Null(HomeWorld.Popup<DailyGift>());
        Assert.Contains(w.Logs.Errors, e => e.Contains("does not parse", StringComparison.Ordinal));
        NextLaunch(w, TimeSpan.FromDays(1));
        ClaimOffered(w, 1);
        Assert.Equal(balance + 15, Stored);

        // Two popups of the same day pay once.
        NextLaunch(w, TimeSpan.FromDays(1));
        w.Home.ShowDailyGift();
        w.Step(2);
        var both = w.Home.GetComponentsInChildren<DailyGift>();
        Assert.Equal(2, both.Length);
        both[0].Claim();
        both[1].Claim();
        w.Seconds(0.5f);
        Assert.Equal(balance + 15 + 20, Stored);
    }
}
