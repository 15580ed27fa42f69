/*
 * Starts a run with a cached song, then asks for a second one whose download or storage goes
 * wrong. A loopback server plays the remote side, and the settings written before the launch point
 * the game at it. A failed transfer must end in the message with the scene unchanged; a song that
 * arrives but can't be stored must still play. Both leave the cache file absent and the stored
 * version at 0.
 */
using System.Diagnostics;
using Voltaru.Engine;
using Voltaru.Engine.Net;
using Voltaru.Engine.Storage;
using Voltaru.Game.Content;
using Voltaru.Game.Content.Screens;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Run;
using Voltaru.Game.Scenes;
using Voltaru.Game.Tests.Content;
using Voltaru.Game.Tests.Support;
using Xunit.Abstractions;
using Fault = Voltaru.Game.Tests.Support.LoopbackServer.Fault;

namespace Voltaru.Game.Tests.Loading;

/// <summary>
/// Every way a song's download can fail, started from a run of the shipped game: each ends in the
/// download-failure message with the player still in the run's scene, and nothing enters the cache.
/// </summary>
public sealed class SongDownloadFailureTests(ITestOutputHelper output) : IDisposable
{
    const string First = "Neon Tide.mp3";
    const string Second = "Paper Lanterns.mp3";

    readonly ShippedGame game = new();
    readonly LoopbackServer server = new();
    /// <summary>
    /// The stall limit is static and shared by all requests, so it is saved here and put back in
    /// Dispose.
    /// </summary>
    readonly TimeSpan savedStall = WebRequest.DefaultStallTimeout;

    public void Dispose()
    {
        WebRequest.DefaultStallTimeout = savedStall;
        game.Dispose();
        server.Dispose();
    }

    static byte[] Bundled(string song) => File.ReadAllBytes(Path.Combine(ContentFiles.DataDir, song));

    /// <summary>
    /// Must run before Start, since it writes the settings, the cached file and its version, which
    /// the launch then finds. With the first song cached, only the second depends on the server.
    /// </summary>
    void UseServerWithFirstCached()
    {
        server.Serve("/data/songconfig.json", File.ReadAllBytes(Path.Combine(ContentFiles.DataDir, "songconfig.json")));
        game.Game.WriteSettings($"{{ \"ConfigPath\": \"{server.Url("/data/songconfig.json")}\", \"DataPath\": \"{server.Url("/data/")}\", \"RemoteSettingsPath\": \"\" }}");
        Directory.CreateDirectory(Path.GetDirectoryName(game.CacheFile(First))!);
        File.WriteAllBytes(game.CacheFile(First), Bundled(First));
        PlayerPrefs.SetInt("v" + First, 1);
    }

    bool InFirstRun() => game.RunUntil(() => game.Launch.Finished && GameController.controller != null && SceneFader.instance?.isAnimated == false);

    [Fact]
    public void A_song_the_cache_cannot_take_plays_from_memory_this_once_with_a_message_and_is_asked_for_again()
    {
        UseServerWithFirstCached();
        // The song is served whole, so only storing it can fail.
        server.Serve("/data/" + Second, Bundled(Second));
        // The temporary file cannot be made, as on a read-only or full disk.
        Directory.CreateDirectory(game.CacheFile(Second) + ".part");
        game.Start(new GameStartOptions { SongId = First });
        Assert.True(InFirstRun(), game.Launch.Failure ?? "the first run did not open");

        Util.GoToGamePlay(Second);
        Assert.True(game.RunUntil(() => GameController.controller != null && SceneFader.instance?.isAnimated == false
            && CoreData.GetTheCurrentSong()?.path == Second && Voltaru.Game.Audio.SuperpoweredSDK.instance!.isReady, 20), "the song did not open from memory");
        Assert.Null(MessagePopup.instance);
        // The player is told by a toast, not by the popup of a failed download.
        Assert.Contains(game.Game.Device.Toasts, t => t.Text == Util.Localized("SONG_NOT_KEPT"));
        Assert.False(File.Exists(game.CacheFile(Second)));
        Assert.Equal(0, PlayerPrefs.GetInt("v" + Second));
        Assert.True(RemoteFilesData.instance!.IsNewData(Second), "the next start asks the server again");
    }

    [Theory]
    [InlineData("404")]
    [InlineData("stall")]
    [InlineData("truncated")]
    [InlineData("cut short without a length")]
    [InlineData("random bytes served as an MP3")]
    public void A_failed_download_ends_in_the_message_and_leaves_the_player_in_the_run(string fault)
    {
        // A stalled transfer fails at the stall limit (30 s in the game); 2 s keeps the test short.
        WebRequest.DefaultStallTimeout = TimeSpan.FromSeconds(2);
        UseServerWithFirstCached();
        var audio = Bundled(Second);
        var random = new byte[200_000];
        // A fixed seed gives the same bytes in every run of the test.
        new Random(11).NextBytes(random);
        // "404" has no case: nothing is served at the song's path, which is the fault itself.
        switch (fault)
        {
            case "stall": server.ServeBroken("/data/" + Second, audio, Fault.Stall); break;
            case "truncated": server.ServeBroken("/data/" + Second, audio, Fault.Truncated); break;
            case "cut short without a length": server.ServeBroken("/data/" + Second, audio, Fault.CutWithoutLength); break;
            case "random bytes served as an MP3": server.Serve("/data/" + Second, random); break;
        }

        game.Start(new GameStartOptions { SongId = First });
        Assert.True(InFirstRun(), game.Launch.Failure ?? "the first run did not open");
        var scene = game.ActiveScene;
        var watch = Stopwatch.StartNew();
        Util.GoToGamePlay(Second);
        // The 20 s allowed is well above the 2 s stall limit, so the stalled case also has time to
        // reach its message.
        Assert.True(game.RunUntil(() => MessagePopup.instance != null, 20), "no message for: " + fault);
        output.WriteLine($"{fault}: message after {watch.Elapsed.TotalSeconds:0.00} s");

        Assert.Equal(Util.Localized("DOWNLOAD_FAILED"), MessagePopup.instance!.message!.text);
        Assert.Equal(scene, game.ActiveScene);
        // The fader must be at rest, so the player is back in a usable scene and not left behind a
        // half-finished fade.
        Assert.False(SceneFader.instance!.isAnimated);
        Assert.False(File.Exists(game.CacheFile(Second)), "a failed download entered the cache");
        // Version 0 means that nothing was recorded for the song, in contrast to the 1 set for the
        // cached one.
        Assert.Equal(0, PlayerPrefs.GetInt("v" + Second));
    }
}
