using Voltaru.Engine.Audio;

namespace Voltaru.Engine.Tests.Audio;

/// <summary>How a generated track is laid out; its beats fall exactly at FirstBeat + k × 60 / Bpm.</summary>
/// <param name="Bpm">Tempo.</param>
/// <param name="FirstBeat">Time of the first drum hit in seconds (pads may sound before it).</param>
/// <param name="Seconds">Length.</param>
/// <param name="Swing">0 for straight eighths; 1 pushes the off-beat eighth to the triplet position.</param>
/// <param name="HalfTime">Kick on beat 1 and snare on beat 3 of each bar (broken beats), instead of four to the floor.</param>
/// <param name="PadsFromStart">Chords play from the start, also during a late first beat (a slow intro).</param>
/// <param name="Seed">Noise and timing jitter.</param>
public sealed record TrackPlan(double Bpm, double FirstBeat, double Seconds, double Swing = 0, bool HalfTime = false, bool PadsFromStart = false, int Seed = 1)
{
    public double Beat => 60.0 / Bpm;

    /// <summary>The grid phase the catalogue would store: the first beat reduced into one beat.</summary>
    public double Phase => FirstBeat - Math.Floor(FirstBeat / Beat) * Beat;
}

/// <summary>
/// A small drum-and-chords generator for testing beat tracking: kick, snare, hats, a bass on the beat and
/// slow chords, mono 44.1 kHz, with a few milliseconds of human timing jitter on the hats.
/// </summary>
public static class SyntheticTrack
{
    public const int Rate = 44100;

    public static DecodedAudio Render(TrackPlan plan)
    {
        var rng = new Random(plan.Seed);
        int length = (int)(plan.Seconds * Rate);
        var pcm = new float[length];
        double beat = plan.Beat;
        for (int k = 0; plan.FirstBeat + k * beat < plan.Seconds; k++)
        {
            double t = plan.FirstBeat + k * beat;
            int inBar = k % 4;
            bool kick = plan.HalfTime ? inBar == 0 || (inBar == 2 && k % 8 == 6) : true;
            bool snare = plan.HalfTime ? inBar == 2 : inBar is 1 or 3;
            if (kick)
                Kick(pcm, t);
            if (snare)
                Snare(pcm, t, rng);
            Hat(pcm, t + Jitter(rng), 0.12, rng);
            Hat(pcm, t + beat * (0.5 + plan.Swing / 6) + Jitter(rng), 0.18, rng);
            Tone(pcm, t, beat * 0.45, 55 * Math.Pow(2, (k / 8 % 4) * 3 / 12.0), 0.25, 0.01);
        }
        double chordStart = plan.PadsFromStart ? 0 : plan.FirstBeat;
        for (double t = chordStart; t < plan.Seconds; t += 4 * beat)
        {
            double root = 220 * Math.Pow(2, rng.Next(0, 7) / 12.0);
            foreach (double ratio in new[] { 1.0, 1.26, 1.5 })
                Tone(pcm, t, 4 * beat, root * ratio, 0.06, 0.3);
        }
        return new DecodedAudio(pcm, Rate, 1);
    }

    static double Jitter(Random rng) => (rng.NextDouble() - 0.5) * 0.006;

    static void Kick(float[] pcm, double t)
    {
        int start = (int)(t * Rate);
        double phase = 0;
        for (int i = 0; i < 0.25 * Rate && start + i < pcm.Length; i++)
        {
            double s = (double)i / Rate;
            double f = 50 + 90 * Math.Exp(-s * 30);
            phase += 2 * Math.PI * f / Rate;
            pcm[start + i] += (float)(0.7 * Math.Exp(-s * 12) * Math.Sin(phase));
        }
    }

    static void Snare(float[] pcm, double t, Random rng)
    {
        int start = (int)(t * Rate);
        for (int i = 0; i < 0.2 * Rate && start + i < pcm.Length; i++)
        {
            double s = (double)i / Rate;
            double noise = rng.NextDouble() * 2 - 1;
            pcm[start + i] += (float)(Math.Exp(-s * 25) * (0.3 * noise + 0.2 * Math.Sin(2 * Math.PI * 190 * s)));
        }
    }

    static void Hat(float[] pcm, double t, double level, Random rng)
    {
        int start = (int)(t * Rate);
        double last = 0;
        for (int i = 0; i < 0.05 * Rate && start + i < pcm.Length; i++)
        {
            if (start + i < 0)
                continue;
            double s = (double)i / Rate;
            double noise = rng.NextDouble() * 2 - 1;
            pcm[start + i] += (float)(level * Math.Exp(-s * 90) * (noise - last));
            last = noise;
        }
    }

    static void Tone(float[] pcm, double t, double seconds, double hz, double level, double attack)
    {
        int start = (int)(t * Rate);
        int count = (int)(seconds * Rate);
        for (int i = 0; i < count && start + i < pcm.Length; i++)
        {
            double s = (double)i / Rate;
            double envelope = Math.Min(1, s / attack) * Math.Min(1, (seconds - s) / 0.05);
            pcm[start + i] += (float)(level * envelope * Math.Sin(2 * Math.PI * hz * s));
        }
    }
}
