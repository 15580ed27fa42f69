using System.Diagnostics;
using Raylib_cs;
using Voltaru.Engine;
using Voltaru.Engine.Audio;

namespace Voltaru.Desktop.Audio;

/// <summary>
/// A music voice on the device: our own content-aligned PCM fed to a raylib audio stream from its pull
/// callback. Every transport change (play, pause, seek, volume) is a change of our state that the next pull
/// picks up, so the main thread never calls raylib for them, and the position is our count of frames handed
/// to the device, read through a <see cref="StreamClock"/> (raylib's own played-time reading wraps after a seek).
/// The position therefore leads what the speaker plays by the device's buffer latency, a constant the game's
/// latency setting absorbs.
/// </summary>
internal sealed unsafe class RaylibMusicStream : IMusicStream
{
    static readonly double TickSeconds = 1.0 / Stopwatch.Frequency;

    readonly RaylibAudioBackend backend;
    readonly object gate = new();
    readonly StreamClock clock = new();

    // Device stream, touched on the main thread only.
    AudioStream device;
    bool hasDevice;
    int slot = -1;

    // Shared with the pull callback under the lock.
    AudioClip? content;
    // Read live: a streamed song's length settles when its decode finishes.
    int clipFrames => content?.samples ?? 0;
    int clipChannels;
    int clipRate;
    int deviceChannels;
    long cursor;
    bool playing;
    bool paused;
    bool loop;
    float volume = 1f;
    float appliedVolume = 1f;
    double origin;
    double held;

    AudioClip? clip;
    bool disposed;
    bool deviceLost;

    public RaylibMusicStream(RaylibAudioBackend backend) => this.backend = backend;

    static double Now => Stopwatch.GetTimestamp() * TickSeconds;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value) || disposed)
                return;
            lock (gate)
            {
                playing = false;
                paused = false;
                held = 0;
                cursor = 0;
                content = value;
                clipChannels = value?.channels ?? 0;
                clipRate = value?.frequency ?? 0;
            }
            clip = value;
            if (value != null)
                EnsureDevice(value.frequency, value.channels);
        }
    }

    public float Volume
    {
        get => volume;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            lock (gate)
                volume = v;
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            lock (gate)
            {
                if (loop == value)
                    return;
                // Keep the current position and let the new flag apply from here on.
                if (playing)
                    origin = PositionLocked(out _) - clock.Read(Now);
                loop = value;
            }
        }
    }

    public double Position
    {
        get
        {
            lock (gate)
                return PositionLocked(out _);
        }
    }

    public bool IsPlaying
    {
        get
        {
            lock (gate)
            {
                PositionLocked(out _);
                return playing;
            }
        }
    }

    public bool IsPaused
    {
        get
        {
            lock (gate)
                return paused;
        }
    }

    public void Play()
    {
        lock (gate)
        {
            if (content == null || (!hasDevice && !deviceLost) || playing)
                return;
            StartLocked(held);
        }
    }

    public void Pause()
    {
        lock (gate)
        {
            double position = PositionLocked(out _);
            if (!playing)
                return;
            playing = false;
            paused = true;
            held = position;
        }
    }

    public void Resume()
    {
        lock (gate)
        {
            if (!paused)
                return;
            StartLocked(held);
        }
    }

    public void Stop()
    {
        lock (gate)
        {
            playing = false;
            paused = false;
            held = 0;
        }
    }

    public void Seek(double seconds)
    {
        if (!double.IsFinite(seconds))
            return;
        lock (gate)
        {
            if (content == null)
                return;
            double target = Math.Clamp(seconds, 0, (double)clipFrames / clipRate);
            if (playing)
                StartLocked(target);
            else
                held = target;
        }
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        lock (gate)
        {
            playing = false;
            paused = false;
            content = null;
        }
        ReleaseDevice();
        backend.Forget(this);
    }

    /// <summary>Seconds handed to the device since the last play or seek, and whether the stream is playing.</summary>
    internal (double Delivered, bool Playing) DeviceProgress
    {
        get
        {
            lock (gate)
                return (clock.Delivered, playing);
        }
    }

    /// <summary>
    /// The device stopped pulling for good: the position goes on on the wall clock and nothing calls the device
    /// again (its buffers are left to the process's end: unloading them could wait on a dead device forever).
    /// </summary>
    internal void LoseDevice()
    {
        lock (gate)
        {
            deviceLost = true;
            clock.SwitchToWallClock();
        }
    }

    /// <summary>Begin delivering from <paramref name="position"/>; the clock restarts there (it holds until the first pull).</summary>
    void StartLocked(double position)
    {
        cursor = Math.Clamp((long)Math.Round(position * clipRate), 0, clipFrames);
        // The exact position, not the frame it rounds to: a resume must not read a fraction of a frame earlier.
        origin = position;
        clock.Reset();
        appliedVolume = volume;
        playing = true;
        paused = false;
    }

    /// <summary>Current content position; applies the clip's end (a stream without loop stops and reads 0).</summary>
    double PositionLocked(out bool ended)
    {
        ended = false;
        if (!playing)
            return held;
        double length = (double)clipFrames / clipRate;
        double position = origin + clock.Read(Now);
        if (position < length)
            return position;
        if (loop && length > 0)
            return position % length;
        ended = true;
        playing = false;
        held = 0;
        return 0;
    }

    /// <summary>The device pulls <paramref name="frames"/> frames (device thread, inside raylib's mixer lock).</summary>
    internal void Fill(void* buffer, int frames)
    {
        double now = Now;
        lock (gate)
        {
            var output = new Span<short>(buffer, frames * Math.Max(1, deviceChannels));
            if (!playing || content == null || clipChannels != deviceChannels)
            {
                output.Clear();
                return;
            }
            int ch = clipChannels;
            int written = 0;
            float from = appliedVolume;
            float to = volume;
            while (written < frames)
            {
                if (cursor >= clipFrames)
                {
                    if (!loop || clipFrames == 0)
                        break;
                    cursor = 0;
                }
                int n = (int)Math.Min(frames - written, clipFrames - cursor);
                var pcm = content.Pcm;
                var dst = output.Slice(written * ch, n * ch);
                // A streamed song not decoded this far yet (the decoder runs far ahead of playback, so only on a
                // starved machine) plays silence there; the cursor keeps counting content, so the clock stays true.
                int have = (int)Math.Clamp(pcm.Length / ch - cursor, 0, n);
                var src = have > 0 ? pcm.Slice((int)(cursor * ch), have * ch) : ReadOnlySpan<short>.Empty;
                dst[(have * ch)..].Clear();
                dst = dst[..(have * ch)];
                if (from == 1f && to == 1f)
                    src.CopyTo(dst);
                else
                {
                    // Ramp across the pull so that fades step every pull without clicks.
                    for (int f = 0; f < have; f++)
                    {
                        float v = from + (to - from) * (written + f) / frames;
                        for (int c = 0; c < ch; c++)
                            dst[f * ch + c] = (short)(src[f * ch + c] * v);
                    }
                }
                cursor += n;
                written += n;
            }
            output[(written * ch)..].Clear();
            appliedVolume = to;
            // Past the end the stream keeps pulling silence, so the clock reaches the end and the play stops there.
            clock.OnPull((double)frames / clipRate, now);
        }
    }

    void EnsureDevice(int rate, int channels)
    {
        if (deviceLost || (hasDevice && device.SampleRate == rate && deviceChannels == channels))
            return;
        ReleaseDevice();
        try
        {
            int s = StreamSlots.Acquire(this);
            if (s < 0)
                throw new InvalidOperationException($"more than {StreamSlots.Count} music streams at once");
            var created = Raylib.LoadAudioStream((uint)rate, 16, (uint)channels);
            if (!Raylib.IsAudioStreamValid(created))
            {
                StreamSlots.Release(s);
                throw new InvalidOperationException($"the device refused a {rate} Hz {channels}-channel stream");
            }
            lock (gate)
                deviceChannels = channels;
            slot = s;
            device = created;
            hasDevice = true;
            Raylib.SetAudioStreamCallback(device, StreamSlots.Entry(slot));
            Raylib.PlayAudioStream(device);
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru RaylibMusicStream.EnsureDevice ex: " + ex.Message);
        }
    }

    void ReleaseDevice()
    {
        if (!hasDevice || deviceLost)
            return;
        hasDevice = false;
        // Unloading takes raylib's mixer lock, so no pull runs once it returns and the slot can be reused.
        Raylib.UnloadAudioStream(device);
        StreamSlots.Release(slot);
        slot = -1;
        lock (gate)
            deviceChannels = 0;
    }
}
