/*
 * Drives whole launches of the game through ShippedGame on a headless host, stepping frames and
 * polling state with time limits. The first test plays the opening run through touch, pause, fall,
 * result and Home. The second relaunches on the same saved state and expects Home at once. The
 * third goes on from a result to the next song and measures the ball's landings against that
 * song's beat. The controller, UI, ball, spawner and music are reached through static members, so
 * the waits must see them filled before a test reads them.
 */
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Game.Audio;
using Voltaru.Game.Content;
using Voltaru.Game.Content.Screens;
using Voltaru.Game.Progress;
using Voltaru.Game.Run;
using Voltaru.Game.Scenes;

namespace Voltaru.Game.Tests.Loading;

/// <summary>Launches of the shipped game: the first one plays the tutorial run, later ones do not.</summary>
public sealed class LaunchFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own host and
    /// profile, and Dispose ends them after it.
    /// </summary>
    readonly ShippedGame game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void The_first_launch_plays_the_tutorial_run_with_its_pause_and_ends_on_the_result()
    {
        game.Start();
        // The loading screen is up before the first frame is stepped.
        Assert.Equal(LoadingScene.Name, game.ActiveScene);
        // Finished alone is not enough, because the test goes on to use the controller. A missing
        // fader makes the last comparison null == false, which is false, so the wait also covers
        // the time before the fader exists.
        Assert.True(game.RunUntil(() => game.Launch.Finished && GameController.controller != null && SceneFader.instance?.isAnimated == false),
            game.Launch.Failure ?? "no run opened");
        var song = CoreData.GetTheCurrentSong()!;
        Assert.Equal("Neon Tide.mp3", song.path);
        Assert.Equal("Theme" + CoreData.GetSelectedTheme(song.path), game.Launch.LoadedScene);
        Assert.True(Configuration.instance!.isTutorial);
        Assert.False(Configuration.IntroIsOn());

        var controller = GameController.controller!;
        var ui = UIController.ui!;
        var ball = Ball.b!;
        var input = game.Host.Input;
        Assert.True(game.RunUntil(() => ui.gameui!.activeSelf && SuperpoweredSDK.instance!.isReady, 10));
        input.Press(360, 500);
        Assert.True(game.RunUntil(() => controller.game == GameStatus.LIVE, 10), "the run did not start");
        game.Host.RunFrames(30);
        // Lifting the finger while the ball is in the air pauses the tutorial.
        Assert.True(game.RunUntil(() => ball.transform.position.Y > Spawner.Intance!.block.transform.position.Y + 0.3f, 5));
        // The release comes only once the ball is more than 0.3 above the block, and the pause is
        // expected after a single step.
        input.Release();
        game.Host.Step();
        Assert.True(ui.pauseui!.activeSelf, "no tutorial pause");
        Assert.Equal(0f, Time.timeScale);
        game.Host.RunFrames(30);
        // A paused run keeps the LIVE status; only timeScale at 0 and the pause screen show that
        // it is paused.
        Assert.Equal(GameStatus.LIVE, controller.game);

        // The next touch resumes at once and the music comes back.
        input.Press(360, 500);
        game.Host.Step();
        Assert.False(ui.pauseui.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(game.RunUntil(() => SuperpoweredSDK.instance!.IsPlaying(), 3), "the music did not resume");

        // Steering far off the track: the ball falls and the result ends the tutorial run.
        input.MoveTo(0, 500);
        Assert.True(game.RunUntil(() => ui.gameover!.activeSelf || ui.continueui!.activeSelf, 30), "the run did not end");
        // The fall may lead to the offer to continue or straight to the result. An offer has to be
        // cancelled, since the rest of the test starts from the result screen.
        if (ui.continueui!.activeSelf)
            ui.continueui.GetComponent<ContinueUI>()!.Cancel();
        Assert.True(game.RunUntil(() => ui.gameover!.activeSelf, 5));
        ui.gameover!.GetComponent<GameCompletedUI>()!.Back();
        Assert.False(Configuration.instance.isTutorial);
        // Back fades to the home screen, where the song just played goes on softly.
        Assert.True(game.RunUntil(() => game.ActiveScene == LoadingScript.HomeScene && SceneFader.instance?.canvas?.activeSelf == false, 10), "Home did not open");
        Assert.NotNull(Voltaru.Game.Shell.HomeManager.instance);
        var sdk = SuperpoweredSDK.instance!;
        Assert.True(game.RunUntil(() => sdk.IsPlaying() && sdk.GetVolume() >= GroundMusic.GroundVolume - 1e-4f, 5), "no menu music");
        // The wait above gives the lower bound and this line the upper one. Music louder than
        // GroundVolume would pass the wait and fail here.
        Assert.True(sdk.GetVolume() <= GroundMusic.GroundVolume + 1e-4f);
    }

    [Fact]
    public void A_later_launch_skips_the_tutorial_and_opens_the_home_screen_without_a_fade_in()
    {
        game.Start();
        // Opening the first run is enough to make the next launch a later one; the tutorial is not
        // played to its end here.
        Assert.True(game.RunUntil(() => game.Launch.Finished), game.Launch.Failure ?? "no run opened");

        // Created after the first launch, so that the check for errors is about the relaunch.
        using var log = new LogCapture();
        game.Relaunch();
        Assert.True(game.RunUntil(() => game.Launch.Finished, 10), game.Launch.Failure ?? "Home did not open");
        // Opened as it is, with no fade from black over it.
        Assert.False(SceneFader.instance!.canvas!.activeSelf);
        Assert.False(Configuration.instance!.isTutorial);
        Assert.Equal("Home", game.ActiveScene);
        Assert.NotNull(Voltaru.Game.Shell.HomeManager.instance);
        Assert.False(SceneFader.instance!.isAnimated);
        Assert.Empty(log.Errors);
        Assert.False(Configuration.IntroIsOn());
    }

    [Fact]
    public void The_next_song_from_the_result_screen_plays_its_own_music_with_beats_on_the_landings()
    {
        game.Start(new GameStartOptions { SongId = "Neon Tide.mp3", Autoplay = true });
        Assert.True(game.RunUntil(() => game.Launch.Finished && GameController.controller?.game == GameStatus.LIVE), game.Launch.Failure ?? "no run");
        var controller = GameController.controller!;
        Assert.True(game.RunUntil(() => controller.score >= 3, 20));
        controller.GameStop();
        var ui = UIController.ui!;
        Assert.True(game.RunUntil(() => ui.gameover!.activeSelf || ui.continueui!.activeSelf, 10));
        if (ui.continueui!.activeSelf)
            ui.continueui.GetComponent<ContinueUI>()!.Cancel();
        Assert.True(game.RunUntil(() => ui.gameover!.activeSelf, 5));
        var result = ui.gameover!.GetComponent<GameCompletedUI>()!;
        game.Host.RunSeconds(1f);
        // The chosen song is in a private field, so it is read by reflection. Renaming nextSong
        // compiles but makes GetField return null, and this line then throws.
        var next = typeof(GameCompletedUI).GetField("nextSong", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(result) as Item;
        Assert.NotNull(next);
        Assert.NotEqual("Neon Tide.mp3", next.path);
        result.UnlockedVideo();
        result.PlayNextSong();

        // The new controller must differ from the one of the run just stopped, so the old run
        // can't satisfy the wait.
        Assert.True(game.RunUntil(() => GameController.controller != null && GameController.controller != controller
            && GameController.controller.game == GameStatus.LIVE, 30), "the next song's run did not start");
        var sdk = SuperpoweredSDK.instance!;
        Assert.Equal(game.CacheFile(next.path!), sdk._path);
        Assert.Equal(next.path, Spawner.Intance!.song!.path);

        // Its music is on the ball's beat grid: each landing falls on a beat of the new song.
        var spawner = Spawner.Intance!;
        // The beat grid is first + n * beat, with n counted from the song's start time.
        double beat = spawner.jumpTime, first = spawner.song!.startTime;
        var landings = new List<double>();
        Ball.b!.Landed += (_, _) => landings.Add(Time.timeAsDouble);
        var errors = new List<double>();
        // Stops after 1800 frames, after 15 measured landings or when the run is no longer LIVE.
        // The count check after the loop catches a stop that came too early.
        for (int frame = 0; frame < 60 * 30 && errors.Count < 15 && GameController.controller!.game == GameStatus.LIVE; frame++)
        {
            // Emptied before each step, so the list holds just the landings raised during that
            // step.
            landings.Clear();
            game.Host.Step();
            double position = sdk.GetPositionAsDouble() - RemoteVariables.FixLatency;
            foreach (var t in landings)
            {
                // Moves the music position back to the moment of the landing: at position 12.40, a
                // landing stamped 0.01 s before the current time lies at 12.39.
                double at = position - (Time.timeAsDouble - t);
                // Landings more than half a beat before the first beat are skipped, as they have
                // no beat to fall on. With first 1.0 and beat 0.5, a landing at 2.501 rounds to
                // beat 3, which is 2.5, and leaves an error of 0.001.
                if (sdk.IsPlaying() && at >= first - beat / 2)
                    errors.Add(at - (first + Math.Round((at - first) / beat) * beat));
            }
        }
        Assert.True(errors.Count >= 15, $"only {errors.Count} landings with music");
        Assert.All(errors, e => Assert.InRange(e, -0.0025, 0.0025));
    }
}
