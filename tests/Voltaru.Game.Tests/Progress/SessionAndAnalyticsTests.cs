/*
 * Checks sessions, the analytics events and the order in which the back key is handled. The
 * fixture records sent events in a list and supplies a clock that tests move by hand, so long
 * absences take no real time. Starting the fixture sends events of its own, so tests either clear
 * the list, filter it by name or look at the last entry. The back key test uses small fakes, found
 * by their type name or by the interface they are registered under.
 */
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Services;

namespace Voltaru.Game.Tests.Progress;

public sealed class SessionAndAnalyticsTests
{
    [Fact]
    public void FirstLaunchOpensOneSessionWithoutAnEndReport()
    {
        using var f = new ProgressFixture(("a.mp3", "OPEN", 0));
        Assert.Equal(1, f.Config.sessionID);
        Assert.Equal(new[] { "session", "session_1" }, f.Sent.Where(n => n.StartsWith("session")).ToArray());
        // A duration belongs to the session that has just ended, and on a first launch there is
        // none.
        Assert.False(f.Events.Events.Single(e => e.name == "session").Has("duration"));
    }

    /// <summary>
    /// Time away is cut to whole minutes before it is compared: 1859 s is 30 minutes and keeps the
    /// session, 1860 s is 31 and opens a new one.
    /// </summary>
    [Theory]
    [InlineData(30 * 60 + 59, 1)]
    [InlineData(31 * 60, 2)]
    public void ResumeAfterMoreThanThirtyWholeMinutesOpensANewSession(int awaySeconds, int expectedSession)
    {
        using var f = new ProgressFixture(("a.mp3", "OPEN", 0));
        f.Clock = f.Clock.AddSeconds(100);
        f.Host.Runtime.NotifyPause(true);
        // The length is stored at the pause, so it is not lost if the game never resumes.
        Assert.Equal(100f, PlayerPrefs.GetFloat("Session_Duration"), 3);
        f.Clock = f.Clock.AddSeconds(awaySeconds);
        f.Host.Runtime.NotifyPause(false);
        Assert.Equal(expectedSession, f.Config.sessionID);
        if (expectedSession == 2)
        {
            // The report gives the 100 s played before the pause, without the time away, and the
            // stored length is then removed.
            var end = f.Events.Events.Last(e => e.name == "session" && e.Has("duration"));
            Assert.Equal("100", end["duration"]);
            Assert.False(PlayerPrefs.HasKey("Session_Duration"));
        }
    }

    /// <summary>
    /// Sessions are reported by their exact number, while video ads are grouped in steps of 5,
    /// named by the next higher multiple: 2 gives "5", 5 gives "10" and 15 gives "20". Past the
    /// limit of 15 both give "N".
    /// </summary>
    [Theory]
    [InlineData("session", 2, "2")]
    [InlineData("session", 16, "N")]
    [InlineData("video_ads", 2, "5")]
    [InlineData("video_ads", 5, "10")]
    [InlineData("video_ads", 15, "20")]
    [InlineData("video_ads", 16, "N")]
    public void CountBucketsFollowTheOccurrenceCount(string key, int occurrence, string bucket)
    {
        // No fixture is used here, so the preferences have to be reset by hand or counts from
        // another test would carry over.
        PlayerPrefs.ResetToMemory();
        // The call adds one before choosing the bucket, so the counter starts one below the wanted
        // occurrence.
        PlayerPrefs.SetInt("COUNT_" + key, occurrence - 1);
        Assert.Equal(bucket, AppsFlyerInit.GetCountNumber(key, 5, 15));
        Assert.Equal(occurrence, PlayerPrefs.GetInt("COUNT_" + key));
    }

    /// <summary>
    /// With 14 songs, 14 unlocks report the maximum and 12 report two below it. At 13 nothing is
    /// sent, and lower counts such as 3 report their own number.
    /// </summary>
    [Theory]
    [InlineData(12, 14, "lvup_maxminus2")]
    [InlineData(14, 14, "lvup_max")]
    [InlineData(13, 14, null)]
    [InlineData(3, 14, "lvup_3")]
    public void LevelEventsCompareUnlocksWithTheCatalogue(int unlocked, int total, string? expected)
    {
        using var f = new ProgressFixture(Enumerable.Range(0, total).Select(i => ($"s{i}.mp3", "LOCK", 10)).ToArray());
        PlayerPrefs.SetInt("SongUnlockCount", unlocked);
        // Drops the events sent while the fixture started, so only those of TrackLvl are compared.
        f.Events.Clear();
        AppsFlyerInit.TrackLvl();
        if (expected == null)
            Assert.Empty(f.Sent);
        else
            Assert.Equal(new[] { expected }, f.Sent);
    }

    [Fact]
    public void SongEventsCarryTheirParametersInOrder()
    {
        using var f = new ProgressFixture(("a.mp3", "OPEN", 0));
        var song = f.Data.songList["a.mp3"];
        AnalyticHelper.Song(SONG_STATUS.song_revival, song, 12.5f, 1, SONG_PLAY_COST.RewardVideo);
        var e = f.Events.Events[^1];
        Assert.Equal("song_revival", e.name);
        // The sequences are compared in order, so moving a parameter fails the test as surely as
        // dropping one.
        Assert.Equal(new[] { "song_id", "item_name", "song_unlock", "song_time", "revival_times", "revival_cost" }, e.parameters.Select(p => p.Key));
        Assert.Equal("RewardVideo", e["revival_cost"]);

        var local = new Item { path = "/music/x.mp3", name = "x", type = "OPEN" };
        f.Data.localSongList[local.path] = local;
        AnalyticHelper.Song(SONG_STATUS.song_start, local, 0, 0, SONG_PLAY_COST.None);
        Assert.Equal(new[] { "song_id" }, f.Events.Events[^1].parameters.Select(p => p.Key));
        // A local song is reported under a fixed id, which keeps the player's file path and file
        // name out of the event.
        Assert.Equal("local_song", f.Events.Events[^1]["song_id"]);
    }

    [Fact]
    public void CurrencyIncomeAndScreenReports()
    {
        using var f = new ProgressFixture(("a.mp3", "OPEN", 0));
        AnalyticHelper.Currency_Income(Income_Type.VIDEO, 20);
        Assert.Equal(("VIDEO", "20"), ((string)f.Events.Events[^1]["item_source"]!, (string)f.Events.Events[^1]["item_value"]!));
        f.Config.SetCurrentLocation(LOCATION_NAME.SHOP, true);
        Assert.Equal("SHOP", f.Config.GetCurrentLocation());
        Assert.Equal("SHOP", f.Events.Events[^1]["item_name"]);
        // Closing a popup and then setting a location without a report must still leave HOME as
        // the current location.
        f.Config.SetCurrentLocation(LOCATION_NAME.POPUP_CLOSE, true);
        f.Config.SetCurrentLocation(LOCATION_NAME.HOME, false);
        Assert.Equal("HOME", f.Config.GetCurrentLocation());
    }

    /// <summary>
    /// The event name is the test's name followed by the letter of its case, and an inactive test
    /// sends nothing whatever its case is.
    /// </summary>
    [Theory]
    [InlineData(false, ABTestCase.B, null)]
    [InlineData(true, ABTestCase.A, "tempoA")]
    [InlineData(true, ABTestCase.B, "tempoB")]
    public void EventsReadTheLocationAndTheABCaseOfTheSession(bool active, ABTestCase testCase, string? expected)
    {
        using var f = new ProgressFixture(("a.mp3", "OPEN", 0));
        f.Config.SetCurrentLocation(LOCATION_NAME.SHOP, true);
        Assert.Equal("SHOP", AnalyticHelper.GetDefaultParam(true).Single(p => p.Key == "location").Value);
        Assert.Empty(AnalyticHelper.GetDefaultParam(false));

        (f.Config.activeABTest, f.Config.testCase, f.Config.abTestName) = (active, testCase, "tempo");
        // Setting the location to SHOP above has already sent a report, which must not be counted
        // here.
        f.Events.Clear();
        AnalyticHelper.ABTest();
        Assert.Equal(expected == null ? [] : new[] { expected }, f.Sent);
    }

    // Named like the popups the back key knows; the router matches type names.
    sealed class Tips : MonoBehaviour, IBackKeyClosable
    {
        public int closed;

        public void Close() => closed++;
    }

    sealed class Credit : MonoBehaviour, IBackKeyClosable
    {
        public int closed;

        public void Close() => closed++;
    }

    sealed class FakeFader : IFadeState
    {
        public bool IsFading => true;
    }

    sealed class FakeHome : IHomeBackKey
    {
        public bool handled;

        /// <summary>
        /// The assignment is also the return value, so the call is recorded and reported as handled
        /// in one step.
        /// </summary>
        public bool HandleBackKey() => handled = true;
    }

    [Fact]
    public void BackKeyClosesTheFirstOpenPopupAndSkipsAbsentScreens()
    {
        using var f = new ProgressFixture(("a.mp3", "OPEN", 0));
        Assert.Equal("none", BackKeyRouter.Route());
        // Credit is created before Tips, yet Tips is closed first, so the order comes from the
        // router and not from creation.
        var credit = new GameObject("credit").AddComponent<Credit>();
        var tips = new GameObject("tips").AddComponent<Tips>();
        Assert.Equal("Tips", BackKeyRouter.Route());
        Assert.Equal((1, 0), (tips.closed, credit.closed));
        // The two popups are taken away in different ways, an inactive object here and a disabled
        // component below. The router has to skip both.
        tips.gameObject.SetActive(false);
        Assert.Equal("Credit", BackKeyRouter.Route());
        credit.enabled = false;
        // The fader and the home screen stand in as fakes registered under their interfaces, without a scene.
        var services = Runtime.Current.Services;
        services.Register<IFadeState>(new FakeFader());
        // Time is stopped to show that a back key pressed during a fade also sets the time scale
        // back to 1.
        Time.timeScale = 0;
        Assert.Equal("fading", BackKeyRouter.Route());
        Assert.Equal(1f, Time.timeScale);
        // A fade is handled ahead of the home screen, so the fader has to be removed before home
        // can get the key.
        services.Set<IFadeState>(null);
        var home = new FakeHome();
        services.Register<IHomeBackKey>(home);
        Assert.Equal("home", BackKeyRouter.Route());
        Assert.True(home.handled);
    }
}
