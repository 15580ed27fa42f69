using Raylib_cs;
using Voltaru.Engine;
using Voltaru.Engine.Audio;

namespace Voltaru.Desktop.Audio;

/// <summary>
/// The desktop's sound device through raylib. Music streams feed our decoded PCM from raylib's pull callback
/// (<see cref="RaylibMusicStream"/>); effects are raylib sounds made from the clip's PCM, with aliases sharing
/// its samples so that the same effect can sound several times at once (playing one sound again restarts it).
/// All members run on the main thread.
/// <para>
/// The device can go away while the game runs (the sound server dies): a playing stream whose audio stops
/// being pulled is taken as a lost device. From then on every stream's position runs on the wall clock from
/// where it stood, new streams are silent ones, effects are dropped and the device is never called again;
/// closing it at exit runs on a worker with a time limit, so a dead device can never hold up the exit.
/// </para>
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Voices per effect clip; when all are busy they are restarted in turn.</summary>
    public const int VoicesPerEffect = 8;

    /// <summary>A stream that has pulled since it started and then gets nothing for this long has lost the device.</summary>
    public static readonly TimeSpan PullLossLimit = TimeSpan.FromSeconds(1.5);

    /// <summary>Longest wait for the first pull of a play once the device has pulled before (a fresh sink holds about 2 s).</summary>
    public static readonly TimeSpan FirstPullLossLimit = TimeSpan.FromSeconds(4);

    /// <summary>Longest the exit waits for the device to close.</summary>
    public static readonly TimeSpan CloseLimit = TimeSpan.FromSeconds(2);

    readonly Dictionary<AudioClip, EffectVoices> effects = new(ReferenceEqualityComparer.Instance);
    readonly List<RaylibMusicStream> streams = new();
    readonly Dictionary<RaylibMusicStream, (double Delivered, long Since)> pulls = new(ReferenceEqualityComparer.Instance);
    SilentAudioBackend? fallback;
    bool everPulled;
    bool disposed;

    RaylibAudioBackend()
    {
    }

    /// <inheritdoc />
    public string Name => fallback == null ? "raylib" : "raylib (device lost; silent on the real-time clock)";

    /// <summary>The device stopped taking audio; the backend runs silently on the wall clock.</summary>
    public bool DeviceLost => fallback != null;

    /// <summary>Open the default audio device; null (with the reason) when none opens.</summary>
    public static RaylibAudioBackend? TryOpen(out string reason)
    {
        reason = "";
        try
        {
            if (!Raylib.IsAudioDeviceReady())
                Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                reason = "the audio device could not be opened";
                return null;
            }
            return new RaylibAudioBackend();
        }
        catch (Exception ex)
        {
            reason = ex.Message;
            return null;
        }
    }

    /// <inheritdoc />
    public IMusicStream CreateMusicStream()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (fallback != null)
            return fallback.CreateMusicStream();
        var stream = new RaylibMusicStream(this);
        streams.Add(stream);
        return stream;
    }

    internal void Forget(RaylibMusicStream stream)
    {
        streams.Remove(stream);
        pulls.Remove(stream);
    }

    /// <inheritdoc />
    public void PlayEffect(AudioClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (disposed || fallback != null || clip.samples == 0)
            return;
        try
        {
            if (!effects.TryGetValue(clip, out var voices))
            {
                voices = new EffectVoices(LoadSound(clip));
                effects[clip] = voices;
            }
            var sound = voices.Pick();
            Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
            Raylib.PlaySound(sound);
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru RaylibAudioBackend.PlayEffect ex: " + ex.Message);
        }
    }

    /// <summary>Effect voices sounding now (the native library of this raylib has no such count).</summary>
    internal int SoundingEffectVoices => effects.Values.Sum(v => v.All.Count(sound => Raylib.IsSoundPlaying(sound)));

    /// <inheritdoc />
    public void StopAllEffects()
    {
        if (fallback != null)
            return;
        foreach (var voices in effects.Values)
        {
            foreach (var sound in voices.All)
                Raylib.StopSound(sound);
        }
    }

    /// <inheritdoc />
    public void Update(double unscaledDeltaTime)
    {
        // Streams are pulled by the device and effects play on their own; only watch that the pulls go on.
        if (disposed || fallback != null)
            return;
        WatchPulls(System.Diagnostics.Stopwatch.GetTimestamp());
    }

    /// <summary>Take the device as lost when a playing stream has had no pull for too long (see the class notes).</summary>
    internal void WatchPulls(long now)
    {
        foreach (var stream in streams)
        {
            var (delivered, playing) = stream.DeviceProgress;
            if (!pulls.TryGetValue(stream, out var last) || delivered != last.Delivered || !playing)
            {
                // A play or a seek starts the count again from 0; any change is progress.
                pulls[stream] = (delivered, now);
                everPulled |= delivered > 0;
                continue;
            }
            var quiet = System.Diagnostics.Stopwatch.GetElapsedTime(last.Since, now);
            if ((delivered > 0 && quiet > PullLossLimit) || (everPulled && quiet > FirstPullLossLimit))
            {
                LoseDevice(quiet);
                return;
            }
        }
    }

    void LoseDevice(TimeSpan quiet)
    {
        Log.Warning($"Voltaru RaylibAudioBackend: the sound device took no audio for {quiet.TotalSeconds:0.0} s (the sound server went away?); music goes on silently on the real-time clock");
        fallback = new SilentAudioBackend(AudioClockMode.RealTime);
        foreach (var stream in streams)
            stream.LoseDevice();
        pulls.Clear();
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        // A lost device is never called again: freeing its buffers could wait on it for ever.
        if (fallback == null)
        {
            foreach (var s in streams.ToArray())
                s.Dispose();
            foreach (var voices in effects.Values)
                voices.Unload();
        }
        effects.Clear();
        streams.Clear();
        fallback?.Dispose();
        CloseDevice(CloseLimit);
    }

    /// <summary>
    /// Close the device on a worker and wait at most <paramref name="limit"/>: a device whose sound server died
    /// can block in its close for ever, and the exit must not wait for it.
    /// </summary>
    static void CloseDevice(TimeSpan limit)
    {
        var closing = new Thread(static () =>
        {
            try
            {
                if (Raylib.IsAudioDeviceReady())
                    Raylib.CloseAudioDevice();
            }
            catch (Exception ex)
            {
                Log.Error("Voltaru RaylibAudioBackend.Dispose ex: " + ex.Message);
            }
        })
        { IsBackground = true, Name = "audio device close" };
        closing.Start();
        if (!closing.Join(limit))
            Log.Warning($"Voltaru RaylibAudioBackend.Dispose: the sound device did not close within {limit.TotalSeconds:0.#} s; leaving it to the process's end");
    }

    static Sound LoadSound(AudioClip clip)
    {
        // raylib copies (and converts) the samples into its own buffer; the pin only lasts for the call.
        fixed (short* data = clip.Pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.samples,
                SampleRate = (uint)clip.frequency,
                SampleSize = 16,
                Channels = (uint)clip.channels,
                Data = data,
            };
            var sound = Raylib.LoadSoundFromWave(wave);
            if (!Raylib.IsSoundValid(sound))
                throw new InvalidOperationException($"the device refused the effect '{clip.name}'");
            return sound;
        }
    }

    /// <summary>The sound of one effect clip and the aliases that let it overlap itself.</summary>
    sealed class EffectVoices(Sound first)
    {
        readonly List<Sound> voices = new() { first };
        int next;

        public IEnumerable<Sound> All => voices;

        public Sound Pick()
        {
            foreach (var v in voices)
            {
                if (!Raylib.IsSoundPlaying(v))
                    return v;
            }
            if (voices.Count < VoicesPerEffect)
            {
                var alias = Raylib.LoadSoundAlias(voices[0]);
                voices.Add(alias);
                return alias;
            }
            var oldest = voices[next];
            next = (next + 1) % voices.Count;
            return oldest;
        }

        public void Unload()
        {
            for (int i = voices.Count - 1; i >= 1; i--)
                Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
            voices.Clear();
        }
    }
}
