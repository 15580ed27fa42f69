/*
 * Drives a vertical ScrollRect with simulated touches and wheel events and checks where its
 * content ends up. Each test builds its own Fixture, and a press, move or release takes effect as
 * the HeadlessHost runs frames. The content is 1000 tall in a viewport of 400, so
 * anchoredPosition.Y runs from 0 at the top end to 600 at the bottom, while
 * verticalNormalizedPosition runs the other way, from 1 to 0.
 */
using System.Numerics;
using Voltaru.Engine.UI;

namespace Voltaru.Engine.Tests.UI;

public sealed class ScrollRectTests
{
    sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly ScrollRect Scroll;
        public readonly RectTransform Content;
        public readonly Button Row;
        public readonly List<Vector2> Values = new();
        public int Clicks;

        /// <summary>
        /// Host is a field initialiser and so exists before this body asks UiFactory for a canvas.
        /// The closing step gives the new objects a frame before a test sends input.
        /// </summary>
        public Fixture()
        {
            var canvas = UiFactory.CreateCanvas();
            // Viewport (160, 440)-(560, 840); content 1000 tall hanging from the viewport's top.
            Scroll = UiFactory.CreateScrollView("list", canvas, Vector2.Zero, new Vector2(400, 400), vertical: true, contentHeight: 1000);
            Content = Scroll.content!;
            Row = UiFactory.CreateButton("row", Content, new Vector2(0, 300), new Vector2(400, 100), Color.white, onClick: () => Clicks++);
            Scroll.onValueChanged.AddListener(Values.Add);
            Host.Step();
        }

        /// <summary>
        /// Presses at x 360, the middle of the viewport, and moves in equal parts, one frame each:
        /// 640 to 760 in 2 steps gives 700, then 760. The pointer stays down at the end, so the
        /// caller must release it.
        /// </summary>
        public void Drag(float fromY, float toY, int steps)
        {
            Host.Input.Press(360, fromY);
            Host.Step();
            for (int i = 1; i <= steps; i++)
            {
                Host.Input.MoveTo(360, fromY + (toY - fromY) * i / steps);
                Host.Step();
            }
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void DragMovesTheContentUnderTheFingerAndInertiaDecaysToAStop()
    {
        using var f = new Fixture();
        f.Drag(640, 760, 2);
        Assert.Equal(120, f.Content.anchoredPosition.Y, 3);
        Assert.True(f.Scroll.isDragging);
        Assert.NotEmpty(f.Values);
        Assert.Equal(0, f.Clicks);

        f.Host.Input.Release();
        f.Host.Step();
        float atRelease = f.Content.anchoredPosition.Y;
        f.Host.RunFrames(5);
        Assert.True(f.Content.anchoredPosition.Y > atRelease, "the list keeps moving after release");

        Assert.True(f.Host.RunUntil(() => f.Scroll.velocity == Vector2.Zero, 600));
        float rest = f.Content.anchoredPosition.Y;
        f.Host.RunFrames(10);
        // Compared without tolerance: once the velocity is zero, ten more frames must not move the
        // content.
        Assert.Equal(rest, f.Content.anchoredPosition.Y);
        Assert.InRange(rest, 0, 600); // inside the ends once settled
        Assert.Equal(f.Scroll.verticalNormalizedPosition, f.Values[^1].Y, 3);
        Assert.Equal(0, f.Clicks); // the drag began over the row but never clicked it
    }

    [Fact]
    public void StopMovementHaltsTheInertia()
    {
        using var f = new Fixture();
        f.Drag(640, 700, 2);
        f.Host.Input.Release();
        f.Host.Step();
        // Without speed left at this point, the halt below would prove nothing.
        Assert.NotEqual(Vector2.Zero, f.Scroll.velocity);
        f.Scroll.StopMovement();
        float y = f.Content.anchoredPosition.Y;
        f.Host.RunFrames(10);
        Assert.Equal(y, f.Content.anchoredPosition.Y);
    }

    [Fact]
    public void PulledPastTheTopItSpringsBackAndATapStillClicks()
    {
        using var f = new Fixture();
        f.Drag(640, 440, 4); // pulling down past the top end stretches less than the finger moved
        float pulled = f.Content.anchoredPosition.Y;
        // The finger went down 200, so -199 as the lower bound shows resistance, and -1 shows that
        // the content did leave its end.
        Assert.InRange(pulled, -199, -1);
        f.Host.Input.Release();
        Assert.True(f.Host.RunUntil(() => MathF.Abs(f.Content.anchoredPosition.Y) < 0.01f && f.Scroll.velocity == Vector2.Zero, 600));
        Assert.Equal(1, f.Scroll.verticalNormalizedPosition, 3);

        // A small wobble below the drag threshold is still a tap on the row under it.
        var row = f.Row.GetComponent<RectTransform>()!.worldRect.center;
        f.Host.Input.Press(row.X, row.Y);
        f.Host.Step();
        f.Host.Input.MoveTo(row.X, row.Y + 4);
        f.Host.Step();
        f.Host.Input.Release();
        f.Host.Step();
        // Exactly one click: the earlier drag also began on the row, at y 640, and must not have
        // counted.
        Assert.Equal(1, f.Clicks);
    }

    [Fact]
    public void NormalizedPositionMovesTheContentAndRowsAreClippedToTheViewport()
    {
        using var f = new Fixture();
        f.Scroll.verticalNormalizedPosition = 0;
        // 1000 of content less 400 of viewport leaves 600 to scroll, so 0 gives 600 and 0.5 gives
        // 300.
        Assert.Equal(600, f.Content.anchoredPosition.Y, 3);
        f.Scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(300, f.Content.anchoredPosition.Y, 3);

        // The row, now above the viewport, is clipped to it and cannot be hit there.
        var list = new UiDrawList();
        list.Build();
        var rowItem = list.Items.ToArray().Single(i => i.graphic.gameObject.name == "row");
        Assert.True(rowItem.clipped);
        Assert.Equal(new Rect(160, 440, 400, 400), rowItem.clip);
        // The unclipped rectangle still covers this point, so the miss below cannot be put down to
        // the row lying elsewhere.
        Assert.True(rowItem.rect.Contains(new Vector2(360, 900)));
        int hit = list.Raycast(new Vector2(360, 900));
        Assert.True(hit < 0 || list[hit].graphic.gameObject.name != "row");
    }

    [Fact]
    public void TheWheelScrollsAndStopsAtTheEnds()
    {
        using var f = new Fixture();
        var wheel = new PointerEventData { scrollDelta = -1 }; // towards the user: further down the list
        f.Scroll.OnScroll(wheel);
        Assert.Equal(60, f.Content.anchoredPosition.Y, 3);
        for (int i = 0; i < 20; i++)
            f.Scroll.OnScroll(wheel);
        // 21 notches of 60 would reach 1260, but the wheel stops at 600 without stretching past
        // the end; 30 notches back stop at 0 likewise.
        Assert.Equal(600, f.Content.anchoredPosition.Y, 3);
        f.Scroll.OnScroll(new PointerEventData { scrollDelta = 30 });
        Assert.Equal(0, f.Content.anchoredPosition.Y, 3);
    }
}
