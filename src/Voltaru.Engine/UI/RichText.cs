/*
 * Turns marked-up text into lines of styled runs in a single left-to-right scan. Parse gathers
 * plain characters in a buffer and keeps the open tags in a list; TryTag decides whether a
 * bracketed piece is a tag, and only then does the list change. Each recognised tag or line break
 * first flushes the buffer into a run, whose style is worked out from the tags open at that
 * moment. StripTags goes through the same parser, so it removes exactly what Parse recognises.
 */
using System.Globalization;

namespace Voltaru.Engine.UI;

/// <summary>A stretch of text in one style.</summary>
public readonly struct RichRun
{
    public RichRun(string text, Color color, bool hasColor, float size, bool bold, bool italic)
    {
        this.text = text;
        this.color = color;
        this.hasColor = hasColor;
        this.size = size;
        this.bold = bold;
        this.italic = italic;
    }

    public readonly string text;

    /// <summary>The run's colour: a colour tag's colour, or the base colour.</summary>
    public readonly Color color;

    /// <summary>True when a colour tag set <see cref="color"/> (the renderer then keeps it under fades).</summary>
    public readonly bool hasColor;

    /// <summary>Font size in canvas units.</summary>
    public readonly float size;

    public readonly bool bold;

    public readonly bool italic;

    public override string ToString() => text;
}

/// <summary>One line of styled runs (between line breaks).</summary>
public sealed class RichLine
{
    /// <summary>
    /// Empty for a blank line. Neighbouring runs may share a style, since a tag pair with nothing
    /// inside still splits the text around it.
    /// </summary>
    public List<RichRun> runs { get; } = new();

    /// <summary>The line's text without tags.</summary>
    public string plainText => string.Concat(runs.Select(r => r.text));
}

/// <summary>
/// The interface's small markup: <c>&lt;color=#RRGGBB&gt;</c> (or #RRGGBBAA, a colour name, optionally in
/// quotes) … <c>&lt;/color&gt;</c>, <c>&lt;size=N&gt;</c> … <c>&lt;/size&gt;</c>, <c>&lt;b&gt;</c> and
/// <c>&lt;i&gt;</c>, nested in any order, and line breaks. Anything else that looks like a tag (an unknown
/// name, a bad value, a closing tag with nothing open) is shown as written.
/// </summary>
public static class RichText
{
    enum TagKind
    {
        Color,
        Size,
        Bold,
        Italic,
    }

    /// <summary>
    /// One open tag. Only the field that matches Kind carries a value; the others hold defaults and
    /// must not be read.
    /// </summary>
    readonly struct Style(TagKind kind, Color color, float size)
    {
        public readonly TagKind Kind = kind;
        public readonly Color Color = color;
        public readonly float Size = size;
    }

    /// <summary>Parse into lines of runs; with <paramref name="rich"/> false the text is taken literally.</summary>
    public static List<RichLine> Parse(string? text, Color baseColor, float baseSize, bool rich = true)
    {
        // Starts with one line, so even null or empty text yields a line without runs, never an
        // empty list.
        var lines = new List<RichLine> { new() };
        if (string.IsNullOrEmpty(text))
            return lines;
        var stack = new List<Style>();
        var sb = new System.Text.StringBuilder();

        // Ends the pending text as one run on the last line. It has to run before the open tags or
        // the lines change, or the text would get the style or line of what follows it.
        void Flush()
        {
            if (sb.Length == 0)
                return;
            Color color = baseColor;
            bool hasColor = false;
            float size = baseSize;
            bool bold = false, italic = false;
            // Goes from the outermost tag to the innermost, so the latest colour and size win
            // while bold and italic add up. With sizes 20 and then 30 open the run gets 30; once
            // the inner one closes, text is back at 20.
            foreach (var s in stack)
            {
                switch (s.Kind)
                {
                    case TagKind.Color:
                        color = s.Color;
                        hasColor = true;
                        break;
                    case TagKind.Size:
                        size = s.Size;
                        break;
                    case TagKind.Bold:
                        bold = true;
                        break;
                    case TagKind.Italic:
                        italic = true;
                        break;
                }
            }
            lines[^1].runs.Add(new RichRun(sb.ToString(), color, hasColor, size, bold, italic));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            // Dropped, so a Windows line ending counts as one break.
            if (c == '\r')
            {
                i++;
                continue;
            }
            if (c == '\n')
            {
                // The open tags are left alone, so a style carries on into the next line until it
                // is closed.
                Flush();
                lines.Add(new RichLine());
                i++;
                continue;
            }
            if (rich && c == '<')
            {
                // When no tag is recognised, only the bracket itself is added as text and the scan
                // goes on at the next character. In "a < <b>x" the first bracket is thus shown,
                // and the bold tag after it still works.
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), stack, out var open, out var closing))
                {
                    Flush();
                    if (closing)
                        stack.RemoveAt(LastIndexOf(stack, open.Kind));
                    else
                        stack.Add(open);
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(c);
            i++;
        }
        Flush();
        return lines;
    }

    /// <summary>
    /// Finds the innermost open tag of a kind, which need not be the last one opened. Tags may
    /// therefore cross: in "&lt;b&gt;&lt;i&gt;x&lt;/b&gt;y" the closing tag removes bold from under
    /// italic, and y is italic only.
    /// </summary>
    static int LastIndexOf(List<Style> stack, TagKind kind)
    {
        for (int i = stack.Count - 1; i >= 0; i--)
        {
            if (stack[i].Kind == kind)
                return i;
        }
        return -1;
    }

    /// <summary>
    /// Reads the text between the brackets without changing the stack. A closing tag is accepted
    /// only if its kind is open, which guarantees the caller an index it can remove.
    /// </summary>
    static bool TryTag(ReadOnlySpan<char> body, List<Style> stack, out Style style, out bool closing)
    {
        style = default;
        closing = body.Length > 0 && body[0] == '/';
        if (closing)
        {
            TagKind? kind = Name(body[1..].Trim());
            if (kind == null || LastIndexOf(stack, kind.Value) < 0)
                return false;
            // The caller needs only the kind to find the entry to remove.
            style = new Style(kind.Value, default, 0);
            return true;
        }
        int eq = body.IndexOf('=');
        var name = (eq < 0 ? body : body[..eq]).Trim();
        var kindOpen = Name(name);
        if (kindOpen == null)
            return false;
        if (kindOpen is TagKind.Bold or TagKind.Italic)
        {
            // Bold and italic take no value, so "<b=1>" is shown as written.
            if (eq >= 0)
                return false;
            style = new Style(kindOpen.Value, default, 0);
            return true;
        }
        if (eq < 0)
            return false;
        var value = Unquote(body[(eq + 1)..].Trim());
        if (kindOpen == TagKind.Color)
        {
            if (!Color.TryParse(value.ToString(), out var color))
                return false;
            style = new Style(TagKind.Color, color, 0);
            return true;
        }
        // Parsed with a dot as decimal separator whatever the device's language. Zero, negative
        // and infinite sizes are refused, which leaves the tag visible as text.
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float size) || size <= 0 || float.IsInfinity(size))
            return false;
        style = new Style(TagKind.Size, default, size);
        return true;
    }

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        // The length check keeps a lone quote mark from counting as both the opening and the
        // closing one.
        if (v.Length >= 2 && (v[0] == '\'' || v[0] == '"') && v[^1] == v[0])
            return v[1..^1].Trim();
        return v;
    }

    /// <summary>
    /// Ignores case, and null means an unknown name.
    /// </summary>
    static TagKind? Name(ReadOnlySpan<char> name)
    {
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
            return TagKind.Color;
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
            return TagKind.Size;
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase))
            return TagKind.Bold;
        if (name.Equals("i", StringComparison.OrdinalIgnoreCase))
            return TagKind.Italic;
        return null;
    }

    /// <summary>The text without recognised tags (what the player reads).</summary>
    public static string StripTags(string? text)
    {
        // The colour and size are arbitrary here because just the plain text is read. Carriage
        // returns are lost along with the tags.
        var lines = Parse(text, Color.white, 1);
        return string.Join("\n", lines.Select(l => l.plainText));
    }
}
