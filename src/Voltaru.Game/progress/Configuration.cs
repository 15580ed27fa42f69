using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;
using Voltaru.Game.Services;

namespace Voltaru.Game.Progress;

/// <summary>
/// Settings and session bookkeeping: music and sound switches, stored versions and dates, the A/B case,
/// interstitial availability, sessions, the current location and the back key. Lives across scenes.
/// </summary>
public sealed class Configuration : MonoBehaviour, IPopupReports, IAnalyticsContext, IDiamondVideoReward
{
    /// <summary>Whether the free-gifts offer is waiting, shown or closed.</summary>
    public enum FreeGifts
    {
        WAIT = 0,
        SHOW = 1,
        CLOSE = 2,
    }

    public static Configuration? instance
    {
        get => ServiceRegistry.Find<Configuration>();
        set => ServiceRegistry.SetCurrent(value);
    }

    public bool activeABTest;
    public string abTestName = "ABTest";
    public ABTestCase testCase = ABTestCase.Auto;
    public int forceTheme = -1;
    public int totalThemes = 8;
    public bool cleanDataOnFirst;
    public bool musicIsOn = true;
    public bool soundIsOn = true;
    public bool gameloaded;
    public bool showFacebookLogin = true;
    public FreeGifts showFreeGifts = FreeGifts.WAIT;
    public bool isTutorial;
    public int diamondsVideoBonus = 20;
    public AnimationCurve defaultCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public LOCATION_NAME current_location = LOCATION_NAME.LOADING_GAME;
    public LOCATION_NAME current_popup = LOCATION_NAME.POPUP_CLOSE;
    public float sessionDuration;
    public float playDuration;
    public DateTime startActiveTime = DateTime.MinValue;
    public DateTime lastActiveTime = DateTime.MinValue;
    public bool isDebug;

    /// <summary>Clock used for dates and sessions; tests replace it.</summary>
    public static Func<DateTime> Now { get; set; } = static () => WallClock.Now;

    static Configuration() => StaticState.Register(static () =>
    {
        Now = static () => WallClock.Now;
    });

    /// <summary>Sessions opened in this launch.</summary>
    public int sessionID { get; private set; }

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        Runtime.Current.Services.Register<IPopupReports>(this);
        Runtime.Current.Services.Register<IAnalyticsContext>(this);
        Runtime.Current.Services.Register<IDiamondVideoReward>(this);
        DontDestroyOnLoad(transform.root.gameObject);
        Application.targetFrameRate = 60;
        if (cleanDataOnFirst)
            PlayerPrefs.DeleteAll();
        musicIsOn = PlayerPrefs.GetInt("music", 1) == 1;
        soundIsOn = PlayerPrefs.GetInt("sound", 1) == 1;
    }

    protected override void Start()
    {
        if (instance != this)
            return;
        IncreaseSession();
        // The launch itself is the first resume: it starts the first foreground stretch without opening a second session.
        startActiveTime = lastActiveTime = Now();
    }

    protected override void OnDestroy()
    {
        if (instance != this)
            return;
        Runtime.Current.Services.Unregister<IPopupReports>(this);
        Runtime.Current.Services.Unregister<IAnalyticsContext>(this);
        Runtime.Current.Services.Unregister<IDiamondVideoReward>(this);
        instance = null;
    }

    protected override void Update()
    {
        if (instance == this && Input.GetKeyUp(KeyCode.Escape))
            BackKeyRouter.Route();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (instance != this)
            return;
        if (paused)
            OnPause();
        else
            OnResume();
    }

    // ---- location ----

    /// <summary>The name of the current popup when one is open, else of the current screen.</summary>
    public string GetCurrentLocation() => (current_popup != LOCATION_NAME.POPUP_CLOSE ? current_popup : current_location).ToString();

    public void SetCurrentLocation(LOCATION_NAME location, bool isPopup)
    {
        if (isPopup)
            current_popup = location;
        else
            current_location = location;
        AnalyticHelper.Screen(location);
    }

    // ---- music and sound ----

    public void SetMusic(bool on)
    {
        musicIsOn = on;
        PlayerPrefs.SetInt("music", on ? 1 : 0);
    }

    public void SetMusicOn() => SetMusic(true);

    public void SetMusicOff() => SetMusic(false);

    public bool MusicIsOn() => musicIsOn;

    public void SetSound(bool on)
    {
        soundIsOn = on;
        PlayerPrefs.SetInt("sound", on ? 1 : 0);
    }

    public void SetSoundOn() => SetSound(true);

    public void SetSoundOff() => SetSound(false);

    public bool SoundIsOn() => soundIsOn;

    // ---- stored switches, versions and dates ----

    public static bool IntroIsOn() => PlayerPrefs.GetInt("intro", 1) == 1;

    public static void SetIntroOff() => PlayerPrefs.SetInt("intro", 0);

    public static string? GetLanguageID() => ContentPrefs.GetLanguageID();

    public static void SetLanguageID(string id) => ContentPrefs.SetLanguageID(id);

    public static string GetDataVersion() => ContentPrefs.GetDataVersion();

    public static void SetDataVersion(string version) => ContentPrefs.SetDataVersion(version);

    public static string GetLanguageVersion() => ContentPrefs.GetLanguageVersion();

    public static void SetLanguageVersion(string version) => ContentPrefs.SetLanguageVersion(version);

    public static int GetDailyGiftNumber() => PlayerPrefs.GetInt("dailygift_number", -1);

    public static string GetDailyGiftDate() => GetGiftTime("dailygift_date");

    public static void SetDailyGift(int number, string date)
    {
        PlayerPrefs.SetInt("dailygift_number", number);
        PlayerPrefs.SetString("dailygift_date", date);
    }

    /// <summary>The stored date text, or now minus one day when none is stored.</summary>
    public static string GetGiftTime(string key)
    {
        var text = PlayerPrefs.GetString(key, "");
        return string.IsNullOrEmpty(text) ? StoredDate.ToText(Now().AddDays(-1)) : text;
    }

    /// <summary>
    /// When the gift under <paramref name="key"/> was last taken, as <see cref="GetGiftTime"/> reads it, without
    /// building the default text: the gift badge asks every frame.
    /// </summary>
    public static DateTime GetGiftTakenAt(string key)
    {
        var text = PlayerPrefs.GetString(key, "");
        var dayAgo = Now().AddDays(-1);
        return string.IsNullOrEmpty(text) ? dayAgo : StoredDate.Parse(text, dayAgo);
    }

    public static void SetGiftTime(string key, string date) => PlayerPrefs.SetString(key, date);

    public static void SetWrongPlay(string text) => PlayerPrefs.SetString("WrongPlay", text);

    public static string GetWrongPlay() => PlayerPrefs.GetString("WrongPlay", "");

    public static bool FreeAddSongIsOn() => PlayerPrefs.GetInt("FreeAddSong", 1) == 1;

    public static void SetFreeAddSongOff() => PlayerPrefs.SetInt("FreeAddSong", 0);

    // ---- A/B test ----

    /// <summary>The install's case 1..n of a test, drawn once and then kept.</summary>
    public static int GetABTestID(int n, string? name = null)
    {
        name ??= instance?.abTestName ?? "ABTest";
        string key = "ABTest_op" + name;
        if (PlayerPrefs.HasKey(key))
            return PlayerPrefs.GetInt(key, 1);
        int draw = GameRandom.Range(1, n + 1);
        PlayerPrefs.SetInt(key, draw);
        return draw;
    }

    public bool IsABTestNew()
    {
        if (!activeABTest)
            return false;
        if (testCase != ABTestCase.Auto)
            return testCase == ABTestCase.B;
        return GetABTestID(2) == 2;
    }

    // ---- ads ----

    /// <summary>Interstitials may be shown once more than two songs are open, or once they became available.</summary>
    public static bool isAdAvailable()
    {
        if (CoreData.SongUnlockCount() > 2 || isTutorialAdOn())
            return true;
        var run = ServiceRegistry.Find<IRunProgress>();
        return run != null && run.GetStars() >= RemoteVariables.Tutorial_AdsStar;
    }

    public static void SetTutorialAdOn() => PlayerPrefs.SetInt("TutorialAd", 1);

    public static bool isTutorialAdOn() => PlayerPrefs.GetInt("TutorialAd", 0) == 1;

    /// <summary>Local notifications are set up once per install with the push texts.</summary>
    public static void ScheduleNotification()
    {
        if (PlayerPrefs.GetInt("SetupNotification", 0) != 0)
            return;
        var texts = new[] { "PUSH_1", "PUSH_2", "PUSH_3" }
            .Select(k => LocalizationManager.instance != null ? LocalizationManager.instance.GetLocalizedValue(k) : k)
            .ToArray();
        Log.Info($"Voltaru notifications prepared for {ProductName}: {string.Join(" | ", texts)}");
        PlayerPrefs.SetInt("SetupNotification", 1);
    }

    /// <summary>The app's product name.</summary>
    public const string ProductName = "Voltaru";

    // ---- sessions ----

    /// <summary>Close the previous session's report and open a new one.</summary>
    public void IncreaseSession()
    {
        AnalyticHelper.End_Session();
        sessionDuration = 0;
        playDuration = 0;
        sessionID++;
        PlayerPrefs.SetInt("Session_ID", sessionID);
        AnalyticHelper.Start_Session();
    }

    /// <summary>The app went to the background: record the foreground stretch.</summary>
    public void OnPause()
    {
        var now = Now();
        lastActiveTime = now;
        if (startActiveTime != DateTime.MinValue)
            sessionDuration += (float)(now - startActiveTime).TotalSeconds;
        PlayerPrefs.SetFloat("Session_Duration", sessionDuration);
        PlayerPrefs.SetFloat("Session_Play", playDuration);
    }

    /// <summary>The app came back: a break of more than 30 whole minutes opens a new session.</summary>
    public void OnResume()
    {
        var now = Now();
        if ((int)(now - lastActiveTime).TotalMinutes > 30)
        {
            IncreaseSession();
            lastActiveTime = now;
        }
        startActiveTime = now;
    }

    void IPopupReports.PopupClosed() => SetCurrentLocation(LOCATION_NAME.POPUP_CLOSE, true);

    void IPopupReports.RateUsClicked() => AnalyticHelper.ButtonClick(FIRE_EVENT.Button_Rate_Us);

    string? IAnalyticsContext.ActiveABTestName => activeABTest ? abTestName : null;

    int IAnalyticsContext.SongUnlockCount() => CoreData.SongUnlockCount();

    void IDiamondVideoReward.PayDiamondsVideoBonus() => DiamondGrants.Grant(diamondsVideoBonus, Income_Type.VIDEO);
}
