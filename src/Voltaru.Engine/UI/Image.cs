using System.Numerics;

namespace Voltaru.Engine.UI;

/// <summary>How an image covers its rectangle.</summary>
public enum ImageType
{
    Simple,
    Sliced,
    Tiled,
    Filled,
}

/// <summary>Direction of a filled image.</summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}

/// <summary>
/// A sprite (or a plain coloured rectangle without one) over the rectangle. A filled image shows only a
/// fraction of itself, growing from <see cref="fillOrigin"/>: 0 left / 1 right for horizontal fills, 0
/// bottom / 1 top for vertical fills, 0 bottom / 1 right / 2 top / 3 left for radial fills.
/// </summary>
public sealed class Image : Graphic
{
    float fill = 1f;

    public Sprite? sprite { get; set; }

    public ImageType type { get; set; } = ImageType.Simple;

    public FillMethod fillMethod { get; set; } = FillMethod.Radial360;

    public int fillOrigin { get; set; }

    /// <summary>Radial fills sweep clockwise when true.</summary>
    public bool fillClockwise { get; set; } = true;

    /// <summary>Shown fraction, clamped to 0..1.</summary>
    public float fillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0 : MathUtil.Clamp01(value);
    }

    /// <summary>Keep the picture's aspect inside the rectangle.</summary>
    public bool preserveAspect { get; set; }

    /// <summary>The part of <paramref name="rect"/> shown by a horizontal or vertical fill (the whole rect otherwise).</summary>
    public Rect GetFillRect(Rect rect)
    {
        if (type != ImageType.Filled)
            return rect;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                {
                    float w = rect.width * fill;
                    return fillOrigin == 1 ? new Rect(rect.xMax - w, rect.y, w, rect.height) : new Rect(rect.x, rect.y, w, rect.height);
                }
            case FillMethod.Vertical:
                {
                    float h = rect.height * fill;
                    return fillOrigin == 1 ? new Rect(rect.x, rect.yMax - h, rect.width, h) : new Rect(rect.x, rect.y, rect.width, h);
                }
            default:
                return rect;
        }
    }

    /// <summary>Picture coordinates (0..1, origin bottom-left) matching <see cref="GetFillRect"/>.</summary>
    public Rect GetFillUv() => GetFillRect(new Rect(0, 0, 1, 1));

    /// <summary>
    /// The pie of a radial fill: start angle and signed sweep in degrees, counter-clockwise from +x with
    /// y up (a negative sweep runs clockwise). False for other kinds of image.
    /// </summary>
    public bool GetRadialFill(out float startDegrees, out float sweepDegrees)
    {
        startDegrees = 0;
        sweepDegrees = 0;
        if (type != ImageType.Filled)
            return false;
        float full;
        switch (fillMethod)
        {
            case FillMethod.Radial90:
                full = 90;
                break;
            case FillMethod.Radial180:
                full = 180;
                break;
            case FillMethod.Radial360:
                full = 360;
                break;
            default:
                return false;
        }
        // Origins 0..3: bottom, right, top, left.
        startDegrees = (fillOrigin & 3) switch
        {
            0 => 270,
            1 => 0,
            2 => 90,
            _ => 180,
        };
        sweepDegrees = full * fill * (fillClockwise ? -1 : 1);
        return true;
    }

    /// <summary>The largest rectangle of aspect <paramref name="aspect"/> (width / height) centred in <paramref name="rect"/>.</summary>
    public static Rect FitAspect(Rect rect, float aspect)
    {
        if (aspect <= 0 || rect.width <= 0 || rect.height <= 0)
            return rect;
        float w = rect.width, h = rect.width / aspect;
        if (h > rect.height)
        {
            h = rect.height;
            w = h * aspect;
        }
        var c = rect.center;
        return new Rect(c - new Vector2(w, h) * 0.5f, new Vector2(w, h));
    }
}
