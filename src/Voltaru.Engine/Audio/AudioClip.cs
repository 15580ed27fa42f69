namespace Voltaru.Engine.Audio;

/// <summary>
/// A sound held in memory as 16-bit interleaved PCM (half the size of float, and what the device plays).
/// For MP3 the first frame is the first frame of the song's content, so a position counted in frames is a
/// position in the song. Clips are immutable and may be shared by any number of sources.
/// </summary>
public sealed class AudioClip
{
    readonly short[] pcm;

    AudioClip(string name, short[] pcm, int frequency, int channels, string? sourcePath)
    {
        this.name = name;
        this.pcm = pcm;
        this.frequency = frequency;
        this.channels = channels;
        this.sourcePath = sourcePath;
    }

    /// <summary>Name of the clip (the file name without extension for loaded files).</summary>
    public string name { get; }

    /// <summary>Frames per second.</summary>
    public int frequency { get; }

    /// <summary>Channels per frame.</summary>
    public int channels { get; }

    /// <summary>Number of frames (samples per channel).</summary>
    public int samples => pcm.Length / channels;

    /// <summary>Length in seconds.</summary>
    public float length => (float)lengthAsDouble;

    /// <summary>Length in seconds, unrounded.</summary>
    public double lengthAsDouble => (double)samples / frequency;

    /// <summary>The file the clip was read from, when it came from one.</summary>
    public string? sourcePath { get; }

    /// <summary>The interleaved 16-bit samples; backends read these and never write them.</summary>
    public ReadOnlySpan<short> Pcm => pcm;

    internal short[] PcmArray => pcm;

    /// <summary>Make a clip from decoded float PCM.</summary>
    public static AudioClip FromDecoded(string name, DecodedAudio audio, string? sourcePath = null)
    {
        ArgumentNullException.ThrowIfNull(audio);
        var src = audio.Samples;
        var data = new short[src.Length];
        for (int i = 0; i < src.Length; i++)
        {
            float x = src[i];
            data[i] = x >= 1f ? short.MaxValue : x <= -1f ? short.MinValue : (short)MathF.Round(x * 32767f);
        }
        return new AudioClip(name, data, audio.SampleRate, audio.Channels, sourcePath);
    }

    /// <summary>Make a clip of <paramref name="frames"/> frames of silence (stand-in content, tests).</summary>
    public static AudioClip Silence(string name, int frames, int frequency = 44100, int channels = 2)
    {
        if (frames < 0 || frequency <= 0 || channels <= 0)
            throw new ArgumentException("frames, frequency and channels must be positive");
        return new AudioClip(name, new short[frames * channels], frequency, channels, null);
    }

    /// <summary>Load an MP3 or WAV file (told apart by content, not by extension).</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="InvalidDataException">The file is not audio this engine decodes.</exception>
    public static AudioClip Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        return FromDecoded(Path.GetFileNameWithoutExtension(path), Decode(bytes), Path.GetFullPath(path));
    }

    /// <summary>Load a whole MP3 or WAV file held in memory (a download).</summary>
    /// <exception cref="InvalidDataException">The data is not audio this engine decodes.</exception>
    public static AudioClip Load(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        return FromDecoded(name, Decode(data));
    }

    /// <summary>Decode a file in the background; the operation completes on the main thread.</summary>
    public static AudioClipLoad LoadAsync(string path) =>
        new(path, () => Load(path));

    /// <summary>Decode file bytes in the background; the operation completes on the main thread.</summary>
    public static AudioClipLoad LoadAsync(byte[] data, string name) =>
        new(name, () => Load(data, name));

    /// <summary>Copy samples as floats starting at frame <paramref name="offsetFrames"/>; returns the frames copied.</summary>
    public int GetData(float[] data, int offsetFrames)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offsetFrames < 0 || offsetFrames > samples)
            throw new ArgumentOutOfRangeException(nameof(offsetFrames));
        int count = Math.Min(data.Length / channels, samples - offsetFrames) * channels;
        int start = offsetFrames * channels;
        for (int i = 0; i < count; i++)
            data[i] = pcm[start + i] / 32768f;
        return count / channels;
    }

    /// <summary>
    /// Decode a whole MP3 or WAV file held in memory (told apart by content) without making a clip; with
    /// <paramref name="mono"/> an MP3 comes as one channel, decoded faster (for analysis).
    /// </summary>
    /// <exception cref="InvalidDataException">The data is not audio this engine decodes.</exception>
    public static DecodedAudio Decode(byte[] data, bool mono = false) =>
        WavDecoding.LooksLikeWav(data) ? WavDecoding.Decode(data) : Mp3Decoding.DecodeToContent(data, mono);

    public override string ToString() => $"AudioClip({name}, {lengthAsDouble:F3} s, {channels} ch, {frequency} Hz)";
}
