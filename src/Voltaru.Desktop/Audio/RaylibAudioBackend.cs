using Raylib_cs;
using Voltaru.Engine;
using Voltaru.Engine.Audio;

namespace Voltaru.Desktop.Audio;

/// <summary>
/// The desktop's sound device through raylib. Music streams feed our decoded PCM from raylib's pull callback
/// (<see cref="RaylibMusicStream"/>); effects are raylib sounds made from the clip's PCM, with aliases sharing
/// its samples so that the same effect can sound several times at once (playing one sound again restarts it).
/// All members run on the main thread.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Voices per effect clip; when all are busy they are restarted in turn.</summary>
    public const int VoicesPerEffect = 8;

    readonly Dictionary<AudioClip, EffectVoices> effects = new(ReferenceEqualityComparer.Instance);
    readonly List<RaylibMusicStream> streams = new();
    bool disposed;

    RaylibAudioBackend()
    {
    }

    /// <inheritdoc />
    public string Name => "raylib";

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
        var stream = new RaylibMusicStream(this);
        streams.Add(stream);
        return stream;
    }

    internal void Forget(RaylibMusicStream stream) => streams.Remove(stream);

    /// <inheritdoc />
    public void PlayEffect(AudioClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (disposed || clip.samples == 0)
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
        foreach (var voices in effects.Values)
        {
            foreach (var sound in voices.All)
                Raylib.StopSound(sound);
        }
    }

    /// <inheritdoc />
    public void Update(double unscaledDeltaTime)
    {
        // Streams are pulled by the device and effects play on their own: nothing to pump per frame.
    }

    public void Dispose()
    {
        if (disposed)
            return;
        foreach (var s in streams.ToArray())
            s.Dispose();
        foreach (var voices in effects.Values)
            voices.Unload();
        effects.Clear();
        disposed = true;
        if (Raylib.IsAudioDeviceReady())
            Raylib.CloseAudioDevice();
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
