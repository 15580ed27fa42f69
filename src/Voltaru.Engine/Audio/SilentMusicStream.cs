namespace Voltaru.Engine.Audio;

/// <summary>
/// A music stream on the silent backend: the position is a base position plus the backend clock's time
/// since the base was set, folded at the clip's end (loop) or ending the play (no loop).
/// </summary>
sealed class SilentMusicStream : IMusicStream
{
    readonly SilentAudioBackend backend;
    AudioClip? clip;
    float volume = 1f;
    bool loop;
    bool playing;
    bool paused;
    double basePosition;
    double baseTime;

    public SilentMusicStream(SilentAudioBackend backend) => this.backend = backend;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
                return;
            Stop();
            clip = value;
        }
    }

    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public bool Loop
    {
        get => loop;
        set
        {
            // Re-base first so that a change of mind applies from now on, not to time already played.
            Rebase();
            loop = value;
        }
    }

    public double Position => Normalize();

    public bool IsPlaying
    {
        get
        {
            Normalize();
            return playing;
        }
    }

    public bool IsPaused => paused;

    public void Play()
    {
        if (clip == null || IsPlaying)
            return;
        paused = false;
        playing = true;
        baseTime = backend.Now;
    }

    public void Pause()
    {
        if (!IsPlaying)
            return;
        basePosition = Position;
        playing = false;
        paused = true;
    }

    public void Resume()
    {
        if (!paused)
            return;
        paused = false;
        playing = true;
        baseTime = backend.Now;
    }

    public void Stop()
    {
        playing = false;
        paused = false;
        basePosition = 0;
    }

    public void Seek(double seconds)
    {
        if (clip == null || !double.IsFinite(seconds))
            return;
        basePosition = Math.Clamp(seconds, 0, clip.lengthAsDouble);
        baseTime = backend.Now;
        Normalize();
    }

    public void Dispose() => Stop();

    void Rebase()
    {
        if (!IsPlaying)
            return;
        basePosition = Position;
        baseTime = backend.Now;
    }

    /// <summary>Apply the clip's end (fold the position when looping, else stop at 0); returns the position.</summary>
    double Normalize()
    {
        if (!playing || clip == null)
            return basePosition;
        double now = backend.Now;
        double length = clip.lengthAsDouble;
        double position = basePosition + (now - baseTime);
        if (position < length)
            return position;
        if (loop && length > 0)
        {
            basePosition = position % length;
            baseTime = now;
            return basePosition;
        }
        playing = false;
        basePosition = 0;
        return 0;
    }
}
