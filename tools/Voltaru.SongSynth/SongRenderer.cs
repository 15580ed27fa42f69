/*
 * Renders a song plan to an unlimited stereo mix plus a report. Control runs one way: the plan's
 * sections set the length, the arranger plays notes from the composer into stems, and the mixer
 * folds those stems down. The report is built last because it reads the kick beats and beat times
 * left by arranging.
 */
namespace Voltaru.SongSynth;

public static class SongRenderer
{
    private const double TailSeconds = 3.0;

    /// <summary>Renders the song's unlimited mix; <see cref="Mixer.Master"/> turns it into the final master.</summary>
    public static (StereoBuffer Mix, Mixer Mixer, SongReport Report) Render(SongPlan plan)
    {
        var sections = plan.ParseSections();
        var rng = new Rng(plan.Seed);
        // A separate seed gives the composer its own random stream, so extra draws there do not
        // shift the arranger's.
        var composer = new Composer(plan, new Rng(plan.Seed ^ 0xC0));
        int totalBars = sections[^1].EndBar;
        // With FirstBeat 0.5, 64 bars and a 0.5 s beat, this gives 0.5 + 128 + 3 = 131.5 s.
        double end = plan.FirstBeat + totalBars * 4 * plan.Beat + TailSeconds;
        int n = (int)Math.Ceiling(end * Dsp.SampleRate);
        var stems = new Stems(n);
        var arranger = new Arranger(plan, composer, rng);
        arranger.Arrange(stems, sections);
        var mixer = new Mixer(plan, sections);
        var mix = mixer.Mix(stems, end);
        var firstDrop = sections.FirstOrDefault(s => s.Kind == SectionKind.Drop) ?? sections[0];
        var report = new SongReport
        {
            Path = plan.FileName,
            Name = plan.Title,
            Bmp = plan.Bpm,
            StartTime = plan.StartTime,
            FirstBeat = plan.FirstBeat,
            Length = Math.Round(end, 3),
            PreviewStart = Math.Round(Math.Max(0, arranger.T(firstDrop.StartBar * 4.0) - 0.05), 3),
            Style = plan.Style,
            Mood = plan.Mood,
            Key = plan.Key + " " + plan.Scale,
            KickBeats = stems.KickBeats.Distinct().OrderBy(k => k).ToList(),
            Sections = sections.Select(s => $"{s.Kind.ToString().ToLowerInvariant()}:{s.Bars}").ToList(),
        };
        return (mix, mixer, report);
    }
}
