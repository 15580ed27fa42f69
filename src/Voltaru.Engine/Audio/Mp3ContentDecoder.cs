using NLayer;

namespace Voltaru.Engine.Audio;

/// <summary>
/// Decodes an MP3 file chunk by chunk into the song's content only: the encoder and decoder delay at the start are
/// skipped and the recorded padding at the end is held back (see <see cref="Mp3Decoding"/> for the delays), so the
/// first frame read is the first frame of the content and the frames come out in the order a player needs them.
/// </summary>
internal sealed class Mp3ContentDecoder : IDisposable
{
    /// <summary>Frames decoded per step.</summary>
    public const int ChunkFrames = 4608;

    readonly MemoryStream stream;
    readonly MpegFile mpeg;
    readonly int skip;
    readonly int holdBack;
    readonly float[] chunk;
    // Decoded frames not yet handed out: the tail that may turn out to be padding.
    readonly float[] pending;
    int pendingFrames;
    int skipped;
    bool ended;

    /// <exception cref="InvalidDataException">The data holds no decodable MPEG audio.</exception>
    /// <param name="data">The whole file.</param>
    /// <param name="mono">Decode as one channel (the decoder mixes before its synthesis: a third less work, for analysis).</param>
    public Mp3ContentDecoder(byte[] data, bool mono = false)
    {
        ArgumentNullException.ThrowIfNull(data);
        var layout = Mp3Layout.Read(data);
        try
        {
            // The decoder starts after the ID3 tags and after the Xing/Info frame (which holds no audio), so it
            // applies no trimming of its own and its output is the raw stream: delay + content + padding.
            stream = new MemoryStream(data, layout.AudioOffset, data.Length - layout.AudioOffset, writable: false);
            mpeg = new MpegFile(stream);
            if (mono)
                mpeg.StereoMode = StereoMode.DownmixToMono;
            Channels = mono ? 1 : mpeg.Channels;
            SampleRate = mpeg.SampleRate;
        }
        catch (Exception ex) when (ex is not InvalidDataException)
        {
            throw new InvalidDataException("undecodable MPEG audio: " + ex.Message, ex);
        }
        if (Channels <= 0 || SampleRate <= 0)
            throw new InvalidDataException("no MPEG audio frame found");
        if (layout.HasLameTag)
        {
            skip = layout.EncoderDelay + Mp3Decoding.DecoderDelay;
            // The recorded padding counts from the end of the encoded frames; the decoder delay moves it too.
            holdBack = Math.Max(0, layout.Padding - Mp3Decoding.DecoderDelay);
        }
        else
        {
            skip = Mp3Decoding.DefaultEncoderDelay + Mp3Decoding.DecoderDelay;
        }
        long raw = Mp3Decoding.EstimateSamples(data.Length - layout.AudioOffset, layout) / Math.Max(1, layout.Channels);
        EstimatedContentFrames = (int)Math.Max(0, raw - skip - holdBack);
        chunk = new float[ChunkFrames * Channels];
        pending = new float[(ChunkFrames + holdBack) * Channels];
    }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Content frames the file should hold (exact for constant bitrate, a fair guess otherwise).</summary>
    public int EstimatedContentFrames { get; }

    /// <summary>Frames the decoder produced so far, delay and padding included.</summary>
    public long DecodedFrames { get; private set; }

    /// <summary>
    /// Decode into <paramref name="into"/> (whole frames, at least <see cref="ChunkFrames"/> of them) and return the
    /// content frames written; 0 once the file is done.
    /// </summary>
    /// <exception cref="InvalidDataException">The stream broke: the data is not (all) MPEG audio.</exception>
    public int Read(Span<float> into)
    {
        int ch = Channels;
        int written = 0;
        int room = into.Length / ch;
        while (written == 0 && !ended)
        {
            int read = ReadChunk();
            if (read == 0)
            {
                ended = true;
                break;
            }
            DecodedFrames += read;
            int from = 0;
            if (skipped < skip)
            {
                int drop = Math.Min(read, skip - skipped);
                skipped += drop;
                from = drop;
            }
            int fresh = read - from;
            chunk.AsSpan(from * ch, fresh * ch).CopyTo(pending.AsSpan(pendingFrames * ch));
            pendingFrames += fresh;
            // Hand out all but the last holdBack frames: they are padding if the file ends here.
            int ready = Math.Min(room - written, pendingFrames - holdBack);
            if (ready <= 0)
                continue;
            pending.AsSpan(0, ready * ch).CopyTo(into[(written * ch)..]);
            pending.AsSpan(ready * ch, (pendingFrames - ready) * ch).CopyTo(pending);
            pendingFrames -= ready;
            written += ready;
        }
        return written;
    }

    int ReadChunk()
    {
        int got = 0;
        try
        {
            // NLayer may return less than asked before the end; fill the chunk so frames stay whole.
            while (got < chunk.Length)
            {
                int n = mpeg.ReadSamples(chunk, got, chunk.Length - got);
                if (n <= 0)
                    break;
                got += n;
            }
        }
        catch (Exception ex) when (ex is not InvalidDataException)
        {
            // Garbage that merely starts like MPEG audio breaks the decoder somewhere: the file is not a song.
            ended = true;
            throw new InvalidDataException("undecodable MPEG audio: " + ex.Message, ex);
        }
        return got / Channels;
    }

    public void Dispose()
    {
        mpeg.Dispose();
        stream.Dispose();
    }
}
