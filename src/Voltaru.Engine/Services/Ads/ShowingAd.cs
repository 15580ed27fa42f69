namespace Voltaru.Engine.Services;

/// <summary>The full-screen ad that is up: what the overlay draws.</summary>
public sealed class ShowingAd
{
    internal ShowingAd(FullScreenAdFormat owner, AdInfo info, double startedAt, float duration)
    {
        this.owner = owner;
        this.info = info;
        this.startedAt = startedAt;
        this.duration = duration;
    }

    internal FullScreenAdFormat owner { get; }

    internal AdInfo info { get; }

    /// <summary>Its format.</summary>
    public AdFormat format => info.format;

    /// <summary>Its ad unit.</summary>
    public string adUnitId => info.adUnitId;

    /// <summary>Real time (seconds) it went up.</summary>
    public double startedAt { get; }

    /// <summary>Real seconds its video plays.</summary>
    public float duration { get; }

    /// <summary>True once the video has played to its end.</summary>
    public bool finished { get; internal set; }

    /// <summary>True when the ad pays a reward for watching to the end.</summary>
    public bool paysReward => format != AdFormat.Interstitial;

    /// <summary>True when the close button is offered: at once for an interstitial, after the video for a rewarded ad.</summary>
    public bool canClose => !paysReward || finished;

    /// <summary>Real seconds of video left (0 once finished).</summary>
    public float secondsLeft => finished ? 0f : MathF.Max(0f, (float)(startedAt + duration - AdMediation.Now));

    /// <summary>The countdown text: "Video ends in N" while it plays, then "Video complete".</summary>
    public string countdownText => finished ? "Video complete" : "Video ends in " + (int)MathF.Ceiling(secondsLeft);
}
