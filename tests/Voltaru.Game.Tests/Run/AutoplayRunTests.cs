/*
 * Plays whole runs with the autoplay and checks that it survives, lands perfectly and keeps the
 * ball in view. A RunHost prepares the song and theme, then its host steps frames until the
 * controller is LIVE and on until a goal or a death. Limits are counted in frames, so they follow
 * from the frame rate. The log is captured from before the run, so a death can be reported with
 * the errors that led to it.
 */
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Run;

namespace Voltaru.Game.Tests.Run;

public sealed class AutoplayRunTests
{
    /// <summary>
    /// Each of the eight themes is paired with a different song, so every theme's track is played
    /// through once.
    /// </summary>
    [Theory]
    [InlineData(0, "Lumen.mp3")]
    [InlineData(1, "Afterglow Avenue.mp3")]
    [InlineData(2, "Low Orbit.mp3")]
    [InlineData(3, "Paper Lanterns.mp3")]
    [InlineData(4, "Pulse Garden.mp3")]
    [InlineData(5, "Static Bloom.mp3")]
    [InlineData(6, "Firefly Parade.mp3")]
    [InlineData(7, "Velvet Engine.mp3")]
    public void AutoplayReachesEndlessModeWithEveryLandingPerfectAndTheBallInView(int theme, string song)
    {
        using var cap = new LogCapture();
        using var run = new RunHost();
        Assert.True(run.Start(song, theme, autoplay: true), run.Starter?.Failure ?? "the run was not prepared");
        var ball = Ball.b!;
        int landings = 0, perfect = 0;
        ball.Landed += (_, p) =>
        {
            landings++;
            if (p)
                perfect++;
        };
        var controller = GameController.controller!;
        Assert.True(run.Host.RunUntil(() => controller.game == GameStatus.LIVE, 120), "the autoplay did not start the run");
        // Every frame the ball's centre stays clear of the view's sides (wide tracks, large blocks included).
        float nearest = float.MaxValue;
        bool reached = run.Host.RunUntil(() =>
        {
            if (Camera.main is Camera cam)
            {
                var v = cam.WorldToViewportPoint(ball.transform.position);
                // Takes the distance to the nearer side in canvas units: at X = 0.9 it is 0.1 of
                // the reference width. A ball outside the view gives a negative number.
                nearest = MathF.Min(nearest, MathF.Min(v.X, 1f - v.X) * Canvas.ReferenceWidth);
            }
            // Death also ends the wait, so a failed run stops at once and the checks below can
            // name the score.
            return ball.ph!.endlessMode > 0 || controller.game != GameStatus.LIVE;
        }, 60 * 200);
        // One canvas unit of slack is allowed on the margin that Follow keeps.
        Assert.True(nearest >= Follow.ViewMargin * Canvas.ReferenceWidth - 1f, $"the ball came within {nearest:0} canvas units of the view's side");
        Assert.True(reached, "neither endless mode nor a death within 200 s");
        Assert.True(controller.game == GameStatus.LIVE, $"died at score {controller.score}: " + string.Join(" | ", cap.Errors));
        Assert.True(ball.ph!.endlessMode > 0);
        Assert.Equal(3, controller.GetStars());
        Assert.Equal(landings, perfect);
        Assert.DoesNotContain(cap.Errors, e => e.Contains("Physical2.Jump"));
    }
    // An uncapped window on a fast machine draws far more frames than the cap it would assume: the camera rig, and the
    // volume that recycles passed blocks with it, must trail the ball by the same distance whatever the frame rate.
    [Theory]
    [InlineData(144f, 0)]
    [InlineData(30f, 60)]
    public void AutoplayPlaysOnWhateverTheFrameRateAgainstTheCap(float framesPerSecond, int cap)
    {
        using var log = new LogCapture();
        using var run = new RunHost();
        // Sets how much time each step advances, which is independent of the cap set below: 144
        // frames against no cap, and 30 against a cap of 60.
        run.Host.FrameTime = 1f / framesPerSecond;
        Assert.True(run.Start("Lumen.mp3", 0, autoplay: true), run.Starter?.Failure ?? "the run was not prepared");
        Application.targetFrameRate = cap;
        var controller = GameController.controller!;
        // Two seconds of game time in either case, 288 frames at 144 per second and 60 at 30.
        Assert.True(run.Host.RunUntil(() => controller.game == GameStatus.LIVE, (int)(2 * framesPerSecond)), "the autoplay did not start the run");
        // The result is ignored on purpose, since the two checks below tell a death apart from a
        // run that was merely too slow.
        run.Host.RunUntil(() => controller.score >= 40 || controller.game != GameStatus.LIVE, (int)(40 * framesPerSecond));
        Assert.True(controller.game == GameStatus.LIVE, $"died at score {controller.score}: " + string.Join(" | ", log.Errors));
        Assert.True(controller.score >= 40, $"only {controller.score} landings in 40 s");
    }
}
