/*
 * Paints one small background picture per entry of Looks and keeps the finished sprites for the
 * life of the process. Backgrounds is the way in: under the lock it returns the stored array, or
 * on the first call runs Paint for every index. Paint fills a byte buffer with gradient and glow,
 * then brightens random pixels through Get and Put, which share one pixel layout.
 */
using Voltaru.Engine;
using Voltaru.Game.Kit;

namespace Voltaru.Game.Scenes;

/// <summary>
/// The home screen's background pictures, one per tab: a night gradient with a soft glow and a scatter of
/// stars in the tab's own hue. Small pictures, painted once per process and stretched by the renderer.
/// </summary>
public static class HomeArt
{
    const int Width = 72;
    const int Height = 128;

    /// <summary>
    /// The order is the tab index. GlowX and GlowY are fractions of width and height, and height
    /// counts from the row that gets the Top colour.
    /// </summary>
    static readonly (Color Top, Color Bottom, Color Glow, float GlowX, float GlowY)[] Looks =
    [
        (new Color(0.06f, 0.04f, 0.20f, 1), new Color(0.01f, 0.01f, 0.06f, 1), new Color(0.55f, 0.20f, 0.85f, 1), 0.30f, 0.22f),
        (new Color(0.02f, 0.10f, 0.22f, 1), new Color(0.01f, 0.02f, 0.07f, 1), new Color(0.10f, 0.70f, 0.90f, 1), 0.70f, 0.25f),
        (new Color(0.16f, 0.04f, 0.18f, 1), new Color(0.03f, 0.01f, 0.06f, 1), new Color(1.00f, 0.30f, 0.60f, 1), 0.50f, 0.18f),
        (new Color(0.14f, 0.09f, 0.04f, 1), new Color(0.03f, 0.02f, 0.05f, 1), new Color(1.00f, 0.75f, 0.25f, 1), 0.35f, 0.20f),
        (new Color(0.04f, 0.08f, 0.14f, 1), new Color(0.01f, 0.01f, 0.04f, 1), new Color(0.40f, 0.55f, 1.00f, 1), 0.65f, 0.30f),
    ];

    static readonly object Gate = new();
    static Sprite[]? painted;

    /// <summary>The five tab backgrounds (songs, themes, balls, achievements, settings).</summary>
    public static Sprite[] Backgrounds()
    {
        lock (Gate)
        {
            if (painted != null)
                return painted;
            painted = new Sprite[Looks.Length];
            for (int i = 0; i < Looks.Length; i++)
                painted[i] = Sprite.Create(Paint(i), "HomeBg/" + i);
            return painted;
        }
    }

    static Texture2D Paint(int tab)
    {
        var (top, bottom, glow, gx, gy) = Looks[tab];
        var rgba = new byte[Width * Height * 4];
        // A fixed seed per tab gives the same stars on each run.
        var random = new Random(17 + tab);
        for (int y = 0; y < Height; y++)
        {
            float v = y / (float)(Height - 1);
            for (int x = 0; x < Width; x++)
            {
                float u = x / (float)(Width - 1);
                var c = Color.Lerp(top, bottom, MathF.Pow(v, 0.8f));
                // 0.56 is close to 72 / 128, so the glow is measured in units of height and comes
                // out round, not oval.
                float dx = (u - gx) * 0.56f, dy = v - gy;
                // Strength is 0.55 at the glow's centre and falls to about 0.20 a third of the
                // height away.
                float g = MathF.Exp(-(dx * dx + dy * dy) * 9f) * 0.55f;
                c = new Color(c.r + glow.r * g, c.g + glow.g * g, c.b + glow.b * g, 1);
                Put(rgba, x, y, c);
            }
        }
        for (int i = 0; i < 70; i++)
        {
            // Stars stay in rows 0 to 95; a pixel drawn twice moves towards white twice.
            int x = random.Next(Width), y = random.Next(Height * 3 / 4);
            float bright = 0.35f + (float)random.NextDouble() * 0.5f;
            var c = Get(rgba, x, y);
            Put(rgba, x, y, Color.Lerp(c, Color.white, bright));
        }
        return new Texture2D(Width, Height, rgba, "home_bg" + tab);
    }

    static void Put(byte[] rgba, int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        // The cast cuts off the fraction, so 0.5 becomes 127.
        rgba[i] = (byte)(Math.Clamp(c.r, 0, 1) * 255);
        rgba[i + 1] = (byte)(Math.Clamp(c.g, 0, 1) * 255);
        rgba[i + 2] = (byte)(Math.Clamp(c.b, 0, 1) * 255);
        rgba[i + 3] = 255;
    }

    static Color Get(byte[] rgba, int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f, 1);
    }
}
