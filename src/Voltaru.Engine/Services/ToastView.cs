using System.Numerics;
using Voltaru.Engine.UI;

namespace Voltaru.Engine.Services;

/// <summary>
/// Draws <see cref="Device.currentToast"/>: a dark box with the text near the bottom of the screen,
/// above every other canvas, kept across scenes. Built by the first toast; hosts need not draw toasts.
/// </summary>
public sealed class ToastView : MonoBehaviour
{
    /// <summary>Above the ad overlay: a toast is a system message.</summary>
    public const int SortingOrder = AdOverlayView.SortingOrder + 1;

    Image? box;
    Text? label;
    string? shownText;

    /// <summary>The label (inactive while no toast is up).</summary>
    public Text? Label => label;

    internal static ToastView Build()
    {
        var canvas = UiFactory.CreateCanvas("Toasts", SortingOrder);
        GameObject.DontDestroyOnLoad(canvas.gameObject);
        var view = canvas.gameObject.AddComponent<ToastView>();
        view.box = UiFactory.CreateImage("Toast", canvas, new Vector2(0, -440), new Vector2(640, 110), new Color(0.08f, 0.08f, 0.1f, 0.9f));
        // A toast never takes touches from the game under it.
        view.box.raycastTarget = false;
        view.label = UiFactory.CreateText("Text", view.box, "", 30);
        view.label.rectTransform.Stretch();
        view.box.gameObject.SetActive(false);
        return view;
    }

    protected internal override void LateUpdate() => Refresh();

    internal void Refresh()
    {
        if (box == null || label == null)
            return;
        var toast = Device.currentToast;
        if (toast is not { } up)
        {
            if (box.gameObject.activeSelf)
                box.gameObject.SetActive(false);
            shownText = null;
            return;
        }
        if (!ReferenceEquals(shownText, up.text))
        {
            shownText = up.text;
            label.text = up.text;
        }
        if (!box.gameObject.activeSelf)
            box.gameObject.SetActive(true);
    }
}
