/*
 * Checks that the start hint follows the language, and that quitting mid-run stores the score and
 * stars. Each test launches a fixed song, waits in InRun for the run to open, then acts from
 * outside with a new dictionary or NotifyQuit.
 */
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Engine.UI;
using Voltaru.Game.Content;
using Voltaru.Game.Content.Screens;
using Voltaru.Game.Progress;
using Voltaru.Game.Run;
using Voltaru.Game.Scenes;

namespace Voltaru.Game.Tests.Loading;

/// <summary>The run's start hint speaks the player's language; closing the game mid-run keeps the run's score.</summary>
public sealed class RunEdgeTests : IDisposable
{
    const string Song = "Neon Tide.mp3";

    readonly ShippedGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Returns false when the run has not opened within RunUntil's default 30 seconds.
    /// </summary>
    bool InRun() => game.RunUntil(() => game.Launch.Finished && GameController.controller != null && SceneFader.instance?.isAnimated == false);

    [Fact]
    public void The_start_hint_comes_from_the_localization_table_and_follows_a_language_change()
    {
        // Saved before Start, so that the launch already finds German as the language.
        PlayerPrefs.SetString("language_id", "German");
        game.Start(new GameStartOptions { SongId = Song });
        Assert.True(InRun(), game.Launch.Failure);
        var hint = UIController.ui!.gameui!.transform.Find("Hint")!.GetComponent<Text>()!;
        Assert.Equal("HALTEN UND ZIEHEN", hint.text);
        LocalizationManager.instance!.GetDictionary(RemoteFilesData.GetLanguageData(), "French");
        game.Host.RunSeconds(0.3f);
        Assert.Equal("MAINTIENS ET GLISSE", hint.text);
    }

    [Fact]
    public void Closing_the_game_mid_run_stores_the_score_and_stars_as_a_game_over_would()
    {
        game.Start(new GameStartOptions { SongId = Song, Autoplay = true });
        Assert.True(InRun(), game.Launch.Failure);
        var controller = GameController.controller!;
        Assert.True(game.RunUntil(() => controller.score >= 40, 60), "too few landings");
        int score = controller.score, stars = controller.GetStars();
        // Nothing is stored while the run goes on, so the values read below come from the quit.
        Assert.Equal(0, CoreData.GetBestScore(Song));

        game.Host.Runtime.NotifyQuit();
        Assert.Equal(score, CoreData.GetBestScore(Song));
        Assert.Equal(stars, CoreData.GetBestStars(Song));
        // Only one song has a score in this profile, so the total equals it.
        Assert.Equal(score, CoreData.GetBestScore("Total"));

        // A later, lower run closed mid-way leaves the best as it was.
        game.Relaunch(new GameStartOptions { SongId = Song });
        Assert.True(InRun(), game.Launch.Failure);
        // Set directly to stay below the first run's score, which was at least 40.
        GameController.controller!.score = 3;
        game.Host.Runtime.NotifyQuit();
        Assert.Equal(score, CoreData.GetBestScore(Song));
    }
}
