/*
 * Checks how anchors, pivot, offsets, scale and rotation turn into a RectTransform's world
 * rectangle, and how the canvas itself follows the screen size. Rectangles are given by their
 * lower left corner and size, in canvas units with y upwards. The tests set the transform's
 * properties and read worldRect back straight away, with no frame in between. AssertRect, which
 * does the comparing, also serves the layout tests.
 */
using System.Numerics;
using Voltaru.Engine.UI;

namespace Voltaru.Engine.Tests.UI;

public sealed class RectTransformTests
{
    /// <summary>
    /// The size is the anchor span times the canvas size plus sizeDelta. The pivot point lies at
    /// the pivot's fraction of the anchor span, moved by anchoredPosition. In the last row the span
    /// is 0.5, so the width is 360 + 10 = 370, and with pivot 0 the left edge is 180 + 5 = 185.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> world rect on the 720 x 1280 canvas
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 310f, 615f, 100f, 50f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 20f, -30f, 200f, 100f, 20f, 1150f, 200f, 100f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 120f, 0f, 1160f, 720f, 120f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -10f, 10f, 50f, 50f, 660f, 10f, 50f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 720f, 1280f)]
    [InlineData(0.25f, 0.25f, 0.75f, 0.75f, 0f, 0f, 5f, 5f, 10f, 10f, 185f, 325f, 370f, 650f)]
    public void AnchorsPivotAndSizePlaceTheRectangle(float amx, float amy, float aMx, float aMy, float px, float py,
        float x, float y, float w, float h, float ex, float ey, float ew, float eh)
    {
        using var host = new HeadlessHost();
        host.Step();
        var canvas = UiFactory.CreateCanvas();
        var rt = UiFactory.CreateRect("r", canvas);
        rt.anchorMin = new Vector2(amx, amy);
        rt.anchorMax = new Vector2(aMx, aMy);
        rt.pivot = new Vector2(px, py);
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        AssertRect(new Rect(ex, ey, ew, eh), rt.worldRect);
    }

    [Fact]
    public void NestedRectanglesFollowTheParentsScaleAboutItsPivot()
    {
        using var host = new HeadlessHost();
        host.Step();
        var canvas = UiFactory.CreateCanvas();
        var parent = UiFactory.CreateRect("p", canvas, Vector2.Zero, new Vector2(400, 400));
        parent.transform.localScale = new Vector3(2, 2, 1);
        // Scaling by 2 about the centre (360, 640) makes the 400 square 800 wide, so its left edge
        // is 360 - 400 = -40 and its lower edge 640 - 400 = 240.
        AssertRect(new Rect(-40, 240, 800, 800), parent.worldRect);

        var child = UiFactory.CreateRect("c", parent);
        child.anchorMin = child.anchorMax = new Vector2(1, 0);
        child.pivot = new Vector2(1, 0);
        child.anchoredPosition = new Vector2(-10, 10);
        child.sizeDelta = new Vector2(50, 50);
        // The parent's lower right corner is (760, 240). Its scale doubles the child's offset and
        // size too, so the pivot lands at (740, 260) and the rectangle reaches 100 to the left of
        // it.
        AssertRect(new Rect(640, 260, 100, 100), child.worldRect);

        // A half turn about y mirrors the child about its pivot (the draw list reports the negative scale).
        child.transform.localRotation = MathUtil.Euler(0, 180, 0);
        // The pivot is on the right edge at x = 740, so the mirrored rectangle runs from 740 to
        // 840. Its width stays positive; only worldScale.X tells that it is flipped.
        AssertRect(new Rect(740, 260, 100, 100), child.worldRect);
        Assert.True(child.worldScale.X < 0);
        child.transform.localRotation = System.Numerics.Quaternion.Identity;

        // An object without a rectangle in between passes its parent's rectangle through.
        var plain = new GameObject("plain");
        plain.transform.SetParent(parent.transform, false);
        var grandChild = UiFactory.CreateRect("g", plain.transform);
        // Stretched over a parent without a rectangle, the grandchild should match the next
        // rectangle up, scale included.
        grandChild.Stretch();
        AssertRect(parent.worldRect, grandChild.worldRect);
    }

    [Fact]
    public void OffsetsAndLocalPositionAreTheSameRectangle()
    {
        using var host = new HeadlessHost();
        host.Step();
        var canvas = UiFactory.CreateCanvas();
        var rt = UiFactory.CreateRect("r", canvas);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        // With anchors on the canvas corners, offsetMin is the inset from the lower left and
        // offsetMax, negative when inside, from the upper right: the width is 720 - 10 - 30 = 680
        // and the height 1280 - 20 - 40 = 1220.
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);
        AssertRect(new Rect(10, 20, 680, 1220), rt.worldRect);
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);

        // Moving the transform locally moves the anchored position (popups slide this way).
        rt.transform.localPosition += new Vector3(0, 100, 0);
        AssertRect(new Rect(10, 120, 680, 1220), rt.worldRect);
        // The move shows up in the offsets as well, 20 + 100 = 120, while the size is unchanged.
        Assert.Equal(new Vector2(10, 120), rt.offsetMin);
    }

    [Fact]
    public void CanvasFollowsTheViewportWidth()
    {
        using var host = new HeadlessHost();
        host.Input.ScreenWidth = 540;
        host.Input.ScreenHeight = 960;
        host.Step();
        Assert.Equal(new Vector2(720, 1280), Canvas.Size);
        // At width 540 one canvas unit is 0.75 pixels, so pixel 270 is unit 360, and the second
        // conversion has to undo the first.
        Assert.Equal(new Vector2(360, 640), Canvas.ScreenToCanvas(new Vector2(270, 480)));
        Assert.Equal(new Vector2(270, 480), Canvas.CanvasToScreen(new Vector2(360, 640)));
        host.Input.ScreenWidth = 1080;
        host.Input.ScreenHeight = 2400; // a taller viewport makes a taller canvas, same width
        host.Step();
        Assert.Equal(1.5f, Canvas.PixelsPerUnit);
        // The width stays at 720 units, so the scale is 1080 / 720 = 1.5 and the height becomes
        // 2400 / 1.5 = 1600.
        Assert.Equal(1600, Canvas.Size.Y, 3);
    }

    /// <summary>
    /// Compares with a tolerance of 0.001 per component, since scaled and rotated rectangles carry
    /// rounding errors. A NaN in either rectangle fails too, because comparisons with NaN are
    /// false.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) < 1e-3f && MathF.Abs(expected.y - actual.y) < 1e-3f
            && MathF.Abs(expected.width - actual.width) < 1e-3f && MathF.Abs(expected.height - actual.height) < 1e-3f,
            $"expected {expected}, got {actual}");
    }
}
