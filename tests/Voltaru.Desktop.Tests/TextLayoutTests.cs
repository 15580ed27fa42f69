/*
 * Checks text measuring, line layout and glyph atlases against the shipped fonts. Most tests use
 * F, one set of fonts loaded on first use and shared; Lay runs GlyphLayout.Build on it and returns
 * the block's size with its glyphs, while Width works out the expected widths separately from the
 * advances. The test that makes the atlases grow loads fonts of its own, because Require changes
 * the character count it measures.
 */
using System.Numerics;
using Voltaru.Desktop.Rendering;
using Voltaru.Engine;

namespace Voltaru.Desktop.Tests;

public class TextLayoutTests
{
    /// <summary>
    /// Loading waits for the first test that needs a font, so a missing folder fails inside a test.
    /// Lazy keeps the exception and throws it again on later uses.
    /// </summary>
    static readonly Lazy<Fonts> Faces = new(() =>
    {
        var assets = AppPaths.FindAssetsDir(AppContext.BaseDirectory, Environment.CurrentDirectory)
            ?? throw new InvalidOperationException("assets folder not found");
        return Fonts.Load(Path.Combine(assets, "fonts")) ?? throw new InvalidOperationException("fonts not found");
    });

    static Fonts F => Faces.Value;

    static (Vector2 Size, List<LayoutGlyph> Glyphs) Lay(TextRun[] runs, Vector2 box, TextLayoutOptions? options = null)
    {
        var glyphs = new List<LayoutGlyph>();
        var size = GlyphLayout.Build(F.Metrics, runs, box, options ?? new TextLayoutOptions(), glyphs);
        return (size, glyphs);
    }

    /// <summary>
    /// Advances are fractions of the em, so their sum times the size gives layout units. It covers
    /// the regular face only; bold text has to be summed apart.
    /// </summary>
    static float Width(string text, float size) => text.Sum(c => F.Metrics(FontFace.Regular).Advance(c)) * size;

    [Fact]
    public void Shipped_faces_have_the_metrics_of_DejaVu_Sans()
    {
        // The face has 2048 units to the em, which makes the ascent about 0.928 and the descent
        // about 0.236 of the text size.
        var m = F.Metrics(FontFace.Regular);
        Assert.Equal(1901f / 2048f, m.Ascent, 4);
        Assert.Equal(483f / 2048f, m.Descent, 4);
        Assert.True(m.Has('A') && m.Has('Ж') && m.Has('λ') && m.Has('★'));
        Assert.False(m.Has('漢'));
        Assert.True(m.Advance('W') > m.Advance('i'));
        // A character the face lacks advances like the "?" drawn in its place.
        Assert.Equal(m.Advance('?'), m.Advance('漢'));
        Assert.True(F.Metrics(FontFace.Bold).Advance('a') > m.Advance('a'));
        Assert.Throws<InvalidDataException>(() => FontMetrics.FromBytes(new byte[64]));
    }

    [Fact]
    public void Wraps_at_spaces_and_breaks_a_word_longer_than_the_line()
    {
        var white = Engine.Color.white;
        float lineHeight = F.Metrics(FontFace.Regular).LineHeight * 40;
        // One unit of slack keeps rounding from pushing "beta" down, while "gamma" still cannot
        // fit.
        float boxWidth = Width("alpha beta", 40) + 1;

        var (size, glyphs) = Lay(new[] { new TextRun("alpha beta gamma", white, 40) }, new Vector2(boxWidth, 0));
        Assert.Equal(2 * lineHeight, size.Y, 3);
        var g = glyphs.First(x => x.Codepoint == 'g');
        // The space at the break takes no room on either line: "gamma" starts at 0, and the block
        // is exactly as wide as "alpha beta".
        Assert.Equal(0, g.X, 3);
        Assert.True(g.Baseline > glyphs[0].Baseline);
        Assert.Equal(Width("alpha beta", 40), size.X, 2);

        // Sixteen letters in a box about five wide need several lines. Letter widths differ, so
        // the test asks for at least three lines and for each glyph's right edge to stay inside
        // the box.
        var (longSize, longGlyphs) = Lay(new[] { new TextRun("abcdefghijklmnop", white, 40) }, new Vector2(Width("abcde", 40) + 1, 0));
        Assert.True(longSize.Y > 3 * lineHeight - 0.01f);
        Assert.All(longGlyphs, x => Assert.True(x.X + F.Metrics(FontFace.Regular).Advance(x.Codepoint) * 40 <= Width("abcde", 40) + 1.01f));

        var (noWrap, _) = Lay(new[] { new TextRun("alpha beta gamma", white, 40) }, new Vector2(boxWidth, 0), new TextLayoutOptions { Wrap = false });
        Assert.Equal(lineHeight, noWrap.Y, 3);
        Assert.Equal(Width("alpha beta gamma", 40), noWrap.X, 2);
    }

    [Fact]
    public void Aligns_lines_and_keeps_rich_runs_in_order_with_their_colours()
    {
        var runs = new[]
        {
            new TextRun("Score ", Engine.Color.white, 30),
            new TextRun("120", Engine.Color.red, 60, FontFace.Bold),
            new TextRun("\nend", Engine.Color.white, 30),
        };
        var box = new Vector2(600, 400);
        var (size, glyphs) = Lay(runs, box, new TextLayoutOptions { AlignH = TextAlignH.Center, AlignV = TextAlignV.Bottom });
        var m = F.Metrics(FontFace.Regular);
        var b = F.Metrics(FontFace.Bold);

        // The tallest run sets the first line; the block sits on the bottom edge.
        Assert.Equal(b.LineHeight * 60 + m.LineHeight * 30, size.Y, 2);
        // With bottom alignment the unused height lies above the block, so the first line starts
        // at the box height minus the block height.
        float top = box.Y - size.Y;
        var one = glyphs.First(x => x.Codepoint == '1');
        Assert.Equal(top + b.Ascent * 60, one.Baseline, 2);
        Assert.Equal(Engine.Color.red, one.Color);
        Assert.Equal(FontFace.Bold, one.Face);
        // Small and large runs on a line share a baseline, although their ascents differ.
        Assert.Equal(glyphs.First(x => x.Codepoint == 'S').Baseline, one.Baseline, 3);

        float firstWidth = Width("Score ", 30) + "120".Sum(c => b.Advance(c)) * 60;
        Assert.Equal((box.X - firstWidth) / 2, glyphs[0].X, 2);
        // "n" is looked up because "e" also occurs in "Score". Its place is the left edge of the
        // centred line plus the advance of "e".
        var e = glyphs.First(x => x.Codepoint == 'n');
        Assert.Equal((box.X - Width("end", 30)) / 2 + Width("e", 30), e.X, 2);
        // Spaces and the line break move the pen but leave no glyph in the list.
        Assert.Equal("Score120end", string.Concat(glyphs.Select(x => (char)x.Codepoint)));
    }

    [Fact]
    public void A_new_script_joins_the_atlases_as_a_whole_block()
    {
        var assets = AppPaths.FindAssetsDir(AppContext.BaseDirectory, Environment.CurrentDirectory)!;
        using var fonts = Fonts.Load(Path.Combine(assets, "fonts"))!;
        int latin = fonts.CharacterCount;
        fonts.Require('Ж');
        int withCyrillic = fonts.CharacterCount;
        // One Cyrillic letter was asked for, so a gain of over 200 characters shows that its whole
        // block came in. Another letter of that block, or one already there, then adds nothing.
        Assert.True(withCyrillic - latin > 200, $"only {withCyrillic - latin} characters added");
        fonts.Require('я');
        fonts.Require('A');
        fonts.Require('漢'); // not in the face: nothing to add
        Assert.Equal(withCyrillic, fonts.CharacterCount);
    }

    [Fact]
    public void Atlas_sizes_follow_the_pixel_size_and_step_above_64_px()
    {
        // Pixel height of an atlas is the face's ascent plus descent at the wanted em size.
        Assert.Equal(28, F.AtlasHeightFor(FontFace.Regular, 24f));
        // Ascent plus descent is about 1.164 em: 24 px gives 27.9 and an atlas of 28, 24.9 px
        // gives 28.99 and one of 29.
        Assert.Equal(F.AtlasHeightFor(FontFace.Regular, 24f) + 1, F.AtlasHeightFor(FontFace.Regular, 24.9f));
        int big = F.AtlasHeightFor(FontFace.Regular, 100f);
        // 100 px gives about 116.4. Large atlases go in steps of 4, and 116 is the only multiple
        // of 4 between 114 and 118.
        Assert.Equal(0, big % 4);
        Assert.InRange(big, 114, 118);
        // Would be over 5800 by the same sum; the height is capped at 400.
        Assert.Equal(400, F.AtlasHeightFor(FontFace.Regular, 5000f));
    }
}
