/*
 * Turns the stems of one song into a finished master and measures it. Mix ducks and filters the
 * stems in place before summing them, so it must run only once on a given set. Master works on
 * scaled copies and leaves the mix untouched, which lets the program call it again with a lower
 * ceiling. Both Master and Measure judge loudness over the drop sections, whose bar numbers
 * BarTime converts to seconds.
 */
namespace Voltaru.SongSynth;

/// <summary>Mix figures measured on the finished master.</summary>
public sealed record MixStats(double PeakDb, double DropRmsDb, double WholeRmsDb, double[] BandShare);

/// <summary>Sidechain pumping, filter automation, sends, master bus and loudness.</summary>
public sealed class Mixer(SongPlan plan, IReadOnlyList<Section> sections)
{
    /// <summary>First limiter ceiling tried, in dBFS; lowered per song until the decoded MP3 stays under its limit.</summary>
    public const double FirstCeilingDb = -1.5;
    private const double TargetDropRmsDb = -11.0;

    private readonly double _beat = plan.Beat;
    private readonly double _first = plan.FirstBeat;

    /// <summary>
    /// Bars have four beats and count from the first kick, not from the start of the file. At 120
    /// bpm with the first beat at 0.5 s, bar 8 starts at 16.5 s.
    /// </summary>
    private double BarTime(double bar) => _first + bar * 4 * _beat;

    /// <summary>Sums the stems into the unlimited mix (sidechain, filters, sends, fade); see <see cref="Master"/>.</summary>
    public StereoBuffer Mix(Stems s, double songEnd)
    {
        int n = s.Kick.Length;
        // Ducking comes before the sends, so the reverb and delay inputs pump along with the dry
        // sound. Kick and drums are left at full level.
        var duck = SidechainCurve(s.KickTimes, n);
        ApplyDuck(s.Chords, duck, 0.75);
        ApplyDuck(s.Arp, duck, 0.7);
        ApplyDuck(s.Bass, duck, 0.55);
        ApplyDuck(s.Lead, duck, 0.3);
        ApplyDuck(s.Fx, duck, 0.6);
        // Filtering also has to precede the sends, otherwise bright reverb and echoes would give
        // away chords that are still closed down.
        Effects.AutomatedLowpass(s.Chords, MusicCutoff, 0.9);
        Effects.AutomatedLowpass(s.Arp, MusicCutoff, 0.9);

        var send = new StereoBuffer(n);
        s.Chords.MixInto(send, 0.35);
        s.Lead.MixInto(send, 0.45);
        s.Arp.MixInto(send, 0.45);
        s.Drums.MixInto(send, 0.12);
        var reverb = new Reverb(roomSize: plan.Mood is "chill" or "dreamy" ? 0.85 : 0.72, damping: 0.45)
            .Process(send, 0.02);
        var delaySend = new StereoBuffer(n);
        s.Lead.MixInto(delaySend, 0.5);
        s.Arp.MixInto(delaySend, 0.3);
        // Three quarters of a beat, 0.375 s at 120 bpm, sets the echoes off the beat.
        var delay = Effects.PingPong(delaySend, 0.75 * _beat, 0.38, 3500);

        var master = new StereoBuffer(n);
        s.Kick.MixInto(master, 1.0);
        s.Drums.MixInto(master, 0.75);
        s.Bass.MixInto(master, 0.75);
        s.Chords.MixInto(master, 0.75);
        s.Lead.MixInto(master, 0.8);
        s.Arp.MixInto(master, 0.42);
        s.Fx.MixInto(master, 0.55);
        reverb.MixInto(master, 1.0);
        delay.MixInto(master, 0.3);

        Effects.AutomatedHighpass(master, _ => 25);
        // The fade comes after the high-pass, so nothing the filter still rings out survives it.
        // The gain is 0.5 at 0.3 s before songEnd and 0 from songEnd on.
        double fadeStart = songEnd - 0.6;
        Effects.ApplyGain(master, t => t < fadeStart ? 1.0 : Math.Max(0.0, 1.0 - (t - fadeStart) / 0.6));
        return master;
    }

    /// <summary>Brings the drops to the target loudness and limits the peaks to <paramref name="ceiling"/>.</summary>
    public StereoBuffer Master(StereoBuffer master, double ceiling)
    {
        double dropRms = Rms(master, DropWindows());
        // First guess as if limiting cost no loudness: drops measured at -17 dB get 6 dB of gain.
        double gain = Dsp.DbToGain(TargetDropRmsDb - Dsp.GainToDb(dropRms));
        // Loudness is reached by pushing into the limiter; a second pass corrects what limiting took away.
        for (int pass = 0; pass < 2; pass++)
        {
            // Limit overwrites its buffer, so each pass needs a fresh copy of the unlimited mix.
            var trial = Scaled(master, gain);
            Effects.Limit(trial, ceiling, 0.004, 0.08);
            double got = Dsp.GainToDb(Rms(trial, DropWindows()));
            // The first pass is kept if it lands within 0.3 dB; the second is returned whatever it
            // reaches.
            if (pass == 1 || Math.Abs(got - TargetDropRmsDb) < 0.3)
            {
                return trial;
            }
            // If limiting left the drops at -12.5 dB, the gain rises by 1.5 dB. The cap of 3 dB
            // keeps a heavily limited song from being pushed ever harder.
            gain *= Dsp.DbToGain(Math.Min(3.0, TargetDropRmsDb - got));
        }
        throw new InvalidOperationException("unreachable");
    }

    public MixStats Measure(StereoBuffer master)
    {
        double peak = 0;
        for (int i = 0; i < master.Length; i++)
        {
            peak = Math.Max(peak, Math.Max(Math.Abs(master.L[i]), Math.Abs(master.R[i])));
        }
        // Band energies become shares of their total, so BandShare does not depend on loudness.
        var bands = BandEnergies(master);
        double total = bands.Sum();
        return new MixStats(Dsp.GainToDb(peak), Dsp.GainToDb(Rms(master, DropWindows())),
            Dsp.GainToDb(Rms(master, [(0, master.Length * Dsp.Dt)])), bands.Select(b => b / total).ToArray());
    }

    private static StereoBuffer Scaled(StereoBuffer src, double gain)
    {
        var b = new StereoBuffer(src.Length);
        src.MixInto(b, gain);
        return b;
    }

    private List<(double From, double To)> DropWindows() =>
        sections.Where(x => x.Kind == SectionKind.Drop).Select(x => (BarTime(x.StartBar), BarTime(x.EndBar))).ToList();

    /// <summary>
    /// Windows are clipped to the buffer and pooled, so longer windows weigh more. Both channels
    /// count as samples, hence the step of 2. With nothing to measure, the result is a tiny
    /// positive level instead of zero, which keeps the conversion to decibels finite.
    /// </summary>
    private static double Rms(StereoBuffer b, List<(double From, double To)> windows)
    {
        double sum = 0;
        long count = 0;
        foreach (var (from, to) in windows)
        {
            int a = Math.Max(0, (int)(from * Dsp.SampleRate));
            int z = Math.Min(b.Length, (int)(to * Dsp.SampleRate));
            for (int i = a; i < z; i++)
            {
                sum += b.L[i] * (double)b.L[i] + b.R[i] * (double)b.R[i];
                count += 2;
            }
        }
        return count == 0 ? 1e-9 : Math.Sqrt(sum / count);
    }

    /// <summary>
    /// Gain curve of the sidechain: a 4 ms dip at each kick, recovering over about half a beat, which gives
    /// the pumping feel and clears room for the kick.
    /// </summary>
    private double[] SidechainCurve(List<double> kicks, int n)
    {
        // Sorted order lets a single forward cursor find the latest kick for each sample.
        var sorted = kicks.OrderBy(k => k).ToArray();
        var curve = new double[n];
        // At 120 bpm tau is 0.1 s, so half a beat after a kick the duck has fallen to about 0.09.
        double tau = 0.2 * _beat;
        int next = 0;
        double last = double.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            double t = i * Dsp.Dt;
            while (next < sorted.Length && sorted[next] <= t)
            {
                last = sorted[next++];
            }
            double since = t - last;
            double dip;
            // The curve is the amount of ducking, not the gain: 0 leaves a stem alone and 1
            // applies its full depth. It climbs over 4 ms instead of jumping, which would click.
            if (since < 0.004)
            {
                dip = since / 0.004;
            }
            else
            {
                dip = Math.Exp(-(since - 0.004) / tau);
            }
            curve[i] = double.IsInfinity(last) ? 0 : dip;
        }
        return curve;
    }

    /// <summary>
    /// A depth of 0.75 leaves a quarter of the level at the deepest point. The curve must be at
    /// least as long as the buffer; it is sized from the kick stem.
    /// </summary>
    private static void ApplyDuck(StereoBuffer b, double[] curve, double depth)
    {
        for (int i = 0; i < b.Length; i++)
        {
            double g = 1.0 - depth * curve[i];
            b.L[i] = (float)(b.L[i] * g);
            b.R[i] = (float)(b.R[i] * g);
        }
    }

    /// <summary>Low-pass cutoff of the chord and arpeggio buses: opens through intros and builds.</summary>
    private double MusicCutoff(double t)
    {
        foreach (var sec in sections)
        {
            double a = BarTime(sec.StartBar), z = BarTime(sec.EndBar);
            // The end is exclusive, so a boundary belongs to the section that starts there.
            if (t < a || t >= z)
            {
                continue;
            }
            // Position in the section from 0 to 1. The powers sweep evenly in pitch, not in hertz:
            // a build goes from 400 to 16000 and passes about 2530 halfway, an intro from 500 to
            // 6000, an outro from 12000 down to 720.
            double u = (t - a) / (z - a);
            return sec.Kind switch
            {
                SectionKind.Intro => 500 * Math.Pow(12, u),
                SectionKind.Build => 400 * Math.Pow(40, u),
                SectionKind.Break => 3200,
                SectionKind.Outro => 12000 * Math.Pow(0.06, u),
                _ => 19000,
            };
        }
        // Reached only outside the sections: darker during the lead-in before the first beat, more
        // open after the last section.
        return t < _first ? 600 : 2500;
    }

    private static double[] BandEnergies(StereoBuffer b)
    {
        double[] edges = [120, 500, 2000, 6000];
        // Relies on Svf being a struct: the elements exist without being constructed, and calls
        // through filters[k] update the state in the array. A copy in a local variable would lose
        // it.
        var filters = new Svf[edges.Length];
        for (int k = 0; k < edges.Length; k++)
        {
            filters[k].Set(edges[k], 0.707);
        }
        var energy = new double[edges.Length + 1];
        for (int i = 0; i < b.Length; i++)
        {
            double x = (b.L[i] + b.R[i]) * 0.5;
            // Split by cascading low-passes: each band is what passes one edge but not the one below.
            double rest = x;
            double prevLow = 0;
            for (int k = 0; k < edges.Length; k++)
            {
                // Each filter is fed the full x, not the output of the one before; subtracting the
                // next lower low-pass leaves the band between the two edges.
                double low = filters[k].Lp(x);
                double band = low - prevLow;
                energy[k] += band * band;
                prevLow = low;
                rest = x - low;
            }
            // After the loop, rest is x minus the widest low-pass, which is the band above 6000.
            energy[edges.Length] += rest * rest;
        }
        return energy;
    }
}
