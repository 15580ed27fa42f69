using System.Globalization;
using Voltaru.Engine;
using Voltaru.Engine.Audio;
using Voltaru.Engine.Audio.Beats;
using Voltaru.Engine.Services;
using Voltaru.Engine.Storage;
using Voltaru.Game.Kit;

namespace Voltaru.Game.Audio;

/// <summary>
/// The game's one music player: decodes a song file into a clip (kept for the whole process), plays it on one
/// audio source from its beginning, fades it in and out, and reports length, state and the position in the
/// song's content. Lives across scenes; a second copy destroys itself.
/// </summary>
public sealed class SuperpoweredSDK : MonoBehaviour, IMusicClips
{
    /// <summary>Full volume; kept for callers, no operation reads it.</summary>
    public const float VOLUME = 1.0f;

    /// <summary>The live player.</summary>
    public static SuperpoweredSDK? instance
    {
        get => ServiceRegistry.Find<SuperpoweredSDK>();
        set => ServiceRegistry.SetCurrent(value);
    }

    /// <summary>The source that plays the music; the first source on this object or below when not assigned.</summary>
    public AudioSource? _musicSource;

    public bool _isLoop;
    public bool _isPlayAfterLoad;
    public string _songName = "";
    public string _path = "";
    public float currVolume = 1f;

    /// <summary>Length of the current clip in seconds; a random placeholder from 10 to 15 while loading.</summary>
    public float musicLength;

    /// <summary>The current song's clip is decoded.</summary>
    public bool isReady;

    /// <summary>Every clip decoded in this process, by full path. Nothing is ever removed.</summary>
    public readonly Dictionary<string, AudioClip> _dicAudioClipMusic = new(StringComparer.Ordinal);

    Coroutine? fade;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        Runtime.Current.Services.Register<IMusicClips>(this);
        DontDestroyOnLoad(transform.root.gameObject);
        if (_musicSource == null)
            _musicSource = GetComponentInChildren<AudioSource>(true);
        if (_musicSource == null)
            _musicSource = gameObject.AddComponent<AudioSource>();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
        Runtime.Current.Services.Unregister<IMusicClips>(this);
    }

    void IMusicClips.KeepClip(string path, AudioClip clip) => _dicAudioClipMusic[path] = clip;

    /// <summary>Make <paramref name="path"/> (a full local file path) the current song and load it.</summary>
    public void LoadMusic(string path, bool isPlayAfterLoad, bool isLoop)
    {
        _path = path ?? "";
        isReady = false;
        musicLength = GameRandom.Range(10f, 15f);
        _isPlayAfterLoad = isPlayAfterLoad;
        _isLoop = isLoop;
        if (_dicAudioClipMusic.TryGetValue(_path, out var known) && known != null)
        {
            isReady = true;
            musicLength = known.length;
            if (!known.isDecoded && isActiveAndEnabled)
                StartCoroutine(SettleLength(_path, known));
            if (_isPlayAfterLoad)
                PlayMusic();
            return;
        }
        if (!isActiveAndEnabled)
            return;
        StartCoroutine(Load(_path));
    }

    IEnumerator<object?> Load(string path)
    {
        if (string.IsNullOrEmpty(path) || !FileStore.Exists(path))
            yield break; // a missing file leaves the player not ready; the waiting caller times out
        var load = AudioClip.LoadAsync(path);
        yield return load;
        if (load.clip == null)
        {
            Log.Warning("Voltaru SuperpoweredSDK.LoadMusic: " + path + ": " + load.error);
            yield break;
        }
        var clip = load.clip;
        _dicAudioClipMusic[path] = clip;
        musicLength = clip.length;
        isReady = true;
        if (_isPlayAfterLoad)
            PlayMusic();
        yield return SettleLength(path, clip);
    }

    // The song streams in: it plays from its first seconds, and its exact length is known once the rest is decoded.
    IEnumerator<object?> SettleLength(string path, AudioClip clip)
    {
        while (!clip.isDecoded)
            yield return null;
        if (_path == path)
            musicLength = clip.length;
    }

    /// <summary>Stop, then play the current path's clip from its beginning (nothing without a clip).</summary>
    public void PlayMusic()
    {
        var source = _musicSource;
        if (source == null)
            return;
        source.Stop();
        if (!_dicAudioClipMusic.TryGetValue(_path, out var clip) || clip == null)
            return;
        source.clip = clip;
        source.loop = _isLoop;
        source.Play();
    }

    public void PauseMusic() => _musicSource?.Pause();

    /// <summary>Cancel a running fade and play from the beginning, fading in over <paramref name="sec"/> seconds.</summary>
    public void SmoothPlay(float sec) => SmoothPlay(sec, 0);

    /// <summary>
    /// As <see cref="SmoothPlay(float)"/>, beginning <paramref name="startPosition"/> seconds into the song: a start
    /// the run scheduled on the beat that came a little late (a wait ends on a frame boundary) begins where the
    /// song would be by now, so its beats stay where they were scheduled.
    /// </summary>
    public void SmoothPlay(float sec, double startPosition)
    {
        StopFade();
        PlayMusic();
        if (startPosition > 0 && _musicSource != null && _musicSource.isPlaying)
            _musicSource.timeAsDouble = startPosition;
        float target = GetVolume();
        if (target <= 0f || sec <= 0f)
        {
            SetVolume(target);
            return;
        }
        fade = StartFade(FadeIn(target, Time.unscaledDeltaTime / sec));
    }

    IEnumerator<object?> FadeIn(float target, float step)
    {
        float t = 0f;
        while (true)
        {
            if (t >= 1f)
            {
                SetVolume(target);
                fade = null;
                yield break;
            }
            t += step;
            SetVolume(target * MathF.Min(t, 1f));
            yield return null;
        }
    }

    /// <summary>Cancel a running fade and fade out over <paramref name="sec"/> seconds; then pause, silence and rewind.</summary>
    public void SmoothStop(float sec)
    {
        StopFade();
        float start = GetVolume();
        if (sec <= 0f)
        {
            EndStop();
            return;
        }
        fade = StartFade(FadeOut(start, Time.unscaledDeltaTime / sec));
    }

    IEnumerator<object?> FadeOut(float start, float step)
    {
        float t = 0f;
        while (true)
        {
            if (t >= 1f)
            {
                EndStop();
                fade = null;
                yield break;
            }
            t += step;
            SetVolume(start * (1f - MathF.Min(t, 1f)));
            yield return null;
        }
    }

    void EndStop()
    {
        var source = _musicSource;
        if (source == null)
            return;
        source.Pause();
        source.volume = 0f;
        source.timeAsDouble = 0;
    }

    Coroutine? StartFade(IEnumerator<object?> routine)
    {
        if (!isActiveAndEnabled)
        {
            // No frames to fade over: jump to the end state.
            while (routine.MoveNext())
            {
            }
            return null;
        }
        return StartCoroutine(routine);
    }

    void StopFade()
    {
        if (fade != null)
            StopCoroutine(fade);
        fade = null;
    }

    public void SetVolume(float volume)
    {
        if (_musicSource != null)
            _musicSource.volume = volume;
    }

    public float GetVolume() => _musicSource?.volume ?? 0f;

    /// <summary>Rewinds to the start of the song. The arguments are accepted and ignored: playback never resumes mid-song.</summary>
    public void SetPosition(float position, bool andStop)
    {
        if (_musicSource != null && _musicSource.clip != null)
            _musicSource.timeAsDouble = 0;
    }

    /// <summary>The playback position in the song's content, in seconds.</summary>
    public float GetPosition() => (float)GetPositionAsDouble();

    /// <summary>The playback position in the song's content, unrounded.</summary>
    public double GetPositionAsDouble() => _musicSource?.timeAsDouble ?? 0;

    public bool IsPlaying() => _musicSource != null && _musicSource.isPlaying;

    public bool IsReady() => isReady;

    /// <summary>Music always plays at its normal speed, also when the run speeds up.</summary>
    public void SetSpeed(float speed)
    {
    }

    /// <summary>The length is set by loading.</summary>
    public void UpdateMusicLength()
    {
    }

    /// <summary>Decoded clips stay for the whole process, so a replay never decodes again.</summary>
    public void RemoveMusic(string path)
    {
    }

    /// <summary>
    /// Tempo and start time of a music file from its audio, or (100, 0) when no steady beat is found. It decodes
    /// and analyses the whole file on the calling thread: the import uses <see cref="GetBPMAsync"/> instead.
    /// </summary>
    public float[] GetBPM(string path)
    {
        var tempo = SongTempo.Detect(path);
        return [tempo.bmp, tempo.startTime];
    }

    /// <summary>The tempo analysis of <see cref="GetBPM"/> on a worker; read it with <see cref="SongTempo.From(TempoDetection)"/>.</summary>
    public TempoDetection GetBPMAsync(string path) => SongTempo.DetectAsync(path);

    /// <summary>Convert an analysis text "tempo|first beat in ms" to (tempo, start time in seconds).</summary>
    public static float[] ParseBPM(string? bpmStr)
    {
        if (string.IsNullOrEmpty(bpmStr))
            return [100f, 0f];
        var pieces = bpmStr.Split('|');
        if (!float.TryParse(pieces[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float tempo) || !float.IsFinite(tempo) || tempo <= 0)
        {
            Log.Error("Voltaru SuperpoweredSDK.ParseBPM ex: tempo \"" + pieces[0] + "\" is not a number");
            return [100f, 0f];
        }
        if (pieces.Length < 2 || !float.TryParse(pieces[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float offset) || !float.IsFinite(offset))
        {
            Log.Error("Voltaru SuperpoweredSDK.ParseBPM ex: first beat \"" + (pieces.Length < 2 ? "" : pieces[1]) + "\" is not a number");
            return [tempo, 0f];
        }
        float beat = 60f / tempo;
        float start = offset / 1000f + beat * 0.835f;
        if (start > beat)
            start %= beat;
        return [tempo, start];
    }

    /// <summary>The device's model name (sent as the "country" of the app start and end events).</summary>
    public string GetDeviceCountry() => Device.deviceModel;

    /// <summary>Entry point for a platform plugin: ready exactly when the text is "1".</summary>
    public void SetReady(string ready) => isReady = ready == "1";
}
