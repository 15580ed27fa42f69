/*
 * Compares TextLayout.TryBuildPlain, the quick path for simple labels, with the general path of
 * RichText.Parse followed by TextLayout.Build. Both get the same text, box, anchor and measurer,
 * so their results have to match without any tolerance. Further tests cover the texts that the
 * quick path must refuse, and the caching in a label's GetLayout that depends on it.
 */
using Voltaru.Engine.UI;

namespace Voltaru.Engine.Tests.UI;

/// <summary>The allocation-free layout of plain one-line labels gives exactly what the general layout gives.</summary>
public class PlainTextLayoutTests
{
    /// <summary>
    /// The rows mix anchors, wrap modes and bold with leading and trailing spaces and a tab, where
    /// trimming or measuring could make the two paths differ.
    /// </summary>
    [Theory]
    [InlineData("1234", TextAnchor.MiddleCenter, HorizontalWrapMode.Overflow, false)]
    [InlineData("Score 98", TextAnchor.UpperLeft, HorizontalWrapMode.Wrap, true)]
    [InlineData("  x2  ", TextAnchor.LowerRight, HorizontalWrapMode.Overflow, false)]
    [InlineData("a\tb", TextAnchor.MiddleRight, HorizontalWrapMode.Wrap, false)]
    [InlineData("  lead", TextAnchor.LowerCenter, HorizontalWrapMode.Wrap, true)]
    [InlineData("7", TextAnchor.UpperRight, HorizontalWrapMode.Wrap, false)]
    public void A_plain_label_is_placed_as_the_general_layout_places_it(string text, TextAnchor anchor, HorizontalWrapMode wrap, bool bold)
    {
        var measurer = TextMetrics.Measurer;
        var general = TextLayout.Build(RichText.Parse(text, Color.white, 40), 300, 80, 40, anchor, wrap, VerticalWrapMode.Truncate, 1f, bold, measurer);
        var plain = new TextLayout();
        Assert.True(TextLayout.TryBuildPlain(plain, text, 300, 80, 40, anchor, wrap, bold, measurer));
        Assert.Equal((general.LineCount, general.Width, general.Height), (plain.LineCount, plain.Width, plain.Height));
        // With equal run counts, comparing the first run is enough for these one-line,
        // single-style texts.
        Assert.Equal(general.Runs.Count, plain.Runs.Count);
        var g = general.Runs[0];
        var p = plain.Runs[0];
        Assert.Equal((g.run.text, g.run.size, g.run.bold, g.run.italic, g.run.hasColor, g.run.color), (p.run.text, p.run.size, p.run.bold, p.run.italic, p.run.hasColor, p.run.color));
        Assert.Equal((g.x, g.top, g.width, g.line), (p.x, p.top, p.width, p.line));
    }

    /// <summary>
    /// Refused here are an empty text, a line break, a text too wide for the 120 box, and a
    /// trailing space under wrapping. A refusal returns false and must leave the layout without
    /// runs, so the caller can go on to the general path.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("two\nlines")]
    [InlineData("far too long a label for its box")]
    [InlineData("trailing space wraps ")]
    public void Text_that_needs_the_general_layout_is_left_to_it(string text)
    {
        var layout = new TextLayout();
        Assert.False(TextLayout.TryBuildPlain(layout, text, 120, 80, 40, TextAnchor.UpperLeft, HorizontalWrapMode.Wrap, false, TextMetrics.Measurer));
        Assert.Empty(layout.Runs);
    }

    [Fact]
    public void A_label_laid_out_again_only_when_its_content_changes_and_then_without_allocating()
    {
        using var host = new HeadlessHost();
        host.Step();
        var canvas = UiFactory.CreateCanvas();
        var label = UiFactory.CreateText("score", canvas, "0", 60, TextAnchor.MiddleCenter);
        label.rectTransform.sizeDelta = new System.Numerics.Vector2(400, 100);
        var first = label.GetLayout();
        // The strings are made before measuring starts, since ToString would otherwise add its own
        // allocations to the count.
        var texts = Enumerable.Range(1, 50).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // This first change runs the relayout once outside the measured loop, which is why the
        // loop below starts at index 1.
        label.text = texts[0];
        label.GetLayout();

        // An equal string made anew gives the cached layout.
        label.text = new string(texts[0].AsSpan());
        // The object is also the one fetched while the text was "0", so the label refills its
        // layout in place; a caller that keeps a layout sees it change with the text.
        Assert.Same(first, label.GetLayout());

        // The counter covers the current thread only, so tests running on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < texts.Length; i++)
        {
            label.text = texts[i];
            label.GetLayout();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Confirms that the loop really laid the text out anew and did not stay free of
        // allocations by keeping an old result.
        Assert.Equal("50", label.GetLayout().Runs[0].run.text);
    }
}
