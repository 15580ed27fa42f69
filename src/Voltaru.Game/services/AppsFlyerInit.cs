using System.Globalization;
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;

namespace Voltaru.Game.Services;

/// <summary>Attribution-style events with per-key occurrence buckets kept in the preferences.</summary>
public static class AppsFlyerInit
{
    /// <summary>Attribution keys; the value's name is the event name.</summary>
    public enum KEY
    {
        lvup = 0,
        video_ads = 1,
        interstitial_ads = 2,
        video_ads_click = 3,
        interstitial_ads_click = 4,
        banner_ad_click = 5,
        firstopen = 6,
        session = 7,
    }

    /// <summary>Counts one more occurrence of <paramref name="key"/> and names its bucket: "1", the next multiple of N, or "N" past max.</summary>
    public static string GetCountNumber(string key, int N, int max)
    {
        int count = PlayerPrefs.GetInt("COUNT_" + key, 0) + 1;
        PlayerPrefs.SetInt("COUNT_" + key, count);
        if (count == 1)
            return "1";
        if (count > max)
            return "N";
        int bucket = key == KEY.session.ToString() ? count : count + N - (count % N);
        return bucket.ToString(CultureInfo.InvariantCulture);
    }

    public static void LogEvent(string name) => AnalyticHelper.Send(name);

    public static void TrackAd(KEY key)
    {
        AnalyticHelper.Send(key.ToString());
        AnalyticHelper.Send(key + "_" + GetCountNumber(key.ToString(), 5, 15));
    }

    public static void TrackAdBanner(KEY key)
    {
        AnalyticHelper.Send(key.ToString());
        AnalyticHelper.Send(key + "_" + GetCountNumber(key.ToString(), 5, 5));
    }

    public static void TrackSession() => AnalyticHelper.Send("session_" + GetCountNumber(KEY.session.ToString(), 5, 15));

    public static void TrackEvent(KEY key)
    {
        AnalyticHelper.Send(key.ToString());
        if (key == KEY.firstopen)
            TrackLvl();
    }

    /// <summary>Level event from the number of unlocked songs against the catalogue size.</summary>
    public static void TrackLvl()
    {
        if (ServiceRegistry.Find<IAnalyticsContext>() is not { } progress)
            return;
        int n = progress.SongUnlockCount();
        int total = RemoteFilesData.instance?.songList.Count ?? 0;
        if (n <= 10)
            AnalyticHelper.Send("lvup_" + n.ToString(CultureInfo.InvariantCulture));
        else if (total == n + 2)
            AnalyticHelper.Send("lvup_maxminus2");
        else if (total == n)
            AnalyticHelper.Send("lvup_max");
    }
}
