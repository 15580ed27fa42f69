using Voltaru.Engine.UI;

namespace Voltaru.Desktop.Rendering;

/// <summary>
/// The interface's text measurements from the shipped faces, so wrapping and alignment are computed
/// with the same advances the renderer draws with. Works without a window (metrics come from the files).
/// </summary>
public sealed class FontsTextMeasurer : ITextMeasurer
{
    readonly Fonts fonts;

    public FontsTextMeasurer(Fonts fonts) => this.fonts = fonts;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var m = fonts.Metrics(bold ? FontFace.Bold : FontFace.Regular);
        float sum = 0;
        foreach (var rune in text.EnumerateRunes())
            sum += m.Advance(rune.Value == '\t' ? ' ' : rune.Value);
        return sum * fontSize;
    }

    public float LineHeight(float fontSize) => fonts.Metrics(FontFace.Regular).LineHeight * fontSize;
}
