/*
 * Works out the notes of a song from its plan: chord loop, pad voicings, bass notes and a hook.
 * The constructor does the main work in a fixed order: scale and key first, then the loop and its
 * length, then the melody, then one voicing per chord, each fitted to the one before. Chords and
 * tune are held as scale degrees counted from 0 and become MIDI notes through DegreeMidi. After
 * construction, callers look up harmony by bar number, and bars past the end of the loop wrap
 * round.
 */
namespace Voltaru.SongSynth;

/// <summary>A note of a melodic line: start and length in 16th steps from the phrase start, MIDI pitch.</summary>
public readonly record struct Note(int Step, int Steps, int Midi);

/// <summary>Harmony and melody of one song: the chord loop in its key and a hook built on it.</summary>
public sealed class Composer
{
    /// <summary>
    /// Semitones above the tonic for degrees 0 to 6; DegreeMidi adds the octaves.
    /// </summary>
    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];

    /// <summary>
    /// One character per 16th step: x starts a note, each - right after it holds it one step
    /// longer, and a dot is silence. BuildMelody reads indexes 0 to 15, so every pattern needs 16
    /// characters.
    /// </summary>
    private static readonly string[] DenseRhythms =
    [
        "x.xx.x.xx.x.x.x.", "x-.x-.x-x-.x-.x-", "x.x.x.x-x-x.x.x.", "x--x--x-x--x--x-", "x-x.x-x.x-x.xx-.",
    ];

    private static readonly string[] MediumRhythms =
    [
        "x-x-..x-x-..x---", "x---x-.xx---..x-", "..x-x-x-..x-x-x-", "x--.x--.x-x-x---", "x-.xx-.x--x-x---",
    ];

    private static readonly string[] SparseRhythms =
    [
        "x-------x---x---", "x---x---x-------", "..x---x-x-------", "x-----x-x---x---",
    ];

    /// <summary>
    /// Each ending has at least one x, because the last x of the final bar is the note that
    /// resolves to the tonic.
    /// </summary>
    private static readonly string[] Endings = ["x---x---x-------", "x-x-x-----------", "x-------........"];

    private readonly int[] _scale;
    private readonly int _keyPc;

    public Composer(SongPlan plan, Rng rng)
    {
        _scale = plan.Scale.Equals("major", StringComparison.OrdinalIgnoreCase) ? Major : Minor;
        _keyPc = PitchClass(plan.Key);
        Progression = plan.Progression ?? DefaultProgression(plan.Mood);
        Sevenths = plan.Mood is "chill" or "dreamy";
        ChordBars = Math.Max(1, plan.ChordBars);
        PhraseBars = Progression.Length * ChordBars;
        // From 150 BPM up, most moods drop to a pool with fewer notes per bar, so the hook does
        // not crowd at speed; chill is sparse at any tempo.
        string[] pool = plan.Mood switch
        {
            "chill" => SparseRhythms,
            "dreamy" => plan.Bpm >= 150 ? SparseRhythms : MediumRhythms,
            "euphoric" or "driving" => plan.Bpm >= 150 ? MediumRhythms : DenseRhythms,
            _ => plan.Bpm >= 150 ? SparseRhythms : MediumRhythms,
        };
        // BuildMelody reads the scale, key, Progression, ChordBars and PhraseBars, so all of them
        // must be set before this call.
        Melody = BuildMelody(rng, pool);
        Voicings = Progression.Select(_ => Array.Empty<int>()).ToArray();
        // The empty array never matches a chord's note count, so the first chord is placed by
        // Voice's fixed target and later ones by their distance from the previous voicing.
        int[] prev = [];
        for (int c = 0; c < Progression.Length; c++)
        {
            Voicings[c] = Voice(ChordTones(Progression[c]), prev);
            prev = Voicings[c];
        }
    }

    public int[] Progression { get; }
    public bool Sevenths { get; }
    public int ChordBars { get; }
    public int PhraseBars { get; }

    /// <summary>The hook over one pass of the chord loop (steps of 16ths from the loop's first bar).</summary>
    public List<Note> Melody { get; }

    /// <summary>Pad voicing of each chord of the loop, voice-led so neighbouring chords share notes.</summary>
    public int[][] Voicings { get; }

    /// <summary>The tonic chord, voiced near the loop's first chord: the song's closing chord.</summary>
    public int[] TonicVoicing => Voice(ChordTones(0), Voicings[0]);

    public int TonicBass
    {
        get
        {
            // Folds the tonic into MIDI 28 to 39: key C gives 24 and is raised to 36, while E
            // gives 28 and stays.
            int m = 24 + _keyPc;
            return m < 28 ? m + 12 : m;
        }
    }

    /// <summary>
    /// Needs a loop of at least one chord. With four chords of two bars each, bar 9 gives 4 % 4 =
    /// 0, the first chord again.
    /// </summary>
    public int ChordIndexAtBar(int bar) => (bar / ChordBars) % Progression.Length;

    public int BassMidi(int bar)
    {
        // In A minor, degree 5 gives (9 + 8) % 12 = 5, so the bass is 24 + 5 = 29.
        int pc = (_keyPc + _scale[Progression[ChordIndexAtBar(bar)] % 7]) % 12;
        int m = 24 + pc;
        return m < 28 ? m + 12 : m;
    }

    /// <summary>Chord tones of the bar's chord as MIDI notes in the octave above <paramref name="low"/>.</summary>
    public int[] ChordNotesAbove(int bar, int low)
    {
        int[] tones = ChordTones(Progression[ChordIndexAtBar(bar)]);
        // Lifting each note on its own can change their order, hence the sort afterwards.
        return tones.Select(t => Lift(t, low)).OrderBy(m => m).ToArray();
    }

    private static int Lift(int midi, int low)
    {
        while (midi < low)
        {
            midi += 12;
        }
        while (midi >= low + 12)
        {
            midi -= 12;
        }
        return midi;
    }

    private static int PitchClass(string key)
    {
        string[] names = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];
        // Strips the flat sign to look up the natural note, then goes down a semitone at the end.
        // "Bb" finds B at 11, and (11 + 11) % 12 = 10; adding 11 instead of subtracting 1 keeps
        // "Cb" from going negative.
        string k = key.Replace("b", "", StringComparison.Ordinal);
        int pc = Array.IndexOf(names, k);
        if (pc < 0)
        {
            throw new InvalidOperationException($"unknown key {key}");
        }
        return key.EndsWith('b') && key.Length == 2 ? (pc + 11) % 12 : pc;
    }

    private static int[] DefaultProgression(string mood) => mood switch
    {
        "euphoric" => [0, 5, 2, 6],
        "dark" => [0, 5, 3, 4],
        "dreamy" => [3, 0, 4, 5],
        "happy" => [0, 4, 5, 3],
        "chill" => [0, 3, 6, 2],
        "driving" => [0, 6, 5, 6],
        _ => [0, 5, 2, 6],
    };

    /// <summary>MIDI note of a scale degree counted from the tonic in octave 4 (degree 7 is an octave up).</summary>
    public int DegreeMidi(int degree)
    {
        // Floor, unlike integer division, rounds negative degrees down, which keeps the index
        // within 0 to 6. Degree -1 gives octave -1 and index 6, so 59 in C major.
        int oct = (int)Math.Floor(degree / 7.0);
        int idx = degree - oct * 7;
        return 60 + _keyPc + 12 * oct + _scale[idx];
    }

    private int[] ChordTones(int degree)
    {
        var tones = new List<int> { DegreeMidi(degree), DegreeMidi(degree + 2), DegreeMidi(degree + 4) };
        if (Sevenths)
        {
            tones.Add(DegreeMidi(degree + 6));
        }
        return tones.ToArray();
    }

    /// <summary>
    /// Tries each inversion from every bottom note between 50 and 62, stacking the chord upwards as
    /// tightly as it goes, and keeps the cheapest; on a tie the first one found stays. In C major
    /// the opening tonic lands on 60, 64, 67. A following chord on degree 4 becomes 59, 62, 67,
    /// which moves only 1 + 2 + 0 semitones.
    /// </summary>
    private static int[] Voice(int[] tones, int[] prev)
    {
        int[]? best = null;
        double bestCost = double.MaxValue;
        int m = tones.Length;
        for (int inv = 0; inv < m; inv++)
        {
            for (int low = 50; low <= 62; low++)
            {
                var notes = new int[m];
                int last = low - 1;
                for (int i = 0; i < m; i++)
                {
                    int pc = tones[(inv + i) % m] % 12;
                    int n = last + 1;
                    while (n % 12 != pc)
                    {
                        n++;
                    }
                    notes[i] = n;
                    last = n;
                }
                // If the bottom note had to climb above low to reach its pitch class, the
                // candidate is dropped, which holds the lowest note within the search range.
                if (notes[0] != low || notes[^1] > 76)
                {
                    continue;
                }
                // With equal note counts the cost is the total movement in semitones. Otherwise it
                // is the distance of the bottom note from 57, plus 3 for an inversion, which
                // favours root position.
                double cost = prev.Length == m
                    ? notes.Zip(prev, (a, b) => Math.Abs(a - b)).Sum()
                    : Math.Abs(notes[0] - 57) + (inv == 0 ? 0 : 3);
                if (cost < bestCost)
                {
                    bestCost = cost;
                    best = notes;
                }
            }
        }
        return best ?? tones;
    }

    /// <summary>
    /// Builds the hook: a rhythm of repeated and answering bars, strong steps on chord tones, weak steps
    /// moving by scale steps, and the last note of the loop resolving to the tonic.
    /// </summary>
    private List<Note> BuildMelody(Rng rng, string[] pool)
    {
        string a = rng.Pick(pool);
        string b = rng.Pick(pool);
        string c = rng.Pick(pool);
        string end = rng.Pick(Endings);
        int bars = PhraseBars;
        var rhythm = new string[bars];
        for (int i = 0; i < bars; i++)
        {
            bool last = i == bars - 1;
            // Eight bars run a b a c a b a end. In a four-bar loop the ending takes the place of
            // c.
            rhythm[i] = last ? end : (i % 4) switch { 0 => a, 1 => b, 2 => a, _ => c };
        }
        var notes = new List<Note>();
        int degree = 7 + rng.Next(3) * 2;
        int direction = 1;
        for (int bar = 0; bar < bars; bar++)
        {
            string r = rhythm[bar];
            int chordDegree = Progression[ChordIndexAtBar(bar)];
            for (int s = 0; s < 16; s++)
            {
                if (r[s] != 'x')
                {
                    continue;
                }
                int len = 1;
                while (s + len < 16 && r[s + len] == '-')
                {
                    len++;
                }
                bool strong = s % 8 == 0 || len >= 4;
                // True only for the last x in the final bar, whatever its length.
                bool final = bar == bars - 1 && !r[(s + 1)..].Contains('x');
                if (final)
                {
                    degree = NearestOf(degree, [7, 14, 0 + 7]);
                }
                else if (strong)
                {
                    // Stepping once in the current direction before snapping keeps the line moving
                    // instead of repeating the same chord tone.
                    degree = NearestChordTone(degree + direction, chordDegree);
                }
                else
                {
                    int step = rng.Chance(0.7) ? 1 : 2;
                    degree += direction * step;
                }
                // Steers the line back towards the middle: above 13 or below 5 it must turn, and
                // near those limits it may. Chance is drawn only when the range test before it
                // lets it, so changing a limit also shifts the random draws for all later notes.
                if (degree > 13 || (degree > 10 && rng.Chance(0.3)))
                {
                    direction = -1;
                }
                else if (degree < 5 || (degree < 8 && rng.Chance(0.3)))
                {
                    direction = 1;
                }
                else if (rng.Chance(0.2))
                {
                    direction = -direction;
                }
                degree = Math.Clamp(degree, 3, 15);
                notes.Add(new Note(bar * 16 + s, len, DegreeMidi(degree)));
            }
        }
        return notes;
    }

    private static int NearestOf(int degree, int[] options) =>
        options.OrderBy(o => Math.Abs(o - degree)).First();

    private static int NearestChordTone(int degree, int chordDegree)
    {
        int best = degree;
        int bestDist = int.MaxValue;
        // Ascending order with a strict comparison makes the lower tone win a tie: degree 8 over
        // chord 5 lies between 7 and 9 and returns 7. A chord tone is never more than one degree
        // away, so the window always holds one.
        for (int d = degree - 3; d <= degree + 3; d++)
        {
            int rel = ((d - chordDegree) % 7 + 7) % 7;
            if (rel is 0 or 2 or 4 && Math.Abs(d - degree) < bestDist)
            {
                bestDist = Math.Abs(d - degree);
                best = d;
            }
        }
        return best;
    }
}
