using System.Text.Json;

namespace Voltaru.Engine.Services;

/// <summary>
/// The SDK key and ad unit ids. They come from the settings file, never from the source; this type
/// never prints them (its text form says only which are set).
/// </summary>
public sealed class AdMediationSettings
{
    /// <summary>The mediation service's SDK key.</summary>
    public string SdkKey { get; init; } = "";

    /// <summary>Interstitial ad unit.</summary>
    public string InterstitialAdUnitId { get; init; } = "";

    /// <summary>Rewarded video ad unit.</summary>
    public string RewardedAdUnitId { get; init; } = "";

    /// <summary>Rewarded interstitial ad unit.</summary>
    public string RewardedInterstitialAdUnitId { get; init; } = "";

    /// <summary>Banner ad unit.</summary>
    public string BannerAdUnitId { get; init; } = "";

    /// <summary>MREC ad unit.</summary>
    public string MRecAdUnitId { get; init; } = "";

    /// <summary>The non-empty ad unit ids.</summary>
    public IEnumerable<string> AdUnitIds =>
        new[] { InterstitialAdUnitId, RewardedAdUnitId, RewardedInterstitialAdUnitId, BannerAdUnitId, MRecAdUnitId }
            .Where(static id => !string.IsNullOrEmpty(id));

    /// <summary>
    /// Read the settings from a JSON object, either at its top level or inside an "ads" object, with the
    /// names "MaxSdkKey" (or "SdkKey"), "InterstitialAdUnitId", "RewardedAdUnitId",
    /// "RewardedInterstitialAdUnitId", "BannerAdUnitId" and "MRecAdUnitId". Missing names stay empty;
    /// an unreadable text gives empty settings and an error log.
    /// </summary>
    public static AdMediationSettings FromJson(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
            return new AdMediationSettings();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return new AdMediationSettings();
            if (root.TryGetProperty("ads", out var ads) && ads.ValueKind == JsonValueKind.Object)
                root = ads;
            return new AdMediationSettings
            {
                SdkKey = Text(root, "MaxSdkKey") ?? Text(root, "SdkKey") ?? "",
                InterstitialAdUnitId = Text(root, "InterstitialAdUnitId") ?? "",
                RewardedAdUnitId = Text(root, "RewardedAdUnitId") ?? "",
                RewardedInterstitialAdUnitId = Text(root, "RewardedInterstitialAdUnitId") ?? "",
                BannerAdUnitId = Text(root, "BannerAdUnitId") ?? "",
                MRecAdUnitId = Text(root, "MRecAdUnitId") ?? "",
            };
        }
        catch (JsonException ex)
        {
            // The parser's message quotes no content, so the key cannot leak into the log.
            Log.Error("Voltaru AdMediationSettings.FromJson ex: " + ex.Message);
            return new AdMediationSettings();
        }
    }

    /// <summary>Which values are set, without the values themselves.</summary>
    public override string ToString() =>
        $"AdMediationSettings(SdkKey {Mark(SdkKey)}, interstitial {Mark(InterstitialAdUnitId)}, rewarded {Mark(RewardedAdUnitId)}, "
        + $"rewarded interstitial {Mark(RewardedInterstitialAdUnitId)}, banner {Mark(BannerAdUnitId)}, MREC {Mark(MRecAdUnitId)})";

    static string Mark(string value) => string.IsNullOrEmpty(value) ? "missing" : "set";

    static string? Text(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()?.Trim() : null;
}
