/*
 * Renders percussion hits sample by sample and adds them to a StereoBuffer, so overlapping hits
 * sum. Each voice turns its time into a start sample, sets up its own filters and phases, then
 * shapes noise, tones or both with decaying or rising envelopes. Nothing carries over from one hit
 * to the next except the shared random generator, so the order of calls decides which noise each
 * hit gets. Samples that fall outside the buffer are dropped by StereoBuffer.Add, so a hit may
 * overrun either end.
 */
namespace Voltaru.SongSynth;

/// <summary>Synthesised drum voices. Each call adds one hit into a buffer at an absolute time.</summary>
public sealed class Drums(Rng rng)
{
    private static int Start(double t) => (int)Math.Round(t * Dsp.SampleRate);

    /// <summary>
    /// Kick: a sine with a fast downward pitch sweep for the body and a short bright click, so the hit has a
    /// sharp, sample-exact front edge.
    /// </summary>
    public void Kick(StereoBuffer b, double t, double vel, double maxLength, double punch = 1.0, double tone = 1.0)
    {
        int s0 = Start(t);
        // A caller can shorten the kick through maxLength; zero or less gives no samples at all.
        double len = Math.Min(0.42, maxLength);
        int n = (int)(len * Dsp.SampleRate);
        double phase = 0;
        var clickHp = new Svf();
        clickHp.Set(2500 * tone, 0.8);
        for (int i = 0; i < n; i++)
        {
            double x = i * Dsp.Dt;
            // With punch 1 the pitch starts at 46 + 170 + 40 = 256 Hz and settles towards 46 Hz.
            // Punch scales only the slower part of the sweep.
            double f = 46 + (170 * punch) * Math.Exp(-x / 0.03) + 40 * Math.Exp(-x / 0.004);
            // The phase is summed step by step because the frequency changes; computing sin(2πfx)
            // from the current f would bend the pitch wrongly.
            phase += f * Dsp.Dt;
            double attack = Math.Min(1.0, x / 0.0004);
            // Brings the body to zero over the last 20 ms, so a kick cut short by maxLength does
            // not end in a click.
            double fadeOut = x > len - 0.02 ? Math.Max(0, (len - x) / 0.02) : 1.0;
            double amp = attack * (0.35 + 0.65 * Math.Exp(-x / 0.16)) * Math.Exp(-x / 0.5) * fadeOut;
            double body = Math.Sin(2 * Math.PI * phase) * amp;
            double click = clickHp.Hp(rng.Noise()) * Math.Exp(-x / 0.0025) * 0.9 * tone
                           + Math.Sin(2 * Math.PI * 1800 * x) * Math.Exp(-x / 0.0015) * 0.5 * attack;
            // Tanh keeps the mix within ±1 however hard it is driven, so the output stays below
            // 0.9 times vel in size.
            double v = Dsp.SoftClip(1.6 * (body + click)) * 0.9 * vel;
            b.Add(s0 + i, v, v);
        }
    }

    /// <summary>Hand clap: three quick noise flams into a band-passed tail.</summary>
    public void Clap(StereoBuffer b, double t, double vel, double pan = 0.0)
    {
        int s0 = Start(t);
        int n = (int)(0.35 * Dsp.SampleRate);
        var bp = new Svf();
        bp.Set(1300, 1.4);
        var hp = new Svf();
        hp.Set(700, 0.7);
        for (int i = 0; i < n; i++)
        {
            double x = i * Dsp.Dt;
            double env = 0;
            for (int k = 0; k < 3; k++)
            {
                // The bursts start at 0, 9 and 18 ms, and each lasts until the next one begins.
                double xk = x - k * 0.009;
                if (xk >= 0 && xk < 0.009)
                {
                    env = Math.Max(env, Math.Exp(-xk / 0.0025));
                }
            }
            // The tail starts together with the third burst and decays more slowly, so taking the
            // larger value joins the two without a dip.
            double tail = x >= 0.018 ? Math.Exp(-(x - 0.018) / 0.09) : 0;
            env = Math.Max(env, tail);
            double v = hp.Hp(bp.Bp(rng.Noise()) * 3.0) * env * 0.7 * vel;
            b.AddMono(s0 + i, v, pan);
        }
    }

    /// <summary>Snare: pitched body plus bright noise. <paramref name="pitch"/> lifts it during rolls.</summary>
    public void Snare(StereoBuffer b, double t, double vel, double pitch = 1.0, double length = 0.22)
    {
        int s0 = Start(t);
        int n = (int)(length * Dsp.SampleRate);
        var hp = new Svf();
        hp.Set(1800, 0.7);
        var lp = new Svf();
        lp.Set(9000, 0.7);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double x = i * Dsp.Dt;
            // Falls from 245 Hz to about 185 Hz before pitch scales it, so a roll can raise the
            // drum without changing the shape of the drop.
            double f = (185 + 60 * Math.Exp(-x / 0.01)) * pitch;
            phase += f * Dsp.Dt;
            double attack = Math.Min(1.0, x / 0.0005);
            double body = Math.Sin(2 * Math.PI * phase) * Math.Exp(-x / 0.05) * 0.55;
            // The noise decay follows length: the default 0.22 s gives a time constant of 77 ms,
            // and shorter hits get proportionally drier noise.
            double noise = lp.Lp(hp.Hp(rng.Noise())) * Math.Exp(-x / (length * 0.35)) * 0.8;
            double fade = x > length - 0.01 ? (length - x) / 0.01 : 1;
            double v = Dsp.SoftClip((body + noise) * 1.3) * attack * fade * 0.75 * vel;
            b.AddMono(s0 + i, v, 0.05);
        }
    }

    /// <summary>Hi-hat: high-passed noise mixed with inharmonic square partials for a metallic edge.</summary>
    public void Hat(StereoBuffer b, double t, double vel, bool open, double pan = 0.15)
    {
        int s0 = Start(t);
        double decay = open ? 0.16 : 0.028;
        double len = open ? 0.45 : 0.09;
        int n = (int)(len * Dsp.SampleRate);
        var hp = new Svf();
        hp.Set(7500, 0.8);
        var hp2 = new Svf();
        hp2.Set(6000, 0.7);
        double[] partials = [317, 448, 525, 629, 761, 923];
        var phases = new double[partials.Length];
        for (int i = 0; i < n; i++)
        {
            double x = i * Dsp.Dt;
            double metal = 0;
            for (int k = 0; k < partials.Length; k++)
            {
                // The factor 4.3 puts the square waves between about 1363 and 3969 Hz. That is
                // below the 6 kHz corner of hp2, so what comes through is mainly their upper
                // harmonics.
                phases[k] += partials[k] * 4.3 * Dsp.Dt;
                phases[k] -= Math.Floor(phases[k]);
                metal += phases[k] < 0.5 ? 1 : -1;
            }
            double env = Math.Exp(-x / decay) * Math.Min(1.0, x / 0.0003);
            double fade = x > len - 0.01 ? (len - x) / 0.01 : 1;
            // The metallic part passes both high-pass filters, the noise only the last one.
            double v = hp.Hp(rng.Noise() * 0.8 + hp2.Hp(metal * 0.12)) * env * fade * 0.42 * vel;
            b.AddMono(s0 + i, v, pan);
        }
    }

    /// <summary>Crash cymbal with decorrelated left and right noise for width.</summary>
    public void Crash(StereoBuffer b, double t, double vel)
    {
        int s0 = Start(t);
        int n = (int)(2.4 * Dsp.SampleRate);
        // Each side needs its own filter, since a filter remembers its past input; sharing one
        // would mix left into right.
        var hpL = new Svf();
        var hpR = new Svf();
        hpL.Set(4200, 0.6);
        hpR.Set(4200, 0.6);
        for (int i = 0; i < n; i++)
        {
            double x = i * Dsp.Dt;
            double env = Math.Exp(-x / 0.7) * Math.Min(1.0, x / 0.001);
            // At 2.3 s the envelope is still near 4 percent, so the last 0.1 s is faded to avoid
            // an audible cut.
            double fade = x > 2.3 ? (2.4 - x) / 0.1 : 1;
            double l = hpL.Hp(rng.Noise()) * env * fade * 0.32 * vel;
            double r = hpR.Hp(rng.Noise()) * env * fade * 0.32 * vel;
            b.Add(s0 + i, l, r);
        }
    }

    /// <summary>Ride: a bell-like metallic tick used by the breakbeat styles.</summary>
    public void Ride(StereoBuffer b, double t, double vel)
    {
        int s0 = Start(t);
        int n = (int)(0.5 * Dsp.SampleRate);
        var bp = new Svf();
        bp.Set(5200, 2.0);
        double[] partials = [1210, 1688, 2531, 3307];
        for (int i = 0; i < n; i++)
        {
            double x = i * Dsp.Dt;
            double metal = 0;
            foreach (double p in partials)
            {
                // These partials have fixed frequencies, so the phase can come straight from the
                // time since the hit, and every ride starts them at zero.
                metal += Math.Sin(2 * Math.PI * p * x);
            }
            double env = Math.Exp(-x / 0.18) * Math.Min(1.0, x / 0.0005);
            double fade = x > 0.49 ? (0.5 - x) / 0.01 : 1;
            double v = (bp.Bp(rng.Noise()) * 0.8 + metal * 0.05) * env * fade * 0.25 * vel;
            b.AddMono(s0 + i, v, -0.3);
        }
    }

    /// <summary>Noise riser: band-pass sweep that climbs and swells over the build.</summary>
    public void Riser(StereoBuffer b, double t, double length, double vel)
    {
        int s0 = Start(t);
        int n = (int)(length * Dsp.SampleRate);
        var fl = new Svf();
        var fr = new Svf();
        for (int i = 0; i < n; i++)
        {
            double u = (double)i / n;
            // Retuning every 16th sample saves most of the tangent work. It includes sample 0, so
            // the filters are set before their first use.
            if ((i & 15) == 0)
            {
                // Climbs by equal ratios from 250 Hz towards 10 kHz, passing about 1581 Hz
                // halfway, which sounds like an even rise.
                double c = 250 * Math.Pow(40, u);
                fl.Set(c, 2.5);
                fr.Set(c * 1.07, 2.5);
            }
            // It dies away over the last half second so the next downbeat hits into a short gap.
            double tailFade = Math.Clamp((length - u * length) / Math.Min(0.5, length * 0.25), 0, 1);
            // Loudness grows with the square of progress until the fade takes over. For risers
            // under 2 s that fade covers the last quarter: 0.25 s of a 1 s riser.
            double env = u * u * vel * 0.3 * tailFade;
            b.Add(s0 + i, fl.Bp(rng.Noise()) * env, fr.Bp(rng.Noise()) * env);
        }
    }

    /// <summary>Reverse swell: a short rising noise wash that leads into the first beat.</summary>
    public void Swell(StereoBuffer b, double tEnd, double length, double vel)
    {
        int n = (int)(length * Dsp.SampleRate);
        // Counts back from the end time, so the swell finishes just before tEnd. If tEnd is less
        // than length the start is negative, and the part before the buffer is skipped.
        int s0 = Start(tEnd) - n;
        var fl = new Svf();
        var fr = new Svf();
        for (int i = 0; i < n; i++)
        {
            double u = (double)i / n;
            if ((i & 15) == 0)
            {
                fl.Set(500 + 6000 * u * u, 0.9);
                fr.Set(520 + 6000 * u * u, 0.9);
            }
            // The cube keeps the first half faint, at one eighth of full level by the midpoint,
            // and the swell stops at its loudest.
            double env = Math.Pow(u, 3) * vel * 0.35;
            b.Add(s0 + i, fl.Lp(rng.Noise()) * env, fr.Lp(rng.Noise()) * env);
        }
    }

    /// <summary>Sub impact: a deep pitched-down boom that marks the start of a drop.</summary>
    public void Impact(StereoBuffer b, double t, double vel)
    {
        int s0 = Start(t);
        int n = (int)(1.6 * Dsp.SampleRate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double x = i * Dsp.Dt;
            // Drops from 98 Hz towards 38 Hz.
            phase += (38 + 60 * Math.Exp(-x / 0.12)) * Dsp.Dt;
            double env = Math.Exp(-x / 0.45) * Math.Min(1.0, x / 0.002);
            double fade = x > 1.5 ? (1.6 - x) / 0.1 : 1;
            double v = Math.Sin(2 * Math.PI * phase) * env * fade * 0.45 * vel;
            b.Add(s0 + i, v, v);
        }
    }
}
