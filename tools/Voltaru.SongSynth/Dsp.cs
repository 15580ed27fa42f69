/*
 * Holds the signal tools that sound generators build on: unit conversions, oscillators, an
 * envelope, a filter and a stereo buffer. A voice usually advances a phase by frequency times Dt,
 * shapes the result with an envelope or an Svf, and adds it to a StereoBuffer. The static helpers
 * keep no state, whereas an Svf remembers its past input and so serves one signal.
 */
namespace Voltaru.SongSynth;

/// <summary>Small signal-processing helpers shared by the instruments and the mix.</summary>
public static class Dsp
{
    public const int SampleRate = 44100;
    public const double Dt = 1.0 / SampleRate;

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    public static double DbToGain(double db) => Math.Pow(10.0, db / 20.0);

    /// <summary>
    /// The floor turns silence into -240 dB instead of negative infinity.
    /// </summary>
    public static double GainToDb(double g) => 20.0 * Math.Log10(Math.Max(g, 1e-12));

    /// <summary>Band-limited step correction so saws and squares do not alias into hiss.</summary>
    public static double PolyBlep(double t, double dt)
    {
        // Here t is a phase from 0 to 1 and dt its step per sample. Only the samples next to the
        // wrap are corrected: a saw is pulled to 0 at phase 0, halfway through its jump from 1 to
        // -1.
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }
        return 0.0;
    }

    public static double Saw(double phase, double dt) => 2.0 * phase - 1.0 - PolyBlep(phase, dt);

    public static double Square(double phase, double dt)
    {
        double v = phase < 0.5 ? 1.0 : -1.0;
        v += PolyBlep(phase, dt);
        double p2 = phase + 0.5;
        if (p2 >= 1.0)
        {
            p2 -= 1.0;
        }
        // The falling edge sits half a cycle later, so it gets the same correction with the
        // opposite sign.
        v -= PolyBlep(p2, dt);
        return v;
    }

    /// <summary>Linear attack, exponential-ish decay to sustain, linear release after the note's length.</summary>
    public static double Adsr(double t, double length, double a, double d, double s, double r)
    {
        if (t < 0)
        {
            return 0;
        }
        double level;
        // Freezing the time at the note's end makes the release start from the level reached. A
        // 0.05 s note with a 0.1 s attack releases from 0.5.
        double held = Math.Min(t, length);
        if (held < a)
        {
            level = held / a;
        }
        else
        {
            double x = (held - a) / Math.Max(d, 1e-6);
            level = s + (1.0 - s) * Math.Exp(-3.0 * x);
        }
        if (t <= length)
        {
            return level;
        }
        double rt = (t - length) / Math.Max(r, 1e-6);
        // The fall is squared: halfway through the release a quarter of the level is left.
        return rt >= 1.0 ? 0.0 : level * (1.0 - rt) * (1.0 - rt);
    }

    public static double SoftClip(double x) => Math.Tanh(x);
}

/// <summary>Topology-preserving state-variable filter (stable under fast cutoff sweeps).</summary>
public struct Svf
{
    /// <summary>
    /// The first two fields are the filter's memory, the rest are coefficients from Set. As this is
    /// a mutable struct, a copy runs on with its own memory.
    /// </summary>
    private double _ic1, _ic2, _a1, _a2, _a3, _k;

    /// <summary>
    /// Leaves the memory untouched, so the cutoff can move while a sound plays. Call it before the
    /// first sample; q must be above zero.
    /// </summary>
    public void Set(double cutoffHz, double q)
    {
        cutoffHz = Math.Clamp(cutoffHz, 10.0, Dsp.SampleRate * 0.45);
        double g = Math.Tan(Math.PI * cutoffHz / Dsp.SampleRate);
        _k = 1.0 / q;
        _a1 = 1.0 / (1.0 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    /// <summary>
    /// Each call moves the filter on by one sample, so code that needs two outputs of the same
    /// sample must call this once, not Lp and then Hp.
    /// </summary>
    public void Process(double v0, out double lp, out double bp, out double hp)
    {
        double v3 = v0 - _ic2;
        double v1 = _a1 * _ic1 + _a2 * v3;
        double v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2.0 * v1 - _ic1;
        _ic2 = 2.0 * v2 - _ic2;
        lp = v2;
        bp = v1;
        hp = v0 - _k * v1 - v2;
    }

    public double Lp(double x)
    {
        Process(x, out double lp, out _, out _);
        return lp;
    }

    public double Bp(double x)
    {
        Process(x, out _, out double bp, out _);
        return bp;
    }

    public double Hp(double x)
    {
        Process(x, out _, out _, out double hp);
        return hp;
    }
}

/// <summary>A stereo sample buffer; instruments add into it at absolute sample positions.</summary>
public sealed class StereoBuffer(int length)
{
    public readonly float[] L = new float[length];
    public readonly float[] R = new float[length];

    public int Length => L.Length;

    public void Add(int i, double l, double r)
    {
        // A negative index turns into a huge unsigned number, so one comparison rejects both ends.
        if ((uint)i < (uint)L.Length)
        {
            L[i] += (float)l;
            R[i] += (float)r;
        }
    }

    public void AddMono(int i, double v, double pan = 0.0)
    {
        // Constant-power pan, pan in [-1, 1].
        double a = (pan + 1.0) * Math.PI / 4.0;
        // The factor √2 makes the centre neutral: pan 0 gives both sides v, and pan 1 gives the
        // right side 1.414 v and the left nothing.
        Add(i, v * Math.Cos(a) * 1.41421356, v * Math.Sin(a) * 1.41421356);
    }

    public void MixInto(StereoBuffer target, double gain)
    {
        // The target must be at least as long as this buffer, or indexing it throws.
        for (int i = 0; i < L.Length; i++)
        {
            target.L[i] += (float)(L[i] * gain);
            target.R[i] += (float)(R[i] * gain);
        }
    }
}
