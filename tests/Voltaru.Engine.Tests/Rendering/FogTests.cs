/*
 * Checks that fog grows linearly with distance between its start and end, stays clamped outside
 * them and is zero when switched off.
 */
using Voltaru.Engine;

namespace Voltaru.Engine.Tests.Rendering;

public sealed class FogTests
{
    /// <summary>
    /// Distance 80 gives (80 - 40) / (120 - 40) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(true, 10f, 0f)]
    [InlineData(true, 40f, 0f)]
    [InlineData(true, 80f, 0.5f)]
    [InlineData(true, 120f, 1f)]
    [InlineData(true, 400f, 1f)]
    [InlineData(false, 400f, 0f)]
    public void Fog_hides_things_between_its_start_and_end(bool on, float distance, float expected)
    {
        try
        {
            RenderSettings.fog = on;
            RenderSettings.fogStartDistance = 40f;
            RenderSettings.fogEndDistance = 120f;
            Assert.Equal(expected, RenderSettings.FogAmount(distance), 3);
        }
        finally
        {
            RenderSettings.Reset();
        }
    }
}
