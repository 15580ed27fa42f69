/*
 * Checks how gamepad focus moves between buttons, by sending simulated pad presses to a
 * HeadlessHost and reading which button the input system has focused. Focus starts empty: the
 * first direction press only shows it, and later ones move it by the buttons' positions. The tests
 * then add what can limit or steer that movement: a popup above the screen, a registered
 * suspension service, and a scroll view with more rows than it can show.
 */
using System.Numerics;
using Voltaru.Engine.UI;

namespace Voltaru.Engine.Tests.UI;

public sealed class UiFocusTests
{
    /// <summary>
    /// Looked up through Runtime.Current at each call, so a HeadlessHost must exist first and the
    /// result belongs to the running test's host.
    /// </summary>
    static UiFocus Focus() => Runtime.Current.GetSystem<UiInputSystem>().Focus;

    // A press, then a frame with the button up, so that the next press is a new one.
    static void Pad(HeadlessHost host, GamepadButton button)
    {
        host.Input.PressButton(button);
        host.Step();
        host.Step();
    }

    [Fact]
    public void The_d_pad_walks_the_buttons_by_place_and_south_presses_the_framed_one()
    {
        using var host = new HeadlessHost();
        host.Step();
        var canvas = UiFactory.CreateCanvas();
        var pressed = new List<string>();
        Button Make(string name, float x, float y) =>
            UiFactory.CreateButton(name, canvas, new Vector2(x, y), new Vector2(200, 90), Color.white, name, () => pressed.Add(name));
        var top = Make("top", 0, 300);
        var left = Make("left", -200, 0);
        var right = Make("right", 200, 0);
        var bottom = Make("bottom", 0, -300);
        host.Step();
        Assert.Null(Focus().Focused);

        Pad(host, GamepadButton.DpadDown); // the first press shows the focus on the top button
        Assert.Same(top, Focus().Focused);
        Pad(host, GamepadButton.DpadDown);
        // left and right lie equally far from top, 200 to either side, so either may win. The
        // DpadRight press that follows ends on right from both.
        Assert.Contains(Focus().Focused, new[] { left, right }); // the nearer row before the one straight below
        Pad(host, GamepadButton.DpadRight);
        Assert.Same(right, Focus().Focused);
        Pad(host, GamepadButton.DpadRight); // nothing further right: it stays
        Assert.Same(right, Focus().Focused);
        Pad(host, GamepadButton.DpadLeft);
        Assert.Same(left, Focus().Focused);
        Pad(host, GamepadButton.DpadDown);
        Assert.Same(bottom, Focus().Focused);

        // The frame sits around the focused button, above everything.
        var frame = Focus().Frame!.gameObject;
        Assert.True(frame.activeSelf);
        var edge = frame.transform.Find("Edge0")!.GetComponent<RectTransform>()!;
        Assert.InRange(edge.worldRect.center.X, bottom.GetComponent<RectTransform>()!.worldRect.center.X - 1, bottom.GetComponent<RectTransform>()!.worldRect.center.X + 1);

        // One frame only, instead of Pad: GetKeyDown holds just for the frame of the press, so
        // after a second step the Space check below would pass whatever had happened.
        host.Input.PressButton(GamepadButton.South);
        host.Step();
        Assert.Equal(["bottom"], pressed);
        // The press went to the button only: no tap key reached the screen under it.
        Assert.False(Engine.Input.GetKeyDown(KeyCode.Space));

        host.Input.Tap(10, 10); // a touch puts the focus away
        host.Step();
        Assert.Null(Focus().Focused);
        Assert.False(frame.activeSelf);
    }

    [Fact]
    public void Under_a_popup_only_its_own_buttons_are_reached()
    {
        // The button named below stands at y 400 and ok at -100, so going up by position alone
        // would lead from ok to below. The popup's higher sortingOrder and its stretched Dim image
        // set the two canvases apart.
        using var host = new HeadlessHost();
        host.Step();
        var screen = UiFactory.CreateCanvas();
        var below = UiFactory.CreateButton("below", screen, new Vector2(0, 400), new Vector2(200, 90), Color.white, "x", null);
        var popupCanvas = UiFactory.CreateCanvas();
        popupCanvas.sortingOrder = 40;
        UiFactory.CreateImage("Dim", popupCanvas, new Color(0, 0, 0, 0.8f)).rectTransform.Stretch();
        var ok = UiFactory.CreateButton("ok", popupCanvas, new Vector2(0, -100), new Vector2(200, 90), Color.white, "ok", null);
        host.Step();

        Pad(host, GamepadButton.DpadUp);
        Assert.Same(ok, Focus().Focused);
        Pad(host, GamepadButton.DpadUp);
        Assert.Same(ok, Focus().Focused);
        Assert.NotSame(below, Focus().Focused);
    }

    [Fact]
    public void While_suspended_the_d_pad_leaves_the_focus_alone()
    {
        using var host = new HeadlessHost();
        host.Step();
        var canvas = UiFactory.CreateCanvas();
        UiFactory.CreateButton("b", canvas, Vector2.Zero, new Vector2(200, 90), Color.white, "b", null);
        // Registered once and then changed in place: the second half of the test only flips the
        // flag, so the focus code has to read it afresh instead of keeping its first value.
        var run = new LiveRun { FocusSuspended = true };
        host.Runtime.Services.Register<IUiFocusSuspension>(run);
        Pad(host, GamepadButton.DpadDown);
        Assert.Null(Focus().Focused);
        run.FocusSuspended = false;
        Pad(host, GamepadButton.DpadDown);
        Assert.NotNull(Focus().Focused);
    }

    [Fact]
    public void Down_a_list_longer_than_its_view_visits_every_row_then_leaves_at_its_end()
    {
        using var host = new HeadlessHost();
        host.Step();
        var canvas = UiFactory.CreateCanvas();
        // A view 400 tall over nine rows 110 apart (990 of content), and a button under the list.
        var scroll = UiFactory.CreateScrollView("list", canvas, new Vector2(0, 100), new Vector2(400, 400), vertical: true, contentHeight: 1000);
        // Row centres run from 440 down to -440 inside the content, so row8 spans -485 to -395 and
        // stays just within the content's lower edge at -500.
        for (int i = 0; i < 9; i++)
            UiFactory.CreateButton("row" + i, scroll.content, new Vector2(0, 440 - i * 110), new Vector2(380, 90), Color.white, "r");
        UiFactory.CreateButton("below", canvas, new Vector2(0, -300), new Vector2(200, 90), Color.white, "b");
        host.Step();

        var visited = new List<string>();
        // Ten presses are enough for nine rows and the button. The limit of 40 ends the loop if
        // the focus gets stuck, and the comparison below then fails.
        for (int i = 0; i < 40 && Focus().Focused?.name != "below"; i++)
        {
            Pad(host, GamepadButton.DpadDown);
            // A name is added only when it differs from the last one, so a press that leaves the
            // focus in place adds nothing, while a return to an earlier row would show up as an
            // extra entry.
            if (Focus().Focused is { } f && (visited.Count == 0 || visited[^1] != f.name))
                visited.Add(f.name);
        }

        Assert.Equal(Enumerable.Range(0, 9).Select(i => "row" + i).Append("below"), visited);
        // The last row was scrolled fully into view on the way.
        var last = scroll.content!.transform.Find("row8")!.GetComponent<RectTransform>()!.worldRect;
        // Falls back to the scroll view's own rectangle when it has no separate viewport.
        var view = (scroll.viewport ?? scroll.GetComponent<RectTransform>())!.worldRect;
        Assert.True(last.yMin >= view.yMin - 0.5f && last.yMax <= view.yMax + 0.5f, $"row 8 at {last}, view {view}");

        // And back up the list to its first row.
        for (int i = 0; i < 40 && Focus().Focused?.name != "row0"; i++)
            Pad(host, GamepadButton.DpadUp);
        Assert.Equal("row0", Focus().Focused?.name);
    }

    sealed class LiveRun : IUiFocusSuspension
    {
        public bool FocusSuspended { get; set; }
    }
}
