/*
 * Checks the home screen's sound on the shipped game, where two players are involved:
 * SuperpoweredSDK plays the cached current song, and the GroundMusic component's own audioSource
 * plays previews. Boot opens a run of the first song and adds a fresh GroundMusic, and each test
 * then calls its play and stop methods and runs the host's clock. Fades and loops are judged by
 * volume and playing state at given times, so the order of clock steps and checks matters.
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

/// <summary>The home screen's music: the current song softly when it is cached, and the looping 10-second previews.</summary>
public sealed class GroundMusicTests : IDisposable
{
    /// <summary>
    /// The file name is also the song's id: it ends the "v" version key and names the cache file.
    /// </summary>
    const string First = "Neon Tide.mp3";
    const string Second = "Paper Lanterns.mp3";

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no game is shared between tests.
    /// </summary>
    readonly ShippedGame game = new();

    public void Dispose() => game.Dispose();

    // The shipped managers with the first song cached, and a menu music player as the home screen holds one.
    (GroundMusic music, SuperpoweredSDK sdk) Boot()
    {
        // Waits for the run and for the fader to finish, so that no scene change is still going on
        // when a test starts its music.
        game.Start(new GameStartOptions { SongId = First });
        Assert.True(game.RunUntil(() => game.Launch.Finished && GameController.controller != null && SceneFader.instance?.isAnimated == false),
            game.Launch.Failure ?? "the game did not start");
        return (new GameObject("GroundMusic").AddComponent<GroundMusic>(), SuperpoweredSDK.instance!);
    }

    [Fact]
    public void The_cached_current_song_plays_softly_in_a_loop_and_stops_with_a_short_fade()
    {
        var (music, sdk) = Boot();
        music.PlayMusic();
        // The volume is part of the wait because the music fades in; the small tolerance absorbs
        // float rounding at the end of the fade.
        Assert.True(game.RunUntil(() => !music.isLoading && sdk.IsPlaying() && sdk.GetVolume() >= GroundMusic.GroundVolume - 1e-4f, 5), "no background music");
        Assert.Equal(game.CacheFile(First), sdk._path);
        Assert.True(sdk._isLoop);
        Assert.Equal(First, GroundMusic.songID);

        game.Host.RunSeconds(1f);
        // Stopping stores the position in the static GroundMusic.time; after 1 s of play it must
        // be above 0.9.
        music.StopMusic(false);
        Assert.True(GroundMusic.time > 0.9f, "the position was not remembered");
        // Still sounding 0.2 s after the stop and silent at 0.4 s, so the fade has to end between
        // the two.
        game.Host.RunSeconds(0.2f);
        Assert.True(sdk.IsPlaying(), "stopped without its fade");
        game.Host.RunSeconds(0.2f);
        Assert.False(sdk.IsPlaying());
    }

    [Fact]
    public void Outdated_audio_and_the_music_switch_keep_the_home_screen_silent()
    {
        var (music, sdk) = Boot();
        // The run opened by Boot may still be sounding, so the player is silenced at once;
        // otherwise the silence checked below would say nothing about PlayMusic.
        sdk.SmoothStop(0);
        // A saved version of 0 makes the cached file count as outdated, which is reported as
        // NEED_UPDATE.
        PlayerPrefs.SetInt("v" + First, 0);
        music.PlayMusic();
        game.Host.RunSeconds(1f);
        Assert.False(sdk.IsPlaying());
        Assert.False(music.isLoading);
        Assert.Equal(FILE_DATA_STATUS.NEED_UPDATE, RemoteFilesData.instance!.currentFileStatus);

        // The version is put back first, so the music switch is the one thing left that can keep
        // the song silent.
        PlayerPrefs.SetInt("v" + First, 1);
        Configuration.instance!.SetMusicOff();
        music.PlayMusic();
        game.Host.RunSeconds(1f);
        Assert.False(sdk.IsPlaying());
        Configuration.instance.SetMusicOn();
        music.PlayMusic();
        Assert.True(game.RunUntil(() => sdk.IsPlaying(), 5), "the switch did not bring the music back");
    }

    [Fact]
    public void A_preview_replaces_the_music_fades_in_plays_fades_out_and_starts_again()
    {
        var (music, sdk) = Boot();
        music.PlayMusic();
        Assert.True(game.RunUntil(() => sdk.IsPlaying(), 5));
        var spinner = new GameObject("Loading");
        // Hidden beforehand, so an active spinner after the call is the work of PlayMusicOnline.
        spinner.SetActive(false);
        music.PlayMusicOnline(Second, spinner);
        Assert.True(spinner.activeSelf, "the row shows no loading image");
        var source = music.audioSource!;
        Assert.True(game.RunUntil(() => source.isPlaying, 10), "the preview did not start");
        Assert.False(spinner.activeSelf);

        // Sampled on the game clock from the preview's start: volume rises over 1 s, holds, falls over the last second.
        // The music it replaces has faded out within its 0.3 s.
        var samples = new List<(double t, float v, bool playing)>();
        double start = Time.timeAsDouble;
        // NaN means the music is still fading when the preview starts; the loop replaces it with
        // the time it falls silent. If it is already silent, 0 passes the range check.
        double musicGone = sdk.IsPlaying() ? double.NaN : 0;
        // 720 steps, 12 s at 60 a second: long enough for the 10 s preview and the start of its
        // repeat.
        for (int i = 0; i < 60 * 12; i++)
        {
            game.Host.Step();
            samples.Add((Time.timeAsDouble - start, source.volume, source.isPlaying));
            if (double.IsNaN(musicGone) && !sdk.IsPlaying())
                musicGone = Time.timeAsDouble - start;
        }
        Assert.InRange(musicGone, 0, 0.35);
        // The volume of the first sample at or after the given time. Half-way through each
        // one-second fade, at 0.5 and 9.5, it should be near 0.5.
        float At(double t) => samples.First(s => s.t >= t).v;
        Assert.InRange(At(0.5), 0.4f, 0.6f);
        Assert.Equal(1f, At(1.2), 3);
        Assert.Equal(1f, At(8.9), 3);
        Assert.InRange(At(9.5), 0.4f, 0.6f);
        var stopped = samples.First(s => s.t > 5 && !s.playing).t;
        Assert.InRange(stopped, 9.9, 10.1);
        Assert.True(samples.Last().playing, "the preview did not loop");
        // Again 1.1 s after its fade-out began.
        Assert.InRange(samples.First(s => s.t > stopped && s.playing).t, 10.05, 10.2);

        music.StopMusic(false);
        game.Host.RunSeconds(1.2f);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void A_preview_that_cannot_be_downloaded_plays_nothing_and_hides_the_loading_image()
    {
        var (music, _) = Boot();
        // A new object starts active, so the wait below ends when the failed download hides it.
        var spinner = new GameObject("Loading");
        music.PlayMusicOnline("No Such Song.mp3", spinner);
        Assert.True(game.RunUntil(() => !spinner.activeSelf, 5));
        game.Host.RunSeconds(0.5f);
        Assert.False(music.audioSource!.isPlaying);
        // No task may be left behind that could start or repeat the preview later.
        Assert.Null(music.previewTask);
    }
}
