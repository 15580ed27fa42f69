/*
 * Plays the ad overlay and banner strip in a headless host and checks what the player sees and can
 * touch. Start sets up a host with 0.1 s frames and fast fake mediation, so the frame counts in
 * the tests are really times: changing the step or a delay means counting again. A test loads an
 * ad, runs frames until it is ready, shows it, then finds the view by its GameObject name. Tap
 * turns canvas points into touches, which go through the same input path as a game button.
 */
using System.Numerics;
using Voltaru.Engine.Services;
using Voltaru.Engine.UI;

namespace Voltaru.Engine.Tests.Services;

public sealed class AdVisualsTests
{
    /// <summary>
    /// Eight characters of a new GUID keep the unit ids different from run to run. Static
    /// initialisers run in textual order, so this must stay above Settings, which would otherwise
    /// join null into its ids.
    /// </summary>
    static readonly string Run = Guid.NewGuid().ToString("N")[..8];
    static readonly AdMediationSettings Settings = new()
    {
        SdkKey = "fake-sdk-key-" + Run,
        InterstitialAdUnitId = "fake-inter-" + Run,
        RewardedAdUnitId = "fake-rewarded-" + Run,
        BannerAdUnitId = "fake-banner-" + Run,
    };

    static HeadlessHost Start()
    {
        var host = new HeadlessHost(0.1f);
        // A load takes 0.2 s, or two frames, so the RunFrames(3) after each Load leaves one to
        // spare.
        AdMediation.Initialize(Settings, new AdMediationOptions { InitializeDelaySeconds = 0, LoadDelaySeconds = 0.2f, RewardedSeconds = 3f });
        host.Step();
        return host;
    }

    static void Tap(HeadlessHost host, Vector2 canvasPoint)
    {
        // Rects are measured in canvas units but input takes screen pixels. The two frames
        // afterwards let the tap be handled before the caller asserts.
        var px = Canvas.CanvasToScreen(canvasPoint);
        host.Input.Tap(px.X, px.Y);
        host.RunFrames(2);
    }

    [Fact]
    public void RewardedOverlayCoversTheGameCountsDownAndItsCloseButtonPays()
    {
        using var host = Start();
        int gameClicks = 0;
        var game = UiFactory.CreateCanvas("Game", 100);
        // Covers the whole canvas, so a touch that leaks through the overlay anywhere raises
        // gameClicks.
        UiFactory.CreateButton("Everything", game, Vector2.Zero, new Vector2(720, 1280), Color.white, onClick: () => gameClicks++);
        var log = new List<string>();
        AdMediation.Rewarded.ReceivedReward += (_, _, _) => log.Add("reward");
        AdMediation.Rewarded.Hidden += (_, _) => log.Add("hidden");
        AdMediation.Rewarded.Load(Settings.RewardedAdUnitId);
        host.RunFrames(3);
        // The game is paused here, so the countdown below has to run without scaled time.
        Time.timeScale = 0;

        AdMediation.Rewarded.Show(Settings.RewardedAdUnitId);
        host.Step();
        var view = GameObject.FindByName("AdOverlay")!.GetComponent<AdOverlayView>()!;
        Assert.True(view.GetComponent<Canvas>()!.sortingOrder > 30000);
        Assert.Equal("Video ends in 3", view.Countdown!.text);
        Assert.False(view.CloseButton!.gameObject.activeSelf);
        // Read while the button is still inactive, so the same point can be tapped before it
        // appears, while it shows and after it has gone.
        var closeRect = view.CloseButton.GetComponent<RectTransform>()!.worldRect;
        var closeAt = closeRect.position + closeRect.size / 2;

        Tap(host, closeAt); // no button there yet: the panel swallows the touch
        Assert.Equal(0, gameClicks);
        Assert.Empty(log);
        host.RunFrames(15); // 1.8 s shown
        Assert.Equal("Video ends in 2", view.Countdown.text);
        // Now 2.3 s shown: 0.7 s remain and round up to 1. Ten more frames pass the 3 s mark.
        host.RunFrames(5);
        Assert.Equal("Video ends in 1", view.Countdown.text);
        host.RunFrames(10);
        Assert.Equal("Video complete", view.Countdown.text);
        Assert.True(view.CloseButton.gameObject.activeSelf);

        Tap(host, closeAt);
        host.Step();
        Assert.Equal(new[] { "reward", "hidden" }, log);
        Assert.Equal(0, gameClicks);
        Assert.Null(GameObject.FindByName("AdOverlay"));
        Tap(host, closeAt);
        Assert.Equal(1, gameClicks); // the game gets its touches back
    }

    [Fact]
    public void InterstitialOverlayOffersCloseAtOnceAndGoesAwayWhenSkipped()
    {
        using var host = Start();
        AdMediation.Interstitial.Load(Settings.InterstitialAdUnitId);
        host.RunFrames(3);
        AdMediation.Interstitial.Show(Settings.InterstitialAdUnitId);
        host.Step();
        var view = GameObject.FindByName("AdOverlay")!.GetComponent<AdOverlayView>()!;
        Assert.True(view.CloseButton!.gameObject.activeSelf);
        AdMediation.SkipCurrentAd();
        host.Step();
        Assert.Null(GameObject.FindByName("AdOverlay"));
    }

    [Fact]
    public void BannerIsAStripAtTheBottomWhileShown()
    {
        using var host = Start();
        AdMediation.Banner.Create(Settings.BannerAdUnitId, AdViewPosition.BottomCenter);
        AdMediation.Banner.SetBackgroundColor(Settings.BannerAdUnitId, Color.black);
        host.RunFrames(4);
        var strips = GameObject.FindByName("AdViews")!.GetComponent<AdViewStrips>()!;
        Assert.Empty(strips.Strips); // created hidden

        AdMediation.Banner.Show(Settings.BannerAdUnitId);
        host.Step();
        var strip = Assert.Single(strips.Strips).Value;
        var rect = strip.rectTransform.worldRect;
        // A y of 0 is the bottom edge, because canvas rects grow upwards.
        Assert.Equal(0, rect.y, 3);
        Assert.Equal(0, rect.x, 3);
        Assert.Equal(Canvas.ReferenceWidth, rect.width, 3);
        Assert.Equal(AdViewStrips.BannerHeight, rect.height, 3);
        Assert.Equal("Ad banner", strip.GetComponentInChildren<Text>()!.text);
        Assert.Equal(Color.black, strip.color);

        AdMediation.Banner.Hide(Settings.BannerAdUnitId);
        host.Step();
        Assert.Empty(strips.Strips);
    }
}
