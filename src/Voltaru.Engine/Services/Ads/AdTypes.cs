namespace Voltaru.Engine.Services;

/// <summary>The ad formats of the mediation service.</summary>
public enum AdFormat
{
    Interstitial,
    Rewarded,
    RewardedInterstitial,
    Banner,
    MRec,
}

/// <summary>Where a banner or MREC sits on the screen.</summary>
public enum AdViewPosition
{
    BottomCenter,
    TopCenter,
}

/// <summary>Facts about one ad, passed with every event.</summary>
/// <param name="adUnitId">The ad unit it belongs to.</param>
/// <param name="format">Its format.</param>
/// <param name="networkName">The network that filled it.</param>
/// <param name="placement">The placement given when it was shown, or null.</param>
/// <param name="revenue">Revenue of the impression in dollars (0 before it is shown).</param>
public sealed record AdInfo(string adUnitId, AdFormat format, string networkName, string? placement, double revenue);

/// <summary>Why a load or a display failed.</summary>
/// <param name="code">One of <see cref="AdErrorCodes"/>.</param>
/// <param name="message">Readable reason.</param>
public sealed record AdErrorInfo(int code, string message);

/// <summary>The reward a rewarded ad pays.</summary>
/// <param name="label">Name of the reward.</param>
/// <param name="amount">How much of it.</param>
public readonly record struct AdReward(string label, int amount);

/// <summary>State of the mediation service after initialisation.</summary>
/// <param name="isSuccessfullyInitialized">False when the service could not start (no SDK key).</param>
/// <param name="countryCode">Two-letter country of the user as the service sees it.</param>
public sealed record AdSdkConfiguration(bool isSuccessfullyInitialized, string countryCode);

/// <summary>Error codes of the simulated mediation service.</summary>
public static class AdErrorCodes
{
    /// <summary>The networks had no ad to offer.</summary>
    public const int NoFill = 204;

    /// <summary>The request did not reach the networks or got no answer.</summary>
    public const int NetworkError = -1000;

    /// <summary>The service has not been initialised (or has no SDK key).</summary>
    public const int NotInitialized = -1001;

    /// <summary>The ad unit id is empty or not one of the configured ones.</summary>
    public const int InvalidAdUnit = -1002;

    /// <summary>Show was asked for an ad that is not loaded.</summary>
    public const int AdNotReady = -1003;

    /// <summary>Show was asked while another full-screen ad is up.</summary>
    public const int AlreadyShowing = -1004;

    /// <summary>The ad could not be displayed.</summary>
    public const int DisplayFailed = -1005;
}
