using System.Security.Cryptography;
using Voltaru.Engine;
using Voltaru.Engine.Services;
using Voltaru.Engine.Storage;

namespace Voltaru.Game.Services;

public sealed partial class AdsManager
{
    /// <summary>Unit id of the two formats the game loads but never shows, when the settings name none.</summary>
    public const string PlaceholderUnitId = "ENTER_REWARD_INTER_AD_UNIT_ID_HERE";

    /// <summary>
    /// The SDK key and ad unit ids from the "ads" object of the settings file (<see cref="AppPaths.SettingsFile"/>).
    /// Whatever is missing gets a placeholder made up for this run, so the simulated service still fills ads;
    /// a warning names the missing entries (never the values).
    /// </summary>
    public static AdMediationSettings LoadSettings()
    {
        string? json = null;
        var file = AppPaths.SettingsFile;
        try
        {
            if (FileStore.Exists(file))
                json = FileStore.ReadText(file);
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru AdsManager.LoadSettings ex: " + ex.Message);
        }
        return Complete(AdMediationSettings.FromJson(json));
    }

    /// <summary>Fill the entries <paramref name="read"/> lacks with run-local placeholders.</summary>
    public static AdMediationSettings Complete(AdMediationSettings read)
    {
        var missing = new List<string>();
        string Pick(string value, string name, Func<string> make)
        {
            if (!string.IsNullOrEmpty(value))
                return value;
            missing.Add(name);
            return make();
        }
        var done = new AdMediationSettings
        {
            SdkKey = Pick(read.SdkKey, "MaxSdkKey", () => "simulated-" + RandomHex(32)),
            InterstitialAdUnitId = Pick(read.InterstitialAdUnitId, "InterstitialAdUnitId", () => RandomHex(16)),
            RewardedAdUnitId = Pick(read.RewardedAdUnitId, "RewardedAdUnitId", () => RandomHex(16)),
            BannerAdUnitId = Pick(read.BannerAdUnitId, "BannerAdUnitId", () => RandomHex(16)),
            RewardedInterstitialAdUnitId = string.IsNullOrEmpty(read.RewardedInterstitialAdUnitId) ? PlaceholderUnitId : read.RewardedInterstitialAdUnitId,
            MRecAdUnitId = string.IsNullOrEmpty(read.MRecAdUnitId) ? PlaceholderUnitId : read.MRecAdUnitId,
        };
        if (missing.Count > 0)
            Log.Warning("Voltaru AdsManager.LoadSettings: no " + string.Join(", ", missing) + " in the settings file; the simulated ad service runs with placeholders made for this run");
        return done;
    }

    static string RandomHex(int digits) => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes((digits + 1) / 2))[..digits];
}
