/*
 * Checks the positions and sizes that layout groups give their children, in canvas units with y
 * growing upwards. The list test lets host frames run the layout, while the grid test calls
 * ForceRebuild to get it at once. Expected rectangles are spelled out from padding, spacing and
 * cell sizes, and compared through RectTransformTests.AssertRect.
 */
using System.Numerics;
using Voltaru.Engine.UI;

namespace Voltaru.Engine.Tests.UI;

public sealed class LayoutTests
{
    [Fact]
    public void AVerticalListStacksItsRowsAndTheFitterSizesTheContent()
    {
        using var host = new HeadlessHost();
        host.Step();
        var canvas = UiFactory.CreateCanvas();
        var scroll = UiFactory.CreateScrollView("list", canvas, Vector2.Zero, new Vector2(400, 400));
        var content = scroll.content!;
        var group = content.gameObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(10, 10, 50, 20);
        group.spacing = 5;
        // The rows are created 50 wide; with this set they take the content's 400 less 10 of
        // padding on both sides, hence 380.
        group.childControlWidth = true;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var rows = Enumerable.Range(0, 3).Select(i => UiFactory.CreateRect("row" + i, content, Vector2.Zero, new Vector2(50, 100))).ToList();
        // An inactive row must take no room: counted in, it would add its height of 100 and
        // another spacing of 5.
        var hidden = UiFactory.CreateRect("hidden", content, Vector2.Zero, new Vector2(50, 100));
        hidden.gameObject.SetActive(false);
        host.Step();

        Assert.Equal(50 + 3 * 100 + 2 * 5 + 20, content.rect.height, 3);
        // The content hangs from the viewport's top edge at y 840.
        RectTransformTests.AssertRect(new Rect(170, 840 - 50 - 100, 380, 100), rows[0].worldRect);
        // One row and its gap take 105, so the third row's top is 840 - 50 - 210 = 580 and its
        // lower edge is at 480.
        RectTransformTests.AssertRect(new Rect(170, 840 - 50 - 2 * 105 - 100, 380, 100), rows[2].worldRect);

        // Growing a row moves the ones below it on the next pass.
        rows[0].sizeDelta = new Vector2(50, 200);
        host.Step();
        // The first row now takes 205 with its gap, which pushes the third row's lower edge from
        // 480 to 380 and grows the content from 380 to 480.
        Assert.Equal(840 - 50 - 205 - 105 - 100, rows[2].worldRect.y, 3);
        Assert.Equal(480, content.rect.height, 3);
    }

    [Fact]
    public void AGridFillsRowsLeftToRight()
    {
        using var host = new HeadlessHost();
        host.Step();
        var canvas = UiFactory.CreateCanvas();
        var panel = UiFactory.CreateRect("grid", canvas, Vector2.Zero, new Vector2(330, 500));
        var grid = panel.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 80);
        grid.spacing = new Vector2(10, 10);
        // Three cells and two gaps need 320 of the 330 width and a fourth would need 430, so five
        // cells make rows of three and two.
        var cells = Enumerable.Range(0, 5).Select(i => UiFactory.CreateRect("c" + i, panel)).ToList();
        UiLayoutSystem.ForceRebuild();
        var top = panel.worldRect.yMax;
        var left = panel.worldRect.xMin;
        RectTransformTests.AssertRect(new Rect(left, top - 80, 100, 80), cells[0].worldRect);
        RectTransformTests.AssertRect(new Rect(left + 220, top - 80, 100, 80), cells[2].worldRect);
        // The fifth cell is second in the second row: one column step of 110 across, and its lower
        // edge at 80 + 10 + 80 = 170 below the top.
        RectTransformTests.AssertRect(new Rect(left + 110, top - 170, 100, 80), cells[4].worldRect);
        Assert.Equal(170, grid.preferredHeight, 3);
    }
}
