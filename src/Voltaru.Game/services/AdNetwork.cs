using Voltaru.Engine;

namespace Voltaru.Game.Services;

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
