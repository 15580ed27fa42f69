/*
 * Plays a real theme scene from start to result, with Autoplay steering the ball and the host
 * stepping frames. PlayUntilDeath is used twice: the first death must bring the continue offer,
 * and the second, after one paid continue, the result screen. Score, best score, revive count and
 * diamonds are then checked, and a replay must start from zero.
 */
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Game.Progress;
using Voltaru.Game.Run;
using Voltaru.Game.Tests.Run;

namespace Voltaru.Game.Tests.EndRun;

/// <summary>A real run of a theme scene to its end: a death, a continue paid with diamonds, a second death, the result.</summary>
public sealed class WholeRunTests
{
    /// <summary>
    /// Counts landings from the score at the start of the call, so it also works after a continue,
    /// when the score is kept. Autoplay is switched on again first, since the previous call left it
    /// off. Each wait has a frame limit, so a stuck run fails with its message and does not hang.
    /// </summary>
    static void PlayUntilDeath(RunHost run, Autoplay autoplay, int landings)
    {
        var controller = GameController.controller!;
        autoplay.enabled = true;
        Assert.True(run.Host.RunUntil(() => controller.game == GameStatus.LIVE, 600), "the run did not go live");
        int start = controller.score;
        Assert.True(run.Host.RunUntil(() => controller.score >= start + landings, 60 * 120), "too few landings");
        // The finger lets go: the ball keeps its line and soon misses a block.
        autoplay.enabled = false;
        Assert.True(run.Host.RunUntil(() => controller.game == GameStatus.DIE, 60 * 60), "the ball did not die");
    }

    [Fact]
    public void A_death_offers_a_continue_then_the_second_death_shows_the_counted_result()
    {
        using var cap = new LogCapture();
        using var run = new RunHost();
        // The run must be started with autoplay, or the lookup below finds no component to switch.
        Assert.True(run.Start("Lumen.mp3", 0, autoplay: true), run.Starter?.Failure ?? "the run was not prepared");
        var autoplay = GameObject.FindObjectOfType<Autoplay>()!;
        var ui = UIController.ui!;
        var controller = GameController.controller!;
        CoreData.instance!.SetDiamonds(100);

        PlayUntilDeath(run, autoplay, 14);
        // Gives the screens a few frames to react to the death before they are read.
        run.Host.RunFrames(2);
        Assert.True(ui.continueui!.activeSelf, "no continue offer after a death at score " + controller.score);
        var offer = ui.continueui.GetComponent<ContinueUI>()!;
        offer.ContinueByDiamonds();
        Assert.Equal(1, controller.replayCount);
        Assert.True(ui.gameui!.activeSelf);

        PlayUntilDeath(run, autoplay, 3);
        run.Host.RunFrames(2);
        Assert.False(ui.continueui.activeSelf);
        Assert.True(ui.gameover!.activeSelf);
        int score = controller.score;
        var result = ui.gameover.GetComponent<GameCompletedUI>()!;
        // The result counts the score up over time, so its text matches only once the counting is
        // over.
        run.Host.RunSeconds(2.5f);
        Assert.Equal(score.ToString(), result.scoreText!.text);
        Assert.Equal(score, CoreData.GetBestScore("Lumen.mp3"));
        Assert.Equal(1, PlayerPrefs.GetInt("revive", 0));
        // The balance is the starting 100 less the price of the continue, plus the diamonds picked
        // up in the run. With a price of 30 and 4 picked up it would be 74.
        Assert.Equal(100 - offer.price + controller.diamond, CoreData.instance.diamonds);
        // Only errors that name the two end screens fail the test; others are let through.
        Assert.DoesNotContain(cap.Errors, e => e.Contains("GameCompletedUI", StringComparison.Ordinal) || e.Contains("ContinueUI", StringComparison.Ordinal));

        result.Replay();
        Assert.False(ui.gameover.activeSelf);
        Assert.True(ui.gameui.activeSelf);
        Assert.Equal(0, controller.score);
    }
}
