using System.Numerics;

namespace Voltaru.Desktop.Rendering;

/// <summary>Draws laid-out glyphs at the window's real pixel size.</summary>
public static class TextPainter
{
    /// <summary>
    /// Draw <paramref name="glyphs"/> (box-relative interface units, y down) with the box's top-left
    /// at <paramref name="origin"/> window pixels and <paramref name="scale"/> pixels per unit.
    /// <paramref name="alpha"/> multiplies every glyph's opacity (group alpha).
    /// </summary>
    public static void Draw(Fonts fonts, List<LayoutGlyph> glyphs, Vector2 origin, float scale, float alpha = 1f)
    {
        foreach (var g in glyphs)
            fonts.Require(g.Codepoint);
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            float a = g.Color.a * alpha;
            if (a <= 0.002f)
                continue;
            float em = g.Size * scale;
            if (em < 1f)
                continue;
            var atlas = fonts.Get(g.Face, em);
            var m = fonts.Metrics(g.Face);
            // The atlas's pixel height is ascent + descent; stretch when it was rounded to a step.
            // raylib measures glyph offsets from the line top, the baseline less the whole-pixel ascent.
            float wanted = em * (m.Ascent + m.Descent);
            float k = wanted / atlas.PixelHeight;
            if (MathF.Abs(k - 1f) < 0.02f)
                k = 1f;
            float baseline = MathF.Round(origin.Y + g.Baseline * scale);
            var lineTop = new Vector2(origin.X + g.X * scale, baseline - MathF.Floor(m.Ascent / (m.Ascent + m.Descent) * atlas.PixelHeight) * k);
            var c = g.Color;
            c.a = a;
            atlas.Draw(g.Codepoint, lineTop, k, DesktopHost.ToRaylib(c));
        }
    }
}
