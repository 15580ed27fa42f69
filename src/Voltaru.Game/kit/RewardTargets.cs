using Voltaru.Engine;

namespace Voltaru.Game.Kit;

/// <summary>
/// The video for diamonds: pays the current video bonus, as it stands before any raise (registered by the session
/// configuration, which keeps the bonus).
/// </summary>
public interface IDiamondVideoReward
{
    void PayDiamondsVideoBonus();
}

/// <summary>The free-video screen: it decides the grant of its own entries and raises the diamond bonus.</summary>
public interface IFreeVideoRewards
{
    void CompletedVideoAds();

    void IncreaseDiamondsVideoBonus();
}

/// <summary>The ball list: unlocks its selected ball after a video.</summary>
public interface IBallListRewards
{
    void UnlockBall();
}

/// <summary>The theme list: unlocks its selected theme after a video.</summary>
public interface IThemeListRewards
{
    void UnlockTheme();
}

/// <summary>The song list: opens the song of an entry, and shows the file selector after a delay.</summary>
public interface ISongListRewards
{
    void OpenSong(Component entry);

    void PrepareShowFileSelector(float delay);
}

/// <summary>The shop popup: raises the diamond video bonus.</summary>
public interface IShopRewards
{
    void IncreaseDiamondsVideoBonus();
}

/// <summary>The full-screen overlay of the scene fader.</summary>
public interface IScreenOverlay
{
    void ShowOverlay();

    void HideOverlay();
}

/// <summary>The leaderboard header, told when the friends have loaded.</summary>
public interface ILeaderBoardHeader
{
    void FriendLoadedTrigger();
}

/// <summary>The song list, rebuilt after a restore.</summary>
public interface ISongListReload
{
    void ReloadSongs();
}

/// <summary>The run's screens, paid for a rewarded video (registered by the run's interface).</summary>
public interface IRunRewards
{
    /// <summary>The result screen's next song was unlocked by a video.</summary>
    void UnlockedSongVideo();

    /// <summary>Continue the run after a video; false when no continue offer is up.</summary>
    bool ContinueAfterVideo();

    /// <summary>The result screen's diamonds were doubled by a video.</summary>
    void DoubleDiamondsFinish();

    /// <summary>End a continue offer that is up (a video was skipped).</summary>
    void CancelContinueOffer();
}
