using Voltaru.Engine;
using Voltaru.Game.Run;

namespace Voltaru.Game.Tests.Run;

/// <summary>A run of the shipped game played with a gamepad only.</summary>
public sealed class GamepadRunTests
{
    [Fact]
    public void The_south_button_starts_the_run_and_the_stick_and_d_pad_steer_the_ball()
    {
        using var run = new RunHost();
        Assert.True(run.Start("Neon Tide.mp3", 3, autoplay: false), run.Starter?.Failure);
        var controller = GameController.controller!;
        run.Host.RunFrames(10);
        Assert.NotEqual(GameStatus.LIVE, controller.game);

        run.Host.Input.PressButton(GamepadButton.South);
        Assert.True(run.Host.RunUntil(() => controller.game == GameStatus.LIVE, 120));

        float Steered(Action hold, Action release)
        {
            float before = Ball.b!.transform.position.X;
            hold();
            run.Host.RunFrames(12);
            release();
            return Ball.b!.transform.position.X - before;
        }

        Assert.True(Steered(() => run.Host.Input.SetLeftStick(-1, 0), () => run.Host.Input.SetLeftStick(0, 0)) < -0.3f);
        Assert.True(Steered(() => run.Host.Input.SetLeftStick(1, 0), () => run.Host.Input.SetLeftStick(0, 0)) > 0.3f);
        Assert.True(Steered(() => run.Host.Input.ButtonDown(GamepadButton.DpadLeft), () => run.Host.Input.ButtonUp(GamepadButton.DpadLeft)) < -0.3f);
    }
}
