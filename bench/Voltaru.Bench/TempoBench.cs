using System.Diagnostics;
using System.Text.Json;
using Voltaru.Engine.Audio;
using Voltaru.Engine.Audio.Beats;
using Voltaru.Engine.Tests.Audio;

namespace Voltaru.Bench;

/// <summary>
/// Tempo and beat-grid detection against known answers: the bundled songs (tempo and start time from the
/// catalogue, decoded from their MP3s) and generated tracks (other tempos, swing, a slow intro, the range's
/// ends, a late first beat). Prints a row per track and the summary: the share of confident answers within
/// 4 % of the tempo, the median error of the first beat against the grid found, and the analysis time per
/// minute of audio (alone, and with the MP3 decoding for the bundled songs).
/// </summary>
public sealed class TempoBench : IBenchmark
{
    const double MinBpm = 90, MaxBpm = 180;

    public string Name => "tempo";

    public string Description => "tempo and first-beat detection: shipped songs and generated tracks (share within 4 %, first-beat error, s per minute)";

    // TrueBeat: the spacing of the song's own beats (a tempo folded down may take either of two of them as its beat).
    sealed record Case(string Name, bool Shipped, double Bpm, double FirstBeat, double TrueBeat, Func<DecodedAudio> Audio);

    sealed record Row(Case Case, double TempoError, double FirstError, bool Confident, double PerMinute, double WithDecode);

    public void Run(string[] args)
    {
        var cases = ShippedSongs().Concat(GeneratedTracks()).ToList();
        Console.WriteLine($"{"track",-26} {"true",7} {"found",8} {"err %",7} {"beat1 ms",9} {"grid ms",8} {"clarity",8} {"fit",5} {"ok",3} {"s/min",6} {"+dec",6}");
        var rows = new List<Row>();
        foreach (var c in cases)
        {
            var decode = Stopwatch.StartNew();
            var audio = c.Audio();
            double decodeSeconds = c.Shipped ? decode.Elapsed.TotalSeconds : 0;
            var analyse = Stopwatch.StartNew();
            var found = TempoDetector.Detect(audio, MinBpm, MaxBpm);
            double analyseSeconds = analyse.Elapsed.TotalSeconds;
            double minutes = audio.Length / 60;
            double tempoError = found.Bpm > 0 ? Math.Abs(found.Bpm / c.Bpm - 1) : 1;
            double firstError = Math.Abs(SignedError(found, c, c.FirstBeat));
            double gridError = MedianGridError(found, c, audio.Length);
            var row = new Row(c, tempoError, firstError, found.IsConfident, analyseSeconds / minutes, (analyseSeconds + decodeSeconds) / minutes);
            rows.Add(row);
            Console.WriteLine($"{c.Name,-26} {c.Bpm,7:F1} {found.Bpm,8:F2} {tempoError * 100,7:F3} {firstError * 1000,9:F1} {gridError * 1000,8:F1} {found.PulseClarity,8:F3} {found.GridFit,5:F2} {(found.IsConfident ? "y" : "n"),3} {row.PerMinute,6:F3} {row.WithDecode,6:F3}");
        }
        Summary("shipped songs", rows.Where(r => r.Case.Shipped).ToList());
        Summary("generated tracks", rows.Where(r => !r.Case.Shipped).ToList());
        Summary("all tracks", rows);
    }

    static void Summary(string label, List<Row> rows)
    {
        if (rows.Count == 0)
            return;
        double within = rows.Count(r => r.TempoError <= 0.04 && r.Confident) * 100.0 / rows.Count;
        double firstMs = Stats.Median(rows.Select(r => r.FirstError * 1000).ToList());
        double perMinute = Stats.Median(rows.Select(r => r.PerMinute).ToList());
        var decoded = rows.Where(r => r.Case.Shipped).Select(r => r.WithDecode).ToList();
        Console.WriteLine($"{label}: {rows.Count} tracks, tempo within 4 % and confident {within:F0} %, median first-beat error {firstMs:F1} ms, " +
            $"analysis {perMinute:F3} s per minute of audio" + (decoded.Count > 0 ? $" ({Stats.Median(decoded):F3} s with MP3 decoding)" : ""));
    }

    /// <summary>
    /// How far the found grid's beat nearest <paramref name="at"/> lies from the nearest beat of the song
    /// (positive: late).
    /// </summary>
    static double SignedError(BeatAnalysis found, Case c, double at)
    {
        if (!(found.Bpm > 0))
            return double.NaN;
        double foundBeat = found.Phase + Math.Round((at - found.Phase) / found.BeatLength) * found.BeatLength;
        double trueBeat = c.FirstBeat + Math.Round((foundBeat - c.FirstBeat) / c.TrueBeat) * c.TrueBeat;
        return foundBeat - trueBeat;
    }

    /// <summary>Median distance of the found grid from the song's beats over the whole song (how it sits late on).</summary>
    static double MedianGridError(BeatAnalysis found, Case c, double seconds)
    {
        var errors = new List<double>();
        for (double t = c.FirstBeat; t < seconds; t += 60 / c.Bpm)
            errors.Add(Math.Abs(SignedError(found, c, t)));
        return Stats.Median(errors);
    }

    static IEnumerable<Case> ShippedSongs()
    {
        string? data = AudioBench.FindAssets();
        if (data == null)
        {
            Console.WriteLine("assets/data not found: no shipped songs");
            yield break;
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "songconfig.json")));
        foreach (var song in doc.RootElement.EnumerateArray())
        {
            string file = Path.Combine(data, song.GetProperty("path").GetString()!);
            if (!File.Exists(file))
                continue;
            // The song synthesiser puts a beat on every start time + k beats, so the start time is a beat.
            double bpm = song.GetProperty("bmp").GetDouble();
            yield return new Case(song.GetProperty("name").GetString()!, true, bpm, song.GetProperty("startTime").GetDouble(), 60 / bpm,
                () => Mp3Decoding.DecodeToContent(File.ReadAllBytes(file), mono: true));
        }
    }

    static IEnumerable<Case> GeneratedTracks()
    {
        var plans = new (string Name, TrackPlan Plan)[]
        {
            ("straight 100", new TrackPlan(100, 0.2, 120)),
            ("straight 124", new TrackPlan(124, 0.05, 150, Seed: 2)),
            ("straight 143", new TrackPlan(143, 0.31, 120, Seed: 3)),
            ("straight 165", new TrackPlan(165, 0.12, 120, Seed: 4)),
            ("tempo 90", new TrackPlan(90, 0.4, 120, Seed: 5)),
            ("tempo 180", new TrackPlan(180, 0.1, 120, Seed: 6)),
            ("swing 112", new TrackPlan(112, 0.3, 120, Swing: 1, Seed: 8)),
            ("half swing 96", new TrackPlan(96, 0.15, 120, Swing: 0.5, Seed: 9)),
            ("slow intro 20 s", new TrackPlan(128, 20.2, 140, PadsFromStart: true, Seed: 10)),
            ("first beat at 7.3 s", new TrackPlan(118, 7.3, 120, Seed: 11)),
            ("tempo 75 (folds to 150)", new TrackPlan(75, 0.5, 120, Seed: 12)),
            ("tempo 200 (folds to 100)", new TrackPlan(200, 0.1, 120, Seed: 13)),
            ("half-time 135", new TrackPlan(135, 0.6, 120, HalfTime: true, Seed: 14)),
            ("half-time 150, 3:00", new TrackPlan(150, 0.22, 180, HalfTime: true, Seed: 15)),
        };
        foreach (var (name, plan) in plans)
        {
            double bpm = plan.Bpm;
            while (bpm > MaxBpm)
                bpm /= 2;
            while (bpm < MinBpm)
                bpm *= 2;
            yield return new Case(name, false, bpm, plan.FirstBeat, plan.Beat, () => SyntheticTrack.Render(plan));
        }
    }
}
