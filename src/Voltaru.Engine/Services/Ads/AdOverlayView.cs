using System.Numerics;
using Voltaru.Engine.UI;

namespace Voltaru.Engine.Services;

/// <summary>
/// The simulated full-screen ad: a dark panel over everything with the "video" (a panel that can be
/// clicked), the countdown "Video ends in N" on real time, and a close button, offered at once for an
/// interstitial and after the video for a rewarded ad. It removes itself when the ad is gone.
/// </summary>
public sealed class AdOverlayView : MonoBehaviour
{
    /// <summary>Above every game canvas.</summary>
    public const int SortingOrder = 32000;

    ShowingAd? ad;
    int lastSeconds = -1;
    bool lastFinished;
    Text? countdown;
    Button? close;

    /// <summary>The ad this overlay shows.</summary>
    public ShowingAd? Ad => ad;

    /// <summary>The countdown label.</summary>
    public Text? Countdown => countdown;

    /// <summary>The close button (hidden until the ad may be closed).</summary>
    public Button? CloseButton => close;

    internal static AdOverlayView Build(ShowingAd shown)
    {
        var canvas = UiFactory.CreateCanvas("AdOverlay", SortingOrder);
        GameObject.DontDestroyOnLoad(canvas.gameObject);
        var view = canvas.gameObject.AddComponent<AdOverlayView>();
        view.ad = shown;

        // The panel takes every touch, so nothing under the ad reacts while it is up.
        var panel = UiFactory.CreateImage("Panel", canvas, new Color(0.02f, 0.02f, 0.05f, 0.94f));
        panel.rectTransform.Stretch();

        var title = shown.paysReward ? "Rewarded video" : "Advertisement";
        var heading = UiFactory.CreateText("Title", panel, title, 44);
        heading.rectTransform.anchoredPosition = new Vector2(0, 330);
        heading.rectTransform.sizeDelta = new Vector2(640, 70);

        var video = UiFactory.CreateButton("Video", panel, new Vector2(0, 60), new Vector2(640, 360),
            new Color(0.16f, 0.17f, 0.24f, 1), onClick: static () => AdMediation.ClickCurrentAd());
        var network = UiFactory.CreateText("Network", video, AdMediation.NetworkName, 30, color: new Color(0.8f, 0.82f, 0.9f, 1));
        network.rectTransform.Stretch();

        view.countdown = UiFactory.CreateText("Countdown", panel, shown.countdownText, 40);
        view.countdown.rectTransform.anchoredPosition = new Vector2(0, -200);
        view.countdown.rectTransform.sizeDelta = new Vector2(640, 60);

        view.close = UiFactory.CreateButton("Close", panel, new Vector2(0, -340), new Vector2(260, 90),
            new Color(0.9f, 0.9f, 0.92f, 1), "Close", static () => AdMediation.CloseCurrentAd());
        var label = view.close.GetComponentInChildren<Text>();
        if (label != null)
            label.color = new Color(0.05f, 0.05f, 0.08f, 1);
        view.close.gameObject.SetActive(shown.canClose);
        return view;
    }

    protected internal override void Update() => Refresh();

    /// <summary>Bring the texts and the close button in line with the ad; remove the overlay once it is gone.</summary>
    internal void Refresh()
    {
        if (ad == null || AdMediation.CurrentAd != ad)
        {
            ad = null;
            Destroy(gameObject);
            return;
        }
        // The text changes once a second; building it every frame would only make garbage.
        int left = (int)MathF.Ceiling(ad.secondsLeft);
        if (countdown != null && (left != lastSeconds || ad.finished != lastFinished))
        {
            lastSeconds = left;
            lastFinished = ad.finished;
            countdown.text = ad.countdownText;
        }
        if (close != null && close.gameObject.activeSelf != ad.canClose)
            close.gameObject.SetActive(ad.canClose);
    }
}
