namespace Voltaru.Engine.UI;

/// <summary>What happens to text wider than its rectangle.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Break lines at spaces (and inside words longer than a line).</summary>
    Wrap,

    /// <summary>Keep lines whole; they may run past the edges.</summary>
    Overflow,
}

/// <summary>What happens to text taller than its rectangle.</summary>
public enum VerticalWrapMode
{
    /// <summary>Drop lines that do not fit (the first line is always kept).</summary>
    Truncate,

    Overflow,
}

/// <summary>A styled run placed in a text rectangle (local units, origin at the rectangle's lower-left, y up).</summary>
public readonly struct PlacedRun
{
    public PlacedRun(RichRun run, float x, float top, float width, int line)
    {
        this.run = run;
        this.x = x;
        this.top = top;
        this.width = width;
        this.line = line;
    }

    public readonly RichRun run;

    /// <summary>Left edge.</summary>
    public readonly float x;

    /// <summary>Top edge of the glyph box (draw the text with its top-left corner here).</summary>
    public readonly float top;

    public readonly float width;

    /// <summary>Index of the line it is on.</summary>
    public readonly int line;
}

/// <summary>Text broken into placed runs for a rectangle of a given size.</summary>
public sealed class TextLayout
{
    readonly List<PlacedRun> runs = new();

    /// <summary>Runs in reading order.</summary>
    public IReadOnlyList<PlacedRun> Runs => runs;

    /// <summary>Number of lines after wrapping (and truncation).</summary>
    public int LineCount { get; private set; }

    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }

    /// <summary>Height of all lines (before truncation).</summary>
    public float Height { get; private set; }

    /// <summary>
    /// How many times wider than a line the widest word is, when a word had to be broken between characters
    /// to wrap; 0 when every word fits on a line.
    /// </summary>
    public float WordOverflow { get; private set; }

    readonly struct Piece(RichRun style, string text, float width, bool space)
    {
        public readonly RichRun Style = style;
        public readonly string Text = text;
        public readonly float Width = width;
        public readonly bool Space = space;
    }

    /// <summary>Lay out parsed lines in a rectangle of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static TextLayout Build(List<RichLine> parsed, float width, float height, float baseSize, TextAnchor alignment,
        HorizontalWrapMode wrap, VerticalWrapMode vertical, float lineSpacing, bool forceBold, ITextMeasurer measurer)
    {
        var result = new TextLayout();
        var lines = new List<List<Piece>>();
        var wrapped = new List<bool>();
        bool wrapOn = wrap == HorizontalWrapMode.Wrap && width > 0;
        foreach (var line in parsed)
        {
            var current = new List<Piece>();
            lines.Add(current);
            wrapped.Add(false);
            float x = 0;
            foreach (var run0 in line.runs)
            {
                var run = forceBold && !run0.bold ? new RichRun(run0.text, run0.color, run0.hasColor, run0.size, true, run0.italic) : run0;
                foreach (var (token, isSpace) in Tokens(run.text))
                {
                    float w = measurer.MeasureWidth(token, run.size, run.bold);
                    if (isSpace)
                    {
                        // Lines started by wrapping drop their leading spaces.
                        if (current.Count == 0 && wrapped[^1])
                            continue;
                        current.Add(new Piece(run, token, w, true));
                        x += w;
                        continue;
                    }
                    if (wrapOn && x > 0 && x + w > width + 0.001f)
                    {
                        TrimTrailingSpaces(current);
                        current = new List<Piece>();
                        lines.Add(current);
                        wrapped.Add(true);
                        x = 0;
                    }
                    if (wrapOn && w > width + 0.001f)
                    {
                        result.WordOverflow = MathF.Max(result.WordOverflow, w / width);
                        // A word longer than a line is broken between characters.
                        int start = 0;
                        while (start < token.Length)
                        {
                            int len = 1;
                            while (start + len < token.Length && measurer.MeasureWidth(token.AsSpan(start, len + 1), run.size, run.bold) <= width - x)
                                len++;
                            var part = token.Substring(start, len);
                            float pw = measurer.MeasureWidth(part, run.size, run.bold);
                            current.Add(new Piece(run, part, pw, false));
                            x += pw;
                            start += len;
                            if (start < token.Length)
                            {
                                current = new List<Piece>();
                                lines.Add(current);
                                wrapped.Add(true);
                                x = 0;
                            }
                        }
                        continue;
                    }
                    current.Add(new Piece(run, token, w, false));
                    x += w;
                }
            }
            if (wrapOn)
                TrimTrailingSpaces(current);
        }

        // Line heights from the largest size on each line.
        int count = lines.Count;
        var heights = new float[count];
        var maxSizes = new float[count];
        float total = 0;
        for (int i = 0; i < count; i++)
        {
            float size = 0;
            foreach (var p in lines[i])
                size = MathF.Max(size, p.Style.size);
            if (size <= 0)
                size = baseSize;
            maxSizes[i] = size;
            heights[i] = measurer.LineHeight(size) * (i == 0 ? 1 : lineSpacing);
            total += heights[i];
        }
        result.Height = total;

        int shown = count;
        if (vertical == VerticalWrapMode.Truncate && height > 0)
        {
            float acc = 0;
            for (int i = 0; i < count; i++)
            {
                acc += heights[i];
                if (acc > height + 0.001f && i > 0)
                {
                    shown = i;
                    break;
                }
            }
        }
        float shownHeight = 0;
        for (int i = 0; i < shown; i++)
            shownHeight += heights[i];

        float top = BlockTop(alignment, height, shownHeight);
        float maxWidth = 0;
        for (int i = 0; i < shown; i++)
        {
            float lineWidth = 0;
            foreach (var p in lines[i])
                lineWidth += p.Width;
            maxWidth = MathF.Max(maxWidth, lineWidth);
            float x = LineLeft(alignment, width, lineWidth);
            float lineTop = top - (heights[i] - measurer.LineHeight(maxSizes[i]));
            // Consecutive pieces of the same style become one run.
            int k = 0;
            var pieces = lines[i];
            while (k < pieces.Count)
            {
                var style = pieces[k].Style;
                float runX = x;
                var sb = new System.Text.StringBuilder();
                float runW = 0;
                while (k < pieces.Count && SameStyle(pieces[k].Style, style))
                {
                    sb.Append(pieces[k].Text);
                    runW += pieces[k].Width;
                    k++;
                }
                float runTop = lineTop - (measurer.LineHeight(maxSizes[i]) - measurer.LineHeight(style.size));
                result.runs.Add(new PlacedRun(new RichRun(sb.ToString(), style.color, style.hasColor, style.size, style.bold, style.italic), runX, runTop, runW, i));
                x += runW;
            }
            top -= heights[i];
        }
        result.LineCount = shown;
        result.Width = maxWidth;
        return result;
    }

    /// <summary>
    /// Lay out one line of plain text (no markup, no line break, nothing to wrap) into <paramref name="into"/>,
    /// reusing its storage: the same result as <see cref="Build"/> without allocating, for the labels that change
    /// often (scores, counters). False, with <paramref name="into"/> untouched, when the text needs the general path.
    /// </summary>
    public static bool TryBuildPlain(TextLayout into, string text, float width, float height, float size, TextAnchor alignment,
        HorizontalWrapMode wrap, bool bold, ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (string.IsNullOrEmpty(text) || text.AsSpan().IndexOfAny('\n', '\r') >= 0)
            return false;
        bool wrapOn = wrap == HorizontalWrapMode.Wrap && width > 0;
        // Wrapping trims trailing spaces; leave that to the general path.
        if (wrapOn && text[^1] is ' ' or '\t')
            return false;
        float w = measurer.MeasureWidth(text, size, bold);
        if (wrapOn && w > width + 0.001f)
            return false;
        float lineHeight = measurer.LineHeight(size);
        float top = BlockTop(alignment, height, lineHeight);
        float x = LineLeft(alignment, width, w);
        into.runs.Clear();
        into.runs.Add(new PlacedRun(new RichRun(text, Color.white, false, size, bold, false), x, top, w, 0));
        into.LineCount = 1;
        into.WordOverflow = 0;
        into.Width = w;
        into.Height = lineHeight;
        return true;
    }

    // Where the block of lines starts from the top of the rectangle (y up), by the anchor's row.
    static float BlockTop(TextAnchor alignment, float height, float blockHeight) => ((int)alignment / 3) switch
    {
        0 => height,
        1 => (height + blockHeight) * 0.5f,
        _ => blockHeight,
    };

    // Where a line starts, by the anchor's column.
    static float LineLeft(TextAnchor alignment, float width, float lineWidth) => ((int)alignment % 3) switch
    {
        0 => 0,
        1 => (width - lineWidth) * 0.5f,
        _ => width - lineWidth,
    };

    static bool SameStyle(RichRun a, RichRun b)
        => a.size == b.size && a.bold == b.bold && a.italic == b.italic && a.hasColor == b.hasColor && a.color == b.color;

    static void TrimTrailingSpaces(List<Piece> line)
    {
        while (line.Count > 0 && line[^1].Space)
            line.RemoveAt(line.Count - 1);
    }

    static IEnumerable<(string Token, bool Space)> Tokens(string text)
    {
        int i = 0;
        while (i < text.Length)
        {
            bool space = text[i] == ' ' || text[i] == '\t';
            int j = i + 1;
            while (j < text.Length && (text[j] == ' ' || text[j] == '\t') == space)
                j++;
            yield return (text.Substring(i, j - i), space);
            i = j;
        }
    }
}
