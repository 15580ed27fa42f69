using System.Diagnostics.CodeAnalysis;

namespace Voltaru.Engine.Services;

/// <summary>
/// A simulated ad mediation service. It behaves like a real one toward the game: initialise with the
/// SDK key and ad unit ids from the settings, then per format load (answered after a delay, filled or
/// failed by seeded chance), show (a full-screen overlay with a countdown on real time, so it runs
/// while the game's time scale is 0), and the events a mediation service raises: loaded, load failed,
/// displayed, display failed, hidden, clicked, revenue paid and received reward. Banner and MREC views
/// load and refresh by themselves and are drawn as strips while shown.
/// All events are raised on the main thread in the frame's early update, never inside the call that
/// caused them. Test hooks finish, skip or fail the ad that is up and force the next load to fail.
/// </summary>
public static class AdMediation
{
    internal const string NetworkName = "Voltaru Simulated Network";

    static readonly Dictionary<(AdFormat, string), AdUnit> Units = new();
    static readonly List<Action> Pending = new();
    static readonly List<Action> Raising = new();
    static readonly List<AdUnit> Stepping = new();
    static AdMediationSettings settings = new();
    static HashSet<string> knownUnits = new(StringComparer.Ordinal);
    static AdMediationOptions options = new();
    static Random random = new(1);
    static double initializeAt = -1;
    static AdErrorInfo? forcedLoadFailure;
    static bool forceNextShowToFail;
    static bool initialized;
    static bool initializing;

    static AdMediation() => StaticState.Register(Reset);

    /// <summary>Interstitial ads.</summary>
    public static FullScreenAdFormat Interstitial { get; } = new(AdFormat.Interstitial);

    /// <summary>Rewarded video ads.</summary>
    public static FullScreenAdFormat Rewarded { get; } = new(AdFormat.Rewarded);

    /// <summary>Rewarded interstitial ads.</summary>
    public static FullScreenAdFormat RewardedInterstitial { get; } = new(AdFormat.RewardedInterstitial);

    /// <summary>Banner views.</summary>
    public static AdViewFormat Banner { get; } = new(AdFormat.Banner);

    /// <summary>MREC views.</summary>
    public static AdViewFormat MRec { get; } = new(AdFormat.MRec);

    /// <summary>Raised once on the main thread when initialisation has finished (successfully or not).</summary>
    public static event Action<AdSdkConfiguration>? SdkInitialized;

    /// <summary>How the simulation behaves (delays, fill and failure rates, video lengths).</summary>
    [AllowNull]
    public static AdMediationOptions Options
    {
        get => options;
        set => options = value ?? new AdMediationOptions();
    }

    /// <summary>True once initialisation finished with an SDK key.</summary>
    public static bool IsInitialized => initialized;

    /// <summary>The full-screen ad that is up, or null.</summary>
    public static ShowingAd? CurrentAd { get; private set; }

    /// <summary>True while a full-screen ad covers the game.</summary>
    public static bool IsShowingFullScreenAd => CurrentAd != null;

    /// <summary>
    /// Start the service with the SDK key and ad unit ids of <paramref name="adSettings"/>;
    /// <see cref="SdkInitialized"/> follows after <see cref="AdMediationOptions.InitializeDelaySeconds"/>.
    /// Without an SDK key the service reports an unsuccessful start and every load fails.
    /// A second call while running is ignored.
    /// </summary>
    public static void Initialize(AdMediationSettings adSettings, AdMediationOptions? simulation = null)
    {
        ArgumentNullException.ThrowIfNull(adSettings);
        if (initialized || initializing)
        {
            Log.Warning("Voltaru AdMediation.Initialize: already initialised");
            return;
        }
        if (!EnsureSystem("Initialize"))
            return;
        if (simulation != null)
            options = simulation;
        settings = adSettings;
        knownUnits = new HashSet<string>(adSettings.AdUnitIds, StringComparer.Ordinal);
        random = new Random(options.Seed);
        initializing = true;
        initializeAt = Now + Math.Max(0, options.InitializeDelaySeconds);
        if (string.IsNullOrWhiteSpace(adSettings.SdkKey))
            Log.Error("Voltaru AdMediation.Initialize ex: no SDK key in the settings; ads will not load");
    }

    // Read by the game at every revenue report (a visible banner's refresh): made once per state of the service.
    static AdSdkConfiguration? configuration;

    /// <summary>The service's configuration (country code from the system language's region when known).</summary>
    public static AdSdkConfiguration GetSdkConfiguration()
    {
        var c = configuration;
        if (c == null || c.isSuccessfullyInitialized != initialized)
            configuration = c = new(initialized, CountryCode());
        return c;
    }

    // ---- test hooks ----

    /// <summary>The next load of any format fails with <paramref name="code"/> whatever the rates say.</summary>
    public static void ForceNextLoadToFail(int code = AdErrorCodes.NoFill, string message = "No fill (forced)") =>
        forcedLoadFailure = new AdErrorInfo(code, message);

    /// <summary>The next show of a loaded full-screen ad fails to display.</summary>
    public static void ForceNextShowToFail() => forceNextShowToFail = true;

    /// <summary>Play the ad that is up to its end and close it: a rewarded ad pays its reward, then it is hidden.</summary>
    public static bool CompleteCurrentAdNow()
    {
        var ad = CurrentAd;
        if (ad == null)
            return false;
        if (!ad.finished)
            Finish(ad);
        Close(ad, payReward: true);
        return true;
    }

    /// <summary>Close the ad that is up now without its reward (a skip): hidden only.</summary>
    public static bool SkipCurrentAd()
    {
        var ad = CurrentAd;
        if (ad == null)
            return false;
        Close(ad, payReward: false);
        return true;
    }

    /// <summary>
    /// Press the close button of the ad that is up: a rewarded ad whose video ended pays its reward
    /// then hides; before the end it has no close button and nothing happens (false).
    /// </summary>
    public static bool CloseCurrentAd()
    {
        var ad = CurrentAd;
        if (ad == null || !ad.canClose)
            return false;
        Close(ad, payReward: true);
        return true;
    }

    /// <summary>The ad that is up fails to display: display failed, no reward, no hidden.</summary>
    public static bool FailCurrentAd(int code = AdErrorCodes.DisplayFailed, string message = "Display failed (forced)")
    {
        var ad = CurrentAd;
        if (ad == null)
            return false;
        CurrentAd = null;
        var error = new AdErrorInfo(code, message);
        Queue(() => ad.owner.RaiseDisplayFailed(ad.adUnitId, error, ad.info));
        return true;
    }

    /// <summary>The player clicks the ad that is up.</summary>
    public static bool ClickCurrentAd()
    {
        var ad = CurrentAd;
        if (ad == null)
            return false;
        Queue(() => ad.owner.RaiseClicked(ad.adUnitId, ad.info));
        return true;
    }

    /// <summary>The player clicks the banner or MREC of <paramref name="adUnitId"/> (only while it shows).</summary>
    public static bool ClickView(AdViewFormat view, string adUnitId)
    {
        if (!IsViewShowing(view, adUnitId))
            return false;
        var info = Info(view.format, adUnitId, null, options.RevenuePerImpression);
        Queue(() => view.RaiseClicked(adUnitId, info));
        return true;
    }

    /// <summary>The views shown now with an ad in them, for drawing: format, unit, position and background.</summary>
    public static IReadOnlyList<(AdFormat Format, string AdUnitId, AdViewPosition Position, Color Background)> VisibleViews
    {
        get
        {
            var list = new List<(AdFormat, string, AdViewPosition, Color)>();
            CollectVisibleViews(list);
            return list;
        }
    }

    /// <summary>Fill <paramref name="into"/> (cleared first) with <see cref="VisibleViews"/>, without allocating (for per-frame drawing).</summary>
    public static void CollectVisibleViews(List<(AdFormat Format, string AdUnitId, AdViewPosition Position, Color Background)> into)
    {
        into.Clear();
        foreach (var u in Units.Values)
        {
            if (u.IsView && u.created && u.visible && u.hasAd)
                into.Add((u.format.format, u.id, u.position, u.background));
        }
    }

    // ---- the formats' operations ----

    internal static void LoadFullScreen(FullScreenAdFormat format, string adUnitId)
    {
        if (!EnsureSystem("Load"))
            return;
        var unit = Unit(format, adUnitId ?? "");
        if (unit.status == UnitStatus.Loading || unit.status == UnitStatus.Ready)
            return; // one request at a time, as the networks allow
        StartLoad(unit);
    }

    internal static bool IsReady(FullScreenAdFormat format, string adUnitId) =>
        adUnitId != null && Units.TryGetValue((format.format, adUnitId), out var unit) && unit.status == UnitStatus.Ready;

    internal static void ShowFullScreen(FullScreenAdFormat format, string adUnitId, string? placement, string? customData)
    {
        if (!EnsureSystem("Show"))
            return;
        adUnitId ??= "";
        var info = Info(format.format, adUnitId, placement, 0);
        if (CurrentAd != null)
        {
            FailDisplay(format, adUnitId, info, AdErrorCodes.AlreadyShowing, "another ad is showing");
            return;
        }
        if (!Units.TryGetValue((format.format, adUnitId), out var unit) || unit.status != UnitStatus.Ready)
        {
            FailDisplay(format, adUnitId, info, AdErrorCodes.AdNotReady, "no ad loaded");
            return;
        }
        // A shown ad is used up; the game loads the next one when this one is hidden or failed.
        unit.status = UnitStatus.Idle;
        if (forceNextShowToFail || Chance(options.DisplayFailureRate))
        {
            forceNextShowToFail = false;
            FailDisplay(format, adUnitId, info, AdErrorCodes.DisplayFailed, "the ad could not be displayed");
            return;
        }
        var shownInfo = info with { revenue = options.RevenuePerImpression };
        float duration = Math.Max(0f, format.format == AdFormat.Interstitial ? options.InterstitialSeconds : options.RewardedSeconds);
        var ad = new ShowingAd(format, shownInfo, Now, duration);
        CurrentAd = ad;
        Queue(() => format.RaiseDisplayed(adUnitId, shownInfo));
        Queue(() => format.RaiseRevenuePaid(adUnitId, shownInfo));
        AdVisuals.Opened(ad);
    }

    internal static void CreateView(AdViewFormat view, string adUnitId, AdViewPosition position)
    {
        if (!EnsureSystem("Create"))
            return;
        var unit = Unit(view, adUnitId ?? "");
        unit.created = true;
        unit.visible = false;
        unit.position = position;
        AdVisuals.ViewCreated();
        if (unit.status == UnitStatus.Idle)
            StartLoad(unit);
    }

    internal static void SetViewBackground(AdViewFormat view, string adUnitId, Color color)
    {
        if (adUnitId != null && Units.TryGetValue((view.format, adUnitId), out var unit))
            unit.background = color;
    }

    internal static void SetViewVisible(AdViewFormat view, string adUnitId, bool visible)
    {
        if (adUnitId == null || !Units.TryGetValue((view.format, adUnitId), out var unit) || !unit.created)
        {
            if (visible)
                Log.Warning($"Voltaru AdMediation.{view.format}.Show: the view was not created");
            return;
        }
        if (unit.visible == visible)
            return;
        unit.visible = visible;
        if (visible && unit.hasAd)
            PayViewImpression(unit);
    }

    internal static void DestroyView(AdViewFormat view, string adUnitId)
    {
        if (adUnitId != null)
            Units.Remove((view.format, adUnitId));
    }

    internal static bool IsViewShowing(AdViewFormat view, string adUnitId) =>
        adUnitId != null && Units.TryGetValue((view.format, adUnitId), out var unit) && unit.created && unit.visible && unit.hasAd;

    // ---- the clock ----

    /// <summary>Real time in seconds, as sampled for this frame.</summary>
    internal static double Now => Runtime.HasCurrent ? Time.realtimeSinceStartup : 0;

    /// <summary>Advance the simulation: answer due loads, run the countdown, raise queued events. Once per frame.</summary>
    internal static void Tick()
    {
        double now = Now;
        // Listeners may load or show again; what they cause is raised next frame. Reused lists keep
        // the frame free of allocations while nothing happens.
        if (Pending.Count > 0)
        {
            Raising.AddRange(Pending);
            Pending.Clear();
            try
            {
                foreach (var raise in Raising)
                    raise();
            }
            finally
            {
                Raising.Clear();
            }
        }
        if (initializing && now >= initializeAt)
        {
            initializing = false;
            initialized = !string.IsNullOrWhiteSpace(settings.SdkKey);
            var config = GetSdkConfiguration();
            var handlers = SdkInitialized;
            if (handlers != null)
            {
                foreach (var handler in handlers.GetInvocationList())
                {
                    try
                    {
                        ((Action<AdSdkConfiguration>)handler)(config);
                    }
                    catch (Exception ex)
                    {
                        Log.Error("Voltaru AdMediation.SdkInitialized ex: " + ex.Message);
                    }
                }
            }
        }
        Stepping.AddRange(Units.Values);
        try
        {
            foreach (var unit in Stepping)
            {
                if (unit.status == UnitStatus.Loading && now >= unit.answerAt)
                    Answer(unit);
                else if (unit.IsView && unit.created && unit.status != UnitStatus.Loading && unit.nextLoadAt >= 0 && now >= unit.nextLoadAt)
                    StartLoad(unit);
            }
        }
        finally
        {
            Stepping.Clear();
        }
        var ad = CurrentAd;
        if (ad != null && !ad.finished && now >= ad.startedAt + ad.duration)
        {
            Finish(ad);
            if (options.AutoClose)
                Close(ad, payReward: true);
        }
    }

    static void StartLoad(AdUnit unit)
    {
        unit.status = UnitStatus.Loading;
        unit.nextLoadAt = -1;
        unit.answerAt = Now + Math.Max(0, options.LoadDelaySeconds);
        if (forcedLoadFailure != null)
        {
            unit.outcome = forcedLoadFailure;
            forcedLoadFailure = null;
        }
        else if (!initialized)
        {
            unit.outcome = new AdErrorInfo(AdErrorCodes.NotInitialized, "the service is not initialised");
        }
        else if (unit.id.Length == 0 || !knownUnits.Contains(unit.id))
        {
            unit.outcome = new AdErrorInfo(AdErrorCodes.InvalidAdUnit, "unknown ad unit");
        }
        else if (Chance(options.FailureRate))
        {
            unit.outcome = new AdErrorInfo(AdErrorCodes.NetworkError, "network error");
        }
        else if (!Chance(options.FillRate))
        {
            unit.outcome = new AdErrorInfo(AdErrorCodes.NoFill, "no fill");
        }
        else
        {
            unit.outcome = null;
        }
    }

    static void Answer(AdUnit unit)
    {
        var failure = unit.outcome;
        unit.outcome = null;
        var format = unit.format;
        if (failure != null)
        {
            unit.status = UnitStatus.Idle;
            if (unit.IsView)
            {
                // Views retry by themselves and keep showing the ad they had meanwhile.
                unit.nextLoadAt = Now + Math.Max(0.1, options.AdViewRetrySeconds);
            }
            format.RaiseLoadFailed(unit.id, failure);
            return;
        }
        unit.status = UnitStatus.Ready;
        var info = unit.IsView ? unit.viewInfo ??= Info(format.format, unit.id, null, 0) : Info(format.format, unit.id, null, 0);
        if (unit.IsView)
        {
            unit.status = UnitStatus.Idle;
            unit.hasAd = true;
            unit.nextLoadAt = Now + Math.Max(0.1, options.AdViewRefreshSeconds);
        }
        format.RaiseLoaded(unit.id, info);
        if (unit.IsView && unit.visible)
            PayViewImpression(unit);
    }

    // Every refresh of a visible view pays the same: its report and the queued call that raises it are made once.
    static void PayViewImpression(AdUnit unit)
    {
        if (unit.impressionInfo is not { } info || info.revenue != options.RevenuePerImpression)
            unit.impressionInfo = Info(unit.format.format, unit.id, null, options.RevenuePerImpression);
        Queue(unit.raiseImpression ??= () => unit.format.RaiseRevenuePaid(unit.id, unit.impressionInfo!));
    }

    static void Finish(ShowingAd ad) => ad.finished = true;

    static void Close(ShowingAd ad, bool payReward)
    {
        if (CurrentAd != ad)
            return;
        CurrentAd = null;
        bool reward = payReward && ad.paysReward && ad.finished;
        if (reward)
        {
            var amount = options.Reward;
            Queue(() => ad.owner.RaiseReceivedReward(ad.adUnitId, amount, ad.info));
        }
        Queue(() => ad.owner.RaiseHidden(ad.adUnitId, ad.info));
    }

    static void FailDisplay(FullScreenAdFormat format, string unit, AdInfo info, int code, string message)
    {
        var error = new AdErrorInfo(code, message);
        Queue(() => format.RaiseDisplayFailed(unit, error, info));
    }

    static void Queue(Action raise) => Pending.Add(raise);

    static bool Chance(double probability)
    {
        if (probability <= 0 || double.IsNaN(probability))
            return false;
        if (probability >= 1)
            return true;
        return random.NextDouble() < probability;
    }

    static AdUnit Unit(AdFormatEvents format, string id)
    {
        if (!Units.TryGetValue((format.format, id), out var unit))
        {
            unit = new AdUnit(format, id);
            Units[(format.format, id)] = unit;
        }
        return unit;
    }

    static AdInfo Info(AdFormat format, string unit, string? placement, double revenue) => new(unit, format, NetworkName, placement, revenue);

    static string CountryCode()
    {
        var lang = Environment.GetEnvironmentVariable("LC_ALL");
        if (string.IsNullOrEmpty(lang))
            lang = Environment.GetEnvironmentVariable("LANG");
        if (!string.IsNullOrEmpty(lang))
        {
            var cut = lang.IndexOfAny(['.', '@']);
            var text = cut >= 0 ? lang[..cut] : lang;
            var parts = text.Split('_');
            if (parts.Length > 1 && parts[1].Length == 2)
                return parts[1].ToUpperInvariant();
        }
        return "US";
    }

    static bool EnsureSystem(string what)
    {
        if (!Runtime.HasCurrent)
        {
            Log.Error($"Voltaru AdMediation.{what} ex: no engine runtime is running");
            return false;
        }
        Runtime.Current.GetSystem<AdMediationSystem>();
        return true;
    }

    static void Reset()
    {
        AdVisuals.Closed();
        Units.Clear();
        Pending.Clear();
        Raising.Clear();
        Stepping.Clear();
        settings = new AdMediationSettings();
        knownUnits = new HashSet<string>(StringComparer.Ordinal);
        options = new AdMediationOptions();
        random = new Random(1);
        initializeAt = -1;
        forcedLoadFailure = null;
        forceNextShowToFail = false;
        initialized = false;
        configuration = null;
        initializing = false;
        CurrentAd = null;
        SdkInitialized = null;
        Interstitial.ClearHandlers();
        Rewarded.ClearHandlers();
        RewardedInterstitial.ClearHandlers();
        Banner.ClearHandlers();
        MRec.ClearHandlers();
    }

    enum UnitStatus
    {
        Idle,
        Loading,
        Ready,
    }

    sealed class AdUnit(AdFormatEvents format, string id)
    {
        public readonly AdFormatEvents format = format;
        public readonly string id = id;
        public UnitStatus status;
        public double answerAt;
        public AdErrorInfo? outcome;
        public bool created;
        public bool visible;
        public bool hasAd;
        public double nextLoadAt = -1;
        public AdViewPosition position;
        public Color background = Color.black;

        // What a view's loads and impressions report: the same every refresh, so each is made once.
        public AdInfo? viewInfo;
        public AdInfo? impressionInfo;
        public Action? raiseImpression;

        public bool IsView => format is AdViewFormat;
    }
}

/// <summary>Steps the simulated ad service once per frame, after input and before the game's update.</summary>
internal sealed class AdMediationSystem : EngineSystem
{
    public override int Order => -100;

    public override void EarlyUpdate() => AdMediation.Tick();
}
