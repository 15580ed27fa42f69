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
        var mid = g.Evaluate(0.25f);
        Assert.Equal(0.75f, mid.r, 4);
        Assert.Equal(0.25f, mid.b, 4);
        Assert.Equal(0.5f, mid.a, 4);
        Assert.Equal(0f, g.Evaluate(0.9f).a);
        Assert.Equal(Color.blue.b, g.Evaluate(2f).b);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    public void CurvesHitTheirKeysAndClamp(float t, float expected)
    {
        Assert.Equal(expected, AnimationCurve.Linear(0, 0, 1, 1).Evaluate(t), 4);
        Assert.Equal(expected, AnimationCurve.EaseInOut(0, 0, 1, 1).Evaluate(t), 4);
    }

    [Fact]
    public void EaseInOutIsFlatAtTheEnds() => Assert.True(AnimationCurve.EaseInOut(0, 0, 1, 1).Evaluate(0.1f) < 0.05f);
}
