using System.Numerics;

namespace Voltaru.Desktop;

/// <summary>
/// The game's portrait viewport inside the window: the largest rectangle of the reference aspect
/// (720 × 1280) that fits, centred, in whole pixels. Bars fill the rest.
/// </summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    public const float ReferenceWidth = 720f;
    public const float ReferenceHeight = 1280f;

    /// <summary>Fit the reference aspect into a window of the given size.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        float aspect = ReferenceWidth / ReferenceHeight;
        int w, h;
        if (windowWidth >= windowHeight * aspect)
        {
            h = windowHeight;
            w = Math.Clamp((int)MathF.Round(h * aspect), 1, windowWidth);
        }
        else
        {
            w = windowWidth;
            h = Math.Clamp((int)MathF.Round(w / aspect), 1, windowHeight);
        }
        return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>Window pixels per reference unit.</summary>
    public float Scale => Height / ReferenceHeight;

    /// <summary>
    /// A window position (origin top-left, y down) as a position in the viewport with the engine's
    /// convention: pixels, origin bottom-left, y up. Points outside the viewport map outside 0..size.
    /// </summary>
    public Vector2 WindowToViewport(Vector2 window) => new(window.X - X, Y + Height - window.Y);

    /// <summary>Inverse of <see cref="WindowToViewport"/>.</summary>
    public Vector2 ViewportToWindow(Vector2 viewport) => new(viewport.X + X, Y + Height - viewport.Y);
}
