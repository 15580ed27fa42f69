using System.Numerics;
using Voltaru.Engine;

namespace Voltaru.Game.Scenes;

/// <summary>
/// The interface's rounded frames as sliced pictures, drawn once in code when first used: a corner keeps its
/// radius and its edge line at every size of card, row or button (a procedural rounded shape scales them with
/// the shorter side). The shared frames are white with a darker edge, so each image's colour tints them.
/// </summary>
public static class FramePictures
{
    // Picture pixels per canvas unit. The frames are sampled without mipmaps (a software renderer fills mipmapped
    // pictures far slower, and frames cover much of the screen), so the picture is made near the size it is drawn
    // at, with its edge smoothed over a pixel and a half so that it stays smooth a little smaller or larger.
    const float Scale = 1f;
    const float Smoothing = 1.5f;

    static readonly Color Edge = new(0.76f, 0.76f, 0.80f, 1f);

    /// <summary>Popup windows and large cards.</summary>
    public static readonly Sprite Card = Frame("frame-card", 36, Color.white, Edge, edgeWidth: 2.5f, glowWidth: 14, glow: 0.16f);

    /// <summary>List rows, setting lines and small panels.</summary>
    public static readonly Sprite Row = Frame("frame-row", 18, Color.white, Edge, edgeWidth: 2f, glowWidth: 10, glow: 0.14f);

    static readonly Color MarkedEdge = new(0.45f, 0.45f, 0.50f, 1f);

    /// <summary>A row that stands out (the player's own line of a board).</summary>
    public static readonly Sprite RowMarked = Frame("frame-row-marked", 18, Color.white, MarkedEdge, edgeWidth: 4f, glowWidth: 12, glow: 0.22f);

    /// <summary>A card that stands out (a daily gift already taken).</summary>
    public static readonly Sprite CardMarked = Frame("frame-card-marked", 36, Color.white, MarkedEdge, edgeWidth: 5f, glowWidth: 18, glow: 0.24f);

    /// <summary>Buttons: a pill up to 92 units tall (a shorter one shrinks its corners alike), rounded above.</summary>
    public static readonly Sprite Button = Frame("frame-button", 46, Color.white, Edge, edgeWidth: 3f, glowWidth: 14, glow: 0.12f);

    /// <summary>
    /// A sliced rounded frame: <paramref name="fill"/> inside, a line of <paramref name="edge"/> colour
    /// <paramref name="edgeWidth"/> units wide along the border (its alpha is the line's strength) and a glow of
    /// the edge colour fading inward over <paramref name="glowWidth"/> units. Sizes are canvas units.
    /// </summary>
    public static Sprite Frame(string name, float radius, Color fill, Color edge, float edgeWidth, float glowWidth, float glow)
    {
        // The corner pieces hold the whole curve plus a pixel of its smoothed edge; the centre is a few plain pixels.
        int border = (int)MathF.Ceiling((radius + 1) * Scale);
        int size = border * 2 + 4;
        var picture = Picture(size, radius * Scale, fill, edge, edgeWidth * Scale, glowWidth * Scale, glow, name);
        return new Sprite(name, SpriteShape.Image, picture) { border = new Vector4(border), pixelsPerUnit = Scale };
    }

    /// <summary>A rounded square picture of <paramref name="size"/> pixels (other sizes in pixels too).</summary>
    static Texture2D Picture(int size, float radius, Color fill, Color edge, float edgeWidth, float glowWidth, float glow, string name)
    {
        var solidEdge = edge with { a = 1 };
        var data = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Signed distance to the rounded square's edge (negative inside).
                float qx = MathF.Abs(x + 0.5f - size / 2f) - (size / 2f - radius);
                float qy = MathF.Abs(y + 0.5f - size / 2f) - (size / 2f - radius);
                float d = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                var c = Color.Lerp(fill, solidEdge, MathUtil.Clamp01(1 + d / glowWidth) * glow);
                if (d > -edgeWidth)
                    c = Color.Lerp(c, solidEdge, MathUtil.Clamp01((d + edgeWidth) * edge.a * 4));
                // Outside pixels keep the colour of the edge, so smoothing never blends in black.
                float alpha = MathUtil.Clamp01(0.5f - d / Smoothing) * fill.a;
                int o = (y * size + x) * 4;
                data[o] = (byte)(MathUtil.Clamp01(c.r) * 255);
                data[o + 1] = (byte)(MathUtil.Clamp01(c.g) * 255);
                data[o + 2] = (byte)(MathUtil.Clamp01(c.b) * 255);
                data[o + 3] = (byte)(alpha * 255);
            }
        }
        return new Texture2D(size, size, data, name) { filterMode = FilterMode.Bilinear };
    }
}
