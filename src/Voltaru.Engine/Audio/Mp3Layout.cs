namespace Voltaru.Engine.Audio;

/// <summary>
/// Where the audio of an MPEG file starts and what its LAME/Xing header says about delay and padding.
/// Read from the raw bytes before decoding, so the decoder only ever sees real audio frames.
/// </summary>
internal readonly record struct Mp3Layout(
    int AudioOffset,
    int SampleRate,
    int Channels,
    int SamplesPerFrame,
    int FirstFrameLength,
    bool HasInfoFrame,
    bool HasLameTag,
    int EncoderDelay,
    int Padding)
{
    /// <summary>Frame header fields that matter here.</summary>
    internal readonly record struct FrameHeader(int Version, int Layer, bool HasCrc, int SampleRate, bool Mono, int Length, int SamplesPerFrame);

    // Bitrates in kbit/s by [row, index]; rows: MPEG-1 layer I, II, III, MPEG-2/2.5 layer I, layer II and III.
    static readonly int[,] Bitrates =
    {
        { 0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448 },
        { 0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384 },
        { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 },
        { 0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256 },
        { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 },
    };

    static readonly int[] Mpeg1Rates = { 44100, 48000, 32000 };

    /// <summary>Find the first audio frame (after any ID3v2 tags) and read the Xing/Info and LAME tags of it.</summary>
    /// <exception cref="InvalidDataException">No run of valid MPEG audio frames was found.</exception>
    public static Mp3Layout Read(ReadOnlySpan<byte> data)
    {
        int pos = SkipId3v2(data);
        int first = FindFirstFrame(data, pos);
        if (first < 0)
            throw new InvalidDataException("no MPEG audio frame found");
        var header = ParseHeader(data[first..])!.Value;
        int channels = header.Mono ? 1 : 2;

        if (header.Layer == 3)
        {
            int sideInfo = header.Version == 1 ? (header.Mono ? 17 : 32) : (header.Mono ? 9 : 17);
            int tagAt = first + 4 + (header.HasCrc ? 2 : 0) + sideInfo;
            var frame = data.Slice(first, Math.Min(header.Length, data.Length - first));
            if (TryReadXing(data, tagAt, first + frame.Length, out bool lame, out int delay, out int padding))
                return new Mp3Layout(Math.Min(first + header.Length, data.Length), header.SampleRate, channels, header.SamplesPerFrame, header.Length, true, lame, delay, padding);
            // A Fraunhofer VBRI frame also carries no audio; its delay field is not comparable to LAME's, so only skip it.
            if (first + 36 + 4 <= data.Length && data.Slice(first + 36, 4).SequenceEqual("VBRI"u8))
                return new Mp3Layout(Math.Min(first + header.Length, data.Length), header.SampleRate, channels, header.SamplesPerFrame, header.Length, true, false, 0, 0);
        }
        return new Mp3Layout(first, header.SampleRate, channels, header.SamplesPerFrame, header.Length, false, false, 0, 0);
    }

    /// <summary>Skip every ID3v2 tag at the start (some files carry two); returns the offset after them.</summary>
    static int SkipId3v2(ReadOnlySpan<byte> data)
    {
        int pos = 0;
        while (pos + 10 <= data.Length && data[pos] == 'I' && data[pos + 1] == 'D' && data[pos + 2] == '3')
        {
            // The size is "syncsafe": 4 bytes of 7 bits each, excluding the 10-byte header and the optional footer.
            int size = 0;
            for (int i = 0; i < 4; i++)
            {
                if ((data[pos + 6 + i] & 0x80) != 0)
                    return pos;
                size = (size << 7) | data[pos + 6 + i];
            }
            bool footer = (data[pos + 5] & 0x10) != 0;
            long next = (long)pos + 10 + size + (footer ? 10 : 0);
            if (next > data.Length)
                return pos;
            pos = (int)next;
        }
        return pos;
    }

    /// <summary>
    /// The first offset holding a frame header whose successor header sits exactly one frame later
    /// (or that ends the data). Requiring two in a row keeps stray sync bytes in tags and junk from matching.
    /// </summary>
    static int FindFirstFrame(ReadOnlySpan<byte> data, int start)
    {
        for (int i = start; i + 4 <= data.Length; i++)
        {
            if (data[i] != 0xFF || (data[i + 1] & 0xE0) != 0xE0)
                continue;
            var h = ParseHeader(data[i..]);
            if (h == null)
                continue;
            int next = i + h.Value.Length;
            if (next == data.Length)
                return i;
            if (next + 4 > data.Length)
                continue;
            var n = ParseHeader(data[next..]);
            if (n != null && n.Value.Version == h.Value.Version && n.Value.Layer == h.Value.Layer && n.Value.SampleRate == h.Value.SampleRate)
                return i;
        }
        return -1;
    }

    internal static FrameHeader? ParseHeader(ReadOnlySpan<byte> b)
    {
        if (b.Length < 4 || b[0] != 0xFF || (b[1] & 0xE0) != 0xE0)
            return null;
        int versionBits = (b[1] >> 3) & 3;   // 0: 2.5, 1: reserved, 2: MPEG-2, 3: MPEG-1
        int layerBits = (b[1] >> 1) & 3;     // 1: III, 2: II, 3: I
        int bitrateIndex = b[2] >> 4;
        int rateIndex = (b[2] >> 2) & 3;
        if (versionBits == 1 || layerBits == 0 || bitrateIndex == 0 || bitrateIndex == 15 || rateIndex == 3)
            return null; // reserved values, or free format, which no common encoder writes
        int version = versionBits == 3 ? 1 : 2;
        int layer = 4 - layerBits;
        int rate = Mpeg1Rates[rateIndex] >> (versionBits == 3 ? 0 : versionBits == 2 ? 1 : 2);
        int row = version == 1 ? layer - 1 : (layer == 1 ? 3 : 4);
        int bitrate = Bitrates[row, bitrateIndex] * 1000;
        int pad = (b[2] >> 1) & 1;
        int length;
        int samples;
        if (layer == 1)
        {
            length = (12 * bitrate / rate + pad) * 4;
            samples = 384;
        }
        else if (layer == 2 || version == 1)
        {
            length = 144 * bitrate / rate + pad;
            samples = 1152;
        }
        else
        {
            length = 72 * bitrate / rate + pad;
            samples = 576;
        }
        bool mono = (b[3] >> 6) == 3;
        return new FrameHeader(version, layer, (b[1] & 1) == 0, rate, mono, length, samples);
    }

    /// <summary>
    /// Read a Xing/Info tag at <paramref name="at"/> and, after it, the LAME extension with the encoder delay and
    /// padding (12 bits each, 21 bytes into the extension).
    /// </summary>
    static bool TryReadXing(ReadOnlySpan<byte> data, int at, int frameEnd, out bool lame, out int delay, out int padding)
    {
        lame = false;
        delay = 0;
        padding = 0;
        if (at + 8 > frameEnd)
            return false;
        var id = data.Slice(at, 4);
        if (!id.SequenceEqual("Xing"u8) && !id.SequenceEqual("Info"u8))
            return false;
        int flags = (data[at + 4] << 24) | (data[at + 5] << 16) | (data[at + 6] << 8) | data[at + 7];
        int ext = at + 8 + ((flags & 1) != 0 ? 4 : 0) + ((flags & 2) != 0 ? 4 : 0) + ((flags & 4) != 0 ? 100 : 0) + ((flags & 8) != 0 ? 4 : 0);
        if (ext + 24 > frameEnd)
            return true;
        // The extension opens with the encoder's short name ("LAME3.100", "Lavc61.3", ...).
        for (int i = 0; i < 4; i++)
        {
            byte c = data[ext + i];
            if (!(c is >= (byte)'A' and <= (byte)'Z' or >= (byte)'a' and <= (byte)'z' or >= (byte)'0' and <= (byte)'9' or (byte)'.'))
                return true;
        }
        lame = true;
        delay = (data[ext + 21] << 4) | (data[ext + 22] >> 4);
        padding = ((data[ext + 22] & 0x0F) << 8) | data[ext + 23];
        return true;
    }
}
