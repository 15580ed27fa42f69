/*
 * Checks TempoDetector against audio whose tempo and beat times are known by construction.
 * Rendered TrackPlans supply songs with exact beats, while the private helpers at the bottom
 * supply noise, a chord and irregular clicks with no steady pulse to find. Detect is called
 * directly for tempo, phase, confidence and argument checks. DetectAsync is tested with real files
 * on disk, and there the test has to call MainThread.Drain itself before any result appears.
 */
using Voltaru.Engine.Audio;
using Voltaru.Engine.Audio.Beats;
using Voltaru.Engine.Tests.Storage;

namespace Voltaru.Engine.Tests.Audio;

public sealed class BeatTrackerTests
{
    /// <summary>
    /// The maximum is exactly twice the minimum, so a tempo outside the range can be doubled or
    /// halved until it lands inside.
    /// </summary>
    const double Min = 90, Max = 180;

    /// <summary>
    /// The last value is the tempo the detector must report, which is not always the plan's own: 75
    /// BPM lies below the range and is expected as 150, and 200 lies above it and is expected as
    /// 100.
    /// </summary>
    public static TheoryData<string, TrackPlan, double> Tracks => new()
    {
        { "straight", new TrackPlan(124, 0.05, 40, Seed: 2), 124 },
        { "bottom of the range", new TrackPlan(90, 0.4, 40, Seed: 5), 90 },
        { "top of the range", new TrackPlan(180, 0.1, 40, Seed: 6), 180 },
        { "swing", new TrackPlan(112, 0.3, 40, Swing: 1, Seed: 8), 112 },
        { "broken beat", new TrackPlan(135, 0.6, 40, HalfTime: true, Seed: 14), 135 },
        { "first beat late after pads", new TrackPlan(118, 7.3, 45, PadsFromStart: true, Seed: 11), 118 },
        { "slow song folded up", new TrackPlan(75, 0.5, 40, Seed: 12), 150 },
        { "fast song folded down", new TrackPlan(200, 0.1, 40, Seed: 13), 100 },
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Finds_the_tempo_and_puts_the_grid_on_the_beats(string name, TrackPlan plan, double expectedBpm)
    {
        var found = TempoDetector.Detect(SyntheticTrack.Render(plan), Min, Max);

        Assert.True(found.IsConfident, $"{name}: clarity {found.PulseClarity:F2}, fit {found.GridFit:F2}");
        // An error of 0.1 % would still let the grid drift about 38 ms over 38 s, so the 12 ms
        // check near the end of the track is the stricter one.
        Assert.InRange(found.Bpm, expectedBpm * 0.999, expectedBpm * 1.001);
        Assert.InRange(found.Phase, 0, found.BeatLength);
        // Every beat of the grid found is a beat of the song (a folded-down tempo keeps every other one),
        // also at the end of the track, where a tempo error would have piled up.
        foreach (double at in new[] { plan.FirstBeat, plan.Seconds - 2 })
        {
            // Takes the grid beat nearest to the probe time, then the song beat nearest to that
            // grid beat. Comparing with the probe time directly would fail for a folded tempo: at
            // 200 BPM the song's beats are 0.3 s apart and the grid's 0.6 s, so a grid with phase
            // 0.4 has no beat at the first beat, 0.1, yet 0.4 is still a song beat.
            double gridBeat = found.Phase + Math.Round((at - found.Phase) / found.BeatLength) * found.BeatLength;
            double songBeat = plan.FirstBeat + Math.Round((gridBeat - plan.FirstBeat) / plan.Beat) * plan.Beat;
            Assert.True(Math.Abs(gridBeat - songBeat) < 0.012, $"{name}: grid beat {gridBeat:F3} s against the song's {songBeat:F3} s");
        }
    }

    /// <summary>
    /// The last case does have a steady 120 BPM pulse; it must be turned down only because 5 s
    /// holds just ten beats. The random cases use fixed seeds, so a failure can be repeated.
    /// </summary>
    public static TheoryData<string, DecodedAudio> Unrhythmic => new()
    {
        { "silence", new DecodedAudio(new float[44100 * 20], 44100, 1) },
        { "white noise", Noise(20, 3) },
        { "a held chord", Chord(20) },
        { "clicks at random times", RandomClicks(30, 4) },
        { "too short to judge", SyntheticTrack.Render(new TrackPlan(120, 0.1, 5)) },
    };

    [Theory]
    [MemberData(nameof(Unrhythmic))]
    public void Is_not_confident_without_a_steady_pulse(string name, DecodedAudio audio)
    {
        var found = TempoDetector.Detect(audio, Min, Max);

        Assert.False(found.IsConfident, $"{name}: {found}");
    }

    [Fact]
    public void Reads_stereo_and_other_rates_alike()
    {
        var mono = SyntheticTrack.Render(new TrackPlan(132, 0.21, 30, Seed: 3));
        var stereo48k = Resample(mono, 48000, channels: 2);

        var found = TempoDetector.Detect(stereo48k, Min, Max);

        Assert.InRange(found.Bpm, 132 * 0.999, 132 * 1.001);
        // The first beat at 0.21 s comes before one beat length at 132 BPM (about 0.455 s) has
        // passed, so it is itself the expected phase.
        Assert.InRange(found.Phase, 0.21 - 0.012, 0.21 + 0.012);
    }

    [Fact]
    public void A_range_narrower_than_an_octave_is_refused()
    {
        var audio = SyntheticTrack.Render(new TrackPlan(120, 0.1, 10));
        // 100 to 150 spans a factor of only 1.5, so some tempos have no octave inside it: 80 is
        // too low and its double, 160, too high.
        Assert.Throws<ArgumentException>(() => TempoDetector.Detect(audio, 100, 150));
    }

    [Fact]
    public void Detection_on_a_worker_completes_on_the_main_thread()
    {
        using var dir = new TempDir();
        string song = Path.Combine(dir.Path, "song.wav");
        File.WriteAllBytes(song, WavDecoding.Encode16(SyntheticTrack.Render(new TrackPlan(140, 0.3, 20))));
        string broken = Path.Combine(dir.Path, "broken.mp3");
        File.WriteAllBytes(broken, [1, 2, 3, 4]);
        MainThread.Clear();

        var good = TempoDetector.DetectAsync(song, Min, Max);
        var bad = TempoDetector.DetectAsync(broken, Min, Max);
        var missing = TempoDetector.DetectAsync(Path.Combine(dir.Path, "none.mp3"), Min, Max);
        var ops = new[] { good, bad, missing };
        // The deadline turns an analysis that never completes into a failed assertion below
        // instead of a test run that hangs.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (ops.Any(o => !o.isDone) && DateTime.UtcNow < deadline)
        {
            // Nothing finishes between frames: only the main thread's drain completes an analysis.
            Assert.All(ops, o => Assert.Equal(o.isDone, o.progress == 1f));
            Thread.Sleep(5);
            MainThread.Drain();
        }

        Assert.True(good.isDone);
        Assert.NotNull(good.result);
        Assert.InRange(good.result!.Bpm, 139.9, 140.1);
        // A file that cannot be decoded or found must end as a null result with an error text, not
        // as an exception thrown at the caller.
        Assert.Null(bad.result);
        Assert.False(string.IsNullOrEmpty(bad.error));
        Assert.Null(missing.result);
        Assert.False(string.IsNullOrEmpty(missing.error));
    }

    static DecodedAudio Noise(double seconds, int seed)
    {
        var rng = new Random(seed);
        var pcm = new float[(int)(44100 * seconds)];
        for (int i = 0; i < pcm.Length; i++)
            pcm[i] = (float)(rng.NextDouble() - 0.5) * 0.5f;
        return new DecodedAudio(pcm, 44100, 1);
    }

    static DecodedAudio Chord(double seconds)
    {
        var pcm = new float[(int)(44100 * seconds)];
        for (int i = 0; i < pcm.Length; i++)
        {
            double t = i / 44100.0;
            pcm[i] = (float)(0.2 * (Math.Sin(2 * Math.PI * 220 * t) + Math.Sin(2 * Math.PI * 277 * t) + Math.Sin(2 * Math.PI * 330 * t)));
        }
        return new DecodedAudio(pcm, 44100, 1);
    }

    static DecodedAudio RandomClicks(double seconds, int seed)
    {
        var rng = new Random(seed);
        var frames = new List<int>();
        // Gaps vary between 0.08 and 0.78 s, always longer than the 10 ms burst Make writes, so
        // clicks never overlap.
        for (double t = 0.1; t < seconds - 0.1; t += 0.08 + rng.NextDouble() * 0.7)
            frames.Add((int)(t * 44100));
        return ClickTrack.Make(44100, 1, seconds, frames);
    }

    static DecodedAudio Resample(DecodedAudio mono, int rate, int channels)
    {
        // The product needs 64 bits: 30 s at 44100 Hz is 1,323,000 frames, and times 48000 that is
        // about 63.5 billion.
        int frames = (int)((long)mono.FrameCount * rate / mono.SampleRate);
        var pcm = new float[frames * channels];
        for (int f = 0; f < frames; f++)
        {
            // Takes the source frame at or just before each output time, without interpolation.
            // The shift stays under one source frame, about 0.02 ms, which is negligible against
            // the 12 ms phase tolerance.
            float x = mono.Samples[Math.Min(mono.FrameCount - 1, (int)((long)f * mono.SampleRate / rate))];
            for (int c = 0; c < channels; c++)
                pcm[f * channels + c] = x;
        }
        return new DecodedAudio(pcm, rate, channels);
    }
}
