namespace Voltaru.Engine.Audio;

/// <summary>
/// Plays a clip on the current audio backend: a thin component over one <see cref="IMusicStream"/>, plus
/// overlapping one-shot effects. Its settings (clip, volume, loop) live on the component, so a template can
/// carry them; the stream is made on first use and released when the component is destroyed.
/// Disabling the component pauses what it plays; enabling it again continues.
/// </summary>
public class AudioSource : Behaviour
{
    AudioClip? clipValue;
    float volumeValue = 1f;
    bool loopValue;
    IMusicStream? stream;
    bool pausedByDisable;

    /// <summary>Start playing the clip when the component wakes.</summary>
    public bool playOnAwake;

    /// <summary>The clip to play; assigning a different clip stops playback.</summary>
    public AudioClip? clip
    {
        get => clipValue;
        set
        {
            if (ReferenceEquals(clipValue, value))
                return;
            clipValue = value;
            if (stream != null)
                stream.Clip = value;
        }
    }

    /// <summary>Volume from 0 to 1.</summary>
    public float volume
    {
        get => volumeValue;
        set
        {
            volumeValue = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (stream != null)
                stream.Volume = volumeValue;
        }
    }

    /// <summary>Start again from the beginning at the end of the clip.</summary>
    public bool loop
    {
        get => loopValue;
        set
        {
            loopValue = value;
            if (stream != null)
                stream.Loop = value;
        }
    }

    /// <summary>
    /// Playback position in seconds within the clip's content. Setting it seeks (clamped to the clip) and keeps
    /// the play state. Reads 0 when stopped and after a clip ends without looping.
    /// </summary>
    public float time
    {
        get => (float)timeAsDouble;
        set => timeAsDouble = value;
    }

    /// <summary>Playback position in seconds, unrounded (the music clock of a whole song wants the precision).</summary>
    public double timeAsDouble
    {
        get => stream?.Position ?? 0;
        set
        {
            if (clipValue == null || !double.IsFinite(value))
                return;
            Stream().Seek(value);
        }
    }

    /// <summary>True while playing (false when paused, stopped or finished).</summary>
    public bool isPlaying => stream?.IsPlaying ?? false;

    /// <summary>
    /// Play the clip: from the current position when stopped or paused (0 after <see cref="Stop"/>), from the
    /// beginning when it is already playing. Without a clip, or while disabled, nothing plays.
    /// </summary>
    public void Play()
    {
        if (clipValue == null || IsDestroyed)
            return;
        if (!isActiveAndEnabled)
        {
            Log.Warning($"Voltaru AudioSource.Play: '{name}' is disabled; nothing plays");
            return;
        }
        var s = Stream();
        pausedByDisable = false;
        if (s.IsPlaying)
            s.Seek(0);
        else if (s.IsPaused)
        {
            s.Resume();
            return;
        }
        s.Play();
    }

    /// <summary>Hold at the current position.</summary>
    public void Pause()
    {
        pausedByDisable = false;
        stream?.Pause();
    }

    /// <summary>Continue after <see cref="Pause"/>.</summary>
    public void UnPause()
    {
        if (!isActiveAndEnabled)
            return;
        stream?.Resume();
    }

    /// <summary>Stop and rewind to 0.</summary>
    public void Stop()
    {
        pausedByDisable = false;
        stream?.Stop();
    }

    /// <summary>
    /// Play <paramref name="effect"/> once, overlapping anything this source or others play, at this source's
    /// volume times <paramref name="volumeScale"/>.
    /// </summary>
    public void PlayOneShot(AudioClip? effect, float volumeScale = 1f)
    {
        if (effect == null || IsDestroyed || !isActiveAndEnabled)
            return;
        try
        {
            AudioSystem.Backend.PlayEffect(effect, volumeValue * Math.Clamp(volumeScale, 0f, 1f));
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru AudioSource.PlayOneShot ex: " + ex.Message);
        }
    }

    protected internal override void Awake()
    {
        if (Runtime.HasCurrent)
            Runtime.Current.GetSystem<AudioFrameSystem>();
        AudioSystem.BackendChanged += OnBackendChanged;
        if (playOnAwake)
            Play();
    }

    protected internal override void OnEnable()
    {
        if (pausedByDisable)
        {
            pausedByDisable = false;
            stream?.Resume();
        }
    }

    protected internal override void OnDisable()
    {
        if (stream != null && stream.IsPlaying)
        {
            stream.Pause();
            pausedByDisable = true;
        }
    }

    protected internal override void OnCloned(CloneContext context)
    {
        // The copy gets its own stream on first use; it never shares the original's voice.
        stream = null;
        pausedByDisable = false;
    }

    internal override void OnRemoved()
    {
        AudioSystem.BackendChanged -= OnBackendChanged;
        ReleaseStream();
    }

    IMusicStream Stream()
    {
        if (stream == null)
        {
            stream = AudioSystem.Backend.CreateMusicStream();
            stream.Volume = volumeValue;
            stream.Loop = loopValue;
            stream.Clip = clipValue;
        }
        return stream;
    }

    void OnBackendChanged() => ReleaseStream();

    void ReleaseStream()
    {
        var s = stream;
        stream = null;
        try
        {
            s?.Dispose();
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru AudioSource.ReleaseStream ex: " + ex.Message);
        }
    }
}
