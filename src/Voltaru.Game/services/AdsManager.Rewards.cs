using Voltaru.Engine;
using Voltaru.Engine.Services;
using Voltaru.Game.Kit;

namespace Voltaru.Game.Services;

public sealed partial class AdsManager
{
    /// <summary>Seconds the overlay covers the song list before a song unlocked by a video opens.</summary>
    public const float SongUnlockWait = 3f;

    /// <summary>
    /// Show a rewarded video for <paramref name="reason"/>. Without a loaded video the player is told so and the
    /// stored reason and source keep the values of the last video that did start.
    /// </summary>
    public void ShowRewardedVideo(VIDEOREWARD reason, Component? sourceElement)
    {
        if (!AdMediation.Rewarded.IsReady(RewardedAdUnitId))
        {
            Util.ShowMessage(Util.Localized("REWARD_VIDEO_UNAVAILABLE"), 0);
            return;
        }
        rewardType = reason;
        source = sourceElement;
        rewardedShowing = true;
        rewardPaidForShowing = false;
        AdMediation.Rewarded.Show(RewardedAdUnitId);
    }

    /// <summary>True while a rewarded video is loaded and can be shown.</summary>
    public bool IsRewardedReady => AdMediation.Rewarded.IsReady(RewardedAdUnitId);

    /// <summary>True while an interstitial is loaded.</summary>
    public bool IsInterstitialReady => AdMediation.Interstitial.IsReady(InterstitialAdUnitId);

    /// <summary>Show an interstitial when one is loaded; otherwise nothing.</summary>
    public void ShowInterstitial()
    {
        if (AdMediation.Interstitial.IsReady(InterstitialAdUnitId))
            AdMediation.Interstitial.Show(InterstitialAdUnitId);
    }

    /// <summary>Show a rewarded interstitial when one is loaded (no screen asks for one).</summary>
    public void ShowRewardedInterstitialAd()
    {
        if (AdMediation.RewardedInterstitial.IsReady(RewardedInterstitialAdUnitId))
            AdMediation.RewardedInterstitial.Show(RewardedInterstitialAdUnitId);
    }

    public void showbanner() => AdMediation.Banner.Show(BannerAdUnitId);

    public void hidebanner() => AdMediation.Banner.Hide(BannerAdUnitId);

    /// <summary>True while the banner strip is up.</summary>
    public bool IsBannerShowing => AdMediation.Banner.IsShowing(BannerAdUnitId);

    /// <summary>Always <see cref="AdNetwork.BANNER_STATUS.FAILED"/>: the banner's state is not tracked, so layouts reserve no room for it.</summary>
    public AdNetwork.BANNER_STATUS GetBannerStatus() => AdNetwork.BANNER_STATUS.FAILED;

    /// <summary>A rewarded video paid: grant what <see cref="rewardType"/> promised, to a screen that still exists.</summary>
    public void RewardedVideoAdRewardedEvent()
    {
        try
        {
            Dispatch();
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru AdsManager.RewardedVideoAdRewardedEvent ex: " + ex.Message);
        }
    }

    /// <summary>A rewarded video could not be shown.</summary>
    public void RewardedVideoAdShowFailedEvent(string error) => Util.ShowMessage("VideoError: " + error, 0);

    /// <summary>A rewarded video was closed before its end: tell the player and end a continue offer that waited on it.</summary>
    public void RewardedVideoAdSkipped()
    {
        Util.ShowMessage("Rewared video was skipped!", 0);
        ServiceRegistry.Find<IRunRewards>()?.CancelContinueOffer();
    }

    void Dispatch()
    {
        switch (rewardType)
        {
            case VIDEOREWARD.UNLOCKBALL:
                if (ScreenFinder.Find<IFreeVideoRewards>() is { } fb)
                    fb.CompletedVideoAds();
                else
                    ScreenFinder.Find<IBallListRewards>()?.UnlockBall();
                break;
            case VIDEOREWARD.UNLOCKTHEME:
                if (ScreenFinder.Find<IFreeVideoRewards>() is { } ft)
                    ft.CompletedVideoAds();
                else
                    ScreenFinder.Find<IThemeListRewards>()?.UnlockTheme();
                break;
            case VIDEOREWARD.UNLOCKSONG:
                if (ScreenFinder.Find<IFreeVideoRewards>() is { } fs)
                    fs.CompletedVideoAds();
                else if (source != null)
                    StartCoroutine(OpenSongAfterOverlay(source));
                else
                    ServiceRegistry.Find<IRunRewards>()?.UnlockedSongVideo();
                break;
            case VIDEOREWARD.CONTINUE:
                ServiceRegistry.Find<IRunRewards>()?.ContinueAfterVideo();
                break;
            case VIDEOREWARD.GETDIAMOND:
                {
                    ServiceRegistry.Find<IDiamondVideoReward>()?.PayDiamondsVideoBonus();
                    ScreenFinder.Find<IFreeVideoRewards>()?.IncreaseDiamondsVideoBonus();
                    ScreenFinder.Find<IShopRewards>()?.IncreaseDiamondsVideoBonus();
                    break;
                }
            case VIDEOREWARD.X2DIAMOND:
                ServiceRegistry.Find<IRunRewards>()?.DoubleDiamondsFinish();
                break;
            case VIDEOREWARD.UPLOADSONG:
                ScreenFinder.Find<ISongListRewards>()?.PrepareShowFileSelector(0.3f);
                break;
        }
    }

    IEnumerator<object?> OpenSongAfterOverlay(Component entry)
    {
        var overlay = ScreenFinder.Find<IScreenOverlay>();
        overlay?.ShowOverlay();
        yield return new WaitForSeconds(SongUnlockWait);
        ScreenFinder.Find<IScreenOverlay>()?.HideOverlay();
        if (entry != null)
            ScreenFinder.Find<ISongListRewards>()?.OpenSong(entry);
    }
}
