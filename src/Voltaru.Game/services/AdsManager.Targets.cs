using Voltaru.Engine;

namespace Voltaru.Game.Services;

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

/// <summary>
/// Base of the older per-network adapters. Nothing creates them any more; the banner states are still the
/// vocabulary of the banner-aware layout.
/// </summary>
public abstract class AdNetwork : MonoBehaviour
{
    public enum BANNER_STATUS
    {
        LOADING = 0,
        LOADED = 1,
        SHOWED = 2,
        HIDE = 3,
        FAILED = 4,
    }

    public BANNER_STATUS bannerStatus;
}
