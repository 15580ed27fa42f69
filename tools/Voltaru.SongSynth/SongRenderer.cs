namespace Voltaru.SongSynth;

public static class SongRenderer
{
    private const double TailSeconds = 3.0;

    /// <summary>Renders the song's unlimited mix; <see cref="Mixer.Master"/> turns it into the final master.</summary>
    public static (StereoBuffer Mix, Mixer Mixer, SongReport Report) Render(SongSpec spec)
    {
        var sections = spec.ParseSections();
        var rng = new Rng(spec.Seed);
        var composer = new Composer(spec, new Rng(spec.Seed ^ 0xC0));
        int totalBars = sections[^1].EndBar;
        double end = spec.FirstBeat + totalBars * 4 * spec.Beat + TailSeconds;
        int n = (int)Math.Ceiling(end * Dsp.SampleRate);
        var stems = new Stems(n);
        var arranger = new Arranger(spec, composer, rng);
        arranger.Arrange(stems, sections);
        var mixer = new Mixer(spec, sections);
        var mix = mixer.Mix(stems, end);
        var firstDrop = sections.FirstOrDefault(s => s.Kind == SectionKind.Drop) ?? sections[0];
        var report = new SongReport
        {
            Path = spec.FileName,
            Name = spec.Title,
            Bmp = spec.Bpm,
            StartTime = spec.StartTime,
            FirstBeat = spec.FirstBeat,
            Length = Math.Round(end, 3),
            PreviewStart = Math.Round(Math.Max(0, arranger.T(firstDrop.StartBar * 4.0) - 0.05), 3),
            Style = spec.Style,
            Mood = spec.Mood,
            Key = spec.Key + " " + spec.Scale,
            KickBeats = stems.KickBeats.Distinct().OrderBy(k => k).ToList(),
            Sections = sections.Select(s => $"{s.Kind.ToString().ToLowerInvariant()}:{s.Bars}").ToList(),
        };
        return (mix, mixer, report);
    }
}
