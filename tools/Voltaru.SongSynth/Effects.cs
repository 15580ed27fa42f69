/*
 * Effect processors that run sample by sample over whole stereo buffers. Reverb.Process and
 * Effects.PingPong build and return new buffers with the wet signal only, which the caller mixes
 * in, while the automated filters, ApplyGain and Limit overwrite the buffer they are given.
 * Automation callbacks receive the time in seconds from the start of the buffer. A Reverb keeps
 * its delay lines between calls, so a second Process call would start with the tail of the first;
 * the static effects build their state anew on each call.
 */
namespace Voltaru.SongSynth;

/// <summary>Freeverb-style room: parallel damped combs into series allpasses, right channel slightly detuned.</summary>
public sealed class Reverb
{
    /// <summary>
    /// Lengths are in samples, so the echo times in seconds shift if Dsp.SampleRate changes.
    /// </summary>
    private static readonly int[] CombTunings = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllpassTunings = [556, 441, 341, 225];
    private const int StereoSpread = 23;

    private readonly Comb[] _combL, _combR;
    private readonly Allpass[] _apL, _apR;

    public Reverb(double roomSize, double damping)
    {
        // Feedback is the loop gain at low frequencies and must stay below 1 for the tail to die
        // away. A roomSize of 0.72 gives 0.9016 and 1.0 gives 0.98; from about 1.07 upward the
        // combs would no longer decay.
        double feedback = 0.7 + 0.28 * roomSize;
        _combL = CombTunings.Select(t => new Comb(t, feedback, damping)).ToArray();
        _combR = CombTunings.Select(t => new Comb(t + StereoSpread, feedback, damping)).ToArray();
        _apL = AllpassTunings.Select(t => new Allpass(t)).ToArray();
        _apR = AllpassTunings.Select(t => new Allpass(t + StereoSpread)).ToArray();
    }

    /// <summary>Returns a new buffer holding only the wet signal of <paramref name="input"/>.</summary>
    public StereoBuffer Process(StereoBuffer input, double preDelaySeconds)
    {
        // The output is as long as the input, so a tail running past the end is cut off; the input
        // needs silence at its end to hold it.
        var output = new StereoBuffer(input.Length);
        int pre = (int)(preDelaySeconds * Dsp.SampleRate);
        // Low cut on the send keeps the tail from muddying the kick and bass.
        var hpL = new Svf();
        var hpR = new Svf();
        hpL.Set(250, 0.7);
        hpR.Set(250, 0.7);
        for (int i = 0; i < input.Length; i++)
        {
            // Pre-delay reads the input pre samples back and feeds silence until then. A negative
            // pre-delay would index past the end of the input.
            int j = i - pre;
            // Both sides get the same mono send, so stereo width comes only from the longer
            // right-hand delays. The small factor offsets the build-up in the combs: at feedback
            // 0.9016 a constant input settles at about ten times its level in each of the eight.
            double x = j >= 0 ? (input.L[j] + input.R[j]) * 0.015 : 0.0;
            double l = 0, r = 0;
            for (int c = 0; c < _combL.Length; c++)
            {
                l += _combL[c].Process(x);
                r += _combR[c].Process(x);
            }
            for (int a = 0; a < _apL.Length; a++)
            {
                l = _apL[a].Process(l);
                r = _apR[a].Process(r);
            }
            output.L[i] = (float)hpL.Hp(l);
            output.R[i] = (float)hpR.Hp(r);
        }
        return output;
    }

    private sealed class Comb(int size, double feedback, double damp)
    {
        private readonly double[] _buf = new double[size];
        private int _idx;
        private double _store;

        public double Process(double x)
        {
            double y = _buf[_idx];
            // One-pole low-pass inside the loop: each trip round loses more treble than bass. A
            // damp of 0 passes y unchanged, and values near 1 darken the tail quickly.
            _store = y * (1 - damp) + _store * damp;
            _buf[_idx] = x + _store * feedback;
            if (++_idx >= _buf.Length)
            {
                _idx = 0;
            }
            return y;
        }
    }

    private sealed class Allpass(int size)
    {
        private readonly double[] _buf = new double[size];
        private int _idx;

        public double Process(double x)
        {
            double b = _buf[_idx];
            // An impulse of 1 comes out as -1 at once, then as 1, 0.5, 0.25 at intervals of size
            // samples, which thickens the comb echoes.
            double y = -x + b;
            _buf[_idx] = x + b * 0.5;
            if (++_idx >= _buf.Length)
            {
                _idx = 0;
            }
            return y;
        }
    }
}

public static class Effects
{
    /// <summary>Ping-pong delay with a darkening feedback path; returns the wet signal only.</summary>
    public static StereoBuffer PingPong(StereoBuffer input, double delaySeconds, double feedback, double toneHz)
    {
        // At least one sample, so the ring buffers are never empty and the index stays valid.
        int d = Math.Max(1, (int)Math.Round(delaySeconds * Dsp.SampleRate));
        var output = new StereoBuffer(input.Length);
        var bufL = new double[d];
        var bufR = new double[d];
        var lpL = new Svf();
        var lpR = new Svf();
        lpL.Set(toneHz, 0.7);
        lpR.Set(toneHz, 0.7);
        var hp = new Svf();
        hp.Set(300, 0.7);
        int idx = 0;
        for (int i = 0; i < input.Length; i++)
        {
            double inMono = hp.Hp((input.L[i] + input.R[i]) * 0.5);
            // The slot at idx holds what was written d samples ago, so it must be read before it
            // is overwritten. With feedback 0.38 and filtering ignored, an impulse returns left at
            // 1, right at 0.38, then left at 0.144.
            double yl = bufL[idx];
            double yr = bufR[idx];
            // Left feeds right and right feeds left, so repeats bounce across the stereo field.
            bufL[idx] = inMono + lpR.Lp(yr) * feedback;
            bufR[idx] = lpL.Lp(yl) * feedback;
            if (++idx >= d)
            {
                idx = 0;
            }
            output.L[i] = (float)yl;
            output.R[i] = (float)yr;
        }
        return output;
    }

    /// <summary>One-pole-free bus filter with automated cutoff (evaluated every 16 samples).</summary>
    public static void AutomatedLowpass(StereoBuffer bus, Func<double, double> cutoffAt, double q)
    {
        var fl = new Svf();
        var fr = new Svf();
        for (int i = 0; i < bus.Length; i++)
        {
            // The first sample always satisfies this test, so the filters are set before they are
            // used.
            if ((i & 15) == 0)
            {
                double c = cutoffAt(i * Dsp.Dt);
                fl.Set(c, q);
                fr.Set(c, q);
            }
            bus.L[i] = (float)fl.Lp(bus.L[i]);
            bus.R[i] = (float)fr.Lp(bus.R[i]);
        }
    }

    /// <summary>
    /// Steps the cutoff like AutomatedLowpass but fixes q at 0.707.
    /// </summary>
    public static void AutomatedHighpass(StereoBuffer bus, Func<double, double> cutoffAt)
    {
        var fl = new Svf();
        var fr = new Svf();
        for (int i = 0; i < bus.Length; i++)
        {
            if ((i & 15) == 0)
            {
                double c = cutoffAt(i * Dsp.Dt);
                fl.Set(c, 0.707);
                fr.Set(c, 0.707);
            }
            bus.L[i] = (float)fl.Hp(bus.L[i]);
            bus.R[i] = (float)fr.Hp(bus.R[i]);
        }
    }

    /// <summary>
    /// Evaluates the gain for every sample, not every 16, so fades have no steps.
    /// </summary>
    public static void ApplyGain(StereoBuffer bus, Func<double, double> gainAt)
    {
        for (int i = 0; i < bus.Length; i++)
        {
            double g = gainAt(i * Dsp.Dt);
            bus.L[i] = (float)(bus.L[i] * g);
            bus.R[i] = (float)(bus.R[i] * g);
        }
    }

    /// <summary>
    /// Look-ahead brickwall limiter. The gain is the minimum requirement over a window wider than the
    /// smoothing box, so the smoothed curve never lets a sample through above the ceiling.
    /// </summary>
    public static void Limit(StereoBuffer bus, double ceiling, double lookaheadSeconds, double releaseSeconds)
    {
        int n = bus.Length;
        // Half the look-ahead in samples, and at least 1. With 0.004 s at 44100 Hz this would be
        // 88.
        int half = Math.Max(1, (int)(lookaheadSeconds * Dsp.SampleRate / 2));
        var need = new double[n];
        for (int i = 0; i < n; i++)
        {
            // The louder channel decides the gain for both, so limiting does not shift the stereo
            // image.
            double peak = Math.Max(Math.Abs(bus.L[i]), Math.Abs(bus.R[i]));
            // A peak of 2.0 under a ceiling of 0.8 needs a gain of 0.4.
            need[i] = peak > ceiling ? ceiling / peak : 1.0;
        }
        var minned = SlidingMin(need, 2 * half);
        // Box average of width 2*half+1 over a min-filter of radius 2*half stays at or below every need[i].
        var smooth = new double[n];
        double sum = 0;
        int w = 2 * half + 1;
        // Running sum with i as the leading edge of the box, so the cost per sample does not
        // depend on the box width. It runs half past the end so that the centre c reaches the last
        // sample.
        for (int i = 0; i < n + half; i++)
        {
            if (i < n)
            {
                sum += minned[i];
            }
            else
            {
                sum += 1.0;
            }
            if (i - w >= 0)
            {
                sum -= i - w < n ? minned[i - w] : 1.0;
            }
            int c = i - half;
            if (c >= 0 && c < n)
            {
                // Near the start the box is cut short. With half = 2, c = 0 is reached at i = 2
                // and averages three values instead of five.
                int count = Math.Min(w, i + 1);
                smooth[c] = sum / count;
            }
        }
        double rel = 1.0 - Math.Exp(-1.0 / (releaseSeconds * Dsp.SampleRate));
        double g = 1.0;
        for (int i = 0; i < n; i++)
        {
            double target = smooth[i];
            // Drops follow the target at once, since the box average already spreads them into a
            // ramp; rises cover only the fraction rel of the gap per sample. So g never exceeds
            // the target.
            g = target < g ? target : g + (target - g) * rel;
            double l = bus.L[i] * g;
            double r = bus.R[i] * g;
            // Final safety clamp; with the look-ahead above it does not act in practice.
            bus.L[i] = (float)Math.Clamp(l, -ceiling, ceiling);
            bus.R[i] = (float)Math.Clamp(r, -ceiling, ceiling);
        }
    }

    /// <summary>
    /// Minimum of x over i - radius to i + radius, clipped to the array. The deque holds indices
    /// whose values increase from head to tail, so the head is the minimum; each index enters once,
    /// which keeps the work linear. For 1, 0.4, 1 and radius 1 every result is 0.4.
    /// </summary>
    private static double[] SlidingMin(double[] x, int radius)
    {
        int n = x.Length;
        var result = new double[n];
        var deque = new int[n];
        int head = 0, tail = 0;
        int next = 0;
        for (int i = 0; i < n; i++)
        {
            int hi = Math.Min(n - 1, i + radius);
            while (next <= hi)
            {
                // An older value that is not smaller than the new one can never be the minimum
                // again, because it also leaves the window first.
                while (tail > head && x[deque[tail - 1]] >= x[next])
                {
                    tail--;
                }
                deque[tail++] = next++;
            }
            // The last index pushed is never below i, so the deque cannot run empty here.
            while (deque[head] < i - radius)
            {
                head++;
            }
            result[i] = x[deque[head]];
        }
        return result;
    }
}
