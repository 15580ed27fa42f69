namespace Voltaru.Engine.Audio.Beats;

/// <summary>
/// The onset strength of a sound over time: how much new energy each short frame brings, summed over
/// perceptual (mel) bands on a compressed scale, so that drum hits and note starts stand out and sustained
/// notes do not. It is the signal the tempo and the beats are read from.
/// </summary>
public sealed class OnsetEnvelope
{
    /// <summary>Rate the sound is analysed at: enough for kicks, snares and the body of hats.</summary>
    public const int AnalysisRate = 11025;

    const int WindowSize = 512;
    const int Hop = 64;
    const int Bands = 40;
    const double LowHz = 30;
    const double HighHz = 5000;

    // Seconds from the start of a frame's window to the hit it shows most (measured, see Compute).
    const double HitLead = 0.035;

    // Compression of band energies before differencing (log(1 + C x)): loud and soft hits count alike.
    const double Compression = 1000;

    OnsetEnvelope(float[] values, double frameRate, double offset)
    {
        Values = values;
        FrameRate = frameRate;
        Offset = offset;
    }

    /// <summary>Onset strength per frame, zero mean removed locally and never negative.</summary>
    public float[] Values { get; }

    /// <summary>Frames per second.</summary>
    public double FrameRate { get; }

    /// <summary>Time in seconds of frame 0 (a frame stands for the moment its onsets are heard).</summary>
    public double Offset { get; }

    /// <summary>The time in seconds of (fractional) frame <paramref name="frame"/>.</summary>
    public double TimeOf(double frame) => Offset + frame / FrameRate;

    /// <summary>Compute the envelope of decoded audio (any rate, any channel count).</summary>
    public static OnsetEnvelope Compute(DecodedAudio audio)
    {
        ArgumentNullException.ThrowIfNull(audio);
        int factor = Math.Max(1, (int)Math.Round((double)audio.SampleRate / AnalysisRate));
        double rate = (double)audio.SampleRate / factor;
        var mono = DownmixAndDecimate(audio, factor);
        int frames = mono.Length < WindowSize ? 0 : (mono.Length - WindowSize) / Hop + 1;
        var flux = new float[frames];
        if (frames > 0)
            SpectralFlux(mono, rate, flux);
        SubtractLocalMean(flux, (int)(rate / Hop)); // about one second
        // A frame's window starts at n * Hop; measured on drum tracks, a hit shows most in the frame whose
        // window starts about 35 ms before it.
        double offset = HitLead;
        return new OnsetEnvelope(flux, rate / Hop, offset);
    }

    static float[] DownmixAndDecimate(DecodedAudio audio, int factor)
    {
        var src = audio.Samples;
        int channels = audio.Channels;
        int frames = audio.FrameCount / factor;
        var mono = new float[frames];
        float scale = 1f / (factor * channels);
        for (int i = 0; i < frames; i++)
        {
            // Averaging the decimated frames is a crude low-pass, plenty for finding hits.
            float sum = 0;
            int start = i * factor * channels;
            int end = start + factor * channels;
            for (int j = start; j < end; j++)
                sum += src[j];
            mono[i] = sum * scale;
        }
        return mono;
    }

    static void SpectralFlux(float[] mono, double rate, float[] flux)
    {
        var window = NWaves.Windows.Window.Hann(WindowSize);
        var fft = new NWaves.Transforms.RealFft(WindowSize);
        var bands = MelBands((int)Math.Round(rate));
        var frame = new float[WindowSize];
        var magnitude = new float[WindowSize / 2 + 1];
        var previous = new double[Bands];
        var current = new double[Bands];
        for (int n = 0; n < flux.Length; n++)
        {
            int start = n * Hop;
            for (int i = 0; i < WindowSize; i++)
                frame[i] = mono[start + i] * window[i];
            fft.MagnitudeSpectrum(frame, magnitude, false);
            double sum = 0;
            for (int b = 0; b < Bands; b++)
            {
                var (first, weights) = bands[b];
                double e = 0;
                for (int k = 0; k < weights.Length; k++)
                    e += weights[k] * magnitude[first + k];
                current[b] = Math.Log(1 + Compression * e);
                if (n > 0)
                    sum += Math.Max(0, current[b] - previous[b]);
            }
            flux[n] = (float)sum;
            (previous, current) = (current, previous);
        }
    }

    /// <summary>Triangular mel filters, each kept as its first non-zero bin and the weights from there on.</summary>
    static (int First, float[] Weights)[] MelBands(int rate)
    {
        var edges = NWaves.Filters.Fda.FilterBanks.MelBands(Bands, rate, LowHz, Math.Min(HighHz, rate / 2.0));
        var full = NWaves.Filters.Fda.FilterBanks.Triangular(WindowSize, rate, edges);
        var bands = new (int, float[])[Bands];
        for (int b = 0; b < Bands; b++)
        {
            var w = full[b];
            int first = Array.FindIndex(w, v => v > 0);
            int last = Array.FindLastIndex(w, v => v > 0);
            bands[b] = first < 0 ? (0, []) : (first, w[first..(last + 1)]);
        }
        return bands;
    }

    /// <summary>Remove the slowly changing level (loud sections, swells) so only the hits remain.</summary>
    static void SubtractLocalMean(float[] values, int width)
    {
        if (values.Length == 0 || width < 2)
            return;
        var prefix = new double[values.Length + 1];
        for (int i = 0; i < values.Length; i++)
            prefix[i + 1] = prefix[i] + values[i];
        var result = new float[values.Length];
        int half = width / 2;
        for (int i = 0; i < values.Length; i++)
        {
            int lo = Math.Max(0, i - half);
            int hi = Math.Min(values.Length, i + half + 1);
            double mean = (prefix[hi] - prefix[lo]) / (hi - lo);
            result[i] = (float)Math.Max(0, values[i] - mean);
        }
        Array.Copy(result, values, values.Length);
    }
}
