/*
 * Checks rich text from tag parsing to wrapped layout. The parsing tests call RichText directly
 * and look at the lines and their runs, where a run is a stretch of text in one style. The layout
 * tests go through a Text label under a HeadlessHost, whose measurer gives glyphs a width in
 * proportion to the font size, so line widths can be worked out by counting letters.
 */
using Voltaru.Engine.UI;

namespace Voltaru.Engine.Tests.UI;

public sealed class RichTextTests
{
    /// <summary>
    /// Differs from the named colours used in the tags, so a run that falls back to the base colour
    /// cannot be mistaken for a tagged one.
    /// </summary>
    static readonly Color Base = new(0.2f, 0.3f, 0.4f, 1);

    [Fact]
    public void NestedColourAndSizeTagsStyleTheirRuns()
    {
        // The continue screen's message: a quoted colour inside a size.
        var lines = RichText.Parse("Need <size=42><color='#00E031'> 12 </color></size> more", Base, 30);
        var runs = Assert.Single(lines).runs;
        Assert.Equal(new[] { "Need ", " 12 ", " more" }, runs.Select(r => r.text));
        // hasColor tells a tagged run from one that merely carries the base colour, so it has to
        // be false even though color is filled in.
        Assert.False(runs[0].hasColor);
        Assert.Equal(Base, runs[0].color);
        Assert.Equal(30, runs[0].size);
        Assert.True(runs[1].hasColor);
        Assert.Equal(Color.FromBytes(0x00, 0xE0, 0x31), runs[1].color);
        Assert.Equal(42, runs[1].size);
        Assert.Equal(30, runs[2].size);

        var inner = RichText.Parse("<color=red>a<color=#0000FF>b</color>c</color>d", Base, 10)[0].runs;
        // Closing a tag returns to the style around it: c is red again after the blue b, and only
        // d is back at the base colour.
        Assert.Equal(new[] { Color.red, Color.blue, Color.red, Base }, inner.Select(r => r.color));
    }

    /// <summary>
    /// A tag that is unknown, unmatched or has an unreadable value stays in the text together with
    /// its closing tag. The last row is the contrast: valid tags do disappear.
    /// </summary>
    [Theory]
    [InlineData("a <blink>b</blink>", "a <blink>b</blink>")]
    [InlineData("x </color> y", "x </color> y")]
    [InlineData("<color=notacolour>z</color>", "<color=notacolour>z</color>")]
    [InlineData("<size=big>z</size>", "<size=big>z</size>")]
    [InlineData("3 < 4 > 2", "3 < 4 > 2")]
    [InlineData("<b>bold</b> <i>it</i>", "bold it")]
    public void UnknownOrBrokenTagsAreShownAsWritten(string source, string shown)
        => Assert.Equal(shown, RichText.StripTags(source));

    [Fact]
    public void LineBreaksSplitLinesAndKeepTheOpenStyle()
    {
        // The \r\n counts as one break, the green tag carries over it into the third line, and the
        // final \n opens a fourth line that has no runs.
        var lines = RichText.Parse("one\n<color=green>two\r\nthree</color>\n", Base, 20);
        Assert.Equal(4, lines.Count);
        Assert.Equal("one", lines[0].plainText);
        Assert.Equal(Color.green, lines[1].runs[0].color);
        Assert.Equal(Color.green, lines[2].runs[0].color);
        Assert.Empty(lines[3].runs);
    }

    [Fact]
    public void TextWrapsAtSpacesWithTheMeasurer()
    {
        using var host = new HeadlessHost();
        host.Step();
        var canvas = UiFactory.CreateCanvas();
        // 10 units per glyph with the headless approximation at size 10/0.55.
        var text = UiFactory.CreateText("t", canvas, "aaa bbb ccccc", 10 / 0.55f, TextAnchor.UpperLeft);
        text.rectTransform.sizeDelta = new System.Numerics.Vector2(55, 200);
        var layout = text.GetLayout();
        // "aaa bbb" is 7 glyphs or 70 units, too wide for 55, and "ccccc" fits alone with 50. The
        // spaces at the breaks belong to neither line.
        Assert.Equal(3, layout.LineCount);
        Assert.Equal(new[] { "aaa", "bbb", "ccccc" }, layout.Runs.Select(r => r.run.text));
        Assert.True(layout.Runs[0].top > layout.Runs[1].top, "later lines sit lower");
        Assert.Same(layout, text.GetLayout());

        text.alignment = TextAnchor.UpperRight;
        var right = text.GetLayout();
        // The first word is 30 wide, so right alignment starts it at 25; the changed alignment
        // must also have discarded the cached layout.
        Assert.Equal(55 - 30, right.Runs[0].x, 3);

        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(1, text.GetLayout().LineCount);
    }

    /// <summary>
    /// The long word has 12 glyphs, 120 units at full size, so it fits 80 at two thirds of the
    /// size, just under the 0.7 checked below. At that size "Jetzt" and the word still need 120
    /// together, hence two lines.
    /// </summary>
    [Theory]
    // text, box width: a word wider than the box shrinks the text until it fits a line instead of being cut
    [InlineData("Freischalten", 80, 1)]
    [InlineData("Jetzt Freischalten", 80, 2)]
    public void AWordWiderThanItsBoxShrinksTheTextInsteadOfBreakingInside(string source, float width, int lines)
    {
        using var host = new HeadlessHost();
        host.Step();
        var canvas = UiFactory.CreateCanvas();
        float size = 10 / 0.55f;
        var text = UiFactory.CreateText("t", canvas, source, size, TextAnchor.MiddleCenter);
        text.rectTransform.sizeDelta = new System.Numerics.Vector2(width, 200);
        var layout = text.GetLayout();
        Assert.Equal(lines, layout.LineCount);
        Assert.Equal(source.Split(' '), layout.Runs.Select(r => r.run.text));
        Assert.All(layout.Runs, r => Assert.True(r.width <= width + 0.01f, $"'{r.run.text}' is {r.width} wide"));
        // Checked on all runs, because the whole text shrinks with its widest word and the short
        // one does not keep its full size.
        Assert.All(layout.Runs, r => Assert.InRange(r.run.size, size * Text.MinFitScale, size * 0.7f));
    }

    [Fact]
    public void AWordTooLongEvenAtTheSmallestSizeIsBrokenAtThatSize()
    {
        using var host = new HeadlessHost();
        host.Step();
        var canvas = UiFactory.CreateCanvas();
        float size = 10 / 0.55f;
        // Thirty glyphs are 300 units wide and would need a scale of about 0.27 to fit 80. That is
        // below Text.MinFitScale, so shrinking stops there and the word is broken across lines.
        var text = UiFactory.CreateText("t", canvas, new string('w', 30), size, TextAnchor.UpperLeft);
        text.rectTransform.sizeDelta = new System.Numerics.Vector2(80, 200);
        var layout = text.GetLayout();
        Assert.True(layout.LineCount > 1);
        Assert.All(layout.Runs, r => Assert.Equal(size * Text.MinFitScale, r.run.size, 3));
    }
}
