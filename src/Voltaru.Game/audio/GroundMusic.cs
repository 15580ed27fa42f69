using Voltaru.Engine;
using Voltaru.Engine.Audio;
using Voltaru.Engine.Net;
using Voltaru.Game.Content;
using Voltaru.Game.Progress;
using Voltaru.Game.Services;

namespace Voltaru.Game.Audio;

/// <summary>
/// Music on the home screen, in two voices: the current song played softly through the music player when its
/// audio is already cached (nothing is downloaded for it), and a short preview of any catalogue song streamed
/// from the data server's "Preview/" folder onto a separate source, faded in and out and looped until stopped.
/// </summary>
public sealed class GroundMusic : MonoBehaviour
{
    /// <summary>Volume of the background music: soft under the menus.</summary>
    public const float GroundVolume = 0.4f;

    /// <summary>Seconds the background music may take to decode before it is given up.</summary>
    public const float LoadLimit = 5f;

    /// <summary>The song whose background music was last asked for; kept across screens.</summary>
    public static string songID = "";

    /// <summary>The music player's position when the background music was last stopped.</summary>
    public static float time;

    static GroundMusic() => StaticState.Register(static () =>
    {
        songID = "";
        time = 0f;
    });

    /// <summary>A background-music load is under way.</summary>
    public bool isLoading;

    /// <summary>The running preview task, if any.</summary>
    public Coroutine? previewTask;

    /// <summary>The preview's own source, apart from the music player's.</summary>
    public AudioSource? audioSource;

    /// <summary>The preview is fading out.</summary>
    public bool waitingStop;

    /// <summary>The loading image of the song row that asked for the preview (absent is allowed).</summary>
    public GameObject? loadingImage;

    Coroutine? groundLoad;

    /// <summary>The song whose preview plays or loads (null when none).</summary>
    public string? previewSong { get; private set; }

    protected override void Awake()
    {
        if (audioSource == null)
            audioSource = gameObject.AddComponent<AudioSource>();
        audioSource.loop = false;
    }

    /// <summary>Start the background music of the current song (only when music is on and its audio is cached and current).</summary>
    public void PlayMusic()
    {
        var config = Configuration.instance;
        if ((config != null && !config.MusicIsOn()) || isLoading)
            return;
        var song = CoreData.GetTheCurrentSong();
        if (song?.path == null)
            return;
        if (song.path != songID)
        {
            time = 0f;
            songID = song.path;
        }
        if (groundLoad != null)
            StopCoroutine(groundLoad);
        groundLoad = StartCoroutine(LoadGround(songID));
    }

    IEnumerator<object?> LoadGround(string song)
    {
        var data = RemoteFilesData.instance;
        var sdk = SuperpoweredSDK.instance;
        if (data == null || sdk == null)
            yield break;
        string? path = song;
        if (data.IsLocalSong(song))
        {
            isLoading = true;
            sdk.LoadMusic(song, false, true);
        }
        else
        {
            // Missing or outdated audio: the home screen stays silent; nothing is downloaded here.
            if (!data.songList.ContainsKey(song) || data.IsNewData(song))
                yield break;
            isLoading = true;
            while (data.currentFileStatus != FILE_DATA_STATUS.READY)
                yield return null;
            path = data.LocalPath(song);
            if (path == null)
            {
                isLoading = false;
                yield break;
            }
            sdk.LoadMusic(path, false, true);
        }
        float since = Time.realtimeSinceStartup;
        while (!sdk.isReady)
        {
            // An unreadable file never becomes ready: give up quietly rather than block every later start.
            if (sdk._path != path || Time.realtimeSinceStartup - since > LoadLimit)
            {
                isLoading = false;
                groundLoad = null;
                yield break;
            }
            yield return null;
        }
        sdk.SetVolume(GroundVolume);
        sdk.SetPosition(time, false);
        sdk.SetSpeed(1);
        sdk.SmoothPlay(0.5f);
        isLoading = false;
        groundLoad = null;
    }

    /// <summary>Stop the background music and the preview; with <paramref name="replayGround"/>, start the background music again.</summary>
    public void StopMusic(bool replayGround)
    {
        StopPreviewTask();
        if (groundLoad != null)
        {
            // A load still under way must not start the music after it was stopped.
            StopCoroutine(groundLoad);
            groundLoad = null;
            isLoading = false;
        }
        var sdk = SuperpoweredSDK.instance;
        if (sdk != null && sdk.IsPlaying())
        {
            time = sdk.GetPosition();
            sdk.SmoothStop(0.3f);
        }
        if (audioSource != null && audioSource.isPlaying)
            StartCoroutine(PreviewFadeOut(1f));
        if (replayGround)
            ResumeMusic();
    }

    /// <summary>Restart the background music on the music player (which plays from the start of the clip).</summary>
    public void ResumeMusic()
    {
        var sdk = SuperpoweredSDK.instance;
        if (sdk == null)
            return;
        sdk.SetVolume(GroundVolume);
        sdk.SetPosition(time, false);
        sdk.SetSpeed(1);
        sdk.SmoothPlay(0.5f);
    }

    /// <summary>Stop what plays and stream the preview of the catalogue song <paramref name="songName"/> (a song id).</summary>
    public void PlayMusicOnline(string songName) => PlayMusicOnline(songName, loadingImage);

    /// <summary>As <see cref="PlayMusicOnline(string)"/>, showing <paramref name="rowLoadingImage"/> while the clip downloads.</summary>
    public void PlayMusicOnline(string songName, GameObject? rowLoadingImage)
    {
        AnalyticHelper.PreviewSong_Click(songName);
        StopMusic(false);
        StopPreviewTask();
        loadingImage = rowLoadingImage;
        previewSong = songName;
        var data = RemoteFilesData.instance;
        if (data == null)
            return;
        previewTask = StartCoroutine(Preview(data.RemotePath("Preview/" + songName)));
    }

    IEnumerator<object?> Preview(string address)
    {
        loadingImage?.SetActive(true);
        var request = WebRequest.GetAudioClip(address).Send();
        yield return request;
        if (request.error != null || request.audioClip == null || audioSource == null)
        {
            // Nothing plays and nothing is reported: the row only stops showing that it loads.
            if (request.error != null)
                Log.Warning("Voltaru GroundMusic.Preview: " + address + ": " + request.error);
            loadingImage?.SetActive(false);
            previewTask = null;
            yield break;
        }
        audioSource.clip = request.audioClip;
        loadingImage?.SetActive(false);
        previewTask = StartCoroutine(PreviewLoop(1f));
    }

    IEnumerator<object?> PreviewLoop(float fade)
    {
        while (waitingStop)
            yield return null;
        loadingImage?.SetActive(false);
        var source = audioSource;
        var clip = source?.clip;
        if (source == null || clip == null)
            yield break;
        source.volume = 0f;
        source.Play();
        float t = 0f;
        float step = Time.deltaTime / fade;
        if (step <= 0f)
            step = 1f / 60f / fade;
        while (t < 1f)
        {
            t += step;
            source.volume = MathF.Min(t, 1f);
            yield return null;
        }
        yield return new WaitForSeconds(MathF.Max(0f, clip.length - 2f * fade));
        StartCoroutine(PreviewFadeOut(1f));
        yield return new WaitForSeconds(fade * 1.1f);
        previewTask = StartCoroutine(PreviewLoop(1f));
    }

    IEnumerator<object?> PreviewFadeOut(float fade)
    {
        if (waitingStop || audioSource == null)
            yield break;
        waitingStop = true;
        var source = audioSource;
        float start = source.volume;
        float step = Time.deltaTime / fade;
        if (step <= 0f)
            step = 1f / 60f / fade;
        float t = 0f;
        while (t < 1f)
        {
            t += step;
            source.volume = start * (1f - MathF.Min(t, 1f));
            yield return null;
        }
        source.Stop();
        waitingStop = false;
    }

    void StopPreviewTask()
    {
        if (previewTask != null)
            StopCoroutine(previewTask);
        previewTask = null;
        loadingImage?.SetActive(false);
    }
}
