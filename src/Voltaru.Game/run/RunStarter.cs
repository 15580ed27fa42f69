using System.Diagnostics;
using Voltaru.Engine;
using Voltaru.Game.Audio;
using Voltaru.Game.Content;
using Voltaru.Game.Progress;

namespace Voltaru.Game.Run;

/// <summary>
/// Starts a run straight away: tuning values, catalogue, the song's audio (downloaded into the cache when
/// missing or outdated), the music player, then the song's theme scene; with autoplay, the synthetic finger.
/// Stands in for the loading screen and the scene fader until they exist.
/// </summary>
public sealed class RunStarter : MonoBehaviour
{
    /// <summary>Wall-clock seconds to wait for the catalogue, the download and the decode each.</summary>
    public const double StepTimeout = 30;

    string? songId;
    bool autoplay;
    int? theme;

    /// <summary>The scene that was loaded, once it was.</summary>
    public string? LoadedScene { get; private set; }

    /// <summary>Why the run could not start, if it could not.</summary>
    public string? Failure { get; private set; }

    /// <summary>True once the scene load was requested or the start failed.</summary>
    public bool Finished => LoadedScene != null || Failure != null;

    /// <summary>Start the sequence for a song id (null: the current song).</summary>
    public void Begin(string? song, bool withAutoplay, int? pinnedTheme)
    {
        songId = song;
        autoplay = withAutoplay;
        theme = pinnedTheme;
        StartCoroutine(Run());
    }

    IEnumerator<object?> Run()
    {
        var remote = GetComponent<RemoteVariables>();
        if (!RemoteVariables.loaded && remote != null)
            remote.HandleRemoteUpdate();
        var data = RemoteFilesData.instance;
        if (data == null)
        {
            Fail("no data files manager");
            yield break;
        }
        var clock = Stopwatch.StartNew();
        while (!data.IsReady() && clock.Elapsed.TotalSeconds < 5)
            yield return null;
        if (data.songList.Count == 0)
            data.LoadConfigData();
        if (data.songList.Count == 0)
        {
            Fail("no song catalogue");
            yield break;
        }
        if (songId != null)
        {
            if (data.songList.ContainsKey(songId) || data.localSongList.ContainsKey(songId))
                CoreData.SetCurrentSong(songId);
            else
                Log.Error("Voltaru RunStarter.Run ex: no song \"" + songId + "\" in the catalogue; playing the current song");
        }
        var song = CoreData.GetTheCurrentSong();
        if (song?.path == null)
        {
            Fail("no song to play");
            yield break;
        }
        if (theme is int pinned && Configuration.instance != null)
            Configuration.instance.forceTheme = pinned;

        string? file = data.localSongList.ContainsKey(song.path) ? song.path : data.LocalPath(song.path);
        if (!data.localSongList.ContainsKey(song.path))
        {
            if (data.IsNewData(song.path))
            {
                data.PrepareRemoteData(song.path);
                clock.Restart();
                while (data.currentFileStatus is not (FILE_DATA_STATUS.READY or FILE_DATA_STATUS.ERROR) && data.GetError() == null
                    && clock.Elapsed.TotalSeconds < StepTimeout)
                    yield return null;
                if (data.currentFileStatus != FILE_DATA_STATUS.READY && (file == null || !File.Exists(file)))
                {
                    Fail("download failed: " + (data.GetError() ?? data.currentFileStatus.ToString()));
                    yield break;
                }
            }
        }
        var sdk = SuperpoweredSDK.instance;
        if (sdk == null || file == null)
        {
            Fail("no music player");
            yield break;
        }
        sdk.LoadMusic(file, false, false);
        clock.Restart();
        while (!sdk.isReady && clock.Elapsed.TotalSeconds < StepTimeout)
            yield return null;
        if (!sdk.isReady)
            Log.Error("Voltaru RunStarter.Run ex: the song did not load: " + file);
        var scene = "Theme" + CoreData.GetSelectedTheme(song.path);
        Log.Info("Voltaru RunStarter: loading scene " + scene + " for " + song.path);
        SceneManager.LoadScene(scene);
        LoadedScene = scene;
        if (autoplay && GetComponent<Autoplay>() == null)
            gameObject.AddComponent<Autoplay>();
    }

    void Fail(string why)
    {
        Failure = why;
        Log.Error("Voltaru RunStarter.Run ex: " + why);
    }
}
