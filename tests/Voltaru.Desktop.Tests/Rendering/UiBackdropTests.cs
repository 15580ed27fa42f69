using Voltaru.Desktop.Rendering;
using Voltaru.Engine;
using Voltaru.Engine.UI;

namespace Voltaru.Desktop.Tests.Rendering;

/// <summary>Which interface panels reach past the portrait column when the world fills the window.</summary>
[Collection(WindowCollection.Name)]
public sealed class UiBackdropTests
{
    // 1280x720: the column is 405x720 at x 437, 0.5625 pixels per canvas unit (720x1280 units).
    static readonly Letterbox Column = Letterbox.Fit(1280, 720);
    static readonly Letterbox Window = new(0, 0, 1280, 720);
    static float Ppu => Column.Width / 720f;

    [Theory]
    [InlineData("plain", 0, 0, 720, 1280, true)]
    [InlineData("plain", -20, -20, 760, 1320, true)]
    [InlineData("plain", 0, 0, 720, 1200, false)]
    [InlineData("plain", 40, 0, 680, 1280, false)]
    [InlineData("picture", 0, 0, 720, 1280, false)]
    [InlineData("circle", 0, 0, 720, 1280, false)]
    [InlineData("filled", 0, 0, 720, 1280, false)]
    [InlineData("clipped", 0, 0, 720, 1280, false)]
    [InlineData("rotated", 0, 0, 720, 1280, false)]
    public void OnlyPlainPanelsCoveringTheColumnAreWidened(string kind, float x, float y, float w, float h, bool widened)
    {
        using var host = new HeadlessHost();
        var image = new GameObject("panel").AddComponent<Image>();
        image.sprite = kind switch
        {
            "picture" => new Sprite("p", SpriteShape.Rectangle, new object()),
            "circle" => new Sprite("c", SpriteShape.Circle),
            _ => null,
        };
        if (kind == "filled")
            image.type = ImageType.Filled;
        var item = new UiDrawItem
        {
            graphic = image,
            rect = new Engine.UI.Rect(x, y, w, h),
            clipped = kind == "clipped",
            rotation = kind == "rotated" ? 5 : 0,
        };

        Assert.Equal(widened, UiBackdrop.TryWiden(ref item, Column, Window, Ppu));
        if (!widened)
        {
            Assert.Equal(new Engine.UI.Rect(x, y, w, h), item.rect);
            return;
        }
        // The panel now spans the window edge to edge, in canvas units measured from the column's corner.
        Assert.Equal(-Column.X / Ppu, item.rect.xMin, 0.01);
        Assert.Equal((1280 - Column.X) / Ppu, item.rect.xMax, 0.01);
        Assert.Equal(Math.Min(y, 0), item.rect.yMin, 0.01);
        Assert.Equal(Math.Max(y + h, 1280), item.rect.yMax, 0.01);
    }
}
