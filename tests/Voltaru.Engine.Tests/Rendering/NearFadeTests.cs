/*
 * Checks that near things fade linearly from 1 at the start depth to 0 at the end depth, and stay
 * whole when start is not above end.
 */
using Voltaru.Engine;

namespace Voltaru.Engine.Tests.Rendering;

public sealed class NearFadeTests
{
    /// <summary>
    /// Depth 6 in the band from 8 to 4 gives (6 - 4) / (8 - 4) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(8f, 4f, 20f, 1f)]
    [InlineData(8f, 4f, 8f, 1f)]
    [InlineData(8f, 4f, 6f, 0.5f)]
    [InlineData(8f, 4f, 4f, 0f)]
    [InlineData(8f, 4f, -3f, 0f)]
    // No band (the default, or one given the wrong way round): nothing fades.
    [InlineData(0f, 0f, 1f, 1f)]
    [InlineData(4f, 8f, 1f, 1f)]
    public void Near_fading_things_ease_out_between_the_start_and_the_end_depth(float start, float end, float depth, float expected)
    {
        try
        {
            RenderSettings.nearFadeStart = start;
            RenderSettings.nearFadeEnd = end;
            Assert.Equal(expected, RenderSettings.NearFade(depth), 3);
        }
        finally
        {
            RenderSettings.Reset();
        }
    }
}
