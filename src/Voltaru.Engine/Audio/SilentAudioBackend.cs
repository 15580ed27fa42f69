using System.Diagnostics;

namespace Voltaru.Engine.Audio;

/// <summary>How the silent backend's clock moves.</summary>
public enum AudioClockMode
{
    /// <summary>Wall time (a Stopwatch): the desktop without a sound device.</summary>
    RealTime,

    /// <summary>Only <see cref="SilentAudioBackend.Advance"/> moves it: headless runs, tests, benchmarks.</summary>
    Simulated,
}

/// <summary>
/// A backend that plays nothing but keeps the same clock a device would, so music positions, clip ends and
/// loops behave as with sound. In simulated mode the host advances the clock with each frame's unscaled time,
/// so a whole song runs in a fraction of its length and every run is repeatable.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    /// <summary>Most effects kept sounding at once; a newer one replaces the oldest, as a device's voices would.</summary>
    public const int MaxSoundingEffects = 32;

    readonly Stopwatch stopwatch = new();
    readonly List<PlayedEffect> effects = new(MaxSoundingEffects);
    double simulated;

    /// <summary>Create a silent backend whose clock runs in <paramref name="mode"/>.</summary>
    public SilentAudioBackend(AudioClockMode mode = AudioClockMode.Simulated)
    {
        Mode = mode;
        stopwatch.Start();
    }

    /// <summary>The clock's mode.</summary>
    public AudioClockMode Mode { get; }

    /// <inheritdoc />
    public string Name => Mode == AudioClockMode.Simulated ? "silent (simulated)" : "silent (real time)";

    /// <summary>The clock in seconds since the backend was made.</summary>
    public double Now => Mode == AudioClockMode.Simulated ? simulated : stopwatch.Elapsed.TotalSeconds;

    /// <summary>Number of effects played since the backend was made.</summary>
    public int EffectsPlayed { get; private set; }

    /// <summary>Effects whose sound has not ended yet at <see cref="Now"/>, oldest first.</summary>
    public IReadOnlyList<PlayedEffect> SoundingEffects
    {
        get
        {
            PruneEnded();
            return effects.ToArray();
        }
    }

    /// <summary>Move the simulated clock forward; ignored in real time (and for negative amounts).</summary>
    public void Advance(double seconds)
    {
        if (Mode == AudioClockMode.Simulated && seconds > 0 && double.IsFinite(seconds))
            simulated += seconds;
    }

    /// <inheritdoc />
    public void Update(double unscaledDeltaTime) => Advance(unscaledDeltaTime);

    /// <inheritdoc />
    public IMusicStream CreateMusicStream() => new SilentMusicStream(this);

    /// <inheritdoc />
    public void PlayEffect(AudioClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        EffectsPlayed++;
        // Pruned here too, not only when read: a run plays effects for as long as it lasts and nobody reads them.
        PruneEnded();
        if (effects.Count >= MaxSoundingEffects)
            effects.RemoveAt(0);
        effects.Add(new PlayedEffect(clip, Math.Clamp(volume, 0f, 1f), Now));
    }

    void PruneEnded()
    {
        double now = Now;
        int kept = 0;
        for (int i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            if (e.StartedAt + e.Clip.lengthAsDouble > now)
                effects[kept++] = e;
        }
        if (kept < effects.Count)
            effects.RemoveRange(kept, effects.Count - kept);
    }

    /// <inheritdoc />
    public void StopAllEffects() => effects.Clear();

    public void Dispose() => effects.Clear();
}

/// <summary>An effect the silent backend was asked to play.</summary>
public readonly record struct PlayedEffect(AudioClip Clip, float Volume, double StartedAt);
