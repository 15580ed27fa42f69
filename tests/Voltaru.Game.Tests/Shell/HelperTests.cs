/*
 * Pins down the small helpers for random picks, shuffling, sizes, dates and texture coordinates,
 * the read-only dictionary, and how `GlobalData` treats a second object of the same name. Most
 * tests call a helper directly and compare its result; only the `GlobalData` test needs a
 * `HeadlessHost`.
 */
using System.Numerics;
using Voltaru.Engine;
using Voltaru.Game.Kit;

namespace Voltaru.Game.Tests.Shell;

public sealed class HelperTests
{
    [Fact]
    public void ReadOnlyDictionaryReadsThroughAndRefusesChanges()
    {
        var inner = new Dictionary<string, int> { ["a"] = 1 };
        var ro = new ReadOnlyDictionary<string, int>(inner);
        // Added after wrapping, so reading 2 through `ro` shows that it is a view of `inner` and
        // not a copy.
        inner["b"] = 2;
        Assert.Equal(2, ro["b"]);
        Assert.True(ro.IsReadOnly);
        var ex = Assert.Throws<NotSupportedException>(() => ro["c"] = 3);
        Assert.Equal("This dictionary is read-only", ex.Message);
        Assert.Throws<NotSupportedException>(() => ro.Remove("a"));
        Assert.Throws<NotSupportedException>(ro.Clear);
    }

    [Fact]
    public void RandomHelpersStayInRangeAndAvoidExclusions()
    {
        GameRandom.Seed(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 500; i++)
        {
            // The upper bound is exclusive here: 0 to 4 without 2 leaves 0, 1 and 3, and 500 draws
            // must reach all three.
            int v = Util.RandomExclude(0, 4, 2);
            Assert.NotEqual(2, v);
            Assert.InRange(v, 0, 3);
            seen.Add(v);
            Assert.InRange(Util.Rand(3), 0, 3);
        }
        Assert.Equal(new[] { 0, 1, 3 }, seen.OrderBy(x => x));
        var picks = RuloHelper.RandomListIgnoreNumber(0, 6, 4, [1, 2]);
        Assert.Equal(4, picks.Distinct().Count());
        Assert.DoesNotContain(1, picks);
    }

    [Fact]
    public void ShuffleKeepsElementsAndOneElementListIsUnchanged()
    {
        var one = new List<int> { 9 };
        RuloHelper.Shuffle(one);
        Assert.Equal(new[] { 9 }, one);
        var many = Enumerable.Range(0, 20).ToList();
        RuloHelper.Shuffle(many);
        // Sorting before comparing shows that nothing was lost or doubled, whatever order the
        // shuffle gave.
        Assert.Equal(Enumerable.Range(0, 20), many.OrderBy(x => x));
        var grid = new int[3, 4];
        for (int i = 0; i < 12; i++)
            grid[i / 4, i % 4] = i;
        RuloHelper.Shuffle(grid);
        Assert.Equal(Enumerable.Range(0, 12), grid.Cast<int>().OrderBy(x => x));
    }

    /// <summary>
    /// The size shrinks by one factor for both sides: 100 x 50 in 80 x 80 is scaled by 0.8 to 80 x
    /// 40. A size that already fits, such as 10 x 20, is not enlarged.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 80, 80, 80, 40)]
    [InlineData(50, 100, 80, 80, 40, 80)]
    [InlineData(100, 100, 80, 80, 80, 80)]
    [InlineData(10, 20, 80, 80, 10, 20)]
    public void ClampedSizesFitTheBound(float w, float h, float bw, float bh, float ew, float eh)
        => Assert.Equal(new Vector2(ew, eh), RuloHelper.ClampeSizeDelta(new Vector2(w, h), new Vector2(bw, bh)));

    [Fact]
    public void SizesDatesAndCoordinates()
    {
        // 100 / 200 gives 0.5; the height bound of 0 does not limit the scale, or the result would
        // be 0.
        Assert.Equal(0.5f, RuloHelper.ScaleToFitSize(200, 100, 100, 0));
        Assert.Equal(new DateTime(2026, 12, 24), RuloHelper.CalculateTomorrow(new DateTime(2026, 12, 23, 23, 59, 0)));
        // The turn is about the centre (0.5, 0.5): the offset (0.5, 0) becomes (0, 0.5), which
        // gives (0.5, 1).
        var uv = RuloHelper.RotateUV([new Vector2(1, 0.5f)], MathF.PI / 2);
        Assert.Equal(0.5f, uv[0].X, 4);
        Assert.Equal(1f, uv[0].Y, 4);
    }

    [Fact]
    public void GlobalDataKeepsTheFirstCopyOfANameOnly()
    {
        using var host = new HeadlessHost();
        var first = new GameObject("Managers");
        first.AddComponent<GlobalData>();
        var second = new GameObject("Managers");
        second.AddComponent<GlobalData>();
        // A destroyed object compares equal to null, and no frame has to pass for that.
        Assert.True(second == null);
        Assert.Same(first, host.Runtime.Scenes.Persistent["Managers"]);
        Assert.Same(host.Runtime.Scenes.KeptScene, first.scene);
    }
}
