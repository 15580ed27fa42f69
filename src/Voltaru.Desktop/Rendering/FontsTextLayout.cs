using System.Numerics;
using Voltaru.Engine;

namespace Voltaru.Desktop.Rendering;

/// <summary>A stretch of text in one colour, size (em, in interface units) and face.</summary>
public readonly record struct TextRun(string Text, Engine.Color Color, float Size, FontFace Face = FontFace.Regular);

/// <summary>Horizontal placement of each line inside the text box.</summary>
public enum TextAlignH
{
    Left,
    Center,
    Right,
}

/// <summary>Vertical placement of the block of lines inside the text box.</summary>
public enum TextAlignV
{
    Top,
    Middle,
    Bottom,
}

/// <summary>One glyph placed by <see cref="GlyphLayout"/>: box-relative, y down, in interface units.</summary>
public struct LayoutGlyph
{
    public int Codepoint;

    /// <summary>Left edge of the glyph's advance.</summary>
    public float X;

    /// <summary>Baseline.</summary>
    public float Baseline;

    /// <summary>Em size.</summary>
    public float Size;

    public FontFace Face;
    public Engine.Color Color;
}

/// <summary>How a block of text is laid out.</summary>
public struct TextLayoutOptions
{
    public TextLayoutOptions()
    {
    }

    /// <summary>Wrap lines at spaces (or inside a word too long for a line) when wider than the box.</summary>
    public bool Wrap { get; set; } = true;

    public TextAlignH AlignH { get; set; } = TextAlignH.Left;

    public TextAlignV AlignV { get; set; } = TextAlignV.Top;

    /// <summary>Multiplier on the face's natural line height.</summary>
    public float LineSpacing { get; set; } = 1f;
}

/// <summary>
/// Lays out rich-text runs in interface units with the faces' exact metrics: greedy wrapping at
/// spaces, explicit line breaks, per-line alignment, mixed sizes on one line (the tallest sets the
/// line). The same layout serves measuring and drawing, so what is measured is what is drawn.
/// </summary>
public static class GlyphLayout
{
    struct Item
    {
        public int Codepoint;
        public int Run;
        public float Advance;
    }

    [ThreadStatic]
    static List<Item>? itemsCache;

    /// <summary>
    /// Place <paramref name="runs"/> in a box of <paramref name="box"/> size (width 0 or less means
    /// unbounded) and append the visible glyphs to <paramref name="output"/> when given. Returns the
    /// size the text needs (the widest line and the height of all lines).
    /// </summary>
    public static Vector2 Build(Func<FontFace, FontMetrics> metrics, IReadOnlyList<TextRun> runs, Vector2 box, TextLayoutOptions options, List<LayoutGlyph>? output)
    {
        var items = itemsCache ??= new List<Item>();
        items.Clear();
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            if (string.IsNullOrEmpty(run.Text))
                continue;
            var m = metrics(run.Face);
            foreach (var rune in run.Text.EnumerateRunes())
            {
                int cp = rune.Value;
                if (cp == '\r')
                    continue;
                if (cp == '\t')
                    cp = ' ';
                float adv = cp == '\n' ? 0 : m.Advance(cp) * run.Size;
                items.Add(new Item { Codepoint = cp, Run = r, Advance = adv });
            }
        }

        // Line breaking: each line is [start, end) of items; trailing spaces are kept in the
        // range but not counted in the line's width.
        var lines = new List<(int Start, int End)>();
        bool wrap = options.Wrap && box.X > 0;
        int lineStart = 0, lastBreak = -1;
        float x = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Codepoint == '\n')
            {
                lines.Add((lineStart, i + 1));
                lineStart = i + 1;
                lastBreak = -1;
                x = 0;
                continue;
            }
            if (wrap && it.Codepoint != ' ' && x + it.Advance > box.X + 0.01f && i > lineStart)
            {
                int breakAt = lastBreak > lineStart ? lastBreak : i;
                lines.Add((lineStart, breakAt));
                lineStart = breakAt;
                lastBreak = -1;
                x = 0;
                for (int j = lineStart; j < i; j++)
                    x += items[j].Advance;
            }
            x += it.Advance;
            if (it.Codepoint == ' ')
                lastBreak = i + 1;
        }
        lines.Add((lineStart, items.Count));

        float totalHeight = 0, widest = 0;
        var lineInfo = new (float Width, float Ascent, float Height)[lines.Count];
        int lastRun = 0;
        for (int l = 0; l < lines.Count; l++)
        {
            var (start, end) = lines[l];
            float width = 0, trailing = 0, ascent = 0, height = 0;
            for (int i = start; i < end; i++)
            {
                var it = items[i];
                lastRun = it.Run;
                var run = runs[it.Run];
                var m = metrics(run.Face);
                ascent = MathF.Max(ascent, m.Ascent * run.Size);
                height = MathF.Max(height, m.LineHeight * run.Size);
                if (it.Codepoint == ' ' || it.Codepoint == '\n')
                {
                    trailing += it.Advance;
                }
                else
                {
                    width += trailing + it.Advance;
                    trailing = 0;
                }
            }
            if (height == 0 && runs.Count > 0)
            {
                // An empty line still takes the height of the text around it.
                var run = runs[Math.Min(lastRun, runs.Count - 1)];
                var m = metrics(run.Face);
                ascent = m.Ascent * run.Size;
                height = m.LineHeight * run.Size;
            }
            height *= options.LineSpacing;
            lineInfo[l] = (width, ascent, height);
            totalHeight += height;
            widest = MathF.Max(widest, width);
        }

        if (output != null)
        {
            float y = options.AlignV switch
            {
                TextAlignV.Middle => (box.Y - totalHeight) / 2f,
                TextAlignV.Bottom => box.Y - totalHeight,
                _ => 0,
            };
            for (int l = 0; l < lines.Count; l++)
            {
                var (start, end) = lines[l];
                var info = lineInfo[l];
                float boxWidth = box.X > 0 ? box.X : widest;
                float px = options.AlignH switch
                {
                    TextAlignH.Center => (boxWidth - info.Width) / 2f,
                    TextAlignH.Right => boxWidth - info.Width,
                    _ => 0,
                };
                // Spare leading from line spacing goes below the text, as with a single line.
                float baseline = y + info.Ascent;
                for (int i = start; i < end; i++)
                {
                    var it = items[i];
                    if (it.Codepoint != ' ' && it.Codepoint != '\n')
                    {
                        var run = runs[it.Run];
                        output.Add(new LayoutGlyph { Codepoint = it.Codepoint, X = px, Baseline = baseline, Size = run.Size, Face = run.Face, Color = run.Color });
                    }
                    px += it.Advance;
                }
                y += info.Height;
            }
        }
        return new Vector2(widest, totalHeight);
    }
}
