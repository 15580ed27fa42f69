/*
 * Drives whole runs through simulated gamepad input and checks who owns the D-pad and the south
 * button at each stage. Before the run south starts the ball; while the status is LIVE the
 * interface focus is suspended and the stick or D-pad steers; after GameStop the D-pad moves the
 * focus again and south clicks the focused button. Input takes effect only when the host is
 * stepped, so each press is followed by frames.
 */
using Voltaru.Engine;
using Voltaru.Engine.UI;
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
        // Ten frames without input must not start the run, so the start below is owed to the
        // button.
        Assert.NotEqual(GameStatus.LIVE, controller.game);
        // The interface's focus stands aside only while the ball flies (no button is in reach then to show it).
        var suspension = Runtime.Current.Services.Get<IUiFocusSuspension>();
        // A missing service gives null, which fails this assertion as well as the later True.
        Assert.False(suspension?.FocusSuspended);

        run.Host.Input.PressButton(GamepadButton.South);
        Assert.True(run.Host.RunUntil(() => controller.game == GameStatus.LIVE, 120));
        Assert.True(suspension?.FocusSuspended);

        // Returns how far the ball moved sideways in 12 held frames, negative to the left. It
        // measures from wherever the ball is, so the calls need no recentring, and it releases the
        // input so the next call starts clean.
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

    [Fact]
    public void On_the_result_screen_the_d_pad_reaches_its_buttons_and_south_presses_one()
    {
        using var run = new RunHost();
        Assert.True(run.Start("Neon Tide.mp3", 3, autoplay: false), run.Starter?.Failure);
        var controller = GameController.controller!;
        run.Host.Input.PressButton(GamepadButton.South);
        Assert.True(run.Host.RunUntil(() => controller.game == GameStatus.LIVE, 120));
        var focus = Runtime.Current.GetSystem<UiInputSystem>().Focus;
        run.Host.Input.PressButton(GamepadButton.DpadDown);
        run.Host.RunFrames(2);
        Assert.Null(focus.Focused); // the D-pad steers while the ball flies

        // Ends the run directly instead of waiting for the ball to miss a block.
        controller.GameStop();
        var result = UIController.ui!.gameover!;
        run.Host.RunFrames(30);
        Assert.True(result.activeInHierarchy);
        // A set, since several of the six moves may land on the same button.
        var reached = new HashSet<Button>();
        foreach (var direction in new[] { GamepadButton.DpadDown, GamepadButton.DpadDown, GamepadButton.DpadDown, GamepadButton.DpadRight, GamepadButton.DpadLeft, GamepadButton.DpadUp })
        {
            run.Host.Input.PressButton(direction);
            run.Host.RunFrames(2);
            if (focus.Focused != null)
                reached.Add(focus.Focused);
        }
        Assert.NotEmpty(reached);
        // The Banner button is accepted although it may sit outside the result screen's own tree.
        Assert.All(reached, b => Assert.True(b.transform.IsChildOf(result.transform) || b.name == "Banner", b.name + " is not on the result screen"));

        // The focus left by the last move, so the walk must end on a button and not merely pass
        // over one.
        var pressed = focus.Focused!;
        bool clicked = false;
        pressed.onClick.AddListener(() => clicked = true);
        run.Host.Input.PressButton(GamepadButton.South);
        run.Host.Step();
        Assert.True(clicked, pressed.name + " was not pressed");
    }
}
