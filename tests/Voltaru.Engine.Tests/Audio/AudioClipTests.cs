/*
 * Checks that WAV bytes decode to the right samples, that clips load from bytes or files by their
 * content, and that background loads finish on the main thread. Wav writes small files in memory,
 * so each encoding can be compared with the same four known values. The asynchronous tests need a
 * HeadlessHost and have to keep stepping it, because a finished load is handed over during a
 * frame. The last test uses a shipped song to compare streaming with a whole decode.
 */
using System.Buffers.Binary;
using Voltaru.Engine.Audio;

namespace Voltaru.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    /// <summary>A WAV file of the given encoding holding the frames (stereo) -1, -0.5, 0, 0.5 in both channels.</summary>
    static byte[] Wav(int format, int bits, bool extensible = false, bool oddChunkFirst = false)
    {
        // There is no +1 because integer samples cannot hold it: in 16 bits it would be 32768, one
        // above the largest short.
        float[] values = { -1f, -0.5f, 0f, 0.5f };
        int channels = 2;
        int bytes = bits / 8;
        var data = new byte[values.Length * channels * bytes];
        for (int i = 0; i < values.Length; i++)
        {
            for (int c = 0; c < channels; c++)
            {
                // Samples are interleaved: frame 1, channel 1 in 16 bits is sample 3 and starts at
                // byte 6.
                var at = data.AsSpan((i * channels + c) * bytes, bytes);
                double v = values[i];
                switch (format, bits)
                {
                    case (3, 32): BinaryPrimitives.WriteSingleLittleEndian(at, (float)v); break;
                    case (3, 64): BinaryPrimitives.WriteDoubleLittleEndian(at, v); break;
                    // 8-bit WAV is unsigned with silence at 128, so -1 becomes 0 and 0.5 becomes
                    // 192.
                    case (1, 8): at[0] = (byte)(128 + v * 128); break;
                    case (1, 16): BinaryPrimitives.WriteInt16LittleEndian(at, (short)(v * 32768)); break;
                    case (1, 24):
                        // Only the low three bytes are kept, lowest first: -0.5 is -4194304 and is
                        // stored as 00 00 C0.
                        int x = (int)(v * 8388608);
                        at[0] = (byte)x;
                        at[1] = (byte)(x >> 8);
                        at[2] = (byte)(x >> 16);
                        break;
                    // Takes 32-bit integers, and also any pair not listed above.
                    default: BinaryPrimitives.WriteInt32LittleEndian(at, (int)(v * 2147483648.0)); break;
                }
            }
        }
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size stays zero, so the files decode only as long as the decoder does not
        // depend on it.
        w.Write(0);
        w.Write("WAVE"u8);
        // Puts an unknown chunk before the format. A reader that forgets the pad byte would look
        // for "fmt " one byte too early.
        if (oddChunkFirst)
        {
            w.Write("LIST"u8);
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // odd size plus its pad byte
        }
        w.Write("fmt "u8);
        // The extensible form is the 16 basic bytes, a 2-byte length and the 22 bytes that length
        // announces, 40 in all.
        w.Write(extensible ? 40 : 16);
        // 0xFFFE says that the real format code is found in the sub-format further on.
        w.Write((short)(extensible ? 0xFFFE : format));
        w.Write((short)channels);
        w.Write(8000);
        w.Write(8000 * channels * bytes);
        w.Write((short)(channels * bytes));
        w.Write((short)bits);
        if (extensible)
        {
            w.Write((short)22);
            w.Write((short)bits);
            w.Write(3); // channel mask
            // The sub-format is a 16-byte GUID whose first two bytes hold the format code; the
            // other 14 are left zero.
            w.Write((short)format);
            w.Write(new byte[14]);
        }
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        return ms.ToArray();
    }

    [Theory]
    [InlineData(1, 8, false, false)]
    [InlineData(1, 16, false, true)]
    [InlineData(1, 24, false, false)]
    [InlineData(1, 32, true, false)]
    [InlineData(3, 32, false, false)]
    [InlineData(3, 64, true, true)]
    public void WavEncodingsReadToTheSameSamples(int format, int bits, bool extensible, bool oddChunkFirst)
    {
        var audio = WavDecoding.Decode(Wav(format, bits, extensible, oddChunkFirst));
        Assert.Equal(8000, audio.SampleRate);
        Assert.Equal(2, audio.Channels);
        Assert.Equal(4, audio.FrameCount);
        // Each value appears twice because both channels carry it. Two decimals are enough to tell
        // the values apart in every encoding.
        float[] expected = { -1f, -1f, -0.5f, -0.5f, 0f, 0f, 0.5f, 0.5f };
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], audio.Samples[i], 2);
    }

    [Fact]
    public void BadWavIsAClearError()
    {
        // A bare header with neither a format nor a data chunk.
        Assert.Throws<InvalidDataException>(() => WavDecoding.Decode("RIFF\0\0\0\0WAVE"u8.ToArray()));
        var adpcm = Wav(1, 16);
        // Byte 20 is the low byte of the format code, after the 12-byte RIFF header and the 8-byte
        // chunk header.
        adpcm[20] = 2; // format 2: ADPCM
        Assert.Contains("unsupported", Assert.Throws<InvalidDataException>(() => WavDecoding.Decode(adpcm)).Message);
    }

    [Fact]
    public void ClipsLoadByContentAndKeepTheirShape()
    {
        var clip = AudioClip.Load(Wav(1, 16), "click");
        Assert.Equal("click", clip.name);
        Assert.Equal(8000, clip.frequency);
        Assert.Equal(2, clip.channels);
        Assert.Equal(4, clip.samples);
        Assert.Equal(4 / 8000.0, clip.lengthAsDouble, 12);
        var data = new float[4];
        // The offset counts frames, not floats: starting at frame 2 of 4, two stereo frames fill
        // the four floats, and the return value is the number of frames.
        Assert.Equal(2, clip.GetData(data, 2));
        Assert.Equal(new[] { 0f, 0f, 0.5f, 0.5f }, data.Select(x => MathF.Round(x, 3)));

        string path = Path.Combine(Path.GetTempPath(), "voltaru-clip-" + Guid.NewGuid().ToString("N") + ".mp3");
        File.WriteAllBytes(path, Wav(3, 32)); // a WAV named .mp3 still loads: the content decides
        try
        {
            var fromFile = AudioClip.Load(path);
            Assert.Equal(Path.GetFileNameWithoutExtension(path), fromFile.name);
            Assert.Equal(path, fromFile.sourcePath);
        }
        finally
        {
            File.Delete(path);
        }
        // All-zero bytes match no known format, so loading them throws instead of giving an empty
        // clip.
        Assert.Throws<InvalidDataException>(() => AudioClip.Load(new byte[100], "junk"));
    }

    [Fact]
    public void AsyncLoadsCompleteOnTheMainThread()
    {
        using var host = new HeadlessHost();
        // Failed loads do not throw: they end as done with a null clip and an error text, for bad
        // content and for a missing file alike.
        var good = AudioClip.LoadAsync(Wav(1, 16), "good");
        var bad = AudioClip.LoadAsync(new byte[64], "bad");
        var missing = AudioClip.LoadAsync(Path.Combine(Path.GetTempPath(), "voltaru-missing.mp3"));
        bool mainThreadOnly = true;
        int mainThread = Environment.CurrentManagedThreadId;
        // Subscribed before the first step, so the event cannot have been missed.
        good.Completed += _ => mainThreadOnly &= Environment.CurrentManagedThreadId == mainThread;
        // Decoding runs on a worker in real time; frames only hand the result over.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            host.Step();
            return good.isDone && bad.isDone && missing.isDone;
        }, 10_000));
        Assert.True(mainThreadOnly);
        Assert.NotNull(good.clip);
        Assert.Null(good.error);
        Assert.Null(bad.clip);
        Assert.False(string.IsNullOrEmpty(bad.error));
        Assert.Null(missing.clip);
        Assert.False(string.IsNullOrEmpty(missing.error));
    }

    /// <summary>
    /// A shipped song streams: its load is done once its first seconds are decoded, and the clip then grows to the
    /// very samples a whole decode gives (delay and padding removed), settling at the exact length.
    /// </summary>
    [Fact]
    public void A_song_streams_in_and_ends_up_with_the_samples_of_a_whole_decode()
    {
        string path = Path.Combine(AppPaths.AssetsDir, "data", "Neon Tide.mp3");
        // Decoded in one go, as the reference for the streamed clip.
        var whole = AudioClip.Load(path);
        using var host = new HeadlessHost();
        var load = AudioClip.LoadAsync(path);
        Assert.True(SpinWait.SpinUntil(() =>
        {
            host.Step();
            return load.isDone;
        }, 20_000));
        var clip = load.clip!;
        Assert.True(clip.decodedSamples >= AudioClip.StreamStartSeconds * clip.frequency, $"ready with {clip.decodedSamples} frames");
        // The length announced while streaming is the file's.
        Assert.InRange(clip.lengthAsDouble, whole.lengthAsDouble - 0.5, whole.lengthAsDouble + 0.5);
        // No stepping is needed here: once the load is handed over, the rest of the decoding goes
        // on without frames.
        Assert.True(SpinWait.SpinUntil(() => clip.isDecoded, 20_000));
        // Compared before the samples, so a wrong length or shape is reported with its numbers.
        Assert.Equal((whole.samples, whole.channels, whole.frequency), (clip.samples, clip.channels, clip.frequency));
        Assert.True(whole.Pcm.SequenceEqual(clip.Pcm), "the streamed samples differ from a whole decode");
    }
}
