/*
 * Checks the clip rectangles that UiDrawList gives to text. A free label and one under a
 * RectMask2D are laid out by a host frame, then the list is built and searched for their items.
 * The free label shows the margin around the box, and the masked one shows how that margin and the
 * mask are combined.
 */
using System.Numerics;
using Voltaru.Engine.UI;

namespace Voltaru.Engine.Tests.UI;

public sealed class LabelClipTests
{
    [Fact]
    public void A_label_is_clipped_to_its_box_with_half_a_line_to_spare_and_inside_any_mask()
    {
        using var host = new HeadlessHost();
        host.Step();
        var canvas = UiFactory.CreateCanvas();
        var free = UiFactory.CreateText("free", canvas, new string('x', 5000), fontSize: 40);
        free.rectTransform.sizeDelta = new Vector2(200, 50);
        var mask = UiFactory.CreateRect("mask", canvas, Vector2.Zero, new Vector2(100, 100));
        mask.gameObject.AddComponent<RectMask2D>();
        var masked = UiFactory.CreateText("masked", mask, "long text", fontSize: 20);
        masked.rectTransform.sizeDelta = new Vector2(300, 30);
        host.Step();

        var list = new UiDrawList();
        list.Build();
        // Finds the item by reference, and throws if the label was not drawn at all, so that case
        // does not pass for a wrong clip.
        UiDrawItem Item(Text t)
        {
            foreach (var it in list.Items)
            {
                if (ReferenceEquals(it.graphic, t))
                    return it;
            }
            throw new InvalidOperationException("no draw item for " + t.name);
        }
        var a = Item(free);
        Assert.True(a.clipped);
        // Half of font size 40 is 20 on each side, so the clip starts 20 to the left and is 40
        // wider and higher than the box.
        Assert.Equal(a.rect.x - 20, a.clip.x, 3);
        Assert.Equal(a.rect.width + 40, a.clip.width, 3);
        Assert.Equal(a.rect.height + 40, a.clip.height, 3);

        var b = Item(masked);
        var maskRect = mask.worldRect;
        // The clip is an intersection. Across, the mask's 100 is narrower than the 300 wide label;
        // down, the 30 high label plus 10 on either side makes 50, which fits inside the mask.
        Assert.Equal(maskRect.width, b.clip.width, 3);
        Assert.Equal(b.rect.height + 20, b.clip.height, 3);
    }
}
