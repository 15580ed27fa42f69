/*
 * Feeds gamepad and keyboard events into the headless host and reads them back through the static
 * Input class. Injected events become visible only after a Step, so each check follows one. The
 * alias below makes Input mean the engine class rather than the last part of this namespace.
 */
namespace Voltaru.Engine.Tests.Input;

using Input = Voltaru.Engine.Input;

public sealed class GamepadInputTests
{
    [Theory]
    [InlineData(GamepadButton.East, KeyCode.Escape)]
    [InlineData(GamepadButton.South, KeyCode.Space)]
    [InlineData(GamepadButton.DpadLeft, KeyCode.LeftArrow)]
    [InlineData(GamepadButton.DpadRight, KeyCode.RightArrow)]
    [InlineData(GamepadButton.DpadUp, KeyCode.UpArrow)]
    [InlineData(GamepadButton.DpadDown, KeyCode.DownArrow)]
    [InlineData(GamepadButton.Start, KeyCode.Return)]
    public void A_pressed_button_is_down_for_one_frame_and_holds_its_key(GamepadButton button, KeyCode key)
    {
        using var host = new HeadlessHost();
        // One call covers press and release: the button is down in the first step and up in the
        // second.
        host.Input.PressButton(button);
        host.Step();
        Assert.True(Input.GetButtonDown(button));
        Assert.True(Input.GetKeyDown(key));
        // Among these pairs only East maps to Escape, so only that case may report a back press.
        Assert.Equal(key == KeyCode.Escape, Input.BackPressed);
        host.Step();
        Assert.False(Input.GetButton(button));
        Assert.True(Input.GetButtonUp(button));
        Assert.True(Input.GetKeyUp(key));
    }

    /// <summary>
    /// The expected values fit a dead zone of 0.2 with the rest stretched to the full range: (0.6 -
    /// 0.2) / 0.8 = 0.5. Input beyond 1 is clamped, so -1.4 gives -1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)] // inside the dead zone
    [InlineData(-0.6f, -0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-1.4f, -1f)]
    public void The_stick_steers_past_its_dead_zone(float x, float steer)
    {
        using var host = new HeadlessHost();
        host.Input.SetLeftStick(x, 0.05f);
        host.Step();
        Assert.Equal(steer, Input.SteerAxis, 3);
        Assert.Equal(0f, Input.leftStick.Y);
    }

    [Fact]
    public void The_d_pad_and_the_stick_steer_together_within_one()
    {
        using var host = new HeadlessHost();
        host.Input.ButtonDown(GamepadButton.DpadRight);
        host.Input.SetLeftStick(0.6f, 0);
        host.Step();
        // The d-pad gives 1 and the stick 0.5; the sum of 1.5 is limited to 1.
        Assert.Equal(1f, Input.SteerAxis);
        host.Input.ButtonUp(GamepadButton.DpadRight);
        host.Input.KeyDown(KeyCode.LeftArrow);
        host.Step();
        // The stick keeps its position between steps, so the left arrow's -1 and the stick's 0.5
        // add up to -0.5.
        Assert.Equal(-0.5f, Input.SteerAxis, 3);
    }
}
