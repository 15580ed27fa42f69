/*
 * Drives five ad formats from service events. Awake claims the single instance slot, Start reads
 * the settings and initializes the service, and OnSdkInitialized then attaches the handlers of
 * each format and asks for its first ad. From there the full-screen formats keep themselves going:
 * a successful load resets the failure counter, a failed one schedules another through
 * ScheduleLoad, and a close or a failed display loads the next ad at once. Handlers compare the
 * reported unit id with the settings, so these must be in place before the service starts.
 * OnDestroy takes back the registrations and handlers.
 */
using Voltaru.Engine;
using Voltaru.Engine.Services;
using Voltaru.Game.Kit;

namespace Voltaru.Game.Services;

/// <summary>
/// The one place the game talks to the ad mediation service: it starts the service once per app run, keeps an
/// interstitial, a rewarded video and a rewarded interstitial loaded (retrying failed loads with a growing
/// wait), owns the bottom banner and MREC, and turns a watched rewarded video into the reward its screen promised.
/// </summary>
public sealed partial class AdsManager : MonoBehaviour, IBannerSpace
{
    /// <summary>Reason of the rewarded video that was last started; kept after the grant.</summary>
    public VIDEOREWARD rewardType;

    /// <summary>The song entry that asked for an unlock video; null for every other caller.</summary>
    public Component? source;

    /// <summary>
    /// Reads and writes go to ServiceRegistry, so this class keeps no static copy; the result can
    /// be null, before Awake has run for instance, and callers have to allow for that.
    /// </summary>
    public static AdsManager? instance
    {
        get => ServiceRegistry.Find<AdsManager>();
        set => ServiceRegistry.SetCurrent(value);
    }

    /// <summary>
    /// Load failures in a row, one counter per full-screen format, so trouble with one format does
    /// not lengthen the wait of another. A handler raises its counter before computing the wait,
    /// and a successful load sets it back to 0.
    /// </summary>
    public int interstitialRetryAttempt;
    public int rewardedRetryAttempt;
    public int rewardedInterstitialRetryAttempt;

    /// <summary>
    /// Starts as an empty object so the id properties below can be read before Start has run; Start
    /// replaces it whole.
    /// </summary>
    AdMediationSettings settings = new();
    /// <summary>
    /// Set when the service reports the reward and cleared at the close, where it tells a watched
    /// video from a skipped one.
    /// </summary>
    bool rewardPaidForShowing;
    /// <summary>
    /// True marks a showing whose close still has to be judged; a failed display clears it, so a
    /// close reported after that is not taken for a skip.
    /// </summary>
    bool rewardedShowing;

    string MaxSdkKey => settings.SdkKey;

    string InterstitialAdUnitId => settings.InterstitialAdUnitId;

    string RewardedAdUnitId => settings.RewardedAdUnitId;

    string RewardedInterstitialAdUnitId => settings.RewardedInterstitialAdUnitId;

    string BannerAdUnitId => settings.BannerAdUnitId;

    string MRecAdUnitId => settings.MRecAdUnitId;

    /// <summary>Seconds before the next load after <paramref name="failures"/> failures in a row: 2, 4, 8, 16, 32, then 64.</summary>
    public static double RetryDelay(int failures) => Math.Pow(2, Math.Min(6, Math.Max(0, failures)));

    /// <summary>
    /// Whichever manager wakes first keeps the slot; a later one destroys its own game object and
    /// returns before it can register anything.
    /// </summary>
    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        Runtime.Current.Services.Register<IBannerSpace>(this);
        DontDestroyOnLoad(transform.root.gameObject);
    }

    protected override void Start()
    {
        if (instance != this)
            return;
        settings = LoadSettings();
        // Subscribed before Initialize, so a service that reports completion during that call is
        // still heard.
        AdMediation.SdkInitialized += OnSdkInitialized;
        if (string.IsNullOrEmpty(MaxSdkKey))
            Log.Error("Voltaru AdsManager.Start ex: no SDK key");
        AdMediation.Initialize(settings);
    }

    protected override void OnDestroy()
    {
        // Without this check the end of a duplicate would unregister the manager that is in use
        // and clear the slot.
        if (instance != this)
            return;
        Runtime.Current.Services.Unregister<IBannerSpace>(this);
        instance = null;
        // The event is static and would otherwise keep a reference to this object and go on
        // calling it.
        AdMediation.SdkInitialized -= OnSdkInitialized;
        Unsubscribe();
    }

    /// <summary>
    /// Runs the five set-up methods, each of which adds handlers with +=; a second run on the same
    /// manager would double them, and one failed load would then count as two.
    /// </summary>
    void OnSdkInitialized(AdSdkConfiguration configuration)
    {
        if (instance != this)
            return;
        Log.Info("MAX SDK Initialized");
        InitializeInterstitialAds();
        InitializeRewardedAds();
        InitializeRewardedInterstitialAds();
        InitializeBannerAds();
        InitializeMRecAds();
    }

    // ---- interstitial ----

    void InitializeInterstitialAds()
    {
        var f = AdMediation.Interstitial;
        // Handlers go on before the first Load, so its outcome is not missed even if it is
        // reported at once; the other formats keep the same order.
        f.Loaded += OnInterstitialLoaded;
        f.LoadFailed += OnInterstitialLoadFailed;
        f.DisplayFailed += OnInterstitialDisplayFailed;
        f.Hidden += OnInterstitialHidden;
        f.RevenuePaid += OnInterstitialRevenuePaid;
        LoadInterstitial();
    }

    void LoadInterstitial() => AdMediation.Interstitial.Load(InterstitialAdUnitId);

    void OnInterstitialLoaded(string unit, AdInfo info)
    {
        // The events belong to the format and not to one unit, so each handler drops reports for
        // other ids.
        if (unit != InterstitialAdUnitId)
            return;
        Log.Info("Interstitial loaded");
        interstitialRetryAttempt = 0;
    }

    void OnInterstitialLoadFailed(string unit, AdErrorInfo error)
    {
        if (unit != InterstitialAdUnitId)
            return;
        // Counted first, so the first failure waits RetryDelay(1) = 2 seconds, the third 8, and
        // the sixth and later ones 64.
        interstitialRetryAttempt++;
        double delay = RetryDelay(interstitialRetryAttempt);
        Log.Warning("Interstitial failed to load with error code: " + error.code);
        ScheduleLoad(LoadInterstitial, delay);
    }

    void OnInterstitialDisplayFailed(string unit, AdErrorInfo error, AdInfo info)
    {
        if (unit != InterstitialAdUnitId)
            return;
        Log.Warning("Interstitial failed to display with error code: " + error.code);
        // The wait applies to failed loads only; after a failed display a new ad is requested at
        // once and the counter stays as it is.
        LoadInterstitial();
    }

    void OnInterstitialHidden(string unit, AdInfo info)
    {
        if (unit != InterstitialAdUnitId)
            return;
        Log.Info("Interstitial dismissed");
        LoadInterstitial();
    }

    void OnInterstitialRevenuePaid(string unit, AdInfo info)
    {
        if (unit != InterstitialAdUnitId)
            return;
        Log.Info("Interstitial revenue paid");
        _ = AdMediation.GetSdkConfiguration();
    }

    // ---- rewarded video ----

    void InitializeRewardedAds()
    {
        var f = AdMediation.Rewarded;
        f.Loaded += OnRewardedLoaded;
        f.LoadFailed += OnRewardedLoadFailed;
        f.DisplayFailed += OnRewardedDisplayFailed;
        f.Displayed += OnRewardedDisplayed;
        f.Clicked += OnRewardedClicked;
        f.Hidden += OnRewardedHidden;
        f.ReceivedReward += OnRewardedReceivedReward;
        f.RevenuePaid += OnRewardedRevenuePaid;
        LoadRewardedAd();
    }

    void LoadRewardedAd() => AdMediation.Rewarded.Load(RewardedAdUnitId);

    void OnRewardedLoaded(string unit, AdInfo info)
    {
        if (unit != RewardedAdUnitId)
            return;
        Log.Info("Rewarded ad loaded");
        rewardedRetryAttempt = 0;
    }

    void OnRewardedLoadFailed(string unit, AdErrorInfo error)
    {
        if (unit != RewardedAdUnitId)
            return;
        rewardedRetryAttempt++;
        double delay = RetryDelay(rewardedRetryAttempt);
        Log.Warning("Rewarded ad failed to load with error code: " + error.code);
        ScheduleLoad(LoadRewardedAd, delay);
    }

    void OnRewardedDisplayFailed(string unit, AdErrorInfo error, AdInfo info)
    {
        if (unit != RewardedAdUnitId)
            return;
        Log.Warning("Rewarded ad failed to display with error code: " + error.code);
        // Cleared before the failure is passed on, so a close that follows is not counted as a
        // skip and RewardedVideoAdShowFailedEvent starts from a state with no video showing.
        rewardedShowing = false;
        LoadRewardedAd();
        RewardedVideoAdShowFailedEvent(error.message);
    }

    void OnRewardedDisplayed(string unit, AdInfo info)
    {
        if (unit != RewardedAdUnitId)
            return;
        Log.Info("Rewarded ad displayed");
    }

    void OnRewardedClicked(string unit, AdInfo info)
    {
        if (unit != RewardedAdUnitId)
            return;
        Log.Info("Rewarded ad clicked");
    }

    void OnRewardedHidden(string unit, AdInfo info)
    {
        if (unit != RewardedAdUnitId)
            return;
        Log.Info("Rewarded ad dismissed");
        LoadRewardedAd();
        // The service reports the reward before the close; a close without one is a skip.
        bool skipped = rewardedShowing && !rewardPaidForShowing;
        // Both flags are reset before the skip is handled, so they are clean for the next video
        // even if RewardedVideoAdSkipped throws or starts another one. Showing and not paid gives
        // skipped = true; showing and paid gives false, as does a close with no showing recorded.
        rewardedShowing = false;
        rewardPaidForShowing = false;
        if (skipped)
            RewardedVideoAdSkipped();
    }

    void OnRewardedReceivedReward(string unit, AdReward reward, AdInfo info)
    {
        if (unit != RewardedAdUnitId)
            return;
        Log.Info("Rewarded ad revenue paid!!!!!!!!!!!!!!!!!!!!!!!" + reward.amount);
        // Marked before the grant runs: the close that follows must not count as a skip, even if
        // RewardedVideoAdRewardedEvent throws.
        rewardPaidForShowing = true;
        RewardedVideoAdRewardedEvent();
    }

    void OnRewardedRevenuePaid(string unit, AdInfo info)
    {
        if (unit != RewardedAdUnitId)
            return;
        Log.Info("Rewarded ad revenue paid");
        _ = AdMediation.GetSdkConfiguration();
    }

    // ---- rewarded interstitial (loaded, never shown by the game) ----

    void InitializeRewardedInterstitialAds()
    {
        // This format goes through the same load and retry cycle but leaves rewardedShowing and
        // rewardPaidForShowing alone, which belong to the rewarded video.
        var f = AdMediation.RewardedInterstitial;
        f.Loaded += OnRewardedInterstitialLoaded;
        f.LoadFailed += OnRewardedInterstitialLoadFailed;
        f.DisplayFailed += OnRewardedInterstitialDisplayFailed;
        f.Displayed += OnRewardedInterstitialDisplayed;
        f.Clicked += OnRewardedInterstitialClicked;
        f.Hidden += OnRewardedInterstitialHidden;
        f.ReceivedReward += OnRewardedInterstitialReceivedReward;
        f.RevenuePaid += OnRewardedInterstitialRevenuePaid;
        LoadRewardedInterstitialAd();
    }

    void LoadRewardedInterstitialAd() => AdMediation.RewardedInterstitial.Load(RewardedInterstitialAdUnitId);

    void OnRewardedInterstitialLoaded(string unit, AdInfo info)
    {
        if (unit != RewardedInterstitialAdUnitId)
            return;
        Log.Info("Rewarded interstitial ad loaded");
        rewardedInterstitialRetryAttempt = 0;
    }

    void OnRewardedInterstitialLoadFailed(string unit, AdErrorInfo error)
    {
        if (unit != RewardedInterstitialAdUnitId)
            return;
        rewardedInterstitialRetryAttempt++;
        double delay = RetryDelay(rewardedInterstitialRetryAttempt);
        Log.Warning("Rewarded interstitial ad failed to load with error code: " + error.code);
        ScheduleLoad(LoadRewardedInterstitialAd, delay);
    }

    void OnRewardedInterstitialDisplayFailed(string unit, AdErrorInfo error, AdInfo info)
    {
        if (unit != RewardedInterstitialAdUnitId)
            return;
        Log.Warning("Rewarded interstitial ad failed to display with error code: " + error.code);
        LoadRewardedInterstitialAd();
    }

    void OnRewardedInterstitialDisplayed(string unit, AdInfo info)
    {
        if (unit == RewardedInterstitialAdUnitId)
            Log.Info("Rewarded interstitial ad displayed");
    }

    void OnRewardedInterstitialClicked(string unit, AdInfo info)
    {
        if (unit == RewardedInterstitialAdUnitId)
            Log.Info("Rewarded interstitial ad clicked");
    }

    void OnRewardedInterstitialHidden(string unit, AdInfo info)
    {
        if (unit != RewardedInterstitialAdUnitId)
            return;
        Log.Info("Rewarded interstitial ad dismissed");
        LoadRewardedInterstitialAd();
    }

    /// <summary>
    /// Logs and nothing more: no reward is granted for this format.
    /// </summary>
    void OnRewardedInterstitialReceivedReward(string unit, AdReward reward, AdInfo info)
    {
        if (unit == RewardedInterstitialAdUnitId)
            Log.Info("Rewarded interstitial ad received reward");
    }

    void OnRewardedInterstitialRevenuePaid(string unit, AdInfo info)
    {
        if (unit != RewardedInterstitialAdUnitId)
            return;
        Log.Info("Rewarded interstitial ad revenue paid");
        _ = AdMediation.GetSdkConfiguration();
    }

    // ---- banner and MREC (the service refreshes them itself) ----

    void InitializeBannerAds()
    {
        var f = AdMediation.Banner;
        f.Loaded += OnBannerLoaded;
        f.LoadFailed += OnBannerLoadFailed;
        f.Clicked += OnBannerClicked;
        f.RevenuePaid += OnBannerRevenuePaid;
        f.Create(BannerAdUnitId, AdViewPosition.BottomCenter);
        f.SetBackgroundColor(BannerAdUnitId, Color.black);
    }

    void OnBannerLoaded(string unit, AdInfo info)
    {
        if (unit == BannerAdUnitId)
            Log.Info("Banner ad loaded");
    }

    /// <summary>
    /// No ScheduleLoad and no failure counter, unlike the full-screen formats: the next attempt is
    /// left to the service's own refresh.
    /// </summary>
    void OnBannerLoadFailed(string unit, AdErrorInfo error)
    {
        if (unit == BannerAdUnitId)
            Log.Warning("Banner ad failed to load with error code: " + error.code);
    }

    void OnBannerClicked(string unit, AdInfo info)
    {
        if (unit == BannerAdUnitId)
            Log.Info("Banner ad clicked");
    }

    void OnBannerRevenuePaid(string unit, AdInfo info)
    {
        if (unit != BannerAdUnitId)
            return;
        Log.Info("Banner ad revenue paid");
        _ = AdMediation.GetSdkConfiguration();
    }

    void InitializeMRecAds()
    {
        var f = AdMediation.MRec;
        f.Loaded += OnMRecLoaded;
        f.LoadFailed += OnMRecLoadFailed;
        f.Clicked += OnMRecClicked;
        f.RevenuePaid += OnMRecRevenuePaid;
        f.Create(MRecAdUnitId, AdViewPosition.BottomCenter);
    }

    void OnMRecLoaded(string unit, AdInfo info)
    {
        if (unit == MRecAdUnitId)
            Log.Info("MRec ad loaded");
    }

    void OnMRecLoadFailed(string unit, AdErrorInfo error)
    {
        if (unit == MRecAdUnitId)
            Log.Warning("MRec ad failed to load with error code: " + error.code);
    }

    void OnMRecClicked(string unit, AdInfo info)
    {
        if (unit == MRecAdUnitId)
            Log.Info("MRec ad clicked");
    }

    void OnMRecRevenuePaid(string unit, AdInfo info)
    {
        if (unit == MRecAdUnitId)
            Log.Info("MRec ad revenue paid");
    }

    // ---- plumbing ----

    // Retries wait on real time, so a frozen game clock (the tutorial pause) does not stall ad loading.
    void ScheduleLoad(Action load, double seconds) => StartCoroutine(LoadAfter(load, (float)seconds));

    /// <summary>
    /// Runs the load a single time. If that fails too, the format's LoadFailed handler starts a new
    /// coroutine with the next wait, so the retry chain is built from separate calls and not from a
    /// loop.
    /// </summary>
    static IEnumerator<object?> LoadAfter(Action load, float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        load();
    }

    /// <summary>
    /// Mirrors the five set-up methods, so a handler added there needs its counterpart here, or the
    /// static service goes on calling a destroyed manager. Removing a handler that was never added
    /// does nothing in C#, so this also works when the manager ends before the SDK is ready.
    /// </summary>
    void Unsubscribe()
    {
        var i = AdMediation.Interstitial;
        i.Loaded -= OnInterstitialLoaded;
        i.LoadFailed -= OnInterstitialLoadFailed;
        i.DisplayFailed -= OnInterstitialDisplayFailed;
        i.Hidden -= OnInterstitialHidden;
        i.RevenuePaid -= OnInterstitialRevenuePaid;
        var r = AdMediation.Rewarded;
        r.Loaded -= OnRewardedLoaded;
        r.LoadFailed -= OnRewardedLoadFailed;
        r.DisplayFailed -= OnRewardedDisplayFailed;
        r.Displayed -= OnRewardedDisplayed;
        r.Clicked -= OnRewardedClicked;
        r.Hidden -= OnRewardedHidden;
        r.ReceivedReward -= OnRewardedReceivedReward;
        r.RevenuePaid -= OnRewardedRevenuePaid;
        var ri = AdMediation.RewardedInterstitial;
        ri.Loaded -= OnRewardedInterstitialLoaded;
        ri.LoadFailed -= OnRewardedInterstitialLoadFailed;
        ri.DisplayFailed -= OnRewardedInterstitialDisplayFailed;
        ri.Displayed -= OnRewardedInterstitialDisplayed;
        ri.Clicked -= OnRewardedInterstitialClicked;
        ri.Hidden -= OnRewardedInterstitialHidden;
        ri.ReceivedReward -= OnRewardedInterstitialReceivedReward;
        ri.RevenuePaid -= OnRewardedInterstitialRevenuePaid;
        var b = AdMediation.Banner;
        b.Loaded -= OnBannerLoaded;
        b.LoadFailed -= OnBannerLoadFailed;
        b.Clicked -= OnBannerClicked;
        b.RevenuePaid -= OnBannerRevenuePaid;
        var m = AdMediation.MRec;
        m.Loaded -= OnMRecLoaded;
        m.LoadFailed -= OnMRecLoadFailed;
        m.Clicked -= OnMRecClicked;
        m.RevenuePaid -= OnMRecRevenuePaid;
    }

    /// <summary>
    /// Every state except FAILED counts, so a banner that is still LOADING or on HIDE is reported
    /// too. The explicit implementation makes this reachable only through IBannerSpace.
    /// </summary>
    bool IBannerSpace.IsBannerReported => GetBannerStatus() != AdNetwork.BANNER_STATUS.FAILED;
}
