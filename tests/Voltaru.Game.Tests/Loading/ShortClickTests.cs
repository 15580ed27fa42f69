/*
 * Launches the game, waits until the run can take input, and checks that a click completed between
 * two frames still starts it.
 */
using Voltaru.Engine;
using Voltaru.Game.Audio;
using Voltaru.Game.Content;
using Voltaru.Game.Content.Screens;
using Voltaru.Game.Run;
using Voltaru.Game.Scenes;

namespace Voltaru.Game.Tests.Loading;

/// <summary>A click whose press and release both fall between two frames, on the shipped game.</summary>
public sealed class ShortClickTests : IDisposable
{
    readonly ShippedGame game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void A_click_between_two_frames_starts_the_run()
    {
        game.Start();
        Assert.True(game.RunUntil(() => game.Launch.Finished && GameController.controller != null && SceneFader.instance?.isAnimated == false),
            game.Launch.Failure ?? "no run opened");
        var ui = UIController.ui!;
        Assert.True(game.RunUntil(() => ui.gameui!.activeSelf && SuperpoweredSDK.instance!.isReady, 10));

        // Press and release both happen before the next frame is stepped, so the game never sees a
        // frame with the finger held down.
        game.Host.Input.Click(360, 500);
        Assert.True(game.RunUntil(() => GameController.controller!.game == GameStatus.LIVE, 2), "the click did not start the run");
    }
}
