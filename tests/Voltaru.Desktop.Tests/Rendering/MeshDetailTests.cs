using System.Numerics;
using Voltaru.Desktop.Rendering;
using Voltaru.Engine;

namespace Voltaru.Desktop.Tests.Rendering;

/// <summary>Round shapes drawn coarser when small on screen: which level, and how big on screen they are.</summary>
[Collection(WindowCollection.Name)]
public sealed class MeshDetailTests
{
    public static TheoryData<string> Ladders => new() { "sphere", "cylinder" };

    // The chosen level is the coarsest whose outline stays within the allowed error of the finest one's; large
    // shapes (and shapes reaching the camera) keep the finest level.
    [Theory]
    [MemberData(nameof(Ladders))]
    public void EachSizeGetsTheCoarsestLevelWhoseOutlineStaysWithinTheError(string ladder)
    {
        int[] segments = ladder == "sphere" ? MeshLibrary.SphereSegments : MeshLibrary.CylinderSegments;
        float Gap(int level, float r) => r * (MathF.Cos(MathF.PI / segments[0]) - MathF.Cos(MathF.PI / segments[level]));

        int previous = segments.Length - 1;
        for (float r = 0.5f; r <= MeshLibrary.FinestAbove; r += 0.5f)
        {
            int level = MeshLibrary.Level(segments, r);
            Assert.True(Gap(level, r) <= MeshLibrary.MaxOutlineError, $"{r} px: level {level} is off by {Gap(level, r):0.000} px");
            if (level + 1 < segments.Length)
                Assert.True(Gap(level + 1, r) > MeshLibrary.MaxOutlineError, $"{r} px: level {level + 1} would have done");
            Assert.True(level <= previous, $"{r} px is drawn coarser than a smaller shape");
            previous = level;
        }
        Assert.Equal(segments.Length - 1, MeshLibrary.Level(segments, 1f));
        Assert.Equal(0, MeshLibrary.Level(segments, MeshLibrary.FinestAbove + 0.5f));
        Assert.Equal(0, MeshLibrary.Level(segments, float.PositiveInfinity));
        Assert.Equal(0, MeshLibrary.Level(segments, float.NaN));
    }

    [Fact]
    public void PixelRadiusIsTheSpanOfTheRadiusAtTheShapesNearestPoint()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 60;
        go.transform.position = new Vector3(2, 3, -4);
        go.transform.rotation = MathUtil.Euler(30, 10, 0);
        var view = Scene3DView.From(cam, 0, 0, 540, 960);
        var t = go.transform;
        // A ball, a lamp far off, a tall stalk whose top reaches nearer than its middle.
        foreach (var (depth, radius, reach) in new[] { (10f, 0.5f, 0.5f), (150f, 0.55f, 0.55f), (40f, 0.25f, 8f) })
        {
            var centre = t.position + t.forward * depth + t.right * 1.5f;
            Assert.True(view.ToScreen(t.position + t.forward * (depth - reach), out _, out float ppu));
            Assert.Equal(radius * ppu, view.PixelRadius(centre, radius, reach), 2);
        }
        // A shape around the camera, or reaching its plane, is as large as can be.
        Assert.Equal(float.PositiveInfinity, view.PixelRadius(t.position + t.forward * 0.5f, 1f, 1f));
        Assert.Equal(float.PositiveInfinity, view.PixelRadius(t.position + t.forward * 5f, 0.2f, 6f));
        Assert.Equal(float.PositiveInfinity, view.PixelRadius(t.position - t.forward * 3f, 1f, 1f));
    }
}
