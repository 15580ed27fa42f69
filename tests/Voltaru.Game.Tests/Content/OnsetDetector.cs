namespace Voltaru.Game.Tests.Content;

/// <summary>
/// Finds note onsets in decoded audio: a sharp rise of high-passed energy over the energy just before it.
/// The first difference emphasises attacks (a kick's click, a hat, a snare) over sustained low notes, whose
/// slow waveform would otherwise make the short-window energy ripple.
/// </summary>
internal static class OnsetDetector
{
    private const int Window = 128;   // ~2.9 ms at 44.1 kHz
    private const int History = 4;    // windows of context before the candidate
    private const int Hop = 8;
    private const double MinRiseDb = 6.0;
    private const double PeakRadiusSeconds = 0.008;

    public static List<double> Detect(float[] interleaved, int channels, int sampleRate, double untilSeconds)
    {
        int frames = Math.Min(interleaved.Length / channels, (int)(untilSeconds * sampleRate));
        var prefix = new double[frames + 1];
        double prev = 0;
        for (int i = 0; i < frames; i++)
        {
            double mono = 0;
            for (int c = 0; c < channels; c++)
            {
                mono += interleaved[i * channels + c];
            }
            mono /= channels;
            double d = mono - prev;
            prev = mono;
            prefix[i + 1] = prefix[i] + d * d;
        }

        // A floor under the "before" energy, 30 dB below the passage's average: out of near-silence the
        // encoder's pre-echo (noise smeared up to one granule ahead of an attack) would otherwise count as the
        // onset, milliseconds before the real one.
        double floor = frames > 0 ? prefix[frames] / frames * Window * 1e-3 : 0;
        int first = Window * History;
        int last = frames - Window;
        int count = Math.Max(0, (last - first) / Hop);
        // A candidate must rise by MinRiseDb over what came before; among candidates close together the one with
        // the largest gain in energy wins, so the faint pre-echo ahead of a loud hit never outranks the hit.
        var rise = new double[count];
        var gain = new double[count];
        for (int k = 0; k < count; k++)
        {
            int t = first + k * Hop;
            double after = prefix[t + Window] - prefix[t];
            double before = Math.Max((prefix[t] - prefix[t - Window * History]) / History, floor);
            rise[k] = 10 * Math.Log10((after + 1e-12) / (before + 1e-12));
            gain[k] = after - before;
        }

        var onsets = new List<double>();
        int radius = Math.Max(1, (int)(PeakRadiusSeconds * sampleRate / Hop));
        for (int k = 0; k < count; k++)
        {
            if (rise[k] < MinRiseDb)
            {
                continue;
            }
            bool peak = true;
            for (int j = Math.Max(0, k - radius); j <= Math.Min(count - 1, k + radius) && peak; j++)
            {
                // Ties go to the earliest frame, so a flat top yields one onset at its front.
                peak = rise[j] < MinRiseDb || gain[j] < gain[k] || (gain[j] == gain[k] && j >= k);
            }
            if (peak)
            {
                onsets.Add((double)(first + k * Hop) / sampleRate);
            }
        }
        return onsets;
    }

    /// <summary>Signed offset in seconds of the onset nearest to <paramref name="t"/> (positive: onset later).</summary>
    public static double NearestOffset(List<double> sortedOnsets, double t)
    {
        int idx = sortedOnsets.BinarySearch(t);
        if (idx >= 0)
        {
            return 0;
        }
        idx = ~idx;
        double best = double.MaxValue;
        if (idx < sortedOnsets.Count)
        {
            best = sortedOnsets[idx] - t;
        }
        if (idx > 0 && t - sortedOnsets[idx - 1] < Math.Abs(best))
        {
            best = sortedOnsets[idx - 1] - t;
        }
        return best;
    }

    /// <summary>Distance in seconds from <paramref name="t"/> to the nearest onset of a sorted list.</summary>
    public static double NearestDistance(List<double> sortedOnsets, double t)
    {
        int idx = sortedOnsets.BinarySearch(t);
        if (idx >= 0)
        {
            return 0;
        }
        idx = ~idx;
        double best = double.MaxValue;
        if (idx < sortedOnsets.Count)
        {
            best = sortedOnsets[idx] - t;
        }
        if (idx > 0)
        {
            best = Math.Min(best, t - sortedOnsets[idx - 1]);
        }
        return best;
    }
}
