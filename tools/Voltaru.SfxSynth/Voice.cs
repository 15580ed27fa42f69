namespace Voltaru.SfxSynth;

/// <summary>A mono effect being built: tones and noises are added at times in seconds.</summary>
public sealed class Voice(double seconds, ulong seed)
{
    public const int Rate = 44100;
    public readonly double[] Samples = new double[(int)(seconds * Rate)];
    private ulong _noise = seed;

    public double Noise()
    {
        ulong z = _noise += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 11) * (2.0 / 9007199254740992.0) - 1.0;
    }

    /// <summary>
    /// A bell-like FM tone: <paramref name="ratio"/> sets the partials (non-integer ratios sound metallic),
    /// <paramref name="index"/> the brightness, which fades with the note.
    /// </summary>
    public void Bell(double t0, double hz, double length, double gain, double ratio = 3.5, double index = 2.0, double decay = 0.25)
    {
        int s0 = (int)(t0 * Rate);
        int n = (int)(length * Rate);
        for (int i = 0; i < n && s0 + i < Samples.Length; i++)
        {
            double x = (double)i / Rate;
            double env = Math.Exp(-x / decay) * Math.Min(1, x / 0.002) * Fade(x, length);
            double mod = Math.Sin(2 * Math.PI * hz * ratio * x) * index * Math.Exp(-x / (decay * 0.6));
            Samples[s0 + i] += Math.Sin(2 * Math.PI * hz * x + mod) * env * gain;
        }
    }

    /// <summary>A soft square-ish blip (odd harmonics only up to the fifth) for interface tones.</summary>
    public void Blip(double t0, double hz, double length, double gain, double decay = 0.06)
    {
        int s0 = (int)(t0 * Rate);
        int n = (int)(length * Rate);
        for (int i = 0; i < n && s0 + i < Samples.Length; i++)
        {
            double x = (double)i / Rate;
            double p = 2 * Math.PI * hz * x;
            double wave = Math.Sin(p) + Math.Sin(3 * p) / 3 * 0.5 + Math.Sin(5 * p) / 5 * 0.25;
            double env = Math.Exp(-x / decay) * Math.Min(1, x / 0.001) * Fade(x, length);
            Samples[s0 + i] += wave * env * gain;
        }
    }

    /// <summary>A sine whose pitch glides exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public void Sweep(double t0, double fromHz, double toHz, double length, double gain, double decay, double grit = 0)
    {
        int s0 = (int)(t0 * Rate);
        int n = (int)(length * Rate);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < Samples.Length; i++)
        {
            double x = (double)i / Rate;
            double f = fromHz * Math.Pow(toHz / fromHz, x / length);
            phase += f / Rate;
            double tone = Math.Sin(2 * Math.PI * phase);
            // A little square-wave grit makes falling sweeps sound like a cartoon "fail" rather than a test tone.
            tone = tone * (1 - grit) + Math.Sign(tone) * grit * 0.6;
            double env = Math.Exp(-x / decay) * Math.Min(1, x / 0.003) * Fade(x, length);
            Samples[s0 + i] += tone * env * gain;
        }
    }

    /// <summary>Filtered noise burst: band-passed around <paramref name="hz"/>, optionally sweeping to <paramref name="toHz"/>.</summary>
    public void NoiseBurst(double t0, double hz, double length, double gain, double decay, double q = 1.0, double toHz = 0, double attack = 0.001)
    {
        int s0 = (int)(t0 * Rate);
        int n = (int)(length * Rate);
        double ic1 = 0, ic2 = 0;
        for (int i = 0; i < n && s0 + i < Samples.Length; i++)
        {
            double x = (double)i / Rate;
            double fc = toHz > 0 ? hz * Math.Pow(toHz / hz, x / length) : hz;
            double g = Math.Tan(Math.PI * Math.Min(fc, Rate * 0.45) / Rate);
            double k = 1.0 / q;
            double a1 = 1 / (1 + g * (g + k)), a2 = g * a1, a3 = g * a2;
            double v0 = Noise();
            double v3 = v0 - ic2;
            double v1 = a1 * ic1 + a2 * v3;
            double v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2 * v1 - ic1;
            ic2 = 2 * v2 - ic2;
            double env = (attack > 0 ? Math.Min(1, x / attack) : 1) * Math.Exp(-x / decay) * Fade(x, length);
            Samples[s0 + i] += v1 * env * gain;
        }
    }

    private static double Fade(double x, double length) => x > length - 0.01 ? Math.Max(0, (length - x) / 0.01) : 1;

    /// <summary>Normalises to a peak of <paramref name="peakDb"/> dBFS with a gentle saturator on the way.</summary>
    public void Finish(double peakDb)
    {
        double peak = Samples.Max(Math.Abs);
        if (peak <= 0)
        {
            return;
        }
        double target = Math.Pow(10, peakDb / 20);
        for (int i = 0; i < Samples.Length; i++)
        {
            Samples[i] = Math.Tanh(Samples[i] / peak * 1.2) / Math.Tanh(1.2) * target;
        }
    }

    public void WriteWav(string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = Samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + bytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Rate);
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        foreach (double s in Samples)
        {
            w.Write((short)Math.Clamp(Math.Round(s * 32767), -32768, 32767));
        }
    }
}
