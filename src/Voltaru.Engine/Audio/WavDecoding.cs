using System.Buffers.Binary;

namespace Voltaru.Engine.Audio;

/// <summary>Reads RIFF/WAVE files (integer PCM of 8, 16, 24 or 32 bits, or 32/64-bit float) into float PCM.</summary>
public static class WavDecoding
{
    const int FormatPcm = 1;
    const int FormatFloat = 3;
    const int FormatExtensible = 0xFFFE;

    /// <summary>True when the bytes start like a RIFF/WAVE file.</summary>
    public static bool LooksLikeWav(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8);

    /// <summary>Decode the WAV file at <paramref name="path"/>.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="InvalidDataException">The file is not a WAV file this reader understands.</exception>
    public static DecodedAudio Decode(string path) => Decode(File.ReadAllBytes(path));

    /// <summary>Decode a whole WAV file held in memory.</summary>
    /// <exception cref="InvalidDataException">The data is not a WAV file this reader understands.</exception>
    public static DecodedAudio Decode(ReadOnlySpan<byte> data)
    {
        if (!LooksLikeWav(data))
            throw new InvalidDataException("not a RIFF/WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        ReadOnlySpan<byte> samples = default;
        bool haveFormat = false, haveData = false;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            // Writers that stream often leave the data size at 0 or too big: take what is there.
            int available = (int)Math.Min(size, data.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16)
                    throw new InvalidDataException("WAV format chunk too short");
                var f = data.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible && available >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]); // first two bytes of the sub-format GUID
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                samples = data.Slice(body, size == 0 ? data.Length - body : available);
                haveData = true;
            }
            if (haveFormat && haveData)
                break;
            pos = (int)Math.Min(data.Length, body + size + (size & 1)); // chunks are padded to even sizes
        }
        if (!haveFormat || !haveData)
            throw new InvalidDataException("WAV file without format or data chunk");
        if (channels <= 0 || rate <= 0)
            throw new InvalidDataException("WAV file with no channels or no sample rate");
        int bytesPerSample = bits / 8;
        bool supported = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits is 32 or 64);
        if (!supported || blockAlign < bytesPerSample * channels)
            throw new InvalidDataException($"unsupported WAV encoding (format {format}, {bits} bits)");

        int frames = samples.Length / blockAlign;
        var output = new float[frames * channels];
        int o = 0;
        for (int frame = 0; frame < frames; frame++)
        {
            var block = samples.Slice(frame * blockAlign, blockAlign);
            for (int c = 0; c < channels; c++)
                output[o++] = ReadSample(block.Slice(c * bytesPerSample, bytesPerSample), format, bits);
        }
        return new DecodedAudio(output, rate, channels);
    }

    static float ReadSample(ReadOnlySpan<byte> s, int format, int bits)
    {
        if (format == FormatFloat)
            return bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(s) : (float)BinaryPrimitives.ReadDoubleLittleEndian(s);
        return bits switch
        {
            8 => (s[0] - 128) / 128f,
            16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
            24 => ((s[0] << 8 | s[1] << 16 | s[2] << 24) >> 8) / 8388608f,
            _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
        };
    }

    /// <summary>Write 16-bit PCM WAV bytes (used for effects handed to a device by file, and by tools and tests).</summary>
    public static byte[] Encode16(DecodedAudio audio)
    {
        ArgumentNullException.ThrowIfNull(audio);
        int dataBytes = audio.Samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var b = bytes.AsSpan();
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], FormatPcm);
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], (short)audio.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], audio.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], audio.SampleRate * audio.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], (short)(audio.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataBytes);
        for (int i = 0; i < audio.Samples.Length; i++)
        {
            float x = Math.Clamp(audio.Samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + i * 2)..], (short)Math.Round(x * 32767f));
        }
        return bytes;
    }
}
