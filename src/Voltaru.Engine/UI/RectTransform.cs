using System.Numerics;

namespace Voltaru.Engine.UI;

/// <summary>
/// The rectangle of an interface object, placed inside its parent's rectangle by anchors (fractions of
/// the parent), a pivot (fraction of its own size), a position of the pivot relative to the anchors and a
/// size added to the anchored span. Lives beside the object's <see cref="Transform"/>: the anchored
/// position is stored as the transform's local x and y (so local moves and anchored moves are the same
/// thing), the transform's local scale scales the rectangle about its pivot, rotation is ignored for
/// layout and hit tests (a half turn about y mirrors it). Units are canvas units (720 across the canvas).
/// The transform's world <c>position</c> does not know about anchors: use <see cref="worldRect"/> and
/// <see cref="worldPivot"/> for where an interface object is on the canvas.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 anchorMinValue = new(0.5f, 0.5f);
    Vector2 anchorMaxValue = new(0.5f, 0.5f);
    Vector2 pivotValue = new(0.5f, 0.5f);
    Vector2 sizeDeltaValue = new(100, 100);
    Vector2 displayScaleValue = Vector2.One;

    /// <summary>Bumped whenever a rectangle value changes here (the transform has its own version).</summary>
    public int Version { get; private set; }

    /// <summary>Lower-left anchor as a fraction of the parent rectangle.</summary>
    public Vector2 anchorMin
    {
        get => anchorMinValue;
        set => Set(ref anchorMinValue, value);
    }

    /// <summary>Upper-right anchor as a fraction of the parent rectangle.</summary>
    public Vector2 anchorMax
    {
        get => anchorMaxValue;
        set => Set(ref anchorMaxValue, value);
    }

    /// <summary>The point the rectangle is placed, scaled and rotated about, as a fraction of its size.</summary>
    public Vector2 pivot
    {
        get => pivotValue;
        set => Set(ref pivotValue, value);
    }

    /// <summary>Size beyond the span between the anchors (the whole size when both anchors are equal).</summary>
    public Vector2 sizeDelta
    {
        get => sizeDeltaValue;
        set => Set(ref sizeDeltaValue, value);
    }

    /// <summary>Pivot position relative to the anchor reference point; the transform's local x and y.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            var p = transform.localPosition;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            var p = transform.localPosition;
            if (p.X != value.X || p.Y != value.Y)
                transform.localPosition = new Vector3(value.X, value.Y, p.Z);
        }
    }

    public Vector3 anchoredPosition3D
    {
        get => transform.localPosition;
        set => transform.localPosition = value;
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - offsetMin;
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - offsetMax;
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
        }
    }

    /// <summary>
    /// A visual scale on top of the local scale (a button's press effect), so that effects do not fight
    /// with tweens on the transform's scale.
    /// </summary>
    public Vector2 displayScale
    {
        get => displayScaleValue;
        set => Set(ref displayScaleValue, value);
    }

    /// <summary>The rectangle in its own units, relative to the pivot (x, y is the lower-left corner).</summary>
    public Rect rect => GetFrame().Local;

    /// <summary>The rectangle in canvas units (origin bottom-left of the canvas).</summary>
    public Rect worldRect => GetFrame().World;

    /// <summary>Canvas position of the pivot.</summary>
    public Vector2 worldPivot => GetFrame().Origin;

    /// <summary>Canvas units per local unit (the product of the local scales up to the canvas).</summary>
    public Vector2 worldScale => GetFrame().Scale;

    /// <summary>The root canvas this rectangle belongs to, or null when it is not under one.</summary>
    public Canvas? canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = transform; t != null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c != null)
                    found = c;
            }
            return found;
        }
    }

    /// <summary>The nearest ancestor rectangle (objects without one are passed through).</summary>
    public RectTransform? parentRect
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var rt = t.gameObject.GetComponent<RectTransform>();
                if (rt != null)
                    return rt;
            }
            return null;
        }
    }

    /// <summary>Placement of this rectangle in canvas units, computed from the chain of parents.</summary>
    public UiFrame GetFrame()
    {
        var own = gameObject.GetComponent<Canvas>();
        if (own != null && own.isRootCanvas)
            return own.RootFrame;
        var parent = parentRect;
        var pf = parent != null ? parent.GetFrame() : UiFrame.None;
        return pf.Child(this);
    }

    /// <summary>Canvas point to this rectangle's local units (relative to the pivot).</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint) => GetFrame().ToLocal(canvasPoint);

    /// <summary>Local point (relative to the pivot) to canvas units.</summary>
    public Vector2 LocalToCanvas(Vector2 localPoint) => GetFrame().ToCanvas(localPoint);

    /// <summary>True when a point in viewport pixels lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPixels) => worldRect.Contains(Canvas.ScreenToCanvas(screenPixels));

    /// <summary>Corners in canvas units (z 0): lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("four corners are needed", nameof(corners));
        var r = worldRect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Set the width (axis 0) or height (axis 1) keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parent = parentRect;
        var ps = parent != null ? parent.rect.size : Vector2.Zero;
        var sd = sizeDelta;
        if (axis == RectAxis.Horizontal)
            sd.X = size - ps.X * (anchorMax.X - anchorMin.X);
        else
            sd.Y = size - ps.Y * (anchorMax.Y - anchorMin.Y);
        sizeDelta = sd;
    }

    /// <summary>Stretch over the whole parent (anchors 0..1, no offsets).</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
            return;
        field = value;
        Version++;
    }
}

/// <summary>Width or height.</summary>
public enum RectAxis
{
    Horizontal,
    Vertical,
}
