using System.Numerics;
using Raylib_cs;

namespace Voltaru.Desktop.Rendering;

/// <summary>Draws text at the window's real pixel size, glyph by glyph from the per-size atlases.</summary>
public static class TextPainter
{
    /// <summary>Horizontal shear of faked italics (DejaVu Sans Oblique is not shipped).</summary>
    const float ItalicShear = 0.2f;

    /// <summary>
    /// Draw <paramref name="glyphs"/> (box-relative interface units, y down) with the box's top-left
    /// at <paramref name="origin"/> window pixels and <paramref name="scale"/> pixels per unit.
    /// <paramref name="alpha"/> multiplies every glyph's opacity (group alpha).
    /// </summary>
    public static void Draw(Fonts fonts, List<LayoutGlyph> glyphs, Vector2 origin, float scale, float alpha = 1f)
    {
        for (int i = 0; i < glyphs.Count; i++)
            fonts.Require(glyphs[i].Codepoint);
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var c = g.Color;
            c.a *= alpha;
            if (c.a <= 0.002f)
                continue;
            DrawGlyph(fonts, g.Codepoint, g.Face, g.Size * scale, new Vector2(origin.X + g.X * scale, origin.Y + g.Baseline * scale), DesktopHost.ToRaylib(c), false);
        }
    }

    /// <summary>
    /// Draw <paramref name="text"/> on one line from <paramref name="baselineLeft"/> (window pixels) at
    /// <paramref name="emPixels"/> pixels per em, advancing by the face's exact metrics (the same the
    /// interface's layout measured with). Returns the advance in pixels. <paramref name="passing"/>: the text's
    /// size is animating (see <see cref="Fonts.PassingAtlasHeightFor"/>).
    /// </summary>
    public static float DrawRun(Fonts fonts, string text, FontFace face, float emPixels, Vector2 baselineLeft, Raylib_cs.Color color, bool italic, bool passing = false)
    {
        var m = fonts.Metrics(face);
        // Every character first, so a run with new characters reloads its atlas once.
        foreach (var rune in text.EnumerateRunes())
            fonts.Require(rune.Value);
        float x = baselineLeft.X;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp != ' ' && cp != '\t' && color.A > 0)
                DrawGlyph(fonts, cp, face, emPixels, new Vector2(x, baselineLeft.Y), color, italic, passing);
            x += m.Advance(cp == '\t' ? ' ' : cp) * emPixels;
        }
        return x - baselineLeft.X;
    }

    static void DrawGlyph(Fonts fonts, int codepoint, FontFace face, float emPixels, Vector2 baselineLeft, Raylib_cs.Color color, bool italic, bool passing = false)
    {
        if (emPixels < 1f)
            return;
        fonts.Require(codepoint);
        var atlas = fonts.Get(face, emPixels, passing);
        var m = fonts.Metrics(face);
        // The atlas's pixel height is ascent + descent; stretch when it was rounded to a step.
        // raylib measures glyph offsets from the line top, the baseline less the whole-pixel ascent.
        float wanted = emPixels * (m.Ascent + m.Descent);
        float k = wanted / atlas.PixelHeight;
        if (MathF.Abs(k - 1f) < 0.02f)
            k = 1f;
        float baseline = MathF.Round(baselineLeft.Y);
        float ascentPx = MathF.Floor(m.Ascent / (m.Ascent + m.Descent) * atlas.PixelHeight) * k;
        var lineTop = new Vector2(baselineLeft.X, baseline - ascentPx);
        if (italic)
            atlas.DrawSheared(codepoint, lineTop, k, color, ItalicShear, baseline);
        else
            atlas.Draw(codepoint, lineTop, k, color);
    }
}
