using System.Globalization;
using Voltaru.Engine;
using Voltaru.Engine.Services;
using Voltaru.Engine.Storage;

namespace Voltaru.Game.Content;

/// <summary>
/// The game's tuning values. Each has a remote settings key and a built-in default (the <c>Default…</c>
/// fields of the tuning object). The values are applied 3 seconds after the tuning object wakes, or as soon
/// as remote settings arrive, and again at every later arrival; everyone else reads the static values.
/// Each value read is mirrored into the preferences under its key, so a value once received keeps applying
/// at later offline launches.
/// </summary>
public sealed class RemoteVariables : MonoBehaviour
{
    /// <summary>Catalogue version the app is built with.</summary>
    public const string DefaultDataVersion = "4.0";

    /// <summary>Localization version the app is built with.</summary>
    public const string DefaultLanguageVersion = "2.0";

    /// <summary>Built-in default of <see cref="AdsTime"/>, in minutes.</summary>
    public const float DefaultAdsTime = 2f;

    /// <summary>Seconds after wake at which the values are applied when no remote settings came.</summary>
    public const float ApplyDelay = 3f;

    static readonly float[] FallbackRange = [1f, 4f];
    static bool subscribed;
    bool waiting;

    static RemoteVariables()
    {
        SetBuiltIn();
        StaticState.Register(Reset);
    }

    // Built-in defaults: settings of the tuning object.
    public float DefaultBallSpeed = 4.5f;
    public float DefaultFingerSensitivity = 3f;
    public float DefaultFingerSpeed = 30f;
    public float DefaultCammeraFollowSpeed = 30f;
    public float DefaultJumpHeight = 5f;
    public float DefaultBlock_MaxDistance = 4.5f;
    public float DefaultBlock_Span = 9f;
    public float DefaultFixLatency = 0f;
    public float DefaultUpSpeedMax = 1.2f;
    public float DefaultBlock_DeltaSize = 0.25f;
    public float DefaultBlock_PerfectSize = 0.02f;
    public float DefaultBlock_MaxSize = 6f;
    public float DefaultBlock_MinSize = 1f;
    public float DefaultBlock_Sag = 0.65f;
    public float DefaultBlock_MovingTime = 0.6f;
    public float DefaultPushNewSongDate = 2f;
    public int DefaultBlock_Total = 5;
    public int DefaultUpSpeedScore = 30;
    public int DefaultMaxContinue = 1;
    public int DefaultBlock_EndlessMovingOnly = 1;
    public int DefaultVideo_LocalSong = 2;
    public int DefaultEnableCBCrosspromotion = 0;
    public int DefaultEnablePokkt = 0;
    public int DefaultBallPrice = 20;
    public int DefaultThemePrice = 20;
    public int DefaultTutorial_AdsStar = 2;
    public int DefaultBlock_PerfectTrigger = 5;
    public int DefaultBlock_BadTrigger = 5;
    public int DefaultUnlockAllSongs = 0;
    public int DefaultDiamondsRate = 10;
    public int DefaultStarBonus = 10;
    public int DefaultBurstMarketing = 1;
    public int DefaultDefaultTheme = 5;
    public int DefaultDiamondsVideoBonus = 20;
    public int DefaultScoreToRate = 200;
    public int DefaultPlayCountToRate = 5;
    public int DefaultUnlock_NewChallenge = 5;
    public string DefaultConfigPath = GameSettings.ConfigPath;
    public string DefaultDataPath = GameSettings.DataPath;
    public int DefaultDistance_Interval = 20;
    public string DefaultDistance_MinMax1 = GameSettings.Distance_MinMax1;
    public string DefaultDistance_MinMax2 = GameSettings.Distance_MinMax2;
    public string DefaultDistance_MinMax3 = GameSettings.Distance_MinMax3;
    public string DefaultDistance_MinMax4 = GameSettings.Distance_MinMax4;

    /// <summary>True once the values have been applied in this process.</summary>
    public static bool loaded { get; private set; }

    public static float BallSpeed { get; private set; }
    public static float FingerSensitivity { get; private set; }
    public static float FingerSpeed { get; private set; }
    public static float CammeraFollowSpeed { get; private set; }
    public static float JumpHeight { get; private set; }
    public static float Block_MaxDistance { get; private set; }
    public static float Block_Span { get; private set; }
    public static float FixLatency { get; private set; }
    public static float UpSpeedMax { get; private set; }
    public static float Block_DeltaSize { get; private set; }
    public static float Block_PerfectSize { get; private set; }

    /// <summary>Seconds; set from <see cref="DefaultAdsTime"/> only, no remote key.</summary>
    public static float AdsTime { get; private set; }

    public static float Block_MaxSize { get; private set; }
    public static float Block_MinSize { get; private set; }
    public static float Block_Sag { get; private set; }
    public static float Block_MovingTime { get; private set; }
    public static float PushNewSongDate { get; private set; }
    public static int Block_Total { get; private set; }
    public static int UpSpeedScore { get; private set; }
    public static int MaxContinue { get; private set; }
    public static int Block_EndlessMovingOnly { get; private set; }
    public static int Video_LocalSong { get; private set; }
    public static bool EnableCBCrosspromotion { get; private set; }
    public static bool EnablePokkt { get; private set; }
    public static int BallPrice { get; private set; }
    public static int ThemePrice { get; private set; }
    public static int Tutorial_AdsStar { get; private set; }
    public static int Block_PerfectTrigger { get; private set; }
    public static int Block_BadTrigger { get; private set; }
    public static int UnlockAllSongs { get; private set; }
    public static int DiamondsRate { get; private set; }
    public static int StarBonus { get; private set; }
    public static int BurstMarketing { get; private set; }

    /// <summary>The remote "DefaultThemeNew" minus 1 (the default 5 gives theme 4).</summary>
    public static int DefaultTheme { get; private set; }

    public static int DiamondsVideoBonus { get; private set; }
    public static int ScoreToRate { get; private set; }
    public static int PlayCountToRate { get; private set; }
    public static int Unlock_NewChallenge { get; private set; }

    /// <summary>Never set; kept for readers.</summary>
    public static int ColorChangeInterval { get; private set; }

    public static string ConfigPath { get; private set; } = "";
    public static string DataPath { get; private set; } = "";
    public static string DataVersion { get; private set; } = DefaultDataVersion;
    public static string LanguageVersion { get; private set; } = DefaultLanguageVersion;
    public static int Distance_Interval { get; private set; }

    /// <summary>(min, max) of the sideways distance, element 0 the minimum.</summary>
    public static IReadOnlyList<float> Distance_MinMax1 { get; private set; } = FallbackRange;
    public static IReadOnlyList<float> Distance_MinMax2 { get; private set; } = FallbackRange;
    public static IReadOnlyList<float> Distance_MinMax3 { get; private set; } = FallbackRange;
    public static IReadOnlyList<float> Distance_MinMax4 { get; private set; } = FallbackRange;

    protected override void Awake()
    {
        // Applied already in this process (the first scene loaded again), or another copy waits already.
        if (loaded || subscribed)
            return;
        subscribed = true;
        waiting = true;
        if (transform.parent == null)
            DontDestroyOnLoad(gameObject);
        RemoteSettings.Updated += HandleRemoteUpdate;
        StartCoroutine(ApplyAfterDelay());
        var address = GameSettings.RemoteSettingsPath;
        if (HasRemoteSettings(address))
            RemoteSettings.Fetch(address);
        else if (IsMissingLocalFile(address))
            HandleRemoteUpdate(); // a definite answer: nothing will arrive, so the start-up need not wait
    }

    protected override void OnDestroy()
    {
        if (!waiting)
            return;
        RemoteSettings.Updated -= HandleRemoteUpdate;
        // Gone before anything arrived: let the next tuning object wait instead.
        if (!loaded)
            subscribed = false;
    }

    // A data folder on this machine without a settings document simply has no remote settings: not an error.
    static bool HasRemoteSettings(string address)
    {
        if (string.IsNullOrEmpty(address))
            return false;
        if (IsMissingLocalFile(address))
        {
            Log.Info("Voltaru RemoteVariables: no remote settings at " + address);
            return false;
        }
        return true;
    }

    static bool IsMissingLocalFile(string address) =>
        !string.IsNullOrEmpty(address) && Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.IsFile && !FileStore.Exists(uri.LocalPath);

    IEnumerator<object?> ApplyAfterDelay()
    {
        // Real time, so a paused game clock can never hold up the start-up.
        yield return new WaitForSecondsRealtime(ApplyDelay);
        if (!loaded)
            HandleRemoteUpdate();
    }

    /// <summary>Fetch every value in table order, convert and assign it; then <see cref="loaded"/> is true.</summary>
    public void HandleRemoteUpdate()
    {
        BallSpeed = UpdateFloat("BallSpeed", DefaultBallSpeed);
        FingerSensitivity = UpdateFloat("FingerSensitivity", DefaultFingerSensitivity);
        FingerSpeed = UpdateFloat("FingerSpeed", DefaultFingerSpeed);
        CammeraFollowSpeed = UpdateFloat("CameraFollowSpeed", DefaultCammeraFollowSpeed);
        JumpHeight = UpdateFloat("JumpHeight", DefaultJumpHeight);
        Block_MaxDistance = UpdateFloat("Block_MaxDistance", DefaultBlock_MaxDistance);
        Block_Span = UpdateFloat("Block_Span", DefaultBlock_Span);
        FixLatency = UpdateFloat("FixLatency_Superpowered", DefaultFixLatency);
        UpSpeedMax = UpdateFloat("UpSpeedMax", DefaultUpSpeedMax);
        Block_DeltaSize = UpdateFloat("Block_DeltaSize", DefaultBlock_DeltaSize);
        Block_PerfectSize = UpdateFloat("Block_PerfectSize", DefaultBlock_PerfectSize);
        AdsTime = DefaultAdsTime * 60f;
        Block_MaxSize = UpdateFloat("Block_MaxSize", DefaultBlock_MaxSize);
        Block_MinSize = UpdateFloat("Block_MinSize", DefaultBlock_MinSize);
        Block_Sag = UpdateFloat("Block_Sag", DefaultBlock_Sag);
        Block_MovingTime = UpdateFloat("Block_MovingTime", DefaultBlock_MovingTime);
        PushNewSongDate = UpdateFloat("PushNewSongDate", DefaultPushNewSongDate);
        Block_Total = UpdateInt("Block_Total", DefaultBlock_Total);
        UpSpeedScore = UpdateInt("UpSpeedFromScore", DefaultUpSpeedScore);
        MaxContinue = UpdateInt("ContinueMax", DefaultMaxContinue);
        Block_EndlessMovingOnly = UpdateInt("Block_EndlessMovingOnly", DefaultBlock_EndlessMovingOnly);
        Video_LocalSong = UpdateInt("Video_LocalSong", DefaultVideo_LocalSong);
        EnableCBCrosspromotion = UpdateInt("EnableCBCrosspromotion", DefaultEnableCBCrosspromotion) == 1;
        EnablePokkt = UpdateInt("EnablePokkt", DefaultEnablePokkt) == 1;
        BallPrice = UpdateInt("PriceBall", DefaultBallPrice);
        ThemePrice = UpdateInt("PriceTheme", DefaultThemePrice);
        Tutorial_AdsStar = UpdateInt("Tutorial_AdsStar", DefaultTutorial_AdsStar);
        Block_PerfectTrigger = UpdateInt("Block_PerfectTrigger", DefaultBlock_PerfectTrigger);
        Block_BadTrigger = UpdateInt("Block_BadTrigger", DefaultBlock_BadTrigger);
        UnlockAllSongs = UpdateInt("UnlockAllSongs", DefaultUnlockAllSongs);
        DiamondsRate = UpdateInt("DiamondsRate", DefaultDiamondsRate);
        StarBonus = UpdateInt("StarBonus", DefaultStarBonus);
        BurstMarketing = UpdateInt("BurstMarketing", DefaultBurstMarketing);
        DefaultTheme = UpdateInt("DefaultThemeNew", DefaultDefaultTheme) - 1;
        DiamondsVideoBonus = UpdateInt("DiamondsVideoBonus", DefaultDiamondsVideoBonus);
        ScoreToRate = UpdateInt("RateAtScore", DefaultScoreToRate);
        PlayCountToRate = UpdateInt("RateAtPlayCount", DefaultPlayCountToRate);
        Unlock_NewChallenge = UpdateInt("Unlock_NewChallenge", DefaultUnlock_NewChallenge);
        ConfigPath = UpdateAddress("ConfigPathNew2", DefaultConfigPath);
        DataPath = UpdateAddress("DataPath", DefaultDataPath);
        DataVersion = UpdateString("DataVersion", DefaultDataVersion);
        LanguageVersion = UpdateString("LanguageVersion", DefaultLanguageVersion);
        Distance_Interval = UpdateInt("Distance_Interval", DefaultDistance_Interval);
        Distance_MinMax1 = UpdateStringFloat2("Distance_MinMax1", DefaultDistance_MinMax1);
        Distance_MinMax2 = UpdateStringFloat2("Distance_MinMax2", DefaultDistance_MinMax2);
        Distance_MinMax3 = UpdateStringFloat2("Distance_MinMax3", DefaultDistance_MinMax3);
        Distance_MinMax4 = UpdateStringFloat2("Distance_MinMax4", DefaultDistance_MinMax4);
        loaded = true;
    }

    /// <summary>The remote value, else the stored one, else the default; stored under the key.</summary>
    public static float UpdateFloat(string key, float defaultValue)
    {
        float fallback = PlayerPrefs.HasKey(key) ? PlayerPrefs.GetFloat(key, defaultValue) : defaultValue;
        float value = RemoteSettings.HasKey(key) ? RemoteSettings.GetFloat(key, fallback) : fallback;
        PlayerPrefs.SetFloat(key, value);
        return value;
    }

    /// <inheritdoc cref="UpdateFloat"/>
    public static int UpdateInt(string key, int defaultValue)
    {
        int fallback = PlayerPrefs.HasKey(key) ? PlayerPrefs.GetInt(key, defaultValue) : defaultValue;
        int value = RemoteSettings.HasKey(key) ? RemoteSettings.GetInt(key, fallback) : fallback;
        PlayerPrefs.SetInt(key, value);
        return value;
    }

    /// <inheritdoc cref="UpdateFloat"/>
    public static string UpdateString(string key, string defaultValue)
    {
        string fallback = PlayerPrefs.HasKey(key) ? PlayerPrefs.GetString(key, defaultValue) : defaultValue;
        string value = RemoteSettings.HasKey(key) ? RemoteSettings.GetString(key, fallback) : fallback;
        PlayerPrefs.SetString(key, value);
        return value;
    }

    // The data addresses are the exception to "stored wins over default": the default is what this machine
    // is configured with (the settings file or the --data option), and a stored address from an earlier
    // launch must not hide a newly configured server. A remote value still wins and is still mirrored.
    // An address that arrives from the data server may only point at another web server: a file:// (or any
    // other) address there would let the server read this machine's files into the cache. Only the settings
    // file and the command line may name file:// folders.
    static string UpdateAddress(string key, string defaultValue)
    {
        string value = RemoteSettings.HasKey(key) ? RemoteSettings.GetString(key, defaultValue) : defaultValue;
        if (value != defaultValue && !IsWebAddress(value))
        {
            Log.Error($"Voltaru RemoteVariables.{key} ex: the remote address {Log.Quote(value)} is not an http or https address; using {defaultValue}");
            value = defaultValue;
        }
        PlayerPrefs.SetString(key, value);
        return value;
    }

    /// <summary>An absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? text)
        => Uri.TryCreate(text, UriKind.Absolute, out var uri)
           && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
           && uri.Host.Length > 0
           && text!.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase);

    /// <summary>A range text fetched as <see cref="UpdateString"/> does, as (min, max); (1, 4) when it does not convert.</summary>
    public static IReadOnlyList<float> UpdateStringFloat2(string key, string defaultValue)
    {
        var text = UpdateString(key, defaultValue);
        return TryParseRange(text, out int min, out int max) ? new[] { (float)min, (float)max } : FallbackRange;
    }

    /// <summary>"min:max" with two integers; text after a second colon is ignored.</summary>
    public static bool TryParseRange(string? text, out int min, out int max)
    {
        min = max = 0;
        if (text == null)
            return false;
        var parts = text.Split(':');
        return parts.Length >= 2
            && int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out min)
            && int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out max);
    }

    static void Reset()
    {
        loaded = false;
        subscribed = false;
        SetBuiltIn();
    }

    // Readers see the built-in values before the first apply, too.
    static void SetBuiltIn()
    {
        BallSpeed = 4.5f;
        FingerSensitivity = 3f;
        FingerSpeed = 30f;
        CammeraFollowSpeed = 30f;
        JumpHeight = 5f;
        Block_MaxDistance = 4.5f;
        Block_Span = 9f;
        FixLatency = 0f;
        UpSpeedMax = 1.2f;
        Block_DeltaSize = 0.25f;
        Block_PerfectSize = 0.02f;
        AdsTime = DefaultAdsTime * 60f;
        Block_MaxSize = 6f;
        Block_MinSize = 1f;
        Block_Sag = 0.65f;
        Block_MovingTime = 0.6f;
        PushNewSongDate = 2f;
        Block_Total = 5;
        UpSpeedScore = 30;
        MaxContinue = 1;
        Block_EndlessMovingOnly = 1;
        Video_LocalSong = 2;
        EnableCBCrosspromotion = false;
        EnablePokkt = false;
        BallPrice = 20;
        ThemePrice = 20;
        Tutorial_AdsStar = 2;
        Block_PerfectTrigger = 5;
        Block_BadTrigger = 5;
        UnlockAllSongs = 0;
        DiamondsRate = 10;
        StarBonus = 10;
        BurstMarketing = 1;
        DefaultTheme = 4;
        DiamondsVideoBonus = 20;
        ScoreToRate = 200;
        PlayCountToRate = 5;
        Unlock_NewChallenge = 5;
        ColorChangeInterval = 0;
        ConfigPath = "";
        DataPath = "";
        DataVersion = DefaultDataVersion;
        LanguageVersion = DefaultLanguageVersion;
        Distance_Interval = 20;
        Distance_MinMax1 = FallbackRange;
        Distance_MinMax2 = FallbackRange;
        Distance_MinMax3 = FallbackRange;
        Distance_MinMax4 = FallbackRange;
    }
}
