namespace Voltaru.Engine.Audio.Beats;

/// <summary>
/// Finds a steady tempo and its beat grid in an onset envelope: the autocorrelation of the envelope picks the
/// beat period inside the asked tempo range (a period and its multiples scored together, which settles the
/// octave), its peaks at many beats sharpen it, dynamic programming then tracks the beats (each beat where the
/// onsets are strong, one period after the last), and a line fitted through the tracked beats gives the exact
/// period and phase.
/// </summary>
public static class BeatTracker
{
    /// <summary>How far a tracked beat may lie from the fitted grid and still count as on it.</summary>
    public const double FitTolerance = 0.035;

    /// <summary>Least autocorrelation at one beat for a confident answer (noise and speech stay well below).</summary>
    public const double MinPulseClarity = 0.12;

    /// <summary>Least share of tracked beats on the grid for a confident answer.</summary>
    public const double MinGridFit = 0.6;

    /// <summary>Shortest sound worth judging, in seconds.</summary>
    public const double MinSeconds = 8;

    // How strongly the tracked beats keep to one period (larger is stricter).
    const double Tightness = 100;

    // The multiples of a candidate period scored with it; their weights fall with the multiple.
    const int Harmonics = 4;

    /// <summary>
    /// Analyse <paramref name="envelope"/> for a tempo between <paramref name="minBpm"/> and
    /// <paramref name="maxBpm"/> (one octave or more apart, so every tempo has a representative inside).
    /// </summary>
    public static BeatAnalysis Analyze(OnsetEnvelope envelope, double minBpm, double maxBpm)
    {
        ArgumentNullException.ThrowIfNull(envelope);
        if (!(minBpm > 0) || !(maxBpm >= 2 * minBpm * 0.999))
            throw new ArgumentException("the tempo range must span at least one octave");
        var x = envelope.Values;
        double fps = envelope.FrameRate;
        if (x.Length < MinSeconds * fps)
            return BeatAnalysis.None();

        var ac = Autocorrelation(x);
        if (!(ac[0] > 0))
            return BeatAnalysis.None();

        // A tempo a hair outside the range (180.2 for 180) stays there rather than jumping an octave.
        double shortest = 60 * fps / (maxBpm * 1.01);
        double longest = 60 * fps / (minBpm / 1.01);
        double period = BestPeriod(ac, shortest, longest);
        period = SharpenPeriod(ac, period);
        double clarity = Math.Clamp(Interpolate(ac, period), 0, 1);

        var beats = TrackBeats(x, period);
        var (fitPeriod, phaseFrame, onGrid) = FitGrid(beats, period, FitTolerance * fps);
        if (Math.Abs(fitPeriod / period - 1) < 0.01)
            period = fitPeriod;
        double gridFit = beats.Count == 0 ? 0 : (double)onGrid / beats.Count;

        // At the bottom of the range the double tempo is in range too: take it when the half beats are as
        // strong as the beats (a kick on every half beat), not when only hats play there.
        if (60 * fps / period * 2 <= maxBpm * 1.01 && HalfBeatsAsStrong(x, phaseFrame, period))
            period /= 2;
        double bpm = 60 * fps / period;
        double beatSeconds = period / fps;
        double anchor = envelope.TimeOf(phaseFrame);
        double phase = anchor - Math.Floor(anchor / beatSeconds) * beatSeconds;
        bool confident = clarity >= MinPulseClarity && gridFit >= MinGridFit;
        return new BeatAnalysis(bpm, phase, clarity, gridFit, confident);
    }

    /// <summary>Normalised autocorrelation (lag 0 = 1) of the envelope less its mean, through the FFT.</summary>
    static double[] Autocorrelation(float[] x)
    {
        double mean = 0;
        foreach (float v in x)
            mean += v;
        mean /= x.Length;
        int size = 1;
        while (size < 2 * x.Length)
            size <<= 1;
        var fft = new NWaves.Transforms.RealFft(size);
        var signal = new float[size];
        for (int i = 0; i < x.Length; i++)
            signal[i] = (float)(x[i] - mean);
        var re = new float[size];
        var im = new float[size];
        fft.Direct(signal, re, im);
        for (int i = 0; i < size; i++)
        {
            re[i] = re[i] * re[i] + im[i] * im[i];
            im[i] = 0;
        }
        fft.Inverse(re, im, signal);
        var ac = new double[x.Length];
        double zero = signal[0];
        for (int i = 0; i < ac.Length; i++)
            ac[i] = zero > 0 ? signal[i] / zero : 0;
        return ac;
    }

    /// <summary>The period (in frames) between the bounds whose multiples together correlate best.</summary>
    static double BestPeriod(double[] ac, double shortest, double longest)
    {
        double best = shortest;
        double bestScore = double.NegativeInfinity;
        for (double p = shortest; p <= longest; p += 0.25)
        {
            double score = 0;
            for (int k = 1; k <= Harmonics; k++)
                score += Interpolate(ac, k * p) / k;
            if (score > bestScore)
            {
                bestScore = score;
                best = p;
            }
        }
        return RefinePeak(ac, best, 1.5);
    }

    /// <summary>
    /// Sharpen the period through the autocorrelation's peaks at 2, 4, 8 … beats: an error of a tenth of a frame
    /// at one beat is a hundredth of a frame read at 16 beats, which keeps a whole song on the grid.
    /// </summary>
    static double SharpenPeriod(double[] ac, double period)
    {
        double refined = RefinePeak(ac, period, 2);
        for (int m = 2; m * refined < ac.Length / 3.0; m *= 2)
        {
            double peak = RefinePeak(ac, m * refined, 3);
            double candidate = peak / m;
            if (Math.Abs(candidate / refined - 1) > 0.01)
                break;
            refined = candidate;
        }
        return refined;
    }

    /// <summary>The highest point of the autocorrelation within ±<paramref name="reach"/> frames of a lag, to a fraction of a frame.</summary>
    static double RefinePeak(double[] ac, double lag, double reach)
    {
        int lo = Math.Max(1, (int)Math.Floor(lag - reach));
        int hi = Math.Min(ac.Length - 2, (int)Math.Ceiling(lag + reach));
        if (hi <= lo)
            return lag;
        int top = lo;
        for (int i = lo + 1; i <= hi; i++)
        {
            if (ac[i] > ac[top])
                top = i;
        }
        double a = ac[top - 1], b = ac[top], c = ac[top + 1];
        double denominator = a - 2 * b + c;
        double shift = denominator < 0 ? 0.5 * (a - c) / denominator : 0;
        return top + Math.Clamp(shift, -0.5, 0.5);
    }

    static double Interpolate(double[] values, double at)
    {
        if (at < 0 || at >= values.Length - 1)
            return 0;
        int i = (int)at;
        double f = at - i;
        return values[i] * (1 - f) + values[i + 1] * f;
    }

    /// <summary>
    /// The beat sequence that best sits on strong onsets while keeping close to one period between beats
    /// (each candidate predecessor scored by the onset score so far less a penalty on the log of its spacing).
    /// </summary>
    static List<int> TrackBeats(float[] x, double period)
    {
        int n = x.Length;
        var local = Smooth(x, Math.Max(1, period / 32));
        // On the scale of its own spread, so that the spacing penalty weighs the same for loud and soft songs.
        double spread = StandardDeviation(local);
        if (spread > 0)
        {
            for (int t = 0; t < n; t++)
                local[t] /= spread;
        }
        var score = new double[n];
        var from = new int[n];
        int reachFar = (int)Math.Round(2 * period);
        int reachNear = Math.Max(1, (int)Math.Round(period / 2));
        var penalty = new double[reachFar + 1];
        for (int d = reachNear; d <= reachFar; d++)
        {
            double l = Math.Log(d / period);
            penalty[d] = -Tightness * l * l;
        }
        for (int t = 0; t < n; t++)
        {
            double best = 0;
            int bestFrom = -1;
            for (int d = reachNear; d <= reachFar && t - d >= 0; d++)
            {
                double candidate = score[t - d] + penalty[d];
                if (candidate > best || bestFrom < 0)
                {
                    best = candidate;
                    bestFrom = t - d;
                }
            }
            // A beat may start a chain afresh, so silence before the music costs nothing.
            if (best < 0)
            {
                best = 0;
                bestFrom = -1;
            }
            score[t] = local[t] + best;
            from[t] = bestFrom;
        }
        int last = n - 1;
        for (int t = Math.Max(0, n - (int)Math.Ceiling(period)); t < n; t++)
        {
            if (score[t] > score[last])
                last = t;
        }
        var beats = new List<int>();
        for (int t = last; t >= 0; t = from[t])
            beats.Add(t);
        beats.Reverse();
        return beats;
    }

    static double StandardDeviation(double[] values)
    {
        double mean = values.Average();
        double sum = 0;
        foreach (double v in values)
            sum += (v - mean) * (v - mean);
        return Math.Sqrt(sum / values.Length);
    }

    static double[] Smooth(float[] x, double sigma)
    {
        int radius = (int)Math.Ceiling(3 * sigma);
        var kernel = new double[2 * radius + 1];
        for (int i = -radius; i <= radius; i++)
            kernel[i + radius] = Math.Exp(-0.5 * i * i / (sigma * sigma));
        var result = new double[x.Length];
        for (int t = 0; t < x.Length; t++)
        {
            double sum = 0;
            int lo = Math.Max(0, t - radius), hi = Math.Min(x.Length - 1, t + radius);
            for (int j = lo; j <= hi; j++)
                sum += kernel[j - t + radius] * x[j];
            result[t] = sum;
        }
        return result;
    }

    /// <summary>
    /// Least-squares line through the tracked beats (beat = phase + index × period), twice, the second time
    /// without the beats more than <paramref name="tolerance"/> frames off the first line.
    /// </summary>
    static (double Period, double Phase, int OnGrid) FitGrid(List<int> beats, double period, double tolerance)
    {
        if (beats.Count < 4)
            return (period, beats.Count > 0 ? beats[0] : 0, 0);
        var index = new double[beats.Count];
        for (int i = 0; i < beats.Count; i++)
            index[i] = Math.Round((beats[i] - beats[0]) / period);
        // A first guess that ignores outliers: the median of the phases against the autocorrelation's period.
        var phases = new double[beats.Count];
        for (int i = 0; i < beats.Count; i++)
            phases[i] = beats[i] - index[i] * period;
        Array.Sort(phases);
        double p = period, phase = phases[phases.Length / 2];
        for (int pass = 0; pass < 2; pass++)
        {
            double sx = 0, sy = 0, sxx = 0, sxy = 0;
            int count = 0;
            for (int i = 0; i < beats.Count; i++)
            {
                double residual = beats[i] - (phase + index[i] * p);
                if (Math.Abs(residual) > tolerance)
                    continue;
                sx += index[i];
                sy += beats[i];
                sxx += index[i] * index[i];
                sxy += index[i] * beats[i];
                count++;
            }
            double det = count * sxx - sx * sx;
            if (count < 4 || det <= 0)
                break;
            p = (count * sxy - sx * sy) / det;
            phase = (sy - p * sx) / count;
        }
        int onGrid = 0;
        for (int i = 0; i < beats.Count; i++)
        {
            if (Math.Abs(beats[i] - (phase + index[i] * p)) <= tolerance)
                onGrid++;
        }
        return (p, phase, onGrid);
    }

    /// <summary>The onsets halfway between the grid's beats are, on the whole, at least 3/4 of those on them.</summary>
    static bool HalfBeatsAsStrong(float[] x, double phaseFrame, double period)
    {
        double onBeats = 0, between = 0;
        double first = phaseFrame - Math.Floor(phaseFrame / period) * period;
        for (double f = first; f + period / 2 < x.Length; f += period)
        {
            onBeats += PeakNear(x, f, 2);
            between += PeakNear(x, f + period / 2, 2);
        }
        return onBeats > 0 && between >= 0.75 * onBeats;
    }

    static double PeakNear(float[] x, double frame, int reach)
    {
        int centre = (int)Math.Round(frame);
        double peak = 0;
        for (int i = Math.Max(0, centre - reach); i <= Math.Min(x.Length - 1, centre + reach); i++)
            peak = Math.Max(peak, x[i]);
        return peak;
    }
}
