namespace Voltaru.Engine.UI;

/// <summary>Measures text in canvas units for wrapping and alignment; the host provides one for its font.</summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of <paramref name="text"/> at <paramref name="fontSize"/> canvas units.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>Distance between the tops of two lines at line spacing 1.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Where text layout gets its measurements.</summary>
public static class TextMetrics
{
    static ITextMeasurer? measurer;

    static TextMetrics() => StaticState.Register(() => measurer = null);

    /// <summary>The measurer in use; the headless approximation unless a host set one. Setting null restores it.</summary>
    public static ITextMeasurer Measurer
    {
        get => measurer ?? ApproximateTextMeasurer.Instance;
        set
        {
            measurer = value;
            Version++;
        }
    }

    /// <summary>Bumped when the measurer changes, so cached layouts are redone.</summary>
    public static int Version { get; private set; }
}

/// <summary>Headless measurements: every glyph 0.55 × size wide (0.6 bold), lines 1.2 × size apart.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        int glyphs = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value is not ('\u200d' or '\ufe0f'))
                glyphs++;
        }
        return glyphs * fontSize * (bold ? 0.6f : 0.55f);
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
