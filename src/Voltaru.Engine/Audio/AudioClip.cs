namespace Voltaru.Engine.Audio;

/// <summary>
/// A sound held in memory as 16-bit interleaved PCM (half the size of float, and what the device plays).
/// For MP3 the first frame is the first frame of the song's content, so a position counted in frames is a
/// position in the song. A song loaded with <see cref="LoadAsync(string)"/> streams in: it is usable once its
/// first seconds are decoded and grows at its end while a worker decodes the rest (<see cref="isDecoded"/>);
/// what is there never changes. Clips may be shared by any number of sources.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Seconds of a streamed song decoded before its load counts as done and it can start playing.</summary>
    public const double StreamStartSeconds = 3;

    // Published by the decoding worker in this order: samples into the array, a grown array, then the frame count.
    volatile short[] pcm;
    volatile int decodedFrames;
    volatile bool complete;
    readonly int expectedFrames;

    AudioClip(string name, short[] pcm, int frequency, int channels, string? sourcePath)
    {
        this.name = name;
        this.pcm = pcm;
        this.frequency = frequency;
        this.channels = channels;
        this.sourcePath = sourcePath;
        decodedFrames = pcm.Length / channels;
        expectedFrames = decodedFrames;
        complete = true;
    }

    // A clip that a worker fills (see LoadStreaming).
    AudioClip(string name, int frequency, int channels, string? sourcePath, int expectedFrames)
    {
        this.name = name;
        this.frequency = frequency;
        this.channels = channels;
        this.sourcePath = sourcePath;
        this.expectedFrames = Math.Max(0, expectedFrames);
        pcm = new short[Math.Max(1, this.expectedFrames) * channels];
    }

    /// <summary>Name of the clip (the file name without extension for loaded files).</summary>
    public string name { get; }

    /// <summary>Frames per second.</summary>
    public int frequency { get; }

    /// <summary>Channels per frame.</summary>
    public int channels { get; }

    /// <summary>
    /// Number of frames (samples per channel). While a streamed song is still decoding this is the length its file
    /// announces; it is exact once <see cref="isDecoded"/>.
    /// </summary>
    public int samples => complete ? decodedFrames : Math.Max(expectedFrames, decodedFrames);

    /// <summary>True once every frame is decoded (always for clips not streamed).</summary>
    public bool isDecoded => complete;

    /// <summary>Frames decoded so far (all of them once <see cref="isDecoded"/>).</summary>
    public int decodedSamples => decodedFrames;

    /// <summary>Length in seconds.</summary>
    public float length => (float)lengthAsDouble;

    /// <summary>Length in seconds, unrounded.</summary>
    public double lengthAsDouble => (double)samples / frequency;

    /// <summary>The file the clip was read from, when it came from one.</summary>
    public string? sourcePath { get; }

    /// <summary>The interleaved 16-bit samples decoded so far; backends read these and never write them.</summary>
    public ReadOnlySpan<short> Pcm
    {
        get
        {
            // The count first: an array read after it holds at least that many frames.
            int frames = decodedFrames;
            return pcm.AsSpan(0, frames * channels);
        }
    }

    /// <summary>Make a clip from decoded float PCM.</summary>
    public static AudioClip FromDecoded(string name, DecodedAudio audio, string? sourcePath = null)
    {
        ArgumentNullException.ThrowIfNull(audio);
        var data = new short[audio.Samples.Length];
        ToPcm16(audio.Samples, data);
        return new AudioClip(name, data, audio.SampleRate, audio.Channels, sourcePath);
    }

    static void ToPcm16(ReadOnlySpan<float> src, Span<short> dst)
    {
        for (int i = 0; i < src.Length; i++)
        {
            float x = src[i];
            dst[i] = x >= 1f ? short.MaxValue : x <= -1f ? short.MinValue : (short)MathF.Round(x * 32767f);
        }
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

    /// <summary>
    /// Load a file in the background; the operation completes on the main thread. An MP3 streams: the operation
    /// completes once its first <see cref="StreamStartSeconds"/> seconds are decoded, and the worker goes on
    /// decoding the rest into the same clip. A WAV file is read whole.
    /// </summary>
    public static AudioClipLoad LoadAsync(string path) =>
        new(path, ready =>
        {
            var bytes = File.ReadAllBytes(path);
            if (WavDecoding.LooksLikeWav(bytes))
            {
                ready(FromDecoded(Path.GetFileNameWithoutExtension(path), WavDecoding.Decode(bytes), Path.GetFullPath(path)));
                return;
            }
            LoadStreaming(bytes, Path.GetFileNameWithoutExtension(path), Path.GetFullPath(path), ready);
        });

    // Decode an MP3 into a clip that grows as it decodes; `ready` is called once with the clip when its first
    // seconds are there (or the whole song is, if shorter). Runs on the calling (worker) thread to the end. A file
    // that breaks before then is refused; one that breaks later keeps the song up to the break.
    static void LoadStreaming(byte[] bytes, string name, string? sourcePath, Action<AudioClip> ready)
    {
        using var decoder = new Mp3ContentDecoder(bytes);
        int ch = decoder.Channels;
        var clip = new AudioClip(name, decoder.SampleRate, ch, sourcePath, decoder.EstimatedContentFrames);
        int startFrames = (int)(StreamStartSeconds * decoder.SampleRate);
        var floats = new float[Mp3ContentDecoder.ChunkFrames * ch];
        bool announced = false;
        try
        {
            while (true)
            {
                int got = decoder.Read(floats);
                if (got == 0)
                    break;
                clip.Append(floats.AsSpan(0, got * ch));
                if (!announced && clip.decodedFrames >= startFrames)
                {
                    announced = true;
                    ready(clip);
                }
            }
        }
        finally
        {
            clip.complete = true;
        }
        if (decoder.DecodedFrames == 0)
            throw new InvalidDataException("no MPEG audio frame could be decoded");
        if (!announced)
            ready(clip);
    }

    // Worker side of a streamed clip: convert, grow the array when the estimate was short, then publish the count.
    void Append(ReadOnlySpan<float> samples)
    {
        int at = decodedFrames * channels;
        var array = pcm;
        if (at + samples.Length > array.Length)
        {
            var grown = new short[Math.Max(array.Length * 2, at + samples.Length)];
            array.AsSpan(0, at).CopyTo(grown);
            array = grown;
        }
        ToPcm16(samples, array.AsSpan(at, samples.Length));
        pcm = array;
        decodedFrames += samples.Length / channels;
    }

    /// <summary>Decode file bytes in the background; the operation completes on the main thread.</summary>
    public static AudioClipLoad LoadAsync(byte[] data, string name) =>
        new(name, ready => ready(Load(data, name)));

    /// <summary>Copy samples as floats starting at frame <paramref name="offsetFrames"/>; returns the frames copied.</summary>
    public int GetData(float[] data, int offsetFrames)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offsetFrames < 0 || offsetFrames > samples)
            throw new ArgumentOutOfRangeException(nameof(offsetFrames));
        var pcm = Pcm;
        int count = Math.Max(0, Math.Min(data.Length / channels, pcm.Length / channels - offsetFrames)) * channels;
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
