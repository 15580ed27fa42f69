/*
 * Renders single notes sample by sample and adds them to the caller's stereo buffer, so
 * overlapping notes and chords build up over repeated calls. Each voice follows the same path:
 * oscillators, usually a low-pass filter, then an amplitude envelope scaled by velocity.
 * Oscillator phases and filters are local to a note, and only the random generator is shared.
 * Voices that draw start phases from it advance it for later notes, so the order of calls affects
 * the exact output for a given seed.
 */
namespace Voltaru.SongSynth;

/// <summary>Pitched voices. Every method renders one note (start time, length in seconds, MIDI pitch).</summary>
public sealed class Synths(Rng rng)
{
    /// <summary>
    /// Note times snap to the nearest sample, so a voice's start is at most half a sample off.
    /// </summary>
    private static int Start(double t) => (int)Math.Round(t * Dsp.SampleRate);

    /// <summary>
    /// Supersaw: seven detuned band-limited saws spread across the stereo field through a low-pass,
    /// the classic wide trance and big-room chord sound.
    /// </summary>
    public void Supersaw(StereoBuffer b, double t, double length, double midi, double vel,
        double attack, double release, double cutoff, double detune = 0.22, double filterEnv = 0.0)
    {
        // The three arrays are read in parallel, one entry per voice. Offsets are multiplied by
        // detune in semitones, so at the default 0.22 the outermost pair sits 22 cents below and
        // above the centre. Each pair is mirrored in pitch and pan, which keeps the chord centred.
        double[] offsets = [0.0, -1.0, 1.0, -0.62, 0.62, -0.3, 0.3];
        double[] pans = [0.0, -0.9, 0.9, -0.55, 0.55, -0.25, 0.25];
        double[] gains = [1.0, 0.7, 0.7, 0.8, 0.8, 0.9, 0.9];
        int voices = offsets.Length;
        var phase = new double[voices];
        var inc = new double[voices];
        for (int v = 0; v < voices; v++)
        {
            // Random start phases stop the saws from lining up at the note's onset, where they
            // would sum to one sharp peak.
            phase[v] = rng.Next();
            inc[v] = Dsp.MidiToHz(midi + offsets[v] * detune) * Dsp.Dt;
        }
        int s0 = Start(t);
        // The loop runs past the note's length by the release time, so the envelope can fade out
        // instead of being cut with a click.
        int n = (int)((length + release) * Dsp.SampleRate);
        // Left and right carry different voice mixes, so each needs a filter with its own state.
        var fl = new Svf();
        var fr = new Svf();
        for (int i = 0; i < n; i++)
        {
            double x = i * Dsp.Dt;
            // Filter settings are refreshed every 16 samples, which avoids computing an
            // exponential per sample. Index 0 passes the test, so the filters are set before their
            // first use.
            if ((i & 15) == 0)
            {
                double c = cutoff * (1.0 + filterEnv * Math.Exp(-x / 0.12));
                fl.Set(c, 0.8);
                fr.Set(c, 0.8);
            }
            double l = 0, r = 0;
            for (int v = 0; v < voices; v++)
            {
                phase[v] += inc[v];
                if (phase[v] >= 1.0)
                {
                    phase[v] -= 1.0;
                }
                double s = Dsp.Saw(phase[v], inc[v]) * gains[v];
                // The two pan weights sum to 1: a voice at -0.9 goes 0.95 to the left and 0.05 to
                // the right.
                l += s * (1.0 - pans[v]) * 0.5;
                r += s * (1.0 + pans[v]) * 0.5;
            }
            double env = Dsp.Adsr(x, length, attack, 0.3, 0.8, release) * vel * 0.11;
            b.Add(s0 + i, fl.Lp(l) * env, fr.Lp(r) * env);
        }
    }

    /// <summary>Pluck: two saws with a snappy filter envelope; used for chord stabs and arpeggios.</summary>
    public void Pluck(StereoBuffer b, double t, double length, double midi, double vel, double pan,
        double brightness = 1.0, double decay = 0.25)
    {
        double f = Dsp.MidiToHz(midi);
        double p1 = rng.Next(), p2 = rng.Next();
        // The 1.006 ratio puts the second saw about 10 cents sharp, so the pair beats slowly.
        double i1 = f * Dsp.Dt, i2 = f * 1.006 * Dsp.Dt;
        int s0 = Start(t);
        double release = 0.12;
        int n = (int)((length + release) * Dsp.SampleRate);
        var filter = new Svf();
        for (int i = 0; i < n; i++)
        {
            double x = i * Dsp.Dt;
            if ((i & 15) == 0)
            {
                // At brightness 1 the cutoff starts at 5500 Hz and falls towards 300 Hz. Its time
                // constant is half of decay, so the tone darkens faster than the level drops.
                filter.Set(300 + 5200 * brightness * Math.Exp(-x / (decay * 0.5)), 1.1);
            }
            p1 += i1;
            if (p1 >= 1)
            {
                p1 -= 1;
            }
            p2 += i2;
            if (p2 >= 1)
            {
                p2 -= 1;
            }
            double s = (Dsp.Saw(p1, i1) + Dsp.Saw(p2, i2)) * 0.5;
            double env = Dsp.Adsr(x, length, 0.002, decay, 0.15, release) * vel * 0.3;
            b.AddMono(s0 + i, filter.Lp(s) * env, pan);
        }
    }

    /// <summary>Lead: saws plus a square an octave down, delayed vibrato, gentle filter accent.</summary>
    public void Lead(StereoBuffer b, double t, double length, double midi, double vel, double brightness = 1.0)
    {
        double f = Dsp.MidiToHz(midi);
        double p1 = rng.Next(), p2 = rng.Next(), p3 = rng.Next();
        int s0 = Start(t);
        double release = 0.09;
        int n = (int)((length + release) * Dsp.SampleRate);
        var fl = new Svf();
        var fr = new Svf();
        for (int i = 0; i < n; i++)
        {
            double x = i * Dsp.Dt;
            // Vibrato is absent for the first 0.18 s, then fades in over 0.2 s to a depth of 12
            // cents. Short notes therefore stay straight, and the ramp from zero avoids a pitch
            // jump.
            double vib = x > 0.18 ? Math.Sin(2 * Math.PI * 5.3 * x) * 0.12 * Math.Min(1, (x - 0.18) / 0.2) : 0;
            double fm = f * Math.Pow(2, vib / 12.0);
            // Pitch moves with the vibrato, so the increments are recomputed for each sample.
            // Accumulating them into the phases keeps the waves continuous while the pitch bends.
            double i1 = fm * 1.004 * Dsp.Dt, i2 = fm * 0.996 * Dsp.Dt, i3 = fm * 0.5 * Dsp.Dt;
            p1 += i1;
            if (p1 >= 1)
            {
                p1 -= 1;
            }
            p2 += i2;
            if (p2 >= 1)
            {
                p2 -= 1;
            }
            p3 += i3;
            if (p3 >= 1)
            {
                p3 -= 1;
            }
            if ((i & 15) == 0)
            {
                double c = (2600 + 4000 * Math.Exp(-x / 0.15)) * brightness;
                fl.Set(c, 1.0);
                fr.Set(c * 1.05, 1.0);
            }
            double sa = Dsp.Saw(p1, i1), sb = Dsp.Saw(p2, i2), sq = Dsp.Square(p3, i3) * 0.35;
            double env = Dsp.Adsr(x, length, 0.006, 0.2, 0.75, release) * vel * 0.2;
            // The saws are cross-mixed 70/30 for width, while the square goes equally to both
            // sides and keeps the low octave centred.
            b.Add(s0 + i, fl.Lp(sa * 0.7 + sb * 0.3 + sq) * env, fr.Lp(sa * 0.3 + sb * 0.7 + sq) * env);
        }
    }

    /// <summary>Electric-piano style FM tone for the mellow styles: bell attack, soft body, slow tremolo.</summary>
    public void Keys(StereoBuffer b, double t, double length, double midi, double vel, double pan)
    {
        double f = Dsp.MidiToHz(midi);
        int s0 = Start(t);
        double release = 0.35;
        int n = (int)((length + release) * Dsp.SampleRate);
        for (int i = 0; i < n; i++)
        {
            double x = i * Dsp.Dt;
            // Modulation depth falls from 2.05 to 0.25, so the note opens bright and settles close
            // to a plain sine.
            double index = 1.8 * Math.Exp(-x / 0.25) + 0.25;
            // Pitch is fixed, so phase comes straight from elapsed time and no accumulator is
            // needed.
            double mod = Math.Sin(2 * Math.PI * f * x) * index;
            double car = Math.Sin(2 * Math.PI * f * x + mod);
            double bell = Math.Sin(2 * Math.PI * f * 4.0 * x) * Math.Exp(-x / 0.05) * 0.2;
            // Tremolo only lowers the level, moving between 0.85 and 1.0.
            double trem = 1.0 - 0.15 * (0.5 + 0.5 * Math.Sin(2 * Math.PI * 4.5 * x));
            double env = Dsp.Adsr(x, length, 0.003, 1.2, 0.35, release) * vel * 0.22 * trem;
            b.AddMono(s0 + i, (car + bell) * env, pan);
        }
    }

    /// <summary>House and pop bass: sine sub with a filtered saw on top.</summary>
    public void Bass(StereoBuffer b, double t, double length, double midi, double vel, double bite = 1.0)
    {
        double f = Dsp.MidiToHz(midi);
        // The sub starts at phase 0 so every note has the same low-end onset; only the saw's start
        // is random.
        double ps = 0, pw = rng.Next();
        double inc = f * Dsp.Dt;
        int s0 = Start(t);
        double release = 0.03;
        int n = (int)((length + release) * Dsp.SampleRate);
        var filter = new Svf();
        for (int i = 0; i < n; i++)
        {
            double x = i * Dsp.Dt;
            if ((i & 15) == 0)
            {
                // With bite at 1 the cutoff drops from 1080 Hz towards 180 Hz, leaving mostly the
                // sub after the attack.
                filter.Set(180 + 900 * bite * Math.Exp(-x / 0.07), 1.3);
            }
            ps += inc;
            if (ps >= 1)
            {
                ps -= 1;
            }
            pw += inc;
            if (pw >= 1)
            {
                pw -= 1;
            }
            double sub = Math.Sin(2 * Math.PI * ps);
            double saw = filter.Lp(Dsp.Saw(pw, inc));
            double env = Dsp.Adsr(x, length, 0.003, 0.15, 0.8, release) * vel * 0.42;
            // Clipping comes before the envelope, so the drive stays the same as the note fades.
            // Clipping afterwards would make quiet parts cleaner than loud ones.
            double v = Dsp.SoftClip((sub * 0.8 + saw * 0.6) * 1.2) * env;
            b.Add(s0 + i, v, v);
        }
    }

    /// <summary>Reese bass: two detuned saws with a slowly moving filter, the breakbeat-style growl.</summary>
    public void Reese(StereoBuffer b, double t, double length, double midi, double vel)
    {
        double f = Dsp.MidiToHz(midi);
        double p1 = rng.Next(), p2 = rng.Next(), ps = 0;
        // The saws sit 0.9% either side of the note. At 55 Hz they are about 1 Hz apart, which
        // gives roughly one beat per second.
        double i1 = f * 1.009 * Dsp.Dt, i2 = f * 0.991 * Dsp.Dt, isub = f * Dsp.Dt;
        int s0 = Start(t);
        double release = 0.05;
        int n = (int)((length + release) * Dsp.SampleRate);
        var fl = new Svf();
        for (int i = 0; i < n; i++)
        {
            double x = i * Dsp.Dt;
            if ((i & 15) == 0)
            {
                // The sweep uses song time (t + x), so it carries on across successive notes
                // instead of restarting with each one. The cutoff moves between 260 and 500 Hz.
                fl.Set(260 + 240 * (0.5 + 0.5 * Math.Sin(2 * Math.PI * 0.7 * (t + x))), 1.4);
            }
            p1 += i1;
            if (p1 >= 1)
            {
                p1 -= 1;
            }
            p2 += i2;
            if (p2 >= 1)
            {
                p2 -= 1;
            }
            ps += isub;
            if (ps >= 1)
            {
                ps -= 1;
            }
            double saws = fl.Lp(Dsp.Saw(p1, i1) + Dsp.Saw(p2, i2)) * 0.5;
            double env = Dsp.Adsr(x, length, 0.01, 0.2, 0.9, release) * vel * 0.42;
            double v = Dsp.SoftClip((saws + Math.Sin(2 * Math.PI * ps) * 0.8) * 1.3) * env;
            b.Add(s0 + i, v, v);
        }
    }

    /// <summary>Booming sub with a short pitch drop, for the hip-hop style.</summary>
    public void Sub808(StereoBuffer b, double t, double length, double midi, double vel)
    {
        double f = Dsp.MidiToHz(midi);
        double phase = 0;
        int s0 = Start(t);
        double release = 0.06;
        int n = (int)((length + release) * Dsp.SampleRate);
        for (int i = 0; i < n; i++)
        {
            double x = i * Dsp.Dt;
            // Pitch starts at 1.6 times the note and settles with a 20 ms time constant: a 50 Hz
            // note begins at 80 Hz and is near 61 Hz after 20 ms. The phase is left unwrapped
            // because only the sine reads it.
            phase += f * (1.0 + 0.6 * Math.Exp(-x / 0.02)) * Dsp.Dt;
            double env = Dsp.Adsr(x, length, 0.004, 0.6, 0.55, release) * vel * 0.5;
            double v = Dsp.SoftClip(Math.Sin(2 * Math.PI * phase) * 1.6) * env;
            b.Add(s0 + i, v, v);
        }
    }
}
