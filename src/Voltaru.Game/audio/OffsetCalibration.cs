namespace Voltaru.Game.Audio;

/// <summary>What a calibration found: the offset, or that too few taps were usable.</summary>
/// <param name="Found">Enough taps sat close together to trust their median.</param>
/// <param name="OffsetMs">The median tap error in whole milliseconds (positive: taps after the beats).</param>
/// <param name="Used">Taps that counted.</param>
/// <param name="Dropped">Taps left out as wild.</param>
public readonly record struct CalibrationResult(bool Found, int OffsetMs, int Used, int Dropped);

/// <summary>
/// The audio offset from taps on a steady click: each tap's error is its distance to the nearest click, the
/// errors are centred on their circular mean (so an offset near half a beat does not split into early and late
/// taps), taps far from the median are dropped, and the median of the rest is the offset.
/// </summary>
public static class OffsetCalibration
{
    /// <summary>Beats the player taps at least before an offset is taken.</summary>
    public const int MinTaps = 16;

    /// <summary>Taps further than this from the median never count (a missed beat, a double tap).</summary>
    public const double MaxSpread = 0.080;

    /// <summary>Taps closer than this to the median always count, however steady the others were.</summary>
    public const double MinSpread = 0.025;

    /// <summary>
    /// Estimate the offset from <paramref name="taps"/> (seconds on the click's clock) against clicks at
    /// <paramref name="firstClick"/> + k × <paramref name="beat"/>. A tap is dropped when its error is more than
    /// three robust standard deviations (1.4826 × the median absolute deviation) from the median, kept within
    /// <see cref="MinSpread"/> to <see cref="MaxSpread"/>. Fewer than <see cref="MinTaps"/> kept taps find nothing.
    /// </summary>
    public static CalibrationResult Estimate(IReadOnlyList<double> taps, double beat, double firstClick)
    {
        ArgumentNullException.ThrowIfNull(taps);
        if (!(beat > 0) || taps.Count == 0)
            return new CalibrationResult(false, 0, 0, taps.Count);
        var errors = taps.Where(double.IsFinite).Select(t => Wrap(t - firstClick, beat)).ToArray();
        if (errors.Length == 0)
            return new CalibrationResult(false, 0, 0, taps.Count);

        double centre = CircularMean(errors, beat);
        for (int i = 0; i < errors.Length; i++)
            errors[i] = centre + Wrap(errors[i] - centre, beat);

        double median = Median(errors);
        double mad = Median(errors.Select(e => Math.Abs(e - median)).ToArray());
        double spread = Math.Clamp(3 * 1.4826 * mad, MinSpread, MaxSpread);
        var kept = errors.Where(e => Math.Abs(e - median) <= spread).ToArray();
        int dropped = taps.Count - kept.Length;
        if (kept.Length < MinTaps)
            return new CalibrationResult(false, 0, kept.Length, dropped);
        int ms = (int)Math.Round(Median(kept) * 1000, MidpointRounding.AwayFromZero);
        return new CalibrationResult(true, ms, kept.Length, dropped);
    }

    /// <summary><paramref name="x"/> reduced into [-beat/2, beat/2).</summary>
    static double Wrap(double x, double beat)
    {
        double r = (x + beat / 2) % beat;
        if (r < 0)
            r += beat;
        return r - beat / 2;
    }

    static double CircularMean(double[] errors, double beat)
    {
        double sin = 0, cos = 0;
        foreach (double e in errors)
        {
            double angle = 2 * Math.PI * e / beat;
            sin += Math.Sin(angle);
            cos += Math.Cos(angle);
        }
        return Math.Atan2(sin, cos) * beat / (2 * Math.PI);
    }

    static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : 0.5 * (sorted[n / 2 - 1] + sorted[n / 2]);
    }
}
