using System.Numerics;

namespace Voltaru.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)] // exact aspect fills the window
    [InlineData(1920, 1080, 656, 0, 608, 1080)] // landscape fullscreen: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)] // taller than portrait: bars above and below
    [InlineData(721, 1280, 0, 0, 720, 1280)] // one spare column stays a bar, never a stretched pixel
    public void Fits_the_portrait_reference_centred(int w, int h, int x, int y, int vw, int vh)
    {
        Assert.Equal(new Letterbox(x, y, vw, vh), Letterbox.Fit(w, h));
    }

    [Fact]
    public void Window_pixels_become_viewport_pixels_with_origin_bottom_left()
    {
        var box = Letterbox.Fit(1920, 1080); // viewport at x 656, 608 x 1080
        Assert.Equal(new Vector2(0, 1080), box.WindowToViewport(new Vector2(656, 0)));
        Assert.Equal(new Vector2(304, 540), box.WindowToViewport(new Vector2(960, 540)));
        Assert.Equal(new Vector2(608, 0), box.WindowToViewport(new Vector2(1264, 1080)));
        var p = new Vector2(123, 456);
        Assert.Equal(p, box.ViewportToWindow(box.WindowToViewport(p)));
        Assert.Equal(1080 / 1280f, box.Scale, 5);
    }
}
