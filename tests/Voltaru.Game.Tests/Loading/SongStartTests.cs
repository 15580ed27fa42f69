/*
 * Drives song starts from request to open run, failure message or exit code, in a complete game
 * stepped frame by frame. Each test prepares settings, a loopback server or cache files first,
 * then calls Start or Util.GoToGamePlay and steps the game with RunUntil until a condition holds
 * or its limit passes. Results are read from state the game shares through statics: SceneFader,
 * MessagePopup, GameController, the current song, PlayerPrefs and the cache folder. Settings must
 * be written before Start, whereas the cache may also be seeded between two runs.
 */
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Game.Audio;
using Voltaru.Game.Content;
using Voltaru.Game.Content.Screens;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Run;
using Voltaru.Game.Scenes;
using Voltaru.Game.Tests.Content;
using Voltaru.Game.Tests.Support;

namespace Voltaru.Game.Tests.Loading;

/// <summary>Song starts through the scene fader in the shipped game: cache, download, failures and the limits.</summary>
public sealed class SongStartTests : IDisposable
{
    const string First = "Neon Tide.mp3";
    const string Second = "Paper Lanterns.mp3";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's game,
    /// server or cache.
    /// </summary>
    readonly ShippedGame game = new();
    /// <summary>
    /// Stays null in the tests that never call UseServer, hence the conditional call in Dispose.
    /// </summary>
    LoopbackServer? server;

    public void Dispose()
    {
        // The game goes first, because it may still be downloading from the server.
        game.Dispose();
        server?.Dispose();
    }

    /// <summary>
    /// The shipped bytes serve both as what the server sends and as what the cache file must equal
    /// afterwards.
    /// </summary>
    static byte[] Bundled(string song) => File.ReadAllBytes(Path.Combine(ContentFiles.DataDir, song));

    // A data server on loopback holding the catalogue; songs are served as each test chooses.
    LoopbackServer UseServer()
    {
        // Only the catalogue is registered here. A song the test does not add with Serve or
        // ServeSlowly cannot be downloaded, which is how the failing downloads below are produced.
        server = new LoopbackServer();
        server.Serve("/data/songconfig.json", File.ReadAllBytes(Path.Combine(ContentFiles.DataDir, "songconfig.json")));
        // Both addresses point at the loopback server, and the file has to be in place before
        // game.Start for the game to use it.
        game.Game.WriteSettings($"{{ \"ConfigPath\": \"{server.Url("/data/songconfig.json")}\", \"DataPath\": \"{server.Url("/data/")}\", \"RemoteSettingsPath\": \"\" }}");
        return server;
    }

    /// <summary>
    /// Puts a file in the cache together with the version the game believes it has, kept under "v"
    /// plus the song id. Version 1 makes the copy count as current and no download is needed;
    /// version 0 makes it outdated, so an update is tried first.
    /// </summary>
    void SeedCache(string song, byte[] bytes, int version)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(game.CacheFile(song))!);
        File.WriteAllBytes(game.CacheFile(song), bytes);
        PlayerPrefs.SetInt("v" + song, version);
    }

    /// <summary>
    /// Steps the game until the launch has finished and the wanted song's run is open with no fade
    /// in progress. A missing fader gives null, which is not equal to false, so it counts as not
    /// ready yet.
    /// </summary>
    bool InRun(string song) => game.RunUntil(() => game.Launch.Finished && game.ActiveScene.StartsWith("Theme", StringComparison.Ordinal)
        && GameController.controller != null && SceneFader.instance?.isAnimated == false && CoreData.GetTheCurrentSong()?.path == song);

    [Fact]
    public void A_missing_song_downloads_with_a_rising_progress_bar_then_its_game_opens()
    {
        var data = UseServer();
        // The slow delivery spreads the download over many frames, so that the bar can be seen
        // part way.
        data.ServeSlowly("/data/" + First, Bundled(First), 96 * 1024, 40);
        game.Start(new GameStartOptions { SongId = First });
        var fader = SceneFaderBuilder.Create();
        var fills = new List<float>();
        bool barShown = false;
        Assert.True(game.RunUntil(() =>
        {
            if (fader.loadingBar!.activeInHierarchy)
            {
                barShown = true;
                // Stores a fill only when it differs from the last one: 0, 0, 0.2, 0.2, 0.5 is
                // kept as 0, 0.2, 0.5. The count test comes first because fills[^1] would throw on
                // an empty list.
                if (fills.Count == 0 || fills[^1] != fader.loadingProgress!.fillAmount)
                    fills.Add(fader.loadingProgress!.fillAmount);
            }
            return game.Launch.Finished;
        }), "the game did not open");
        Assert.Null(game.Launch.Failure);
        Assert.True(barShown, "the download bar never showed");
        Assert.True(fills.Count >= 5, "the bar moved only through " + string.Join(", ", fills));
        // A list equal to its own sorted copy never went down, so this is the check that the bar
        // only rises.
        Assert.Equal(fills.OrderBy(f => f), fills);
        Assert.Equal(1f, fills[^1], 3);
        Assert.Equal("100%", fader.percent!.text);
        // The cached file must match byte for byte, and the version is stored with it, so the next
        // start can play it without a download.
        Assert.Equal(Bundled(First), File.ReadAllBytes(game.CacheFile(First)));
        Assert.Equal(1, PlayerPrefs.GetInt("v" + First));
        Assert.StartsWith("Theme", game.Launch.LoadedScene);
        Assert.True(SuperpoweredSDK.instance!.isReady);
    }

    [Fact]
    public void A_cached_song_fades_out_and_in_and_a_second_request_meanwhile_is_ignored()
    {
        game.Start(new GameStartOptions { SongId = First });
        Assert.True(InRun(First), "the first run did not open");
        // Seeded as current, so the second song needs no download and the loading bar must stay
        // hidden throughout.
        SeedCache(Second, Bundled(Second), 1);
        var fader = SceneFader.instance!;
        Util.GoToGamePlay(Second);
        Assert.True(fader.isAnimated);
        // Asked while the fader is already animating. Had this request been accepted, the current
        // song would end up as First and the wait for Second below would time out.
        Util.GoToGamePlay(First);
        float alphaMax = 0;
        Assert.True(game.RunUntil(() =>
        {
            // The peak has to be sampled on every frame inside the condition, because the black
            // moment is over by the time the new run is open.
            alphaMax = MathF.Max(alphaMax, fader.img!.color.a);
            return InRunNow(Second);
        }), "the second song's game did not open");
        Assert.True(alphaMax > 0.99f, "no fade to black");
        Assert.False(fader.loadingBar!.activeSelf);
        // The fader stops counting as animated before its canvas is hidden, so the end of the
        // fade-in needs a wait of its own.
        Assert.True(game.RunUntil(() => !fader.canvas!.activeSelf, 3), "no fade-in");
        Assert.Equal(game.CacheFile(Second), SuperpoweredSDK.instance!._path);
    }

    /// <summary>
    /// A single look at the state without stepping, so it can serve inside a RunUntil condition,
    /// unlike InRun, which does the waiting itself. It also asks that the audio player is ready.
    /// </summary>
    static bool InRunNow(string song) => GameController.controller != null && SceneFader.instance?.isAnimated == false
        && CoreData.GetTheCurrentSong()?.path == song && SuperpoweredSDK.instance?.isReady == true;

    [Fact]
    public void An_undecodable_cached_song_fails_within_five_seconds_is_deleted_and_downloads_at_the_next_try()
    {
        game.Start(new GameStartOptions { SongId = First });
        Assert.True(InRun(First), "the first run did not open");
        // Version 1 makes the game take this file from the cache as current, so the failure comes
        // from decoding and not from a download.
        SeedCache(Second, "not an mp3 at all"u8.ToArray(), 1);
        Util.GoToGamePlay(Second);
        float asked = Time.realtimeSinceStartup;
        Assert.True(game.RunUntil(() => MessagePopup.instance != null, 10), "no message");
        float waited = Time.realtimeSinceStartup - asked;
        // The lower bound matters as much as the upper one: the message comes when the wait of
        // about five seconds runs out, not at the first sign of trouble.
        Assert.InRange(waited, 4.9f, 5.6f);
        Assert.Equal(Util.Localized("DOWNLOAD_FAILED"), MessagePopup.instance!.message!.text);
        // Deleting the file is what lets the next request download the song; a kept file would
        // fail the same way again.
        Assert.False(File.Exists(game.CacheFile(Second)), "the unreadable file was kept");
        Assert.False(SceneFader.instance!.isAnimated);
        // The earlier run's scene is still the active one, so a failed request leaves the player
        // where they were.
        Assert.StartsWith("Theme", game.ActiveScene);

        // The player tries again: the song is downloaded from the data folder and its game opens.
        EngineObject.Destroy(MessagePopup.instance.gameObject);
        game.Host.Step();
        Util.GoToGamePlay(Second);
        Assert.True(game.RunUntil(() => InRunNow(Second)), "the second try did not open the game");
        Assert.Equal(Bundled(Second), File.ReadAllBytes(game.CacheFile(Second)));
    }

    [Fact]
    public void A_failed_update_plays_the_cached_older_copy_and_tries_again_next_time()
    {
        var data = UseServer();
        // Version 0 is behind the catalogue, so the game asks the server for a newer copy. The
        // server does not have the song, and the cached bytes are all that is left to play.
        SeedCache(Second, Bundled(Second), 0);
        game.Start(new GameStartOptions { SongId = Second });
        Assert.True(InRun(Second), game.Launch.Failure ?? "the run did not open");
        // Exactly one request: the failed update is not repeated within the same start.
        Assert.Equal(1, data.Hits("/data/" + Second));
        Assert.Equal(game.CacheFile(Second), SuperpoweredSDK.instance!._path);
        Assert.Equal(Bundled(Second), File.ReadAllBytes(game.CacheFile(Second)));
        // The version must stay 0. Storing the new one after a failed update would make the old
        // copy count as current and stop later attempts.
        Assert.Equal(0, PlayerPrefs.GetInt("v" + Second));
    }

    [Fact]
    public void A_song_missing_from_the_data_folder_fails_the_start_with_a_message_and_an_exit_code()
    {
        var empty = Path.Combine(game.Game.Root, "empty-data");
        Directory.CreateDirectory(empty);
        // The song folder is pointed at an existing but empty directory, so the song is known and
        // yet has no file to fetch.
        game.Game.WriteSettings($"{{ \"DataPath\": \"{new Uri(empty + "/").AbsoluteUri}\", \"RemoteSettingsPath\": \"\" }}");
        game.Start(new GameStartOptions { SongId = First });
        // Finished turns true on failure as well as on success, so the exit code and the failure
        // text below tell which it was.
        Assert.True(game.RunUntil(() => game.Launch.Finished, 15), "the start neither opened nor failed");
        Assert.Equal(LaunchStatus.ExitSongFailed, game.Launch.ExitCode);
        Assert.Contains(Util.Localized("DOWNLOAD_FAILED"), game.Launch.Failure);
        Assert.Equal(LoadingScene.Name, game.ActiveScene);
        Assert.False(SceneFader.instance!.canvas!.activeSelf);
    }

    /// <summary>
    /// The song may be asked for without its extension, in other letter case, or by its exact id.
    /// In each case the current song must carry the catalogue's own spelling, as "paper
    /// lanterns.MP3" gives "Paper Lanterns.mp3".
    /// </summary>
    [Theory]
    [InlineData("Paper Lanterns", Second)]
    [InlineData("paper lanterns.MP3", Second)]
    [InlineData(First, First)]
    public void A_song_is_found_by_its_id_or_its_name(string asked, string expected)
    {
        game.Start(new GameStartOptions { SongId = asked });
        Assert.True(InRun(expected), game.Launch.Failure ?? "the run did not open");
    }

    [Fact]
    public void An_unknown_song_fails_the_start_with_exit_code_2_and_the_song_ids()
    {
        game.Start(new GameStartOptions { SongId = "No Such Song" });
        Assert.True(game.RunUntil(() => game.Launch.Finished, 15));
        // The number is written out here, so a changed exit code fails the test even if a constant
        // changes with it.
        Assert.Equal(2, game.Launch.ExitCode);
        Assert.Contains("No Such Song", game.Launch.Failure);
        // The message has to list the whole catalogue, so that whoever started the game can pick a
        // valid id.
        foreach (var id in RemoteFilesData.instance!.songList.Keys)
            Assert.Contains(id, game.Launch.Failure);
        Assert.Equal(LoadingScene.Name, game.ActiveScene);
    }

    [Fact]
    public void From_home_a_missing_song_downloads_under_the_tips_in_their_download_style()
    {
        var data = UseServer();
        data.Serve("/data/" + First, Bundled(First));
        data.ServeSlowly("/data/" + Second, Bundled(Second), 64 * 1024, 30);
        // The first launch without a song opens the tutorial run, which is why First is served
        // too. Home is reached only by the relaunch after it.
        game.Start();
        Assert.True(game.RunUntil(() => game.Launch.Finished), game.Launch.Failure ?? "the tutorial run did not open");
        game.Relaunch();
        Assert.True(game.RunUntil(() => game.Launch.Finished && game.ActiveScene == LoadingScript.HomeScene), game.Launch.Failure ?? "no Home");

        Util.GoToGamePlay(Second);
        Assert.True(game.RunUntil(() => Voltaru.Game.Shell.Tips.instance != null, 5), "no tips while downloading");
        var tips = Voltaru.Game.Shell.Tips.instance!;
        // In the download style the second title shows and the close button is hidden, so the
        // player cannot dismiss the tips while the song is loading.
        Assert.True(tips.title2!.activeSelf);
        Assert.False(tips.closeBtn!.activeSelf);
        Assert.True(SceneFader.instance!.loadingBar!.activeInHierarchy);
        Assert.Equal(LoadingScript.HomeScene, game.ActiveScene);
        Assert.True(game.RunUntil(() => InRunNow(Second)), "the game did not open after the download");
        Assert.True(Voltaru.Game.Shell.Tips.instance == null);
    }

    [Fact]
    public void From_home_a_failed_download_takes_the_tips_away_and_says_so_on_home()
    {
        var data = UseServer();
        data.Serve("/data/" + First, Bundled(First));
        game.Start();
        Assert.True(game.RunUntil(() => game.Launch.Finished), game.Launch.Failure ?? "the tutorial run did not open");
        game.Relaunch();
        Assert.True(game.RunUntil(() => game.Launch.Finished && game.ActiveScene == LoadingScript.HomeScene), game.Launch.Failure ?? "no Home");

        // The server was never given this song, so the download fails while the tips are up.
        Util.GoToGamePlay(Second);
        Assert.True(game.RunUntil(() => MessagePopup.instance != null, 10), "no message");
        Assert.Equal(Util.Localized("DOWNLOAD_FAILED"), MessagePopup.instance!.message!.text);
        // One more frame runs after the message appears before the tips are checked, as they need
        // not vanish in the same frame.
        game.Host.Step();
        Assert.True(Voltaru.Game.Shell.Tips.instance == null, "the download's tips stayed");
        Assert.Equal(LoadingScript.HomeScene, game.ActiveScene);
        Assert.False(SceneFader.instance!.isAnimated);
        Assert.False(File.Exists(game.CacheFile(Second)));
    }

    [Fact]
    public void A_waiting_save_error_shows_after_the_next_fade_in()
    {
        game.Start(new GameStartOptions { SongId = First });
        Assert.True(InRun(First), "the first run did not open");
        SeedCache(Second, Bundled(Second), 1);
        // The error is set before the song is requested, so it has to wait through the whole scene
        // change.
        SceneFader.instance!.SetError("disk full");
        Util.GoToGamePlay(Second);
        // Stops in the short stretch where the new run is open but the fader's canvas is still up.
        // The message must not be there yet, since the canvas would be over it.
        Assert.True(game.RunUntil(() => GameController.controller != null && SceneFader.instance.canvas!.activeSelf && CoreData.GetTheCurrentSong()?.path == Second
            && game.ActiveScene.StartsWith("Theme", StringComparison.Ordinal) && SceneFader.instance.isAnimated == false));
        Assert.Null(MessagePopup.instance);
        Assert.True(game.RunUntil(() => MessagePopup.instance != null, 3), "the error was not shown");
        Assert.False(SceneFader.instance.canvas!.activeSelf);
        Assert.Equal("disk full", MessagePopup.instance!.message!.text);
        // The text is cleared once shown, so the same error does not come back after the next
        // fade.
        Assert.Null(SceneFader.instance.messageError);
    }
}
