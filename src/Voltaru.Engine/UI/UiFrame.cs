using System.Numerics;

namespace Voltaru.Engine.UI;

/// <summary>
/// Where one interface rectangle sits in canvas units: its own rectangle in local units (origin at the
/// pivot), the canvas position of the pivot, and canvas units per local unit (the product of the scales).
/// </summary>
public readonly struct UiFrame
{
    public UiFrame(Rect local, Vector2 origin, Vector2 scale)
    {
        Local = local;
        Origin = origin;
        Scale = scale;
    }

    /// <summary>The rectangle in its own units, relative to its pivot.</summary>
    public Rect Local { get; }

    /// <summary>Canvas position of the pivot.</summary>
    public Vector2 Origin { get; }

    /// <summary>Canvas units per local unit along x and y.</summary>
    public Vector2 Scale { get; }

    /// <summary>The rectangle in canvas units.</summary>
    public Rect World => Rect.MinMax(ToCanvas(Local.min), ToCanvas(Local.max));

    public Vector2 ToCanvas(Vector2 local) => Origin + local * Scale;

    public Vector2 ToLocal(Vector2 canvas)
        => new(Div(canvas.X - Origin.X, Scale.X), Div(canvas.Y - Origin.Y, Scale.Y));

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0 : a / b;

    /// <summary>The frame of a child rectangle placed by its anchors, pivot, position and size inside this one.</summary>
    public UiFrame Child(RectTransform rt)
    {
        var p = Local;
        var refMin = p.min + p.size * rt.anchorMin;
        var refMax = p.min + p.size * rt.anchorMax;
        var pivot = rt.pivot;
        var size = refMax - refMin + rt.sizeDelta;
        var pivotPos = refMin + (refMax - refMin) * pivot + rt.anchoredPosition;
        var ls = rt.transform.localScale;
        var scale = Scale * new Vector2(ls.X, ls.Y) * rt.displayScale * Projection(rt.transform.localRotation);
        return new UiFrame(new Rect(-pivot * size, size), Origin + pivotPos * Scale, scale);
    }

    /// <summary>
    /// How a turn out of the screen plane squashes the rectangle as seen from the front: a half turn about
    /// y mirrors x (scale -1), a quarter turn leaves it edge-on. Turns about z alone change nothing here
    /// (they are drawn as a rotation).
    /// </summary>
    static Vector2 Projection(Quaternion q)
    {
        if (q.X == 0 && q.Y == 0)
            return Vector2.One;
        var ex = Vector3.Transform(Vector3.UnitX, q);
        var ey = Vector3.Transform(Vector3.UnitY, q);
        float sx = MathF.Sign(ex.X) * new Vector2(ex.X, ex.Y).Length();
        float sy = MathF.Sign(ey.Y) * new Vector2(ey.X, ey.Y).Length();
        return new Vector2(sx == 0 ? 0 : sx, sy == 0 ? 0 : sy);
    }

    /// <summary>Same placement, no own size: children of an object without a rectangle use the parent's frame.</summary>
    public static UiFrame None => new(default, Vector2.Zero, Vector2.One);
}
