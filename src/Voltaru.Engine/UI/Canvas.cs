using System.Numerics;

namespace Voltaru.Engine.UI;

/// <summary>How a canvas is placed; only the screen overlay exists (drawn over the 3D scene).</summary>
public enum RenderMode
{
    ScreenSpaceOverlay,
}

/// <summary>
/// The root of a 2D interface, drawn over the 3D scene. The canvas is 720 units wide (portrait
/// reference 720 × 1280) and fills the game viewport: one canvas unit is viewport width / 720 pixels, and
/// its height follows the viewport (1280 units for a 9:16 viewport). Canvas units and viewport pixels
/// both have their origin at the bottom-left, y up.
/// </summary>
/// <remarks>
/// <para>How a renderer draws the interface (all of it is done by <see cref="UiDrawList.Build"/>; a
/// renderer only has to draw the items it lists, in order):</para>
/// <list type="number">
/// <item>Canvases: active, enabled root canvases (a canvas with no canvas above it) in ascending
/// <see cref="sortingOrder"/>; equal orders keep the order in which they were enabled. A canvas below
/// another canvas is an ordinary rectangle of its parent.</item>
/// <item>Inside a canvas: depth first in sibling order, parent before its children. Later items are
/// drawn over earlier ones; hit tests go the other way (the last item under the pointer wins).
/// Inactive objects and their subtrees are skipped; a disabled <see cref="Graphic"/> is not drawn, but
/// its children are.</item>
/// <item>Placement: each item carries its rectangle in canvas units (<see cref="UiDrawItem.rect"/>), the
/// canvas position of its pivot, its scale (canvas units per local unit: multiply font sizes and
/// effect distances by it; a negative component means the object is mirrored on that axis, e.g. turned
/// half round about y) and a z rotation in degrees about the pivot (purely visual). Multiply canvas
/// units by <see cref="PixelsPerUnit"/> for pixels and flip y for a y-down screen.</item>
/// <item>Colour: <see cref="UiDrawItem.color"/> is final: the graphic's colour times its button tint,
/// with alpha times its own drawn alpha (<see cref="Graphic.drawnAlpha"/>) times every enclosing
/// <see cref="CanvasGroup"/> alpha. Skip items whose alpha is 0. Coloured rich-text runs use their own
/// colour with alpha times <see cref="UiDrawItem.alpha"/>.</item>
/// <item>Clipping: when <see cref="UiDrawItem.clipped"/> is set, clip to <see cref="UiDrawItem.clip"/>
/// (canvas units; the intersection of every enclosing <see cref="Mask"/> and <see cref="RectMask2D"/>
/// rectangle) with a scissor rectangle. A mask's own graphic is not drawn when
/// <see cref="Mask.showMaskGraphic"/> is off (<see cref="UiDrawItem.visible"/> false).</item>
/// <item>Images: draw the sprite (or its procedural shape) over the rectangle; a filled image
/// (<see cref="ImageType.Filled"/>) draws only <see cref="Image.GetFillRect"/> for horizontal and
/// vertical fills (with the matching part of the picture, <see cref="Image.GetFillUv"/>), or the pie
/// <see cref="Image.GetRadialFill"/> for radial fills. <see cref="Image.preserveAspect"/> fits the picture
/// inside the rectangle (<see cref="Image.FitAspect"/>).</item>
/// <item>Texts: <see cref="Text.GetLayout()"/> gives lines of runs placed inside the text's own rectangle in
/// local units (origin at the rectangle's lower-left, y up); scale them by <see cref="UiDrawItem.scale"/>.
/// Wrapping was measured with <see cref="TextMetrics.Measurer"/>, which the host should set to its font.</item>
/// <item>Effects: <see cref="UiDrawItem.effect"/> is a <see cref="Shadow"/> or <see cref="Outline"/> on the
/// same object: draw the graphic again in the effect colour at the offset(s) first.</item>
/// </list>
/// </remarks>
public sealed class Canvas : Behaviour
{
    /// <summary>Reference width of every canvas in units.</summary>
    public const float ReferenceWidth = 720f;

    /// <summary>Reference height (portrait 9:16).</summary>
    public const float ReferenceHeight = 1280f;

    /// <summary>Drawing order among canvases: higher is drawn later, on top, and is hit first.</summary>
    public int sortingOrder { get; set; }

    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>Viewport pixels per canvas unit.</summary>
    public static float PixelsPerUnit => Screen.width > 0 ? Screen.width / ReferenceWidth : 1f;

    /// <summary>The canvas size in units: 720 wide, as tall as the viewport's aspect makes it.</summary>
    public static Vector2 Size => new(ReferenceWidth, Screen.width > 0 ? Screen.height * ReferenceWidth / Screen.width : ReferenceHeight);

    /// <summary>Viewport pixels (origin bottom-left) to canvas units.</summary>
    public static Vector2 ScreenToCanvas(Vector2 pixels) => pixels / PixelsPerUnit;

    /// <summary>Canvas units to viewport pixels (origin bottom-left).</summary>
    public static Vector2 CanvasToScreen(Vector2 units) => units * PixelsPerUnit;

    /// <summary>Enabled root canvases of this runtime in drawing order.</summary>
    public static IReadOnlyList<Canvas> ActiveCanvases => Runtime.Current.GetSystem<UiInputSystem>().SortedCanvases();

    /// <summary>True when no canvas sits above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
            {
                if (t.gameObject.GetComponent<Canvas>() != null)
                    return false;
            }
            return true;
        }
    }

    /// <summary>The frame of a root canvas: the whole canvas, lower-left at the origin.</summary>
    public UiFrame RootFrame => new(new Rect(Vector2.Zero, Size), Vector2.Zero, Vector2.One);

    /// <summary>This object's rectangle (added when missing).</summary>
    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    internal int enableSerial;

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null)
            gameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => Runtime.Current.GetSystem<UiInputSystem>().AddCanvas(this);

    protected internal override void OnDisable()
    {
        if (Runtime.HasCurrent)
            Runtime.Current.FindSystem<UiInputSystem>()?.RemoveCanvas(this);
    }
}
