/*
 * Writes a range of a stereo buffer as a WAV file, header first and then interleaved samples, each
 * dithered and clamped on conversion.
 */
namespace Voltaru.SongSynth;

public static class Wav
{
    /// <summary>Writes 16-bit PCM stereo with seeded triangular dither, so output is identical on every run.</summary>
    public static void Write(string path, StereoBuffer b, int from, int count, ulong ditherSeed)
    {
        var rng = new Rng(ditherSeed);
        using var fs = File.Create(path);
        using var w = new BinaryWriter(fs);
        int dataBytes = count * 4;
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 4 for WAVE, 24 for the format chunk and
        // 8 for the data header make 36.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)2);
        w.Write(Dsp.SampleRate);
        w.Write(Dsp.SampleRate * 4);
        w.Write((short)4);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        // Frames past the buffer's end become dithered silence, so the data matches the declared
        // size.
        for (int i = from; i < from + count; i++)
        {
            w.Write(ToPcm(i < b.Length ? b.L[i] : 0, rng));
            w.Write(ToPcm(i < b.Length ? b.R[i] : 0, rng));
        }
    }

    private static short ToPcm(double x, Rng rng)
    {
        double d = (rng.Next() - rng.Next());
        double v = Math.Round(x * 32767.0 + d);
        // Dither can push a full-scale 1.0 to 32768, which would not fit a short.
        return (short)Math.Clamp(v, -32768, 32767);
    }
}
