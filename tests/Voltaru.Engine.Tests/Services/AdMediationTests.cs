/*
 * Drives the ad service through loading, showing and closing, with failures set by options or
 * forced by calls. Start brings up a host and initializes the service, an EventLog then records
 * what handlers hear, and the test acts, steps frames and compares the log. Events of a load or
 * show arrive in a later frame and not inside the call, so a step is needed before checking them.
 * AdMediation is static, so the helpers and tests reach it without passing an instance around.
 */
using Voltaru.Engine.Services;

namespace Voltaru.Engine.Tests.Services;

public sealed class AdMediationTests
{
    // Obviously fake values, made at run time: the real ones live only in the player's settings file.
    static readonly string Run = Guid.NewGuid().ToString("N")[..8];
    /// <summary>
    /// Each value ends in Run, which is random per test run, so finding Run in a captured log line
    /// would mean that one of these values was written there.
    /// </summary>
    static readonly AdMediationSettings Settings = new()
    {
        SdkKey = "fake-sdk-key-" + Run,
        InterstitialAdUnitId = "fake-inter-" + Run,
        RewardedAdUnitId = "fake-rewarded-" + Run,
        RewardedInterstitialAdUnitId = "fake-rewinter-" + Run,
        BannerAdUnitId = "fake-banner-" + Run,
        MRecAdUnitId = "fake-mrec-" + Run,
    };

    /// <summary>Records every event of every format in order, as "Format.Event unit [detail]".</summary>
    sealed class EventLog
    {
        /// <summary>
        /// An entry is the format and event name, followed for a reward by its amount, as in
        /// "Rewarded.ReceivedReward 1".
        /// </summary>
        public readonly List<string> Lines = new();
        /// <summary>
        /// Error codes in order of arrival from the three full-screen formats together; banner
        /// failures appear in Lines alone.
        /// </summary>
        public readonly List<int> LoadFailures = new();
        public readonly List<int> DisplayFailures = new();

        /// <summary>
        /// Subscribes on construction, so it hears nothing that was delivered earlier. Create it
        /// after LoadRewarded to keep that load's event out of the log, or before to include it.
        /// </summary>
        public EventLog()
        {
            foreach (var f in new[] { AdMediation.Interstitial, AdMediation.Rewarded, AdMediation.RewardedInterstitial })
            {
                // Declared inside the loop, so each set of handlers captures the name of its own
                // format.
                var name = f.format.ToString();
                f.Loaded += (u, _) => Lines.Add(name + ".Loaded");
                f.LoadFailed += (u, e) =>
                {
                    Lines.Add(name + ".LoadFailed");
                    LoadFailures.Add(e.code);
                };
                f.Displayed += (u, _) => Lines.Add(name + ".Displayed");
                f.DisplayFailed += (u, e, _) =>
                {
                    Lines.Add(name + ".DisplayFailed");
                    DisplayFailures.Add(e.code);
                };
                f.Hidden += (u, _) => Lines.Add(name + ".Hidden");
                f.Clicked += (u, _) => Lines.Add(name + ".Clicked");
                f.RevenuePaid += (u, _) => Lines.Add(name + ".RevenuePaid");
                f.ReceivedReward += (u, r, _) => Lines.Add(name + ".ReceivedReward " + r.amount);
            }
            AdMediation.Banner.Loaded += (u, _) => Lines.Add("Banner.Loaded");
            AdMediation.Banner.LoadFailed += (u, e) => Lines.Add("Banner.LoadFailed");
            AdMediation.Banner.RevenuePaid += (u, _) => Lines.Add("Banner.RevenuePaid");
        }
    }

    /// <summary>
    /// Frames last 0.1 s, so the frame counts in the tests read as tenths of a second. With no
    /// initialize delay, the one step here completes initialization before the method returns. It
    /// overwrites two fields of the options passed in, and the caller must dispose the host.
    /// </summary>
    static HeadlessHost Start(AdMediationOptions options, AdMediationSettings? settings = null)
    {
        var host = new HeadlessHost(0.1f);
        options.InitializeDelaySeconds = 0;
        options.ShowVisuals = false;
        AdMediation.Initialize(settings ?? Settings, options);
        host.Step();
        return host;
    }

    /// <summary>
    /// Brings a rewarded ad to the ready state, failing the test if that takes too long. Being
    /// ready and having heard the event are separate moments, hence the extra step: without it the
    /// event could land in a log created right after this call.
    /// </summary>
    static void LoadRewarded(HeadlessHost host)
    {
        AdMediation.Rewarded.Load(Settings.RewardedAdUnitId);
        Assert.True(host.RunUntil(() => AdMediation.Rewarded.IsReady(Settings.RewardedAdUnitId), 100));
        host.Step(); // deliver the loaded event
    }

    [Fact]
    public void LoadIsAnsweredAfterItsDelayOnRealTime()
    {
        using var host = Start(new AdMediationOptions { LoadDelaySeconds = 1f });
        var log = new EventLog();
        Assert.True(AdMediation.IsInitialized);
        // Stops game time; the load must still be answered, because its delay counts real time.
        Time.timeScale = 0;

        AdMediation.Interstitial.Load(Settings.InterstitialAdUnitId);
        // 0.9 s is short of the 1 s delay, and the two frames further down bring it to 1.1 s.
        host.RunFrames(9);
        Assert.False(AdMediation.Interstitial.IsReady(Settings.InterstitialAdUnitId));
        Assert.Empty(log.Lines);
        host.RunFrames(2);

        Assert.True(AdMediation.Interstitial.IsReady(Settings.InterstitialAdUnitId));
        Assert.Equal(new[] { "Interstitial.Loaded" }, log.Lines);
        // Loading one format leaves the others unready.
        Assert.False(AdMediation.Rewarded.IsReady(Settings.RewardedAdUnitId));
    }

    /// <summary>
    /// In the first case the failure rate wins although the fill rate is 1; in the second nothing
    /// fails, but nothing fills either.
    /// </summary>
    [Theory]
    [InlineData(1.0, 1.0, AdErrorCodes.NetworkError)]
    [InlineData(0.0, 0.0, AdErrorCodes.NoFill)]
    public void LoadsFailWithTheirErrorCodeWhenTheRatesSaySo(double failureRate, double fillRate, int code)
    {
        using var host = Start(new AdMediationOptions { FailureRate = failureRate, FillRate = fillRate, LoadDelaySeconds = 0.5f });
        var log = new EventLog();
        for (int i = 0; i < 3; i++)
        {
            AdMediation.Rewarded.Load(Settings.RewardedAdUnitId);
            // 0.7 s outlasts the 0.5 s delay, so each load is answered before the next is
            // requested.
            host.RunFrames(7);
        }
        Assert.Equal(new[] { code, code, code }, log.LoadFailures);
        Assert.DoesNotContain("Rewarded.Loaded", log.Lines);
        Assert.False(AdMediation.Rewarded.IsReady(Settings.RewardedAdUnitId));
    }

    [Fact]
    public void ForcedFailureUnknownUnitAndMissingKeyFailTheLoad()
    {
        using (var host = Start(new AdMediationOptions { LoadDelaySeconds = 0.2f }))
        {
            var log = new EventLog();
            AdMediation.ForceNextLoadToFail(AdErrorCodes.NetworkError);
            AdMediation.Rewarded.Load(Settings.RewardedAdUnitId);
            host.RunFrames(4);
            AdMediation.Rewarded.Load(Settings.RewardedAdUnitId); // the force is used up: this one fills
            AdMediation.Interstitial.Load("not-a-configured-unit");
            // Both loads are pending together and each gets its own answer: the rewarded one fills
            // while the unknown unit is refused.
            host.RunFrames(4);
            Assert.Equal(new[] { AdErrorCodes.NetworkError, AdErrorCodes.InvalidAdUnit }, log.LoadFailures);
            Assert.True(AdMediation.Rewarded.IsReady(Settings.RewardedAdUnitId));
        }

        // The unit id is valid here, so the failure can come just from the missing key.
        var noKey = new AdMediationSettings { RewardedAdUnitId = Settings.RewardedAdUnitId };
        // Opened before the second host and, since using declarations are disposed in reverse
        // order, closed after it, so the host's messages are captured from start to shutdown.
        using var cap = new LogCapture();
        AdSdkConfiguration? config = null;
        using var second = new HeadlessHost(0.1f);
        // Subscribed before Initialize so that the result cannot be missed.
        AdMediation.SdkInitialized += c => config = c;
        AdMediation.Initialize(noKey, new AdMediationOptions { InitializeDelaySeconds = 0, LoadDelaySeconds = 0.2f, ShowVisuals = false });
        second.Step();
        var log2 = new EventLog();
        AdMediation.Rewarded.Load(Settings.RewardedAdUnitId);
        second.RunFrames(4);
        Assert.False(config!.isSuccessfullyInitialized);
        // Without a key a load is still answered, through LoadFailed and not by an exception.
        Assert.Equal(new[] { AdErrorCodes.NotInitialized }, log2.LoadFailures);
        Assert.Contains(cap.Errors, e => e.Contains("no SDK key", StringComparison.Ordinal));
        // The unit id contains Run, so this shows that the error is reported without writing the
        // id to the log.
        Assert.DoesNotContain(cap.Lines, l => l.Message.Contains(Run, StringComparison.Ordinal));
    }

    [Fact]
    public void RewardedVideoCountsDownOnRealTimeWhileTheGameIsFrozenThenPaysAndHides()
    {
        using var host = Start(new AdMediationOptions { RewardedSeconds = 5f, LoadDelaySeconds = 0.3f });
        LoadRewarded(host);
        var log = new EventLog();
        Time.timeScale = 0;
        // Kept to prove at the end that the game clock stood still for the whole video.
        float gameTime = Time.time;

        AdMediation.Rewarded.Show(Settings.RewardedAdUnitId, "continue");
        var ad = AdMediation.CurrentAd!;
        Assert.Empty(log.Lines); // events come in the next frame, never inside the call
        Assert.False(ad.canClose);
        Assert.Equal("Video ends in 5", ad.countdownText);
        host.Step();
        Assert.Equal(new[] { "Rewarded.Displayed", "Rewarded.RevenuePaid" }, log.Lines);

        host.RunFrames(30);
        // 31 frames have passed since Show, so about 1.9 of the 5 s remain, shown as 2.
        Assert.Equal("Video ends in 2", ad.countdownText);
        Assert.False(AdMediation.CloseCurrentAd()); // no close button before the end
        Assert.Same(ad, AdMediation.CurrentAd);
        // This brings the total to 5.2 s, just past the end of the video.
        host.RunFrames(21);
        Assert.True(ad.finished);
        Assert.True(ad.canClose);
        Assert.Equal("Video complete", ad.countdownText);
        // Reaching the end of the video does not pay yet; the reward is sent on closing.
        Assert.DoesNotContain("Rewarded.ReceivedReward 1", log.Lines);

        Assert.True(AdMediation.CloseCurrentAd());
        host.Step();
        // The reward comes before Hidden, so a game that resumes on Hidden already knows whether
        // it was earned.
        Assert.Equal(new[] { "Rewarded.Displayed", "Rewarded.RevenuePaid", "Rewarded.ReceivedReward 1", "Rewarded.Hidden" }, log.Lines);
        Assert.Null(AdMediation.CurrentAd);
        Assert.Equal(gameTime, Time.time);
        Assert.False(AdMediation.Rewarded.IsReady(Settings.RewardedAdUnitId)); // used up until the next load
    }

    [Fact]
    public void AutoCloseAndCompleteNowBothPayBeforeHiding()
    {
        using var host = Start(new AdMediationOptions { RewardedSeconds = 1f, LoadDelaySeconds = 0.2f, AutoClose = true });
        LoadRewarded(host);
        var log = new EventLog();
        AdMediation.Rewarded.Show(Settings.RewardedAdUnitId);
        // 1.3 s covers the 1 s video plus the frames that deliver the closing events.
        host.RunFrames(13);
        Assert.Equal(new[] { "Rewarded.Displayed", "Rewarded.RevenuePaid", "Rewarded.ReceivedReward 1", "Rewarded.Hidden" }, log.Lines);

        // Clearing the list keeps the handlers subscribed, so the second round also records the
        // Loaded event of its own load.
        log.Lines.Clear();
        LoadRewarded(host);
        AdMediation.Rewarded.Show(Settings.RewardedAdUnitId);
        // Finishes and closes the video without waiting, and a single step then delivers the whole
        // sequence in the usual order.
        Assert.True(AdMediation.CompleteCurrentAdNow());
        host.Step();
        Assert.Equal(new[] { "Rewarded.Loaded", "Rewarded.Displayed", "Rewarded.RevenuePaid", "Rewarded.ReceivedReward 1", "Rewarded.Hidden" }, log.Lines);
    }

    [Fact]
    public void SkippingARewardedVideoHidesItWithoutReward()
    {
        using var host = Start(new AdMediationOptions { RewardedSeconds = 5f, LoadDelaySeconds = 0.2f });
        LoadRewarded(host);
        var log = new EventLog();
        AdMediation.Rewarded.Show(Settings.RewardedAdUnitId);
        host.RunFrames(20);
        Assert.True(AdMediation.SkipCurrentAd());
        // 6 s runs past the point where the full video would have ended, so a late reward would
        // show up.
        host.RunFrames(60);
        Assert.Equal(new[] { "Rewarded.Displayed", "Rewarded.RevenuePaid", "Rewarded.Hidden" }, log.Lines);
        // With no ad up there is nothing to skip, and the call says so by returning false.
        Assert.False(AdMediation.SkipCurrentAd());
    }

    [Fact]
    public void DisplayFailuresReportTheirCodeAndNeverPayOrHide()
    {
        using var host = Start(new AdMediationOptions { RewardedSeconds = 1f, LoadDelaySeconds = 0.2f });
        var log = new EventLog();

        AdMediation.Rewarded.Show(Settings.RewardedAdUnitId); // nothing loaded
        host.Step();
        LoadRewarded(host);
        AdMediation.ForceNextShowToFail();
        AdMediation.Rewarded.Show(Settings.RewardedAdUnitId);
        // A forced failure never puts the ad up, which can be seen at once; its event still waits
        // for the next step.
        Assert.Null(AdMediation.CurrentAd);
        host.Step();
        LoadRewarded(host);
        AdMediation.Rewarded.Show(Settings.RewardedAdUnitId);
        host.RunFrames(3);
        // This ad is already on screen, and failing it there must also end it without reward or
        // Hidden. The 20 frames after it exceed the 1 s video, so a leftover countdown would be
        // noticed.
        Assert.True(AdMediation.FailCurrentAd());
        host.RunFrames(20);

        Assert.Equal(new[] { AdErrorCodes.AdNotReady, AdErrorCodes.DisplayFailed, AdErrorCodes.DisplayFailed }, log.DisplayFailures);
        Assert.DoesNotContain(log.Lines, l => l.Contains("ReceivedReward", StringComparison.Ordinal) || l.Contains("Hidden", StringComparison.Ordinal));
        Assert.Null(AdMediation.CurrentAd);

        // Options stays live after Initialize, so the new rate applies to the next show.
        AdMediation.Options.DisplayFailureRate = 1.0;
        LoadRewarded(host);
        AdMediation.Rewarded.Show(Settings.RewardedAdUnitId);
        host.Step();
        Assert.Equal(AdErrorCodes.DisplayFailed, log.DisplayFailures[^1]);
        Assert.Equal(4, log.DisplayFailures.Count);
    }

    [Fact]
    public void InterstitialCanBeClosedAtOnceAndPaysNothing()
    {
        using var host = Start(new AdMediationOptions { LoadDelaySeconds = 0.2f });
        var log = new EventLog();
        AdMediation.Interstitial.Load(Settings.InterstitialAdUnitId);
        host.RunFrames(3);
        AdMediation.Interstitial.Show(Settings.InterstitialAdUnitId);
        Assert.True(AdMediation.CurrentAd!.canClose);
        // No rewarded ad is loaded either, yet the code is AlreadyShowing and not AdNotReady: an
        // ad on screen is checked before readiness.
        AdMediation.Rewarded.Show(Settings.RewardedAdUnitId); // refused while another ad is up
        Assert.True(AdMediation.CloseCurrentAd());
        host.Step();
        // Events of different formats come out in the order of the calls that caused them, so the
        // refusal sits before Hidden.
        Assert.Equal(new[] { "Interstitial.Loaded", "Interstitial.Displayed", "Interstitial.RevenuePaid", "Rewarded.DisplayFailed", "Interstitial.Hidden" }, log.Lines);
        Assert.Equal(AdErrorCodes.AlreadyShowing, Assert.Single(log.DisplayFailures));
    }

    // A created banner refreshes every half minute for as long as the game runs, heard by the game's handlers.
    [Fact]
    public void BannerRefreshesReachTheirHandlersWithoutAllocating()
    {
        using var host = Start(new AdMediationOptions { LoadDelaySeconds = 0.2f, AdViewRefreshSeconds = 1f, FailureRate = 0, FillRate = 1 });
        int loads = 0;
        AdMediation.Banner.Loaded += (_, _) => loads++;
        // A second handler makes the event call more than one delegate, and it puts
        // GetSdkConfiguration under the same rule of no allocation.
        AdMediation.Banner.Loaded += (_, _) => _ = AdMediation.GetSdkConfiguration();
        AdMediation.Banner.Create(Settings.BannerAdUnitId, AdViewPosition.BottomCenter);
        host.RunFrames(30); // the first load makes what every later one reuses
        int before = loads;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        // 5 s of refreshes at 1 s, or 1.2 s if the load delay is added, make at least four, so
        // asking for three leaves room.
        host.RunFrames(50);
        // The difference is taken before the assertions because the message string below
        // allocates.
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Assert.True(loads - before >= 3, $"{loads - before} refreshes in 5 s");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void BannerLoadsHiddenAndShowsOnRequestRetryingAfterAFailure()
    {
        using var host = Start(new AdMediationOptions { LoadDelaySeconds = 0.2f, AdViewRetrySeconds = 1f });
        var log = new EventLog();
        var banner = Settings.BannerAdUnitId;
        // Must come before Create, which starts the first load by itself.
        AdMediation.ForceNextLoadToFail();
        AdMediation.Banner.Create(banner, AdViewPosition.BottomCenter);
        AdMediation.Banner.SetBackgroundColor(banner, Color.black);
        // Asked for while nothing is loaded: the request is remembered, and the banner appears
        // once a load succeeds.
        AdMediation.Banner.Show(banner);
        host.RunFrames(4);
        Assert.Equal(new[] { "Banner.LoadFailed" }, log.Lines);
        Assert.False(AdMediation.Banner.IsShowing(banner));

        // The failure comes at about 0.2 s, the retry 1 s later and its answer after another 0.2
        // s, so about 1.4 s in all; these frames reach 1.8 s.
        host.RunFrames(14); // retried by itself after a second
        Assert.True(AdMediation.Banner.IsShowing(banner));
        Assert.Equal(new[] { "Banner.LoadFailed", "Banner.Loaded", "Banner.RevenuePaid" }, log.Lines);
        var view = Assert.Single(AdMediation.VisibleViews);
        Assert.Equal((AdFormat.Banner, banner, AdViewPosition.BottomCenter), (view.Format, view.AdUnitId, view.Position));

        AdMediation.Banner.Hide(banner);
        // Hiding takes effect within the call, with no step needed.
        Assert.False(AdMediation.Banner.IsShowing(banner));
        Assert.Empty(AdMediation.VisibleViews);
    }

    [Fact]
    public void TheSameSeedGivesTheSameFills()
    {
        // Each call starts its own host and initializes with the same seed, so the random draws
        // begin again from the same point.
        string Fills()
        {
            using var host = Start(new AdMediationOptions { FillRate = 0.5, LoadDelaySeconds = 0.1f, Seed = 7 });
            var log = new EventLog();
            for (int i = 0; i < 12; i++)
            {
                AdMediation.Interstitial.Load(Settings.InterstitialAdUnitId);
                host.RunFrames(2);
                // A filled ad is shown and closed at once, so the next load starts with none
                // ready.
                if (AdMediation.Interstitial.IsReady(Settings.InterstitialAdUnitId))
                {
                    AdMediation.Interstitial.Show(Settings.InterstitialAdUnitId);
                    AdMediation.CloseCurrentAd();
                    host.Step();
                }
            }
            // Reduces the log to one digit per load answer, 1 for Loaded and 0 for LoadFailed, so
            // a fill followed by a failure gives "10". Show and close events do not contain "Load"
            // and drop out.
            return string.Concat(log.Lines.Where(l => l.Contains("Load", StringComparison.Ordinal)).Select(l => l.EndsWith("Failed", StringComparison.Ordinal) ? '0' : '1'));
        }
        var first = Fills();
        Assert.Equal(first, Fills());
        // Both digits must occur, or two runs that always filled or always failed would match
        // without testing the seed.
        Assert.Contains('0', first);
        Assert.Contains('1', first);
    }
}
