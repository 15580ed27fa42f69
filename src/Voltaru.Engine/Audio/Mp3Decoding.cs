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
        using var decoder = new Mp3ContentDecoder(data, mono);
        int ch = decoder.Channels;
        var pcm = new float[Math.Max(decoder.EstimatedContentFrames, 1) * ch];
        int frames = 0;
        while (true)
        {
            if ((pcm.Length / ch) - frames < Mp3ContentDecoder.ChunkFrames)
                Array.Resize(ref pcm, checked(pcm.Length * 2));
            int got = decoder.Read(pcm.AsSpan(frames * ch));
            if (got == 0)
                break;
            frames += got;
        }
        if (decoder.DecodedFrames == 0)
            throw new InvalidDataException("no MPEG audio frame could be decoded");
        return new DecodedAudio(pcm.AsSpan(0, frames * ch).ToArray(), decoder.SampleRate, ch);
    }

    internal static int EstimateSamples(int audioBytes, Mp3Layout layout)
    {
        // Exact for CBR, a fair start for VBR (the header frame is written at a middling bitrate); grows when short.
        long frames = audioBytes / Math.Max(1, layout.FirstFrameLength) + 2;
        long estimate = Math.Min(frames * layout.SamplesPerFrame * layout.Channels, 1L << 28);
        return (int)Math.Max(estimate, 1 << 16);
    }
}
