using NLayer;

namespace Voltaru.Engine.Audio;

/// <summary>
/// Decodes MP3 files to PCM whose first sample is the first sample of the song's content, so that a clock
/// counting played samples reports positions in the song itself, which is what the beat grid is built on.
/// </summary>
public static class Mp3Decoding
{
    /// <summary>
    /// Samples NLayer's output lags the encoded signal: its synthesis filterbank and IMDCT overlap give the
    /// standard MPEG-1 Layer III decoder delay of 528 + 1 samples. Measured here by decoding header-less LAME
    /// files (so that NLayer trims nothing) of a click track: clicks come out exactly 1105 = 576 + 529 samples
    /// late at 44.1, 48 and 22.05 kHz. With a LAME header NLayer itself removes only the recorded 576 encoder
    /// samples and shortens the tail to match, which leaves the content 529 samples (12.0 ms at 44.1 kHz) late
    /// and cuts its last 529 samples; that is why the header frame is skipped here and the trimming done by us.
    /// </summary>
    public const int DecoderDelay = 529;

    /// <summary>
    /// Encoder delay assumed when a file carries no LAME header (LAME drops it on small low-bitrate frames and
    /// other encoders never write one): LAME's usual 576 samples, which is what most MP3s in the wild come from.
    /// The padding at the end is then unknown and kept.
    /// </summary>
    public const int DefaultEncoderDelay = 576;

    /// <summary>Decode the MP3 file at <paramref name="path"/>.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="InvalidDataException">The file holds no decodable MPEG audio.</exception>
    public static DecodedAudio DecodeToContent(string path) => DecodeToContent(File.ReadAllBytes(path));

    /// <summary>Decode a whole MP3 file held in memory.</summary>
    /// <exception cref="InvalidDataException">The data holds no decodable MPEG audio.</exception>
    public static DecodedAudio DecodeToContent(byte[] data) => DecodeToContent(data, mono: false);

    /// <summary>
    /// Decode a whole MP3 file held in memory, with <paramref name="mono"/> as one channel (the decoder mixes the
    /// two before its synthesis, which saves a third of the work: enough for analysis, not for playing).
    /// </summary>
    /// <exception cref="InvalidDataException">The data holds no decodable MPEG audio.</exception>
    public static DecodedAudio DecodeToContent(byte[] data, bool mono)
    {
        ArgumentNullException.ThrowIfNull(data);
        var layout = Mp3Layout.Read(data);

        float[] pcm;
        int decodedFrames;
        int channels;
        int rate;
        try
        {
            // The decoder starts after the ID3 tags and after the Xing/Info frame (which holds no audio), so it
            // applies no trimming of its own and its output is the raw stream: delay + content + padding.
            using var stream = new MemoryStream(data, layout.AudioOffset, data.Length - layout.AudioOffset, writable: false);
            using var mpeg = new MpegFile(stream);
            if (mono)
                mpeg.StereoMode = StereoMode.DownmixToMono;
            channels = mono ? 1 : mpeg.Channels;
            rate = mpeg.SampleRate;
            if (channels <= 0 || rate <= 0)
                throw new InvalidDataException("no MPEG audio frame found");
            pcm = ReadAll(mpeg, channels, EstimateSamples(data.Length - layout.AudioOffset, layout));
            decodedFrames = pcm.Length / channels;
        }
        catch (Exception ex) when (ex is not InvalidDataException)
        {
            throw new InvalidDataException("undecodable MPEG audio: " + ex.Message, ex);
        }
        if (decodedFrames == 0)
            throw new InvalidDataException("no MPEG audio frame could be decoded");

        int start;
        int end;
        if (layout.HasLameTag)
        {
            start = layout.EncoderDelay + DecoderDelay;
            // The recorded padding counts from the end of the encoded frames; the decoder delay moves it too.
            end = decodedFrames - layout.Padding + DecoderDelay;
        }
        else
        {
            start = DefaultEncoderDelay + DecoderDelay;
            end = decodedFrames;
        }
        end = Math.Clamp(end, 0, decodedFrames);
        start = Math.Clamp(start, 0, end);

        var content = pcm.AsSpan(start * channels, (end - start) * channels).ToArray();
        return new DecodedAudio(content, rate, channels);
    }

    static int EstimateSamples(int audioBytes, Mp3Layout layout)
    {
        // Exact for CBR, a fair start for VBR (the header frame is written at a middling bitrate); grows when short.
        long frames = audioBytes / Math.Max(1, layout.FirstFrameLength) + 2;
        long estimate = Math.Min(frames * layout.SamplesPerFrame * layout.Channels, 1L << 28);
        return (int)Math.Max(estimate, 1 << 16);
    }

    static float[] ReadAll(MpegFile mpeg, int channels, int capacity)
    {
        var buffer = new float[capacity];
        int count = 0;
        while (true)
        {
            if (buffer.Length - count < 8192)
                Array.Resize(ref buffer, checked(buffer.Length * 2));
            int read = mpeg.ReadSamples(buffer, count, buffer.Length - count);
            if (read <= 0)
                break;
            count += read;
        }
        count -= count % Math.Max(1, channels);
        if (count != buffer.Length)
            Array.Resize(ref buffer, count);
        return buffer;
    }
}
