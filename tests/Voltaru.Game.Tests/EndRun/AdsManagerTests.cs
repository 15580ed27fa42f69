/*
 * Exercises the ad manager against a simulated ad service: loading and retrying, showing, paying
 * out, refusing and reading settings. A test that shows an ad first builds an EndRunWorld and
 * calls WaitForAds, because loads take a tenth of a second there. It then steers the service
 * through the static AdMediation (failure rate, complete, skip, forced show failure) and steps
 * frames so that the outcome reaches the manager and the screens. Results are read from the
 * wallet, the screens, the message popup, the captured logs and the recorded analytics events.
 */
using Voltaru.Engine;
using Voltaru.Engine.Services;
using Voltaru.Game.Kit;
using Voltaru.Game.Services;

namespace Voltaru.Game.Tests.EndRun;

public class AdsManagerTests
{
    /// <summary>
    /// Showing the loaded interstitial is what starts the next load, so the failure rate is raised
    /// before the show. The handlers are added after WaitForAds, which keeps the first successful
    /// load out of both records.
    /// </summary>
    [Fact]
    public void Load_failures_wait_2_4_8_16_32_then_64_seconds_and_a_success_resets_the_wait()
    {
        using var w = new EndRunWorld();
        w.WaitForAds();
        var failures = new List<double>();
        AdMediation.Interstitial.LoadFailed += (_, _) => failures.Add(Time.realtimeSinceStartup);
        bool loaded = false;
        AdMediation.Interstitial.Loaded += (_, _) => loaded = true;

        // Show the loaded interstitial so the next load starts, and make every load fail from now on.
        AdMediation.Options.FailureRate = 1;
        w.Ads!.ShowInterstitial();
        w.Step(2);
        Assert.True(AdMediation.SkipCurrentAd());
        Assert.True(w.Host.RunUntil(() => failures.Count >= 8, 60 * 400));

        // The time between two failures is the wait plus the simulated load of 0.1 s, so 0.1 is
        // taken off: failures at 10.0 and 12.1 give a wait of 2.0. Eight failures give the seven
        // waits compared below.
        var waits = failures.Zip(failures.Skip(1), (a, b) => Math.Round(b - a - 0.1, 1)).ToArray();
        Assert.Equal(new[] { 2.0, 4, 8, 16, 32, 64, 64 }, waits);
        // The counter keeps rising after the wait has stopped growing: 8 failures are counted
        // although the wait stays at 64 s from the sixth on.
        Assert.Equal(8, w.Ads.interstitialRetryAttempt);
        Assert.Contains(w.Logs.Lines, l => l.Message == "Interstitial failed to load with error code: " + AdErrorCodes.NetworkError);

        // The next load succeeds; the failure after it waits 2 s again.
        AdMediation.Options.FailureRate = 0;
        // A retry is already pending with a wait of up to 64 s, so the limit has to outlast one
        // full longest wait.
        Assert.True(w.Host.RunUntil(() => loaded, 60 * 70));
        Assert.Equal(0, w.Ads.interstitialRetryAttempt);
        Assert.Contains(w.Logs.Lines, l => l.Message == "Interstitial loaded");
        AdMediation.Options.FailureRate = 1;
        failures.Clear();
        w.Ads.ShowInterstitial();
        w.Step(2);
        AdMediation.SkipCurrentAd();
        // Two failures are needed to measure one wait. The first belongs to the load started by
        // this show, and the second comes after the 2 s retry.
        Assert.True(w.Host.RunUntil(() => failures.Count >= 2, 60 * 10));
        Assert.Equal(2.0, Math.Round(failures[1] - failures[0] - 0.1, 1));
    }

    /// <summary>
    /// The delay is 2 to the power of the failure count, with the exponent held at 6: 5 failures
    /// give 32 s, while 6 and 40 both give 64 s. Zero failures would give 1 s, but the sequence
    /// measured above starts at 2 s because the failure just seen is already counted.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(5, 32)]
    [InlineData(6, 64)]
    [InlineData(40, 64)]
    public void Retry_delay_is_two_to_the_failures_capped_at_six(int failures, double seconds) =>
        Assert.Equal(seconds, AdsManager.RetryDelay(failures));

    /// <summary>
    /// Completing the first video uses up the loaded one, and two frames are shorter than the 0.1 s
    /// load, so the second request finds nothing ready. That refused request must leave rewardType
    /// and source as the first one set them, not replace them with X2DIAMOND and null.
    /// </summary>
    [Fact]
    public void No_video_ready_shows_the_unavailable_text_and_keeps_the_last_reason()
    {
        using var w = new EndRunWorld();
        w.WaitForAds();
        var entry = new GameObject("SongEntry").AddComponent<UiPulse>();
        w.Ads!.ShowRewardedVideo(VIDEOREWARD.UNLOCKSONG, entry);
        w.Step(2);
        AdMediation.CompleteCurrentAdNow();
        w.Step(2);
        // The next video is not loaded yet.
        Assert.False(w.Ads.IsRewardedReady);
        w.Ads.ShowRewardedVideo(VIDEOREWARD.X2DIAMOND, null);
        w.Step();
        Assert.Equal("No video is available right now. Please try again later.", w.MessageText);
        Assert.Equal(VIDEOREWARD.UNLOCKSONG, w.Ads.rewardType);
        Assert.Same(entry, w.Ads.source);
    }

    /// <summary>
    /// The reward travels from the video through the ad manager to the run: replayCount goes to 1,
    /// the offer closes and the result screen stays shut. The wait of 3.5 s is longer than the 3 s
    /// count-down, so an offer still running its clock would have ended in the result screen by
    /// then.
    /// </summary>
    [Fact]
    public void A_continue_video_continues_the_run_and_hides_the_offer()
    {
        using var w = new EndRunWorld();
        w.WaitForAds();
        w.Controller.score = 40;
        w.Ui.continueui!.SetActive(true);
        w.Step();
        w.Continue.ContinueByVideo();
        w.Step(2);
        Assert.NotNull(AdMediation.CurrentAd);
        // The count-down stops while the video plays: the offer is still up after it would have ended.
        w.Seconds(3.5f);
        Assert.True(w.Ui.continueui.activeSelf);
        Assert.True(AdMediation.CompleteCurrentAdNow());
        w.Step(2);
        Assert.Equal(1, w.Controller.replayCount);
        Assert.Contains(w.Events.Events, e => e.name == "song_revival" && e.parameters.Any(p => p.Key == "revival_cost" && (string?)p.Value == "RewardVideo"));
        Assert.False(w.Ui.continueui.activeSelf);
        Assert.False(w.Ui.gameover!.activeSelf);
        Assert.Contains(w.Logs.Lines, l => l.Message == "Rewarded ad revenue paid!!!!!!!!!!!!!!!!!!!!!!!1");
        Assert.Contains(w.Events.Events, e => e.name == "Continue" && e.parameters.Any(p => p.Key == "Type" && (string?)p.Value == "Video"));
    }

    /// <summary>
    /// The message is still open when the screens are checked, so it is the skip itself that ends
    /// the offer, not the closing of the message. No continue is used up: replayCount stays 0.
    /// </summary>
    [Fact]
    public void A_skipped_video_tells_the_player_and_cancels_the_waiting_offer()
    {
        using var w = new EndRunWorld();
        w.WaitForAds();
        w.Controller.score = 40;
        w.Ui.continueui!.SetActive(true);
        w.Step();
        w.Continue.ContinueByVideo();
        w.Step(2);
        Assert.True(AdMediation.SkipCurrentAd());
        w.Step(2);
        Assert.Equal("Rewared video was skipped!", w.MessageText);
        Assert.Equal(0, w.Controller.replayCount);
        Assert.False(w.Ui.continueui.activeSelf);
        Assert.True(w.Ui.gameover!.activeSelf);
    }

    /// <summary>
    /// The failure is armed before the click because it applies to the next show. The message
    /// starts with a fixed prefix followed by the service's error, hence the prefix check, and the
    /// doubling button stays on screen because nothing was paid.
    /// </summary>
    [Fact]
    public void A_video_that_fails_to_show_reports_its_error_and_pays_nothing()
    {
        using var w = new EndRunWorld();
        w.WaitForAds();
        w.Ui.gameover!.SetActive(true);
        w.Step();
        AdMediation.ForceNextShowToFail();
        w.Result.X2Diamond_Click();
        w.Step(2);
        Assert.StartsWith("VideoError: ", w.MessageText);
        Assert.True(w.Result.x2Diamond!.activeSelf);
    }

    /// <summary>
    /// The result screen is destroyed while its video is playing, so the reward arrives for a
    /// screen that no longer exists. A payout would turn the 5 diamonds into 10 or raise the
    /// wallet; both must stay as they were, with no error logged.
    /// </summary>
    [Fact]
    public void A_reward_whose_screen_is_gone_does_nothing()
    {
        using var w = new EndRunWorld();
        w.WaitForAds();
        w.Controller.diamond = 5;
        w.Ui.gameover!.SetActive(true);
        w.Seconds(1);
        // Read after the result screen has been up for a second, so that what the screen itself
        // pays in that time is part of the baseline.
        int before = w.Diamonds;
        w.Result.X2Diamond_Click();
        w.Step(2);
        EngineObject.Destroy(w.Ui.gameover);
        w.Step();
        Assert.True(AdMediation.CompleteCurrentAdNow());
        w.Step(3);
        w.Seconds(1);
        Assert.Equal(5, w.Controller.diamond);
        Assert.Equal(before, w.Diamonds);
        Assert.Empty(w.Logs.Errors);
    }

    /// <summary>
    /// The bonus is changed after the managers were built, which shows that the amount comes from
    /// the live Configuration and not from a copy taken at start. No source component is needed for
    /// this reward, so null is passed.
    /// </summary>
    [Fact]
    public void A_diamond_video_pays_the_current_bonus_through_the_top_bar()
    {
        using var w = new EndRunWorld();
        w.WaitForAds();
        w.Config.diamondsVideoBonus = 25;
        int before = w.Diamonds;
        w.Ads!.ShowRewardedVideo(VIDEOREWARD.GETDIAMOND, null);
        w.Step(2);
        AdMediation.CompleteCurrentAdNow();
        w.Seconds(1);
        Assert.Equal(before + 25, w.Diamonds);
        Assert.Contains(w.Events.Events, e => e.name == "currency_income" && e.parameters.Any(p => p.Key == "item_source" && (string?)p.Value == "VIDEO"));
    }

    [Fact]
    public void Settings_come_from_the_file_and_missing_ones_become_run_local_placeholders()
    {
        // This capture is closed before the world below is built, because the world opens a log
        // capture of its own.
        using (var cap = new LogCapture())
        {
            var made = AdsManager.Complete(new AdMediationSettings());
            Assert.Matches("^[0-9a-f]{16}$", made.RewardedAdUnitId);
            // Two calls give different rewarded ids, so a generated id is made afresh by Complete
            // and is not a constant.
            Assert.NotEqual(made.RewardedAdUnitId, AdsManager.Complete(new AdMediationSettings()).RewardedAdUnitId);
            Assert.Equal(AdsManager.PlaceholderUnitId, made.MRecAdUnitId);
            Assert.Contains(cap.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("MaxSdkKey", StringComparison.Ordinal));
        }

        using var w = new EndRunWorld(ads: false);
        // The file names just two of the ad settings. Those are taken as written, and the missing
        // interstitial id is filled with a generated one.
        w.Game.WriteSettings("""{ "RemoteSettingsPath": "", "ads": { "MaxSdkKey": "test-key", "RewardedAdUnitId": "00000000000000aa" } }""");
        var read = AdsManager.LoadSettings();
        Assert.Equal("test-key", read.SdkKey);
        Assert.Equal("00000000000000aa", read.RewardedAdUnitId);
        Assert.Matches("^[0-9a-f]{16}$", read.InterstitialAdUnitId);
        // The text form of the settings leaves the SDK key out, so printing them does not reveal
        // it.
        Assert.DoesNotContain("test-key", read.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// With the status at FAILED even after showbanner, the layout helper brings the bottom inset
    /// from 80 down to 0 and leaves the left inset of 12 alone.
    /// </summary>
    [Fact]
    public void The_banner_is_never_reported_so_layouts_leave_no_room_for_it()
    {
        using var w = new EndRunWorld();
        w.WaitForAds();
        w.Ads!.showbanner();
        w.Step(5);
        Assert.Equal(AdNetwork.BANNER_STATUS.FAILED, w.Ads.GetBannerStatus());
        var screen = Voltaru.Engine.UI.UiFactory.CreateRect("List", w.Ui);
        var scroll = Voltaru.Engine.UI.UiFactory.CreateStretched("ScrollView", screen);
        scroll.offsetMin = new System.Numerics.Vector2(12, 80);
        Util.UpdateBannerContent(screen.transform);
        Assert.Equal(new System.Numerics.Vector2(12, 0), scroll.offsetMin);
    }
}
