using Voltaru.Game.Run.Rules;

namespace Voltaru.Game.Tests.Run.Rules;

/// <summary>The beat schedule without a game world: the landing grid and its tolerance, the throw, the ramp, endless mode, and music starts on the beat.</summary>
public sealed class BeatScheduleTests
{
    const float Beat = 60f / 128f;

    [Fact]
    public void The_first_throw_of_a_clock_started_this_frame_lands_one_beat_on()
    {
        var first = BeatSchedule.NextThrow(0f, 0, Beat);
        Assert.True(first.Accepted);
        Assert.Equal(Beat, first.TimeLeft);
        Assert.Equal(Beat, first.TrustTime);
    }

    [Theory]
    [InlineData(0.25, false, ThrowRefusal.TooLittleTimeLeft)] // a quarter of a beat late
    [InlineData(-0.25, false, ThrowRefusal.TooMuchTimeLeft)] // a quarter early
    [InlineData(0.15, true, ThrowRefusal.None)]
    [InlineData(-0.15, true, ThrowRefusal.None)]
    [InlineData(0.199, true, ThrowRefusal.None)]
    [InlineData(-0.199, true, ThrowRefusal.None)]
    public void A_landing_more_than_a_fifth_of_a_beat_off_the_grid_is_refused(double offBeats, bool accepted, ThrowRefusal refusal)
    {
        // The clock expects the landing one beat after its start; the ball comes down off it.
        var t = BeatSchedule.NextThrow(Beat, Beat * (1 + offBeats), Beat);
        Assert.Equal(accepted, t.Accepted);
        Assert.Equal(refusal, t.Refusal);
        Assert.Equal(Beat * (1 - offBeats), t.TimeLeft, 4);
        // An accepted throw aims at the grid, shortened or lengthened by the error; a refused one leaves the clock.
        Assert.Equal(accepted ? 2 * Beat : Beat, t.TrustTime);
    }

    [Fact]
    public void Landings_a_physics_step_off_either_way_stay_on_the_grid_for_a_whole_song()
    {
        float trust = 0;
        double[] jitter = [0, 1 / 240.0, -1 / 240.0, 0.5 / 240.0];
        for (int k = 0; k < 600; k++)
        {
            var t = BeatSchedule.NextThrow(trust, trust + jitter[k % jitter.Length], Beat);
            Assert.True(t.Accepted, $"landing {k} refused");
            trust = t.TrustTime;
        }
        Assert.Equal(600 * (double)Beat, trust, 2);
        Assert.Equal(600 * (double)Beat + 5, BeatSchedule.LandingTime(5, trust), 2);
    }

    [Theory]
    [InlineData(5f, 0.35f)]
    [InlineData(5f, 60f / 128f)]
    [InlineData(5f, 0.6667f)]
    [InlineData(2f, 0.5f)]
    public void A_throw_rises_its_height_and_is_seen_landing_within_half_a_physics_step_of_its_time(float height, float t)
    {
        const float step = 1f / 240f;
        float g = BeatSchedule.Gravity(height, t);
        float v = BeatSchedule.LaunchSpeed(t, g, step);
        // Stepped as the physics world steps: velocity first, then position; a landing is seen at a step's end.
        float y = 0, peak = 0;
        int steps = 0;
        do
        {
            v += g * step;
            y += v * step;
            peak = MathF.Max(peak, y);
            steps++;
        }
        while (y > 0 && steps < 10_000);
        Assert.InRange(steps * step - t, -step / 2 - 1e-5f, step / 2 + 1e-5f);
        Assert.InRange(peak, height * 0.97f, height * 1.03f);
    }

    [Fact]
    public void The_speed_ramp_rises_linearly_over_the_song_from_where_it_began()
    {
        const float length = 100f, u = 20f, max = 1.2f;
        // No ramp and normal speed: the factor is never recomputed.
        Assert.False(BeatSchedule.RampActive(0f, 1f));
        Assert.True(BeatSchedule.RampActive(u, 1f));
        Assert.True(BeatSchedule.RampActive(0f, 1.1f)); // the endless restart keeps a raised speed
        Assert.True(BeatSchedule.StartsRamp(30, 30));
        Assert.False(BeatSchedule.StartsRamp(31, 30));

        Assert.Equal(1f, BeatSchedule.RampedTimeScale(1f, u, u, length, max), 5);
        Assert.Equal(1.1f, BeatSchedule.RampedTimeScale(1f, u + 50, u, length, max), 5);
        Assert.Equal(1f + (length - u) / length * (max - 1f), BeatSchedule.RampedTimeScale(1f, length, u, length, max), 5);
        // After a continue the song restarts behind the ramp's start: the whole step on top of the root.
        Assert.Equal(1.3f + (max - 1f), BeatSchedule.RampedTimeScale(1.3f, 5f, u, length, max), 5);
        // An unknown length counts as one second instead of dividing by zero.
        Assert.Equal(1f + 2f * (max - 1f), BeatSchedule.RampedTimeScale(1f, 2f, 0f, 0f, max), 5);
        // The beat and the forward speed follow the factor.
        Assert.Equal(Beat / 1.2f, BeatSchedule.Beat(Beat, 1.2f), 6);
        Assert.Equal(9f / (Beat / 1.2f), BeatSchedule.ForwardSpeed(9f, BeatSchedule.Beat(Beat, 1.2f)), 3);
        Assert.False(BeatSchedule.StartKeepsSpeed(0));
        Assert.True(BeatSchedule.StartKeepsSpeed(1));
    }

    [Theory]
    [InlineData(false, false, 6, 5, true)]
    [InlineData(true, false, 6, 5, false)] // still playing
    [InlineData(false, true, 6, 5, false)] // a start is waiting for its beat
    [InlineData(false, false, 5, 5, false)] // the first pool: the music has not started yet
    public void The_song_has_ended_when_the_music_stopped_with_no_start_pending_past_the_first_pool(bool playing, bool pending, int score, int total, bool ended) =>
        Assert.Equal(ended, BeatSchedule.SongEnded(playing, pending, score, total));

    [Fact]
    public void A_song_s_beats_and_marks_come_from_its_tempo_first_beat_and_length()
    {
        float jump = BeatSchedule.JumpTime(120f);
        Assert.Equal(0.5f, jump);
        float delay = BeatSchedule.DelayTime(0.42f, jump);
        Assert.Equal(-0.08f, delay, 5);
        float full = BeatSchedule.FullTime(120f, delay);
        Assert.Equal(120.08f, full, 4);
        Assert.Equal(240.16f, BeatSchedule.SongBeats(full, jump), 3);
        // Thirds of the song and the start of the pool's stretch before each (5 blocks: 1.5 s).
        Assert.Equal([38, 40, 78, 80, 118, 120], BeatSchedule.SongMarks(120f, jump, 5));
        Assert.Equal(118, BeatSchedule.SongMarks(120f, jump, 5)[BeatSchedule.LastStretchMark]);
        Assert.True(BeatSchedule.InLastStretch(118.0f, 118));
        Assert.True(BeatSchedule.InLastStretch(118.99f, 118));
        Assert.False(BeatSchedule.InLastStretch(117.99f, 118));
        Assert.False(BeatSchedule.InLastStretch(119f, 118));
    }

    [Theory]
    [InlineData(0.42, 0.0, 0.0)]
    [InlineData(0.42, 0.03, 0.0)]
    [InlineData(0.10, 0.0, 12.3)]
    [InlineData(0.0, 0.05, 300.0)]
    [InlineData(1.7, 0.0, 40.0)] // a first beat later than a beat
    [InlineData(0.4, -0.02, 7.0)]
    public void A_song_start_puts_a_beat_of_the_song_on_the_next_landing_and_on_every_one_after(double first, double latency, double now)
    {
        double beat = Beat;
        double landing = BeatSchedule.FirstLanding(now, Beat);
        Assert.Equal(now + beat, landing, 9);
        var start = BeatSchedule.StartOnBeat(now, landing, first, latency, beat);
        Assert.InRange(start.Wait, 0, beat);
        Assert.Equal(now + start.Wait, start.StartAt, 9);
        // The heard music (position less latency) is on a beat of the content at the landing.
        double heardAtLanding = landing - start.StartAt - latency;
        double beats = (heardAtLanding - first) / beat;
        Assert.Equal(Math.Round(beats), beats, 6);
    }

    [Fact]
    public void A_first_beat_shorter_than_a_beat_less_the_latency_waits_the_difference_and_one_of_exactly_that_starts_at_once()
    {
        var shortFirst = BeatSchedule.StartOnBeat(10, 10 + Beat, 0.1, 0.02, Beat);
        Assert.Equal(Beat - 0.02 - 0.1, shortFirst.Wait, 6);
        Assert.False(shortFirst.AtOnce);
        var exact = BeatSchedule.StartOnBeat(10, 10 + Beat, Beat - 0.02, 0.02, Beat);
        Assert.True(exact.AtOnce || Math.Abs(exact.Wait - Beat) < 1e-6, $"wait {exact.Wait}");
        // A start resumed on a later landing (the tutorial pause) lines up the same way.
        var resumed = BeatSchedule.StartOnBeat(10, 10.3, 0.1, 0, Beat);
        Assert.Equal(0.2, resumed.Wait, 6);
    }

    [Theory]
    [InlineData(0.012, 0.012)]
    [InlineData(0.0, 0.0)]
    [InlineData(-0.003, 0.0)] // not due yet: from the start
    [InlineData(5.0, 0.1)] // a stall of seconds skips at most one slow frame of music
    public void A_late_start_begins_where_the_song_would_be_by_now_up_to_a_slow_frame(double late, double position) =>
        Assert.Equal(position, BeatSchedule.LateStartPosition(20 + late, 20), 9);
}
