namespace Voltaru.Engine.Audio.Beats;

/// <summary>
/// What the beat tracker found in a sound: a steady tempo, the phase of its beat grid, and how far the
/// finding can be trusted.
/// </summary>
/// <param name="Bpm">Beats per minute, inside the range the tracker was asked for.</param>
/// <param name="Phase">Time in seconds of a beat of the grid, reduced into the first beat (0 up to one beat).</param>
/// <param name="PulseClarity">Autocorrelation of the onset strength at one beat, against its value at lag 0 (0 to 1).</param>
/// <param name="GridFit">Share of the tracked beats that lie within <see cref="BeatTracker.FitTolerance"/> of the grid.</param>
/// <param name="IsConfident">Both measures clear their thresholds and the sound is long enough to judge.</param>
public sealed record BeatAnalysis(double Bpm, double Phase, double PulseClarity, double GridFit, bool IsConfident)
{
    /// <summary>Length of one beat in seconds.</summary>
    public double BeatLength => 60.0 / Bpm;

    /// <summary>The answer for a sound with no usable pulse.</summary>
    public static BeatAnalysis None(double pulseClarity = 0, double gridFit = 0) =>
        new(0, 0, pulseClarity, gridFit, false);
}
