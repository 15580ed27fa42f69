using System.Numerics;
using Voltaru.Desktop.Rendering;
using Voltaru.Engine;

namespace Voltaru.Desktop.Tests.Rendering;

/// <summary>The renderer's view maths and sorting, checked without a window (engine statics: not in parallel).</summary>
[Collection(WindowCollection.Name)]
public sealed class Scene3DMathTests
{
    [Theory]
    [InlineData(false, 0f, 0f)]
    [InlineData(false, 30f, -20f)]
    [InlineData(true, 10f, 45f)]
    public void ViewProjectsPointsWhereTheEngineCameraSaysTheyAre(bool orthographic, float pitch, float yaw)
    {
        using var host = new HeadlessHost();
        Screen.SetSize(540, 960);
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        cam.orthographic = orthographic;
        cam.fieldOfView = 55;
        go.transform.position = new Vector3(1, 4, -6);
        go.transform.rotation = MathUtil.Euler(pitch, yaw, 0);
        // A viewport offset inside the window, as the letterbox places it.
        var view = Scene3DView.From(cam, 100, 20, 540, 960);

        var points = new[] { new Vector3(0, 0, 4), new Vector3(3, 1, 8), new Vector3(-2, 5, 2) };
        foreach (var p in points)
        {
            var world = go.transform.position + Vector3.Transform(p, go.transform.rotation);
            Assert.True(view.ToScreen(world, out var px, out float ppu));
            var vp = cam.WorldToViewportPoint(world);
            Assert.Equal(100 + vp.X * 540, px.X, 2);
            Assert.Equal(20 + (1 - vp.Y) * 960, px.Y, 2);
            Assert.Equal(vp.Z, view.Depth(world), 3);
            // One world unit up at that depth spans the projected pixel distance.
            Assert.True(view.ToScreen(world + go.transform.up, out var above, out _));
            Assert.Equal(ppu, px.Y - above.Y, 1);
        }
        Assert.False(view.ToScreen(go.transform.position - go.transform.forward * 2, out _, out _), "behind the camera");
    }

    // A window of any shape shows, where the portrait column sits in it, exactly what the column alone would:
    // the world only grows past the column's sides (wide) or its top and bottom (tall), the track stays centred.
    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1920, 1080, true)]
    [InlineData(500, 1170, false)]
    [InlineData(500, 1170, true)]
    [InlineData(720, 1280, false)]
    public void WholeWindowViewMatchesTheColumnsViewInsideTheColumn(int width, int height, bool orthographic)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        cam.orthographic = orthographic;
        cam.fieldOfView = 62;
        go.transform.position = new Vector3(0, 12, -10);
        go.transform.rotation = MathUtil.Euler(30, 0, 0);
        var column = Letterbox.Fit(width, height);
        float keep = Letterbox.ReferenceWidth / Letterbox.ReferenceHeight;
        var inColumn = Scene3DView.From(cam, column.X, column.Y, column.Width, column.Height, keep);
        var whole = Scene3DView.From(cam, 0, 0, width, height, keep);

        foreach (var p in new[] { new Vector3(0, 0, 10), new Vector3(4, -2, 20), new Vector3(-7, 3, 40) })
        {
            var world = go.transform.position + Vector3.Transform(p, go.transform.rotation);
            Assert.True(inColumn.ToScreen(world, out var expected, out float expectedPpu));
            Assert.True(whole.ToScreen(world, out var px, out float ppu));
            // Within the column's rounding to whole pixels.
            Assert.Equal(expected.X, px.X, 0.01 * width);
            Assert.Equal(expected.Y, px.Y, 0.01 * height);
            Assert.Equal(expectedPpu, ppu, 0.01 * expectedPpu);
        }
        // The camera's axis stays on the window's centre line.
        Assert.True(whole.ToScreen(go.transform.position + go.transform.forward * 30, out var centre, out _));
        Assert.Equal(width / 2f, centre.X, 0.5);
    }

    readonly struct IntOrder : IComparer<int>
    {
        public int Compare(int a, int b) => a.CompareTo(b);
    }

    // Points in the camera's own frame (x right, y up, z ahead), with a radius: only a sphere wholly outside the
    // view may be left out, and one that reaches into it by a little must still be drawn.
    [Theory]
    [InlineData(false, 0f, 0f, 10f, 0.5f, true)] // straight ahead
    [InlineData(false, 0f, 0f, -3f, 0.5f, false)] // behind the camera
    [InlineData(false, 0f, 0f, -0.1f, 0.5f, true)] // its centre behind, but reaching past the near plane
    [InlineData(false, 0f, 0f, 250f, 0.5f, false)] // past the far plane
    [InlineData(false, 30f, 0f, 10f, 0.5f, false)] // far to the right
    [InlineData(false, -30f, 0f, 10f, 0.5f, false)] // far to the left
    [InlineData(false, 0f, 30f, 10f, 0.5f, false)] // far above
    [InlineData(false, 0f, -30f, 10f, 0.5f, false)] // far below
    [InlineData(true, 0f, 0f, 10f, 0.5f, true)]
    [InlineData(true, 12f, 0f, 10f, 0.5f, false)]
    public void A_sphere_is_left_out_only_when_wholly_outside_the_view(bool orthographic, float x, float y, float z, float radius, bool shows)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        cam.orthographic = orthographic;
        cam.orthographicSize = 6;
        cam.fieldOfView = 55;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 200;
        go.transform.position = new Vector3(1, 4, -6);
        go.transform.rotation = MathUtil.Euler(25, -15, 0);
        var view = Scene3DView.From(cam, 0, 0, 540, 960);
        var t = go.transform;
        var centre = t.position + t.right * x + t.up * y + t.forward * z;
        Assert.Equal(shows, view.MayShow(centre, radius));
    }

    // A sphere just past each side of the picture is out; grown until it overlaps the edge, it is in.
    [Fact]
    public void A_sphere_beside_the_picture_comes_in_as_soon_as_it_overlaps_the_edge()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 60;
        go.transform.rotation = MathUtil.Euler(10, 20, 0);
        var view = Scene3DView.From(cam, 0, 0, 540, 960);
        var t = go.transform;
        float depth = 10, halfHeight = depth * MathF.Tan(30 * MathUtil.Deg2Rad), halfWidth = halfHeight * 540 / 960f;
        foreach (var (side, half) in new[] { (t.right, halfWidth), (-t.right, halfWidth), (t.up, halfHeight), (-t.up, halfHeight) })
        {
            // 1.5 units beyond the edge, measured along the view plane: the distance to the slanted side plane is a little less.
            var centre = t.forward * depth + side * (half + 1.5f);
            Assert.False(view.MayShow(centre, 1.0f));
            Assert.True(view.MayShow(centre, 1.6f));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(300)]
    public void SortMatchesTheLibrarySort(int n)
    {
        var rng = new Random(n);
        var items = Enumerable.Range(0, n).Select(_ => rng.Next(50)).ToArray();
        var expected = items.OrderBy(x => x).ToArray();
        Scene3DSort.Sort(items.AsSpan(), default(IntOrder));
        Assert.Equal(expected, items);
    }
}
