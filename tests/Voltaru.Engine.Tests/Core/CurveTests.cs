/*
 * Checks how Gradient and AnimationCurve evaluate between and beyond their keys, and that a
 * Gradient copies and sorts the keys passed to SetKeys.
 */
using Voltaru.Engine;

namespace Voltaru.Engine.Tests.Core;

public sealed class CurveTests
{
    [Fact]
    public void GradientBlendsColourAndAlphaKeysSeparately()
    {
        var g = new Gradient();
        g.SetKeys(
            [new GradientColorKey(Color.red, 0), new GradientColorKey(Color.blue, 1)],
            [new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 0.5f)]);
        // Colour keys span 0 to 1, so 0.25 is a quarter of the way to blue; alpha keys span 0 to
        // 0.5, so the same time is halfway and gives 0.5.
        var mid = g.Evaluate(0.25f);
        Assert.Equal(0.75f, mid.r, 4);
        Assert.Equal(0.25f, mid.b, 4);
        Assert.Equal(0.5f, mid.a, 4);
        Assert.Equal(0f, g.Evaluate(0.9f).a);
        Assert.Equal(Color.blue.b, g.Evaluate(2f).b);
    }

    [Fact]
    public void ReKeyingAGradientSortsTheKeysAndKeepsNoReferenceToTheCallersArrays()
    {
        var g = new Gradient();
        var colors = new[] { new GradientColorKey(Color.blue, 1), new GradientColorKey(Color.red, 0), new GradientColorKey(Color.green, 0.5f) };
        var alphas = new[] { new GradientAlphaKey(0, 1), new GradientAlphaKey(1, 0) };
        g.SetKeys(colors, alphas);
        // Same counts again, out of order: reused arrays, sorted by time.
        colors[0] = new GradientColorKey(Color.white, 1);
        colors[2] = new GradientColorKey(Color.black, 0.5f);
        g.SetKeys(colors, alphas);
        Assert.Equal(new[] { 0f, 0.5f, 1f }, g.colorKeys.Select(k => k.time));
        // Alpha is interpolated to 0.5 here, so it is overridden to compare the colour alone.
        Assert.Equal(Color.black, g.Evaluate(0.5f) with { a = 1 });
        Assert.Equal(0.5f, g.Evaluate(0.5f).a, 4);
        // Changing the caller's array afterwards does not reach the gradient.
        colors[1] = new GradientColorKey(Color.blue, 0);
        Assert.Equal(Color.red.r, g.Evaluate(0).r);
        Assert.NotSame(colors, g.colorKeys);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    public void CurvesHitTheirKeysAndClamp(float t, float expected)
    {
        // Both curves pass through 0.5 at the midpoint, so one expected value serves both.
        Assert.Equal(expected, AnimationCurve.Linear(0, 0, 1, 1).Evaluate(t), 4);
        Assert.Equal(expected, AnimationCurve.EaseInOut(0, 0, 1, 1).Evaluate(t), 4);
    }

    /// <summary>
    /// A linear curve would give 0.1 here; a cubic with flat ends gives 3 × 0.01 - 2 × 0.001 =
    /// 0.028.
    /// </summary>
    [Fact]
    public void EaseInOutIsFlatAtTheEnds() => Assert.True(AnimationCurve.EaseInOut(0, 0, 1, 1).Evaluate(0.1f) < 0.05f);
}
