using Voltaru.Game.Run.Rules;

namespace Voltaru.Game.Tests.Run.Rules;

/// <summary>The scoring without a game world: the perfect test, the streak and its effect on the blocks, stars and continues.</summary>
public sealed class ScoringTests
{
    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(0.52f, 0.5f, true)]
    [InlineData(-0.48f, -0.5f, true)]
    [InlineData(0.53f, 0.5f, false)]
    [InlineData(0.47f, 0.5f, false)]
    public void A_landing_within_the_perfect_size_of_the_centre_is_perfect(float ball, float block, bool perfect) =>
        Assert.Equal(perfect, Scoring.IsPerfect(ball, block, 0.0201f));

    [Theory]
    [InlineData(0, true, 1)]
    [InlineData(3, true, 4)]
    [InlineData(-2, true, 1)] // a perfect landing after misses starts again
    [InlineData(0, false, -1)]
    [InlineData(-2, false, -3)]
    [InlineData(4, false, -1)] // a miss after a streak is −1, not streak − 1
    public void The_streak_counts_landings_of_one_kind_in_a_row(int before, bool perfect, int after) =>
        Assert.Equal(after, Scoring.NextStreak(before, perfect));

    [Theory]
    // Perfect trigger 5: the fifth perfect landing and every one after it widen the blocks.
    [InlineData("PPPPPPP", "1,2,3,4,5g,6g,7g")]
    // Bad trigger 3: the third miss in a row narrows them once and starts the count again.
    [InlineData("MMMMMM", "-1,-2,-3s,-1,-2,-3s")]
    [InlineData("MMPMMM", "-1,-2,1,-1,-2,-3s")]
    [InlineData("PPPPPM", "1,2,3,4,5g,-1")]
    public void A_streak_widens_the_blocks_from_the_perfect_trigger_and_misses_narrow_them_at_the_bad_trigger(string landings, string expected)
    {
        int streak = 0;
        var seen = new List<string>();
        foreach (char c in landings)
        {
            var l = Scoring.Land(streak, c == 'P', perfectTrigger: 5, badTrigger: 3);
            seen.Add(l.Streak + (l.Grow ? "g" : "") + (l.Shrink ? "s" : ""));
            Assert.Equal(l.Shrink ? 0 : l.Streak, l.StreakAfter);
            streak = l.StreakAfter;
        }
        Assert.Equal(expected, string.Join(",", seen));
    }

    [Theory]
    [InlineData(1, 0, 0f)]
    [InlineData(2, 0, 0f)]
    [InlineData(3, 1, 3f)]
    [InlineData(4, 2, 3.5f)]
    [InlineData(5, 3, 4f)]
    [InlineData(9, 7, 4f)]
    [InlineData(0, 0, 0f)]
    [InlineData(-4, 0, 0f)]
    public void The_streak_burst_begins_two_landings_before_the_trigger_and_grows_by_one_particle(int streak, int particles, float size)
    {
        var burst = Scoring.Burst(streak, perfectTrigger: 5);
        Assert.Equal(particles, burst.Particles);
        Assert.Equal(size, burst.Size);
    }

    [Theory]
    [InlineData(1, 5.7f, true)]
    [InlineData(1, 5.75f, false)] // the step would reach the maximum
    [InlineData(-1, 1.3f, true)]
    [InlineData(-1, 1.25f, false)] // the step would reach the minimum
    [InlineData(0, 3f, false)]
    public void A_size_step_starts_only_while_the_blocks_stay_inside_their_bounds(int streak, float width, bool starts) =>
        Assert.Equal(starts, Scoring.CanResize(streak, width, deltaSize: 0.25f, minSize: 1f, maxSize: 6f));

    // The stars by share of the beats are held on the run controller (RunRulesTests); here the song without a beat.
    [Fact]
    public void A_song_without_a_beat_is_worth_no_stars() => Assert.Equal(0, Scoring.Stars(500, 50f, 0f));

    [Theory]
    [InlineData(0, 1, 10, false, false)]
    [InlineData(0, 1, 11, false, true)]
    [InlineData(0, 1, 11, true, false)] // never in debug
    [InlineData(1, 1, 50, false, false)] // no continues left
    [InlineData(1, 2, 50, false, true)]
    public void A_continue_is_offered_while_continues_remain_above_a_score_of_ten(int replays, int max, int score, bool debug, bool offered) =>
        Assert.Equal(offered, Scoring.CanContinue(replays, max, score, debug));
}
