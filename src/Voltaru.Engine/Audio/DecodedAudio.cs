namespace Voltaru.Engine.Audio;

/// <summary>
/// Decoded PCM of a whole sound: interleaved 32-bit float samples in [-1, 1].
/// Produced by <see cref="Mp3Decoding"/> and <see cref="WavDecoding"/>; for MP3 the first sample is the
/// first sample of the song's content (encoder and decoder delay removed).
/// </summary>
public sealed class DecodedAudio
{
    /// <summary>Wrap decoded samples.</summary>
    /// <exception cref="ArgumentException">The rate or channel count is not positive, or the samples do not fill whole frames.</exception>
    public DecodedAudio(float[] samples, int sampleRate, int channels)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0)
            throw new ArgumentException("sample rate must be positive", nameof(sampleRate));
        if (channels <= 0)
            throw new ArgumentException("channel count must be positive", nameof(channels));
        if (samples.Length % channels != 0)
            throw new ArgumentException("samples do not fill whole frames", nameof(samples));
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>Interleaved samples (frame after frame, channel after channel).</summary>
    public float[] Samples { get; }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Channels per frame (1 mono, 2 stereo).</summary>
    public int Channels { get; }

    /// <summary>Number of frames (samples per channel).</summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public double Length => (double)FrameCount / SampleRate;
}
