/*
 * Places the notes and drum hits of a song into separate stereo stems. Arrange walks the sections
 * bar by bar, ArrangeBar picks the layers for the section kind, and the bar helpers pick rhythm
 * and instrument from the plan's style. Positions are counted in beats from the first kick, four
 * to a bar, and T turns them into seconds just before a sound is rendered. Kick and GhostKick also
 * log their hits in the stems, so a kick rendered without them would be missing from those lists.
 */
namespace Voltaru.SongSynth;

/// <summary>The separate stems a song is built from before the mix.</summary>
public sealed class Stems(int length)
{
    public readonly StereoBuffer Kick = new(length);
    public readonly StereoBuffer Drums = new(length);
    public readonly StereoBuffer Bass = new(length);
    public readonly StereoBuffer Chords = new(length);
    public readonly StereoBuffer Lead = new(length);
    public readonly StereoBuffer Arp = new(length);
    public readonly StereoBuffer Fx = new(length);
    /// <summary>
    /// Start times in seconds of full and ghost kicks, in the order they were added. That order is
    /// not strictly rising: in an odd hiphop drop bar the ghost kick at beat 1.75 is added after
    /// the kick at beat 2.
    /// </summary>
    public readonly List<double> KickTimes = [];
    /// <summary>
    /// Whole-beat kicks only, counted from the start of the lead-in instead of the first kick.
    /// Ghost kicks are not entered here.
    /// </summary>
    public readonly List<int> KickBeats = [];
}

/// <summary>Turns a song description into stems: which instruments play what, section by section.</summary>
public sealed class Arranger
{
    private readonly SongPlan _plan;
    private readonly Composer _composer;
    private readonly Drums _drums;
    private readonly Synths _synths;
    /// <summary>
    /// Used only to vary hat loudness in DrumBar; each varied hat takes one draw, so adding or
    /// removing such hats shifts the values of the later ones.
    /// </summary>
    private readonly Rng _rng;
    private readonly double _beat;
    private readonly double _first;
    private readonly bool _fourFloor;

    public Arranger(SongPlan plan, Composer composer, Rng rng)
    {
        _plan = plan;
        _composer = composer;
        _rng = rng;
        // Drums and synths get generators of their own, seeded differently from the same plan, so
        // extra draws in one do not shift the other.
        _drums = new Drums(new Rng(plan.Seed ^ 0xD5));
        _synths = new Synths(new Rng(plan.Seed ^ 0x5A));
        _beat = plan.Beat;
        _first = plan.FirstBeat;
        // Decides the kicks of a build only. The same two styles have their own cases in DrumBar,
        // while the rest share its default groove with a kick on each beat.
        _fourFloor = plan.Style is not ("dnb" or "hiphop");
    }

    /// <summary>Absolute time in seconds of a beat position counted from the first kick.</summary>
    public double T(double beat) => _first + beat * _beat;

    /// <summary>
    /// Needs at least one section, because the final hit is placed from the last one. EndBar is
    /// exclusive, so that hit falls on the downbeat after the last arranged bar and the stems must
    /// be long enough to hold its tail.
    /// </summary>
    public void Arrange(Stems s, IReadOnlyList<Section> sections)
    {
        if (_plan.LeadInBeats > 0)
        {
            _drums.Swell(s.Fx, _first, _plan.LeadInBeats * _beat, 1.0);
        }
        foreach (var section in sections)
        {
            for (int bar = section.StartBar; bar < section.EndBar; bar++)
            {
                ArrangeBar(s, section, bar);
            }
        }
        var lastSection = sections[^1];
        FinalHit(s, lastSection.EndBar);
    }

    private void ArrangeBar(Stems s, Section sec, int bar)
    {
        int inSec = bar - sec.StartBar;
        // Progress at the start of the bar, which never reaches 1: in an 8-bar section it runs
        // from 0 to 0.875.
        double u = (double)inSec / sec.Bars;
        bool lastBar = inSec == sec.Bars - 1;
        double b0 = bar * 4.0;
        switch (sec.Kind)
        {
            case SectionKind.Intro:
                // Layers enter one after another. In an 8-bar intro the hats start at bar index 2,
                // clap and bass at 4, and the riser fills bar 7.
                DrumBar(s, b0, kickVel: 0.85, clap: inSec >= sec.Bars / 2, hats: inSec >= 2 ? 1 : 0, full: false);
                if (inSec >= sec.Bars / 2)
                {
                    BassBar(s, bar, b0, 0.7);
                }
                PadBar(s, bar, b0, 0.55, attack: 0.3);
                if (lastBar)
                {
                    _drums.Riser(s.Fx, T(b0), 4 * _beat, 0.6);
                }
                break;
            case SectionKind.Verse:
                DrumBar(s, b0, kickVel: 0.95, clap: true, hats: 1, full: false);
                BassBar(s, bar, b0, 0.85);
                StabBar(s, bar, b0, 0.8);
                ArpBar(s, bar, b0, 0.5);
                break;
            case SectionKind.Build:
                BuildBar(s, sec, bar, inSec, u, b0);
                break;
            case SectionKind.Drop:
                if (inSec == 0)
                {
                    _drums.Crash(s.Drums, T(b0), 1.0);
                    _drums.Impact(s.Fx, T(b0), 1.0);
                }
                DrumBar(s, b0, kickVel: 1.0, clap: true, hats: 2, full: true);
                BassBar(s, bar, b0, 1.0);
                DropChordBar(s, bar, b0);
                ArpBar(s, bar, b0, 0.6);
                LeadBar(s, bar, b0, 1.0, mainLead: true);
                // The last bar of each group of eight, counted from the start of the drop, gets a
                // two-snare pickup into the next bar.
                if (inSec % 8 == 7)
                {
                    _drums.Snare(s.Drums, T(b0 + 3.5), 0.5);
                    _drums.Snare(s.Drums, T(b0 + 3.75), 0.7);
                }
                break;
            case SectionKind.Break:
                // Soft kicks on the half notes keep the pulse audible while the pads breathe.
                Kick(s, b0, 0.55);
                Kick(s, b0 + 2, 0.55);
                if (inSec >= 1)
                {
                    _drums.Hat(s.Drums, T(b0 + 1.5), 0.35, open: true);
                    _drums.Hat(s.Drums, T(b0 + 3.5), 0.35, open: true);
                }
                _drums.Clap(s.Drums, T(b0 + 1), 0.45);
                _drums.Clap(s.Drums, T(b0 + 3), 0.45);
                PadBar(s, bar, b0, 0.9, attack: 0.25);
                // Passing false for mainLead swaps the lead synth for a pluck, or for quieter keys
                // in hiphop, so the melody stays recognisable but lighter than in the drop.
                LeadBar(s, bar, b0, 0.7, mainLead: false);
                if (lastBar)
                {
                    _drums.Riser(s.Fx, T(b0), 4 * _beat, 0.7);
                }
                break;
            case SectionKind.Outro:
                bool endBar = lastBar;
                if (!endBar)
                {
                    // Layers leave in turn. In an 8-bar outro the bass plays in bars 0 to 3, the
                    // clap in 0 to 5, the drums in 0 to 6, and bar 7 keeps only one kick and the
                    // pad.
                    DrumBar(s, b0, kickVel: 0.9, clap: inSec < sec.Bars - 2, hats: 1, full: false);
                    if (inSec < sec.Bars / 2)
                    {
                        BassBar(s, bar, b0, 0.8);
                    }
                }
                else
                {
                    Kick(s, b0, 0.8);
                }
                // The level drops with u, but PadBar sounds only where a chord starts, so the fade
                // moves in steps of one chord rather than one bar.
                PadBar(s, bar, b0, 0.7 * (1.0 - 0.5 * u), attack: 0.2);
                break;
        }
    }

    private void BuildBar(Stems s, Section sec, int bar, int inSec, double u, double b0)
    {
        int beatsInSection = sec.Bars * 4;
        for (int k = 0; k < 4; k++)
        {
            int beatInSec = inSec * 4 + k;
            // The last two beats of a build drop the kick so the drop lands with more weight.
            if (beatInSec < beatsInSection - 2)
            {
                // Styles without a four-on-the-floor kick get beats 0 and 2 of the bar. In an
                // 8-bar build their last kick is therefore beat 28, while the others go on to beat
                // 29.
                if (_fourFloor || k % 2 == 0)
                {
                    Kick(s, b0 + k, 0.9);
                }
            }
            double ub = (double)beatInSec / beatsInSection;
            // The roll doubles its density as the build advances. Over 32 beats it plays one hit
            // per beat up to beat 15, two for beats 16 to 23, four for 24 to 27 and eight for 28
            // to 31.
            int perBeat = ub < 0.5 ? 1 : ub < 0.75 ? 2 : ub < 0.875 ? 4 : 8;
            for (int h = 0; h < perBeat; h++)
            {
                double pos = b0 + k + (double)h / perBeat;
                double up = (pos - sec.StartBar * 4.0) / beatsInSection;
                // The comparison is strict: with 32 beats the limit is 31.5 / 32, so the hit at
                // beat 31.5 still sounds and those from 31.625 on are skipped.
                if (up > 1.0 - 0.5 / beatsInSection)
                {
                    // Leave the last half beat empty before the drop.
                    continue;
                }
                // Velocity climbs from 0.3 towards 0.9 across the section, and the hits get
                // shorter as they move closer together, which limits their overlap.
                _drums.Snare(s.Drums, T(pos), 0.3 + 0.6 * up, 1.0 + 0.5 * up, length: perBeat >= 8 ? 0.07 : perBeat >= 4 ? 0.11 : 0.2);
            }
            _drums.Hat(s.Drums, T(b0 + k + 0.5), 0.5, open: false);
        }
        // The bass drops out halfway, at the point where the snare roll first doubles.
        if (u < 0.5)
        {
            BassBar(s, bar, b0, 0.8);
        }
        PadBar(s, bar, b0, 0.75, attack: 0.05);
        ArpBar(s, bar, b0, 0.55);
        // Started once, because this single riser spans the whole section.
        if (inSec == 0)
        {
            _drums.Riser(s.Fx, T(b0), sec.Bars * 4 * _beat, 1.0);
        }
    }

    private void Kick(Stems s, double beat, double vel)
    {
        double t = T(beat);
        double punch = _plan.Style switch { "bigroom" => 1.25, "hiphop" => 0.8, "dnb" => 1.1, _ => 1.0 };
        // At 95% of a beat, a kick ends before the next one in a four-on-the-floor pattern. The
        // 0.2 second minimum takes over only when a beat is shorter than about 0.21 seconds.
        _drums.Kick(s.Kick, t, vel, Math.Max(0.2, _beat * 0.95), punch);
        s.KickTimes.Add(t);
        // Off-beat positions are left out; the tolerance absorbs floating-point error. With a
        // lead-in of 4 beats, a kick at beat 8 is stored as 12.
        if (Math.Abs(beat - Math.Round(beat)) < 1e-9)
        {
            s.KickBeats.Add((int)Math.Round(beat) + _plan.LeadInBeats);
        }
    }

    /// <summary>
    /// A kick less than half a beat long for syncopated positions. It logs its time but not a beat
    /// number, and its punch does not depend on the style.
    /// </summary>
    private void GhostKick(Stems s, double beat, double vel)
    {
        double t = T(beat);
        _drums.Kick(s.Kick, t, vel, _beat * 0.45, 0.9);
        s.KickTimes.Add(t);
    }

    /// <summary>One bar of the style's groove. hats: 0 none, 1 off-beats, 2 full sixteenths.</summary>
    private void DrumBar(Stems s, double b0, double kickVel, bool clap, int hats, bool full)
    {
        // Counted from the start of the song, not of the section, so the alternating patterns
        // below depend on where a section begins.
        int barIndex = (int)(b0 / 4);
        switch (_plan.Style)
        {
            case "dnb":
                Kick(s, b0, kickVel);
                Kick(s, b0 + 2, kickVel * 0.9);
                if (barIndex % 2 == 1)
                {
                    GhostKick(s, b0 + 2.5, kickVel * 0.8);
                }
                // This style has no clap layer, so the clap flag makes the snare louder instead.
                _drums.Snare(s.Drums, T(b0 + 1), clap ? 0.95 : 0.6);
                _drums.Snare(s.Drums, T(b0 + 3), clap ? 0.95 : 0.6);
                if (full && barIndex % 4 == 3)
                {
                    _drums.Snare(s.Drums, T(b0 + 3.75), 0.35);
                }
                for (int e = 0; e < 8; e++)
                {
                    if (hats == 2)
                    {
                        _drums.Ride(s.Drums, T(b0 + e * 0.5), e % 2 == 0 ? 0.8 : 0.55);
                    }
                    else if (hats == 1 && e % 2 == 1)
                    {
                        _drums.Hat(s.Drums, T(b0 + e * 0.5), 0.6, open: false);
                    }
                }
                break;
            case "hiphop":
                Kick(s, b0, kickVel);
                Kick(s, b0 + 2, kickVel * 0.9);
                if (full)
                {
                    GhostKick(s, b0 + (barIndex % 2 == 0 ? 2.75 : 1.75), kickVel * 0.65);
                }
                _drums.Snare(s.Drums, T(b0 + 1), clap ? 0.9 : 0.55, 0.9);
                _drums.Snare(s.Drums, T(b0 + 3), clap ? 0.9 : 0.55, 0.9);
                if (clap)
                {
                    _drums.Clap(s.Drums, T(b0 + 1), 0.5);
                    _drums.Clap(s.Drums, T(b0 + 3), 0.5);
                }
                if (hats > 0)
                {
                    double swing = 0.06;
                    for (int e = 0; e < 8; e++)
                    {
                        // Swing delays the odd eighths by 0.06 beats, so the hat due at 0.5 plays
                        // at 0.56.
                        double pos = b0 + e * 0.5 + (e % 2 == 1 ? swing : 0);
                        _drums.Hat(s.Drums, T(pos), (e % 2 == 0 ? 0.65 : 0.45) * (0.9 + 0.2 * _rng.Next()), open: false);
                    }
                    if (full && barIndex % 2 == 1)
                    {
                        // A quick triplet roll at the end of every other bar.
                        for (int r = 0; r < 3; r++)
                        {
                            // Three hits a sixth of a beat apart, at about 3.5, 3.67 and 3.83,
                            // added on top of the swung hat at 3.56.
                            _drums.Hat(s.Drums, T(b0 + 3.5 + r / 6.0), 0.4, open: false);
                        }
                    }
                }
                break;
            default:
                for (int k = 0; k < 4; k++)
                {
                    Kick(s, b0 + k, kickVel);
                }
                if (clap)
                {
                    _drums.Clap(s.Drums, T(b0 + 1), 0.9);
                    _drums.Clap(s.Drums, T(b0 + 3), 0.9);
                    if (_plan.Style is "electro" or "synthwave" or "pop")
                    {
                        _drums.Snare(s.Drums, T(b0 + 1), 0.55);
                        _drums.Snare(s.Drums, T(b0 + 3), 0.55);
                    }
                }
                for (int st = 0; st < 16; st++)
                {
                    double pos = b0 + st * 0.25;
                    // Steps are sixteenths, so 2, 6, 10 and 14 fall on beats 0.5, 1.5, 2.5 and
                    // 3.5, halfway between the kicks.
                    bool offbeat = st % 4 == 2;
                    if (hats == 2)
                    {
                        if (offbeat)
                        {
                            _drums.Hat(s.Drums, T(pos), 0.75, open: true);
                        }
                        else
                        {
                            double v = st % 2 == 0 ? 0.55 : 0.32;
                            _drums.Hat(s.Drums, T(pos), v * (0.9 + 0.2 * _rng.Next()), open: false);
                        }
                    }
                    else if (hats == 1 && offbeat)
                    {
                        _drums.Hat(s.Drums, T(pos), 0.6, open: _plan.Style is "house" or "bigroom");
                    }
                }
                break;
        }
    }

    /// <summary>
    /// The style sets the rhythm and the composer the root for this bar. There is no default case,
    /// so a new style stays without bass until it gets one here.
    /// </summary>
    private void BassBar(Stems s, int bar, double b0, double vel)
    {
        int root = _composer.BassMidi(bar);
        switch (_plan.Style)
        {
            case "house":
            case "bigroom":
                for (int k = 0; k < 4; k++)
                {
                    // The last off-beat of odd bars jumps up an octave to lead into the next bar.
                    int note = k == 3 && bar % 2 == 1 ? root + 12 : root;
                    _synths.Bass(s.Bass, T(b0 + k + 0.5), 0.4 * _beat, note, vel);
                }
                break;
            case "trance":
                for (int k = 0; k < 4; k++)
                {
                    // Starting at step 1 leaves the first sixteenth of each beat to the kick.
                    for (int st = 1; st < 4; st++)
                    {
                        _synths.Bass(s.Bass, T(b0 + k + st * 0.25), 0.2 * _beat, root, vel * 0.9, bite: 1.3);
                    }
                }
                break;
            case "electro":
            case "synthwave":
                for (int e = 0; e < 8; e++)
                {
                    // Eighths 3 and 7, at beats 1.5 and 3.5, play an octave higher.
                    int note = e % 4 == 3 ? root + 12 : root;
                    _synths.Bass(s.Bass, T(b0 + e * 0.5), 0.42 * _beat, note, vel * 0.9, bite: 1.5);
                }
                break;
            case "pop":
                // Starts and lengths are in beats and paired by index. Each note stops just before
                // the next: the first ends at 1.4 and the second begins at 1.5.
                double[] pos = [0, 1.5, 2, 3.5];
                double[] len = [1.4, 0.45, 1.4, 0.45];
                for (int i = 0; i < pos.Length; i++)
                {
                    _synths.Bass(s.Bass, T(b0 + pos[i]), len[i] * _beat, root, vel * 0.9);
                }
                break;
            case "dnb":
                // One note is held for the whole chord, 7.9 beats when a chord lasts two bars. A
                // section that begins in the middle of a chord has no bass until the next chord
                // starts.
                if (bar % _composer.ChordBars == 0)
                {
                    _synths.Reese(s.Bass, T(b0), (4 * _composer.ChordBars - 0.1) * _beat, root, vel);
                }
                break;
            case "hiphop":
                _synths.Sub808(s.Bass, T(b0), 1.8 * _beat, root, vel);
                // Odd bars answer with the fifth below the root: a root of 36 gives 36 + 7 - 12 =
                // 31.
                _synths.Sub808(s.Bass, T(b0 + 2), 1.6 * _beat, bar % 2 == 0 ? root : root + 7 - 12, vel * 0.9);
                break;
        }
    }

    private void PadBar(Stems s, int bar, double b0, double vel, double attack)
    {
        // The pad lasts for the full chord, so it is triggered only on the chord's first bar;
        // repeating it on later bars would stack overlapping copies.
        if (bar % _composer.ChordBars != 0)
        {
            return;
        }
        int[] voicing = _composer.Voicings[_composer.ChordIndexAtBar(bar)];
        double len = 4 * _composer.ChordBars * _beat;
        foreach (int m in voicing)
        {
            if (_plan.Style == "hiphop")
            {
                // The last argument spreads the chord by note number, from -0.3 to 0.3: note 60
                // gives -0.3, 67 gives 0 and 64 gives 0.3. The attack parameter has no effect in
                // this branch.
                _synths.Keys(s.Chords, T(b0), len * 0.9, m, vel * 0.8, (m % 5 - 2) * 0.15);
            }
            else
            {
                _synths.Supersaw(s.Chords, T(b0), len * 0.98, m, vel * 0.8, attack, 0.5, 4200, 0.18);
            }
        }
    }

    /// <summary>Short chord stabs on the off-beat pattern of the verse.</summary>
    private void StabBar(Stems s, int bar, double b0, double vel)
    {
        // Unlike the pad, stabs are short and replayed in each bar, so a chord lasting several
        // bars needs no check for its first bar.
        int[] voicing = _composer.Voicings[_composer.ChordIndexAtBar(bar)];
        double[] pattern = _plan.Style is "hiphop" or "dnb" ? [0, 2.5] : [0.5, 1.5, 2.5, 3.25];
        foreach (double p in pattern)
        {
            foreach (int m in voicing)
            {
                if (_plan.Style == "hiphop")
                {
                    _synths.Keys(s.Chords, T(b0 + p), 1.2 * _beat, m, vel, 0);
                }
                else
                {
                    // Played an octave above the voicing, with the pan taken from the note number:
                    // -0.3, 0 or 0.3.
                    _synths.Pluck(s.Chords, T(b0 + p), 0.3 * _beat, m + 12, vel * 0.6, (m % 3 - 1) * 0.3, 0.8, 0.2);
                }
            }
        }
    }

    private void DropChordBar(Stems s, int bar, double b0)
    {
        int[] voicing = _composer.Voicings[_composer.ChordIndexAtBar(bar)];
        switch (_plan.Style)
        {
            case "house":
            case "pop":
                StabBar(s, bar, b0, 1.0);
                PadBar(s, bar, b0, 0.45, attack: 0.05);
                break;
            case "hiphop":
                StabBar(s, bar, b0, 0.9);
                break;
            case "dnb":
                PadBar(s, bar, b0, 0.7, attack: 0.15);
                break;
            default:
                // Big sustained supersaw chords with the root doubled an octave down.
                if (bar % _composer.ChordBars == 0)
                {
                    double len = 4 * _composer.ChordBars * _beat * 0.98;
                    foreach (int m in voicing)
                    {
                        _synths.Supersaw(s.Chords, T(b0), len, m, 0.9, 0.01, 0.3, 8500, 0.24, 0.5);
                    }
                    _synths.Supersaw(s.Chords, T(b0), len, voicing[0] - 12, 0.35, 0.01, 0.3, 2000, 0.2);
                }
                break;
        }
    }

    private void ArpBar(Stems s, int bar, double b0, double vel)
    {
        // Other styles get an arpeggio only when the mood is dreamy; otherwise callers may ask for
        // one and nothing is added.
        if (_plan.Style is not ("trance" or "synthwave" or "electro" or "dnb") && _plan.Mood != "dreamy")
        {
            return;
        }
        int[] notes = _composer.ChordNotesAbove(bar, 64);
        int[] order = [0, 1, 2, 1, 0, 2, 1, 2];
        // From 150 BPM up the arpeggio uses eighths instead of sixteenths, giving 8 steps per bar
        // rather than 16.
        double stepBeats = _plan.Bpm >= 150 ? 0.5 : 0.25;
        int steps = (int)(4 / stepBeats);
        for (int st = 0; st < steps; st++)
        {
            // The pattern repeats after 8 steps and its second pass is an octave higher: step 9
            // plays notes[1] + 12. With only 8 steps per bar that octave is never reached. The
            // inner modulo keeps the index valid for chords of one or two notes, but the list must
            // not be empty.
            int m = notes[order[st % order.Length] % notes.Length] + (st / 8 % 2 == 1 ? 12 : 0);
            double pan = st % 2 == 0 ? -0.35 : 0.35;
            _synths.Pluck(s.Arp, T(b0 + st * stepBeats), stepBeats * 0.8 * _beat, m, vel * 0.7, pan, 0.7, 0.12);
        }
    }

    private void LeadBar(Stems s, int bar, double b0, double vel, bool mainLead)
    {
        // The melody loops over the song's bar count, not the section's, so a section can enter in
        // the middle of a phrase.
        int phraseBar = bar % _composer.PhraseBars;
        foreach (var note in _composer.Melody)
        {
            // Steps are sixteenths from the start of the phrase: step 20 belongs to phrase bar 1
            // and plays at beat 1 of it. Only the start is checked, so a long note may ring into
            // the next bar.
            if (note.Step / 16 != phraseBar)
            {
                continue;
            }
            double pos = b0 + (note.Step % 16) * 0.25;
            // Shortened to 92% so that consecutive notes stay separated.
            double len = note.Steps * 0.25 * _beat * 0.92;
            if (_plan.Style == "hiphop")
            {
                _synths.Keys(s.Lead, T(pos), len, note.Midi, vel * (mainLead ? 1.0 : 0.8), 0.1);
            }
            else if (mainLead && _plan.Style is not "house")
            {
                _synths.Lead(s.Lead, T(pos), len, note.Midi, vel, _plan.Mood == "dark" ? 0.8 : 1.0);
            }
            else
            {
                _synths.Pluck(s.Lead, T(pos), len, note.Midi, vel * 0.9, 0.0, 0.9, Math.Min(0.5, len));
            }
        }
    }

    /// <summary>
    /// Ends on the tonic whatever chord came before. The kick goes through Kick and is logged like
    /// the others, while the chord and bass lengths are fixed in seconds and do not follow the
    /// tempo.
    /// </summary>
    private void FinalHit(Stems s, int endBar)
    {
        double b0 = endBar * 4.0;
        Kick(s, b0, 0.9);
        _drums.Crash(s.Drums, T(b0), 0.9);
        foreach (int m in _composer.TonicVoicing)
        {
            _synths.Supersaw(s.Chords, T(b0), 2.0, m, 0.7, 0.01, 1.2, 3000, 0.2);
        }
        _synths.Bass(s.Bass, T(b0), 1.5, _composer.TonicBass, 0.8);
    }
}
