namespace Voltaru.Engine.Audio;

/// <summary>
/// Where sound goes: a device (the desktop's raylib backend) or nowhere (<see cref="SilentAudioBackend"/>).
/// Game code never sees one directly; it plays through <see cref="AudioSource"/> components, which take the
/// current backend from <see cref="AudioSystem.Backend"/>. All members are called on the main thread.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Short name for logs ("raylib", "silent (simulated)").</summary>
    string Name { get; }

    /// <summary>A new music stream with no clip; dispose it when done.</summary>
    IMusicStream CreateMusicStream();

    /// <summary>
    /// Play <paramref name="clip"/> once at <paramref name="volume"/> (0 to 1), overlapping any effect still
    /// sounding, including earlier plays of the same clip.
    /// </summary>
    void PlayEffect(AudioClip clip, float volume);

    /// <summary>Silence every effect that is still sounding.</summary>
    void StopAllEffects();

    /// <summary>Called once per frame with the frame's unscaled seconds (simulated clocks advance here).</summary>
    void Update(double unscaledDeltaTime);
}

/// <summary>
/// One playing voice for a long clip (a song, a preview). Its <see cref="Position"/> is the position in the
/// clip's content in seconds, sampled from the backend's clock: it never runs backwards on its own and does not
/// jump after a seek.
/// </summary>
public interface IMusicStream : IDisposable
{
    /// <summary>The clip to play; assigning a different clip stops the stream and rewinds it.</summary>
    AudioClip? Clip { get; set; }

    /// <summary>Volume from 0 to 1 (values outside are clamped).</summary>
    float Volume { get; set; }

    /// <summary>Start again from the beginning when the end is reached.</summary>
    bool Loop { get; set; }

    /// <summary>
    /// Position in the clip in seconds. 0 when stopped; after a clip ends without looping the stream stops and
    /// this reads 0 again.
    /// </summary>
    double Position { get; }

    /// <summary>True while playing (not when paused or stopped).</summary>
    bool IsPlaying { get; }

    /// <summary>True while paused (a later <see cref="Resume"/> continues).</summary>
    bool IsPaused { get; }

    /// <summary>Start from the current position (0 after a stop). Does nothing while already playing or without a clip.</summary>
    void Play();

    /// <summary>Hold at the current position.</summary>
    void Pause();

    /// <summary>Continue after <see cref="Pause"/>; does nothing otherwise.</summary>
    void Resume();

    /// <summary>Stop and rewind to 0.</summary>
    void Stop();

    /// <summary>Move to <paramref name="seconds"/> (clamped to the clip), keeping the play state.</summary>
    void Seek(double seconds);
}
