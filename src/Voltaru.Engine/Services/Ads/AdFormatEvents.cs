namespace Voltaru.Engine.Services;

/// <summary>
/// The events of one ad format, each with the ad unit id. They are raised on the main thread, during
/// the frame's early update, never inside the call that caused them; a failing listener is logged
/// and does not stop the others.
/// </summary>
public abstract class AdFormatEvents
{
    private protected AdFormatEvents(AdFormat format) => this.format = format;

    /// <summary>Which format these events belong to.</summary>
    public AdFormat format { get; }

    /// <summary>An ad was loaded.</summary>
    public event Action<string, AdInfo>? Loaded;

    /// <summary>A load failed (the code says why).</summary>
    public event Action<string, AdErrorInfo>? LoadFailed;

    /// <summary>The player clicked the ad.</summary>
    public event Action<string, AdInfo>? Clicked;

    /// <summary>An impression earned revenue.</summary>
    public event Action<string, AdInfo>? RevenuePaid;

    internal void RaiseLoaded(string unit, AdInfo info) => Raise(Loaded, (unit, info), static (h, a) => h(a.unit, a.info), "Loaded");

    internal void RaiseLoadFailed(string unit, AdErrorInfo error) => Raise(LoadFailed, (unit, error), static (h, a) => h(a.unit, a.error), "LoadFailed");

    internal void RaiseClicked(string unit, AdInfo info) => Raise(Clicked, (unit, info), static (h, a) => h(a.unit, a.info), "Clicked");

    internal void RaiseRevenuePaid(string unit, AdInfo info) => Raise(RevenuePaid, (unit, info), static (h, a) => h(a.unit, a.info), "RevenuePaid");

    internal virtual void ClearHandlers()
    {
        Loaded = null;
        LoadFailed = null;
        Clicked = null;
        RevenuePaid = null;
    }

    // Each handler in turn, one failing not stopping the rest. The arguments travel as a value and the call is a static
    // lambda, so raising an event (a banner's refresh every 30 s) allocates nothing.
    private protected void Raise<T, TArgs>(T? handlers, TArgs args, Action<T, TArgs> call, string what)
        where T : Delegate
    {
        if (handlers == null)
            return;
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                call(handler, args);
            }
            catch (Exception ex)
            {
                Log.Error($"Voltaru AdMediation.{format}.{what} ex: {ex.Message}");
            }
        }
    }
}

/// <summary>A full-screen format (interstitial, rewarded, rewarded interstitial): load, check, show, and its events.</summary>
public sealed class FullScreenAdFormat : AdFormatEvents
{
    internal FullScreenAdFormat(AdFormat format)
        : base(format)
    {
    }

    /// <summary>The ad went up.</summary>
    public event Action<string, AdInfo>? Displayed;

    /// <summary>A loaded ad could not be shown.</summary>
    public event Action<string, AdErrorInfo, AdInfo>? DisplayFailed;

    /// <summary>The ad was closed.</summary>
    public event Action<string, AdInfo>? Hidden;

    /// <summary>The player watched a rewarded ad to its end and earned its reward (rewarded formats only).</summary>
    public event Action<string, AdReward, AdInfo>? ReceivedReward;

    /// <summary>Ask for an ad for <paramref name="adUnitId"/>; answered by <see cref="AdFormatEvents.Loaded"/> or <see cref="AdFormatEvents.LoadFailed"/>.</summary>
    public void Load(string adUnitId) => AdMediation.LoadFullScreen(this, adUnitId);

    /// <summary>True when an ad for <paramref name="adUnitId"/> is loaded and not yet shown.</summary>
    public bool IsReady(string adUnitId) => AdMediation.IsReady(this, adUnitId);

    /// <summary>Show the loaded ad; answered by <see cref="Displayed"/> or <see cref="DisplayFailed"/>.</summary>
    public void Show(string adUnitId, string? placement = null, string? customData = null) =>
        AdMediation.ShowFullScreen(this, adUnitId, placement, customData);

    internal void RaiseDisplayed(string unit, AdInfo info) => Raise(Displayed, (unit, info), static (h, a) => h(a.unit, a.info), "Displayed");

    internal void RaiseDisplayFailed(string unit, AdErrorInfo error, AdInfo info) => Raise(DisplayFailed, (unit, error, info), static (h, a) => h(a.unit, a.error, a.info), "DisplayFailed");

    internal void RaiseHidden(string unit, AdInfo info) => Raise(Hidden, (unit, info), static (h, a) => h(a.unit, a.info), "Hidden");

    internal void RaiseReceivedReward(string unit, AdReward reward, AdInfo info) => Raise(ReceivedReward, (unit, reward, info), static (h, a) => h(a.unit, a.reward, a.info), "ReceivedReward");

    internal override void ClearHandlers()
    {
        base.ClearHandlers();
        Displayed = null;
        DisplayFailed = null;
        Hidden = null;
        ReceivedReward = null;
    }
}

/// <summary>An ad view format (banner, MREC): created once, loads and refreshes by itself, shown and hidden on request.</summary>
public sealed class AdViewFormat : AdFormatEvents
{
    internal AdViewFormat(AdFormat format)
        : base(format)
    {
    }

    /// <summary>Create the view for <paramref name="adUnitId"/> at <paramref name="position"/>, hidden; it starts loading at once.</summary>
    public void Create(string adUnitId, AdViewPosition position = AdViewPosition.BottomCenter) => AdMediation.CreateView(this, adUnitId, position);

    /// <summary>Colour behind the ad inside the view's strip.</summary>
    public void SetBackgroundColor(string adUnitId, Color color) => AdMediation.SetViewBackground(this, adUnitId, color);

    /// <summary>Show the view (it appears once an ad has loaded).</summary>
    public void Show(string adUnitId) => AdMediation.SetViewVisible(this, adUnitId, true);

    /// <summary>Hide the view.</summary>
    public void Hide(string adUnitId) => AdMediation.SetViewVisible(this, adUnitId, false);

    /// <summary>Remove the view.</summary>
    public void Destroy(string adUnitId) => AdMediation.DestroyView(this, adUnitId);

    /// <summary>True when the view is shown and has an ad to show.</summary>
    public bool IsShowing(string adUnitId) => AdMediation.IsViewShowing(this, adUnitId);
}
