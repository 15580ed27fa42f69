using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Game.Audio;

namespace Voltaru.Game.Tests.Audio;

public sealed class OffsetCalibrationTests
{
    const double Beat = 0.6;

    /// <summary>
    /// Taps at <paramref name="offsetMs"/> after each of 24 clicks, with a scripted jitter spread evenly over
    /// ±15 ms in a shuffled order, plus wild taps (a double tap, a beat tapped a third early, one far late).
    /// </summary>
    static List<double> Taps(int offsetMs, double firstClick, int seed)
    {
        var rng = new Random(seed);
        var jitter = Enumerable.Range(0, 24).Select(i => -0.015 + 0.030 * i / 23).OrderBy(_ => rng.Next()).ToArray();
        var taps = new List<double>();
        for (int k = 0; k < 24; k++)
            taps.Add(firstClick + k * Beat + offsetMs / 1000.0 + jitter[k]);
        taps.Insert(5, taps[4] + 0.09);
        taps.Insert(11, taps[10] - Beat / 3);
        taps.Add(taps[^1] + Beat + 0.21);
        return taps;
    }

    [Theory]
    [InlineData(0, 0.0)]
    [InlineData(37, 0.25)]
    [InlineData(-42, 0.1)]
    [InlineData(180, 0.0)]
    [InlineData(290, 0.0)] // nearly half a beat late: taps fall on both sides of the wrap
    [InlineData(-310, 0.4)] // more than half a beat early reads as late by the rest of the beat
    public void Taps_with_jitter_and_wild_ones_recover_the_offset(int offsetMs, double firstClick)
    {
        var result = OffsetCalibration.Estimate(Taps(offsetMs, firstClick, offsetMs + 7), Beat, firstClick);

        int expected = offsetMs < -300 ? offsetMs + 600 : offsetMs;
        Assert.True(result.Found);
        Assert.InRange(result.OffsetMs, expected - 2, expected + 2);
        Assert.Equal(3, result.Dropped);
        Assert.Equal(24, result.Used);
    }

    [Fact]
    public void Too_few_steady_taps_find_nothing()
    {
        var taps = Taps(20, 0, 1).Take(15).ToList();
        var scattered = Enumerable.Range(0, 30).Select(k => k * Beat + (k % 5) * 0.11).ToList();

        Assert.False(OffsetCalibration.Estimate(taps, Beat, 0).Found);
        Assert.False(OffsetCalibration.Estimate(scattered, Beat, 0).Found);
        Assert.False(OffsetCalibration.Estimate([], Beat, 0).Found);
    }

    [Fact]
    public void The_offset_is_stored_nudged_by_a_millisecond_clamped_and_reset()
    {
        using var host = new HeadlessHost();
        Assert.Equal(0, AudioOffset.Milliseconds);

        Assert.Equal(23, AudioOffset.Set(23));
        Assert.Equal(24, AudioOffset.Nudge(+1));
        Assert.Equal(22, AudioOffset.Nudge(-2));
        Assert.Equal(22, PlayerPrefs.GetInt(AudioOffset.Key));
        Assert.Equal(0.022, AudioOffset.Seconds, 9);
        Assert.Equal(AudioOffset.LimitMs, AudioOffset.Set(4000));
        PlayerPrefs.SetInt(AudioOffset.Key, -9999); // a damaged value reads as the nearest allowed one
        Assert.Equal(-AudioOffset.LimitMs, AudioOffset.Milliseconds);

        AudioOffset.Reset();
        Assert.Equal(0, AudioOffset.Milliseconds);
        Assert.False(PlayerPrefs.HasKey(AudioOffset.Key));
    }

    [Fact]
    public void The_click_loop_starts_each_beat_on_its_sample()
    {
        var clip = ClickLoop.Make();
        int beatFrames = (int)Math.Round(clip.frequency * ClickLoop.Beat);
        Assert.Equal(beatFrames * ClickLoop.BeatsPerLoop, clip.samples);
        var pcm = clip.Pcm;
        for (int b = 0; b < ClickLoop.BeatsPerLoop; b++)
        {
            int at = b * beatFrames * clip.channels;
            Assert.True(pcm[at] > 10000, $"click {b} does not start at full level");
            if (b > 0)
                Assert.InRange(pcm[at - clip.channels], (short)-100, (short)100);
        }
    }
}
