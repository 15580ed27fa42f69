namespace Voltaru.Engine.Services;

/// <summary>How the simulated mediation service behaves. Changes apply to the next request.</summary>
public sealed class AdMediationOptions
{
    /// <summary>Real seconds from initialise to the initialised event.</summary>
    public float InitializeDelaySeconds { get; set; } = 0.2f;

    /// <summary>Real seconds a load takes before it is answered.</summary>
    public float LoadDelaySeconds { get; set; } = 1f;

    /// <summary>Chance (0..1) that a request that reached the networks gets an ad; the rest are "no fill".</summary>
    public double FillRate { get; set; } = 1.0;

    /// <summary>Chance (0..1) that a request fails outright with a network error.</summary>
    public double FailureRate { get; set; }

    /// <summary>Chance (0..1) that showing a loaded full-screen ad fails.</summary>
    public double DisplayFailureRate { get; set; }

    /// <summary>Seed of the draws above, so that a run can be repeated.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>Real seconds a rewarded (or rewarded interstitial) video plays before its reward is earned.</summary>
    public float RewardedSeconds { get; set; } = 5f;

    /// <summary>Real seconds an interstitial video plays (it can be closed at any time).</summary>
    public float InterstitialSeconds { get; set; } = 5f;

    /// <summary>Close a full-screen ad by itself when its video ends, as if the close button were pressed.</summary>
    public bool AutoClose { get; set; }

    /// <summary>Real seconds before a banner or MREC that failed to load tries again.</summary>
    public float AdViewRetrySeconds { get; set; } = 10f;

    /// <summary>Real seconds between refreshes of a loaded banner or MREC.</summary>
    public float AdViewRefreshSeconds { get; set; } = 30f;

    /// <summary>The reward a rewarded ad pays.</summary>
    public AdReward Reward { get; set; } = new("reward", 1);

    /// <summary>Revenue reported per impression, in dollars.</summary>
    public double RevenuePerImpression { get; set; } = 0.002;

    /// <summary>Put up the on-screen overlay and banner strip (needs the interface components); off, the service only runs its states and events.</summary>
    public bool ShowVisuals { get; set; } = true;
}
