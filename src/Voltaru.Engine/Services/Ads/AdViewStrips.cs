using System.Numerics;
using Voltaru.Engine.UI;

namespace Voltaru.Engine.Services;

/// <summary>
/// Draws the banner and MREC views that are shown: a strip across the bottom (or top) of the canvas
/// labelled "Ad banner" on the view's background colour, and an MREC box labelled "Ad MREC".
/// One canvas for all views, kept across scenes, just under the full-screen ad overlay.
/// </summary>
public sealed class AdViewStrips : MonoBehaviour
{
    /// <summary>Above the game's canvases, below the full-screen ad.</summary>
    public const int SortingOrder = AdOverlayView.SortingOrder - 1;

    /// <summary>Height of a banner strip in canvas units.</summary>
    public const float BannerHeight = 110f;

    readonly Dictionary<(AdFormat, string), Image> shown = new();
    readonly HashSet<(AdFormat, string)> wanted = new();
    readonly List<(AdFormat, string)> gone = new();
    readonly List<(AdFormat Format, string AdUnitId, AdViewPosition Position, Color Background)> visible = new();
    Canvas? canvas;

    /// <summary>The strips up now, by format and ad unit.</summary>
    public IReadOnlyDictionary<(AdFormat, string), Image> Strips => shown;

    internal static AdViewStrips Build()
    {
        var canvas = UiFactory.CreateCanvas("AdViews", SortingOrder);
        GameObject.DontDestroyOnLoad(canvas.gameObject);
        var strips = canvas.gameObject.AddComponent<AdViewStrips>();
        strips.canvas = canvas;
        return strips;
    }

    protected internal override void LateUpdate() => Refresh();

    /// <summary>Add, update and remove strips to match the views that are shown.</summary>
    internal void Refresh()
    {
        wanted.Clear();
        AdMediation.CollectVisibleViews(visible);
        foreach (var (format, unit, position, background) in visible)
        {
            var key = (format, unit);
            wanted.Add(key);
            if (!shown.TryGetValue(key, out var image))
            {
                image = Create(format, unit, position);
                shown[key] = image;
            }
            image.color = background;
        }
        foreach (var key in shown.Keys)
        {
            if (!wanted.Contains(key))
                gone.Add(key);
        }
        foreach (var key in gone)
        {
            if (shown.Remove(key, out var image) && image != null)
                Destroy(image.gameObject);
        }
        gone.Clear();
    }

    Image Create(AdFormat format, string unit, AdViewPosition position)
    {
        bool top = position == AdViewPosition.TopCenter;
        Image image;
        string label;
        if (format == AdFormat.Banner)
        {
            image = UiFactory.CreateImage("Banner", canvas, Color.black);
            var rt = image.rectTransform;
            rt.anchorMin = new Vector2(0, top ? 1 : 0);
            rt.anchorMax = new Vector2(1, top ? 1 : 0);
            rt.pivot = new Vector2(0.5f, top ? 1 : 0);
            rt.sizeDelta = new Vector2(0, BannerHeight);
            rt.anchoredPosition = Vector2.Zero;
            label = "Ad banner";
        }
        else
        {
            image = UiFactory.CreateImage("MRec", canvas, Color.black);
            var rt = image.rectTransform;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, top ? 1 : 0);
            rt.pivot = new Vector2(0.5f, top ? 1 : 0);
            rt.sizeDelta = new Vector2(600, 500);
            rt.anchoredPosition = Vector2.Zero;
            label = "Ad MREC";
        }
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        var view = format == AdFormat.Banner ? AdMediation.Banner : AdMediation.MRec;
        button.onClick.AddListener(() => AdMediation.ClickView(view, unit));
        var text = UiFactory.CreateText("Text", image, label, 34, color: new Color(0.85f, 0.85f, 0.85f, 1));
        text.rectTransform.Stretch();
        return image;
    }
}
