/*
 * Checks how touches become button clicks, from screen pixels through the canvas scale to hit
 * testing and the onClick listeners. Input is queued on the HeadlessHost and takes effect only as
 * frames run, so each gesture is followed by Step or RunFrames before anything is asserted.
 * Positions are worked out from the 720 by 1280 canvas, whose centre is (360, 640) and from which
 * centred buttons take their offsets. Counters and logs record the clicks, which lets a test see
 * an unwanted click as well as a missing one.
 */
using System.Numerics;
using Voltaru.Engine.UI;

namespace Voltaru.Engine.Tests.UI;

public sealed class ButtonTests
{
    /// <summary>
    /// Converts a canvas point to pixels, taps there and runs two frames, so that both the press
    /// and the release have been handled on return.
    /// </summary>
    static void TapCanvas(HeadlessHost host, Vector2 canvasPoint)
    {
        var px = Canvas.CanvasToScreen(canvasPoint);
        host.Input.Tap(px.X, px.Y);
        host.RunFrames(2);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void ATapAtTheLetterboxedCanvasPointClicks(int width, int height)
    {
        using var host = new HeadlessHost();
        host.Input.ScreenWidth = width;
        host.Input.ScreenHeight = height;
        host.Step();
        var canvas = UiFactory.CreateCanvas();
        int clicks = 0;
        UiFactory.CreateButton("b", canvas, new Vector2(100, 200), new Vector2(200, 100), Color.white, "Go", () => clicks++);

        // Pixels per canvas unit: 0.75 at width 540, so the button's centre is tapped at (345,
        // 630), and 1.5 at width 1080, so it is tapped at (690, 1260).
        float k = width / 720f;
        host.Input.Tap(460 * k, 840 * k); // the button's centre in canvas units (460, 840)
        host.RunFrames(2);
        Assert.Equal(1, clicks);
        // The button is 100 high about y = 840 and so spans 790 to 890; 700 misses it, and the
        // count must stay at 1.
        host.Input.Tap(460 * k, 700 * k); // below it
        host.RunFrames(2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_still_clicks_and_two_of_them_click_twice()
    {
        using var host = new HeadlessHost();
        host.Step();
        var canvas = UiFactory.CreateCanvas();
        int clicks = 0;
        UiFactory.CreateButton("b", canvas, new Vector2(100, 200), new Vector2(200, 100), Color.white, "Go", () => clicks++);
        var px = Canvas.CanvasToScreen(new Vector2(460, 840));

        // Press and release are both queued before the next frame, yet they are spread over two:
        // Began shows in the first and Ended in the second, where the click is raised.
        host.Input.Click(px.X, px.Y);
        host.Step();
        Assert.Equal(TouchPhase.Began, global::Voltaru.Engine.Input.GetTouch(0).phase);
        host.Step();
        Assert.Equal(TouchPhase.Ended, global::Voltaru.Engine.Input.GetTouch(0).phase);
        Assert.Equal(1, clicks);

        // Two more queued clicks need four frames at two apiece; six leave a margin, after which
        // no touch may linger.
        host.Input.Click(px.X, px.Y);
        host.Input.Click(px.X, px.Y);
        host.RunFrames(6);
        Assert.Equal(3, clicks);
        Assert.Equal(0, global::Voltaru.Engine.Input.touchCount);
    }

    [Fact]
    public void TopMostWinsAndPassThroughRules()
    {
        using var host = new HeadlessHost();
        host.Step();
        var log = new List<string>();
        var back = UiFactory.CreateCanvas("back", sortingOrder: 0);
        var front = UiFactory.CreateCanvas("front", sortingOrder: 5);
        var under = UiFactory.CreateCanvas("under", sortingOrder: -1);
        // This button lies on the lowest canvas and covers the same centre as a and b, so it is
        // reached only once nothing above takes the touch.
        UiFactory.CreateButton("low", under, Vector2.Zero, new Vector2(300, 300), Color.white, onClick: () => log.Add("under"));
        var a = UiFactory.CreateButton("a", back, Vector2.Zero, new Vector2(200, 200), Color.white, onClick: () => log.Add("a"));
        var b = UiFactory.CreateButton("b", back, Vector2.Zero, new Vector2(200, 200), Color.white, onClick: () => log.Add("b"));
        var centre = new Vector2(360, 640);

        TapCanvas(host, centre);
        Assert.Equal(new[] { "b" }, log); // the later sibling is drawn on top

        // Moving b to first place puts a later among the siblings, so a is now hit first.
        b.transform.SetAsFirstSibling();
        TapCanvas(host, centre);
        Assert.Equal("a", log[^1]);

        // A full-screen overlay on a higher canvas blocks, unless its group lets touches through.
        var overlay = UiFactory.CreateImage("overlay", front, new Color(0, 0, 0, 0.5f));
        overlay.rectTransform.Stretch();
        TapCanvas(host, centre);
        // The last entry is "a" with or without a click here, so the count is what proves that the
        // overlay blocked the touch.
        Assert.Equal(2, log.Count);
        var group = overlay.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        TapCanvas(host, centre);
        Assert.Equal("a", log[^1]);
        Assert.Equal(3, log.Count);

        // Inactive and non-interactable buttons do not click; an inactive one lets the touch through.
        a.gameObject.SetActive(false);
        TapCanvas(host, centre);
        Assert.Equal("b", log[^1]);
        // A disabled button differs from an inactive one: it still swallows the touch and shows
        // its disabled tint, while the inactive b further down lets the touch fall through to the
        // lowest canvas.
        b.interactable = false;
        TapCanvas(host, centre);
        Assert.Equal(4, log.Count); // b still takes the hit, so nothing below clicks
        Assert.Equal(b.disabledColor, b.targetGraphic!.tintColor);
        b.gameObject.SetActive(false);
        TapCanvas(host, centre);
        Assert.Equal("under", log[^1]);
    }

    [Fact]
    public void PressAndReleaseOverDifferentButtonsDoesNotClick()
    {
        using var host = new HeadlessHost();
        host.Step();
        var canvas = UiFactory.CreateCanvas();
        int a = 0, b = 0;
        // The buttons are centred at x = 360 - 200 = 160 and x = 360 + 200 = 560, the two points
        // used for the press and the move.
        var ba = UiFactory.CreateButton("a", canvas, new Vector2(-200, 0), new Vector2(100, 100), Color.white, onClick: () => a++);
        UiFactory.CreateButton("b", canvas, new Vector2(200, 0), new Vector2(100, 100), Color.white, onClick: () => b++);
        host.Input.Press(160, 640);
        host.Step();
        Assert.True(ba.isPressed);
        Assert.Equal(ba.pressedColor, ba.targetGraphic!.tintColor);
        host.Input.MoveTo(560, 640);
        host.Step();
        // Sliding off ends the pressed state before the release. The release over b then clicks
        // nothing, since the press did not begin there.
        Assert.False(ba.isPressed);
        host.Input.Release();
        host.Step();
        Assert.Equal((0, 0), (a, b));
    }

    [Fact]
    public void ClonedButtonsCallTheirOwnCopies()
    {
        using var host = new HeadlessHost();
        host.Step();
        var canvas = UiFactory.CreateCanvas();
        var template = Runtime.Current.BuildTemplate(() =>
        {
            var root = new GameObject("Popup");
            root.AddComponent<RectTransform>();
            var counter = root.AddComponent<Counter>();
            var button = UiFactory.CreateButton("Close", root.transform, Vector2.Zero, new Vector2(100, 100), Color.white);
            // The listener is a delegate bound to the template's own Counter. Instantiate has to
            // point it at the copy's Counter, or the tap would raise the template's count and
            // leave the copy at 0.
            button.onClick.AddListener(counter.Hit);
            return root;
        });
        var copy = EngineObject.Instantiate(template, canvas.transform);
        TapCanvas(host, new Vector2(360, 640));
        Assert.Equal(1, copy.GetComponent<Counter>()!.hits);
        Assert.Equal(0, template.GetComponent<Counter>()!.hits);
    }

    /// <summary>
    /// Counts clicks per instance, so the template and its copy can be told apart.
    /// </summary>
    sealed class Counter : MonoBehaviour
    {
        public int hits;

        public void Hit() => hits++;
    }
}
