namespace Voltaru.Engine.UI;

/// <summary>Weight and slant of a whole text.</summary>
public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}

/// <summary>
/// A text in its rectangle: font size in canvas units, nine-way alignment, line spacing, wrapping, and
/// the small rich-text markup of <see cref="RichText"/>. The renderer draws <see cref="GetLayout()"/>.
/// </summary>
public sealed class Text : Graphic
{
    string textValue = "";
    TextLayout? cached;
    string? cachedText;
    float cachedWidth = float.NaN;
    float cachedHeight = float.NaN;
    int cachedKey;
    MeasureCache? wrappedMeasure;
    MeasureCache? unwrappedMeasure;

    public string text
    {
        get => textValue;
        set => textValue = value ?? "";
    }

    /// <summary>Font size in canvas units.</summary>
    public float fontSize { get; set; } = 32;

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Multiplier of the distance between lines.</summary>
    public float lineSpacing { get; set; } = 1f;

    public HorizontalWrapMode horizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public VerticalWrapMode verticalOverflow { get; set; } = VerticalWrapMode.Overflow;

    public FontStyle fontStyle { get; set; } = FontStyle.Normal;

    /// <summary>Interpret colour, size, bold and italic tags.</summary>
    public bool supportRichText { get; set; } = true;

    /// <summary>Name of the font the renderer should use (null: its default).</summary>
    public string? font { get; set; }

    /// <summary>Shorthand for <see cref="fontStyle"/> bold.</summary>
    public bool bold
    {
        get => fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        set => fontStyle = value
            ? (fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic ? FontStyle.BoldAndItalic : FontStyle.Bold)
            : (fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic ? FontStyle.Italic : FontStyle.Normal);
    }

    /// <summary>The layout for the current rectangle; cached until the text, its settings or its size change.</summary>
    public TextLayout GetLayout()
    {
        var size = rectTransform.rect.size;
        return GetLayout(size.X, size.Y);
    }

    /// <summary>The layout for a rectangle of the given size.</summary>
    public TextLayout GetLayout(float width, float height)
    {
        int key = HashCode.Combine(fontSize, alignment, lineSpacing, horizontalOverflow, verticalOverflow, fontStyle, supportRichText, TextMetrics.Version);
        // Compared by content: a label set to an equal new string every frame is not laid out again.
        if (cached != null && string.Equals(cachedText, textValue, StringComparison.Ordinal) && cachedWidth == width && cachedHeight == height && cachedKey == key)
            return cached;
        bool markup = supportRichText && textValue.Contains('<');
        var reuse = cached ?? new TextLayout();
        if (!markup && TextLayout.TryBuildPlain(reuse, textValue, width, height, fontSize, alignment, horizontalOverflow, bold, TextMetrics.Measurer))
        {
            cached = reuse;
        }
        else
        {
            cached = BuildFitting(width, height);
        }
        cachedText = textValue;
        cachedWidth = width;
        cachedHeight = height;
        cachedKey = key;
        return cached;
    }

    /// <summary>The smallest fraction of <see cref="fontSize"/> a label shrinks to so that its longest word fits.</summary>
    public const float MinFitScale = 0.4f;

    // A word wider than the box (a long translation on a button) shrinks the whole text until it fits on a line
    // rather than breaking inside the word; only below MinFitScale is the word broken between characters.
    TextLayout BuildFitting(float width, float height)
    {
        float size = fontSize;
        var layout = TextLayout.Build(RichText.Parse(textValue, Color.white, size, supportRichText), width, height, size, alignment,
            horizontalOverflow, verticalOverflow, lineSpacing, bold, TextMetrics.Measurer);
        for (int attempt = 0; attempt < 4 && layout.WordOverflow > 1f && size > fontSize * MinFitScale; attempt++)
        {
            size = MathF.Max(fontSize * MinFitScale, size / layout.WordOverflow * 0.98f);
            layout = TextLayout.Build(RichText.Parse(textValue, Color.white, size, supportRichText), width, height, size, alignment,
                horizontalOverflow, verticalOverflow, lineSpacing, bold, TextMetrics.Measurer);
        }
        return layout;
    }

    /// <summary>Width of the text on one line per line break (no wrapping).</summary>
    public float preferredWidth => Measure(ref unwrappedMeasure, float.NaN).Width;

    /// <summary>Height of the text wrapped to the current width.</summary>
    public float preferredHeight => Measure(ref wrappedMeasure, rectTransform.rect.width).Height;

    sealed class MeasureCache
    {
        public TextLayout? Layout;
        public string? Text;
        public float Width;
        public int Key;
    }

    // Layout groups ask for preferred sizes every pass: keep those measurements apart from the drawn layout.
    TextLayout Measure(ref MeasureCache? cache, float width)
    {
        cache ??= new MeasureCache();
        bool unwrapped = float.IsNaN(width);
        var wrap = unwrapped ? HorizontalWrapMode.Overflow : horizontalOverflow;
        int key = HashCode.Combine(fontSize, lineSpacing, wrap, fontStyle, supportRichText, TextMetrics.Version);
        if (cache.Layout != null && ReferenceEquals(cache.Text, textValue) && cache.Key == key && (unwrapped || cache.Width == width))
            return cache.Layout;
        var parsed = RichText.Parse(textValue, Color.white, fontSize, supportRichText);
        cache.Layout = TextLayout.Build(parsed, unwrapped ? 0 : width, 0, fontSize, alignment, wrap, VerticalWrapMode.Overflow, lineSpacing, bold, TextMetrics.Measurer);
        cache.Text = textValue;
        cache.Width = width;
        cache.Key = key;
        return cache.Layout;
    }

    protected internal override void OnCloned(CloneContext context)
    {
        base.OnCloned(context);
        cached = null;
        cachedText = null;
        wrappedMeasure = null;
        unwrappedMeasure = null;
    }
}
