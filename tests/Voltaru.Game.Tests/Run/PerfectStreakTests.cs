using Voltaru.Game.Content;
using Voltaru.Game.Kit;

namespace Voltaru.Game.Tests.Run;

/// <summary>The perfect streak of real landings on a theme scene: the perfect test, the counter, the burst and the block size.</summary>
public sealed class PerfectStreakTests
{
    [Fact]
    public void A_landing_is_perfect_within_the_perfect_size_of_the_block_centre()
    {
        using var run = new StreakRun();
        Assert.Equal(0.02f, RemoteVariables.Block_PerfectSize);
        (float Offset, bool Perfect, int Streak)[] landings =
        [
            (0f, true, 1), (0.015f, true, 2), (0.025f, false, -1), (0.5f, false, -2), (0.015f, true, 1),
        ];
        foreach (var (offset, perfect, streak) in landings)
        {
            var l = run.Land(offset);
            Assert.NotNull(l);
            Assert.Equal(offset, l.OffCentre, 0.003f);
            Assert.Equal(perfect, l.Perfect);
            Assert.Equal(streak, l.Streak);
        }
        Assert.Equal(landings.Length, run.Controller.score);
        Assert.Equal(2, run.Controller.perfectCountMax);
    }

    // Size column: '+' the blocks grow by one step of Block_DeltaSize at that landing, '-' they shrink, '0' neither.
    [Theory]
    // The blocks grow from the fifth perfect on, while the result stays below the maximum (3: two steps from 2.4).
    [InlineData("PPPPPPP", "1 2 3 4 5 6 7", "0000++0", 3f, 1f)]
    // A miss after a streak is −1, not the streak minus one; the growth starts again from a fresh streak.
    [InlineData("PPPPNPPPPP", "1 2 3 4 -1 1 2 3 4 5", "000000000+", 6f, 1f)]
    // Three misses in a row shrink the blocks and clear the counter, while the result stays above the minimum
    // (1.8: two steps from 2.4).
    [InlineData("NNNNNNNNN", "-1 -2 0 -1 -2 0 -1 -2 0", "00-00-000", 6f, 1.8f)]
    // A perfect landing between misses restarts the count.
    [InlineData("NNPNNN", "-1 -2 1 -1 -2 0", "00000-", 6f, 1f)]
    public void The_streak_counts_perfect_landings_up_and_misses_down_and_sizes_all_blocks(string pattern, string streaks, string sizes, float max, float min)
    {
        using var run = new StreakRun(fakeBlocks: true, tuning:
            [("Block_PerfectTrigger", 5), ("Block_BadTrigger", 3), ("Block_DeltaSize", 0.25f), ("Block_MaxSize", max), ("Block_MinSize", min)]);
        var landings = run.Land(pattern);
        run.Settle();
        Assert.Equal(streaks, string.Join(' ', landings.Select(l => l.Streak)));
        // A change steps once per frame for 0.2 s: Block_DeltaSize rounded up to a whole step.
        float step = 0.25f / 12f;
        for (int i = 0; i < landings.Count; i++)
        {
            float after = i + 1 < landings.Count ? landings[i + 1].SizeBefore : run.NormalSize;
            float change = after - landings[i].SizeBefore;
            float expected = sizes[i] switch { '+' => 1, '-' => -1, _ => 0 };
            if (expected == 0)
                Assert.True(MathF.Abs(change) < 1e-4f, $"landing {i + 1}: size changed by {change}");
            else
                Assert.InRange(change * expected, 0.25f - 1e-4f, 0.25f + step + 1e-4f);
            // The impact sound comes with every landing of a streak at the trigger, grown or not.
            Assert.Equal(landings[i].Streak >= 5, landings[i].Sounds.Contains("impactExtend"));
        }
        Assert.Equal(landings.Max(l => l.Streak), run.Controller.perfectCountMax);
        // Every real block has the same size, and the fake blocks follow it, proportions kept.
        float size = run.NormalSize;
        Assert.All(run.Spawner.blockList, b => Assert.Equal(size, b.sq.transform.localScale.X, 4));
        Assert.NotEmpty(run.Spawner.cloneList);
        Assert.All(run.Spawner.cloneList, b => Assert.Equal(size, b.sq.transform.localScale.X, 4));
        Assert.All(run.Spawner.cloneList.Concat(run.Spawner.blockList), b => Assert.Equal(size, b.sq.transform.localScale.Z, 4));
    }

    [Fact]
    public void The_streak_burst_starts_two_landings_before_the_trigger_and_grows_by_a_particle_each_landing()
    {
        using var run = new StreakRun(tuning: [("Block_PerfectTrigger", 5)]);
        // Particles and size multiplier of the landed block's burst; 0 for none.
        (int Particles, float Size)[] expected = [(0, 0), (0, 0), (1, 3f), (2, 3.5f), (3, 4f), (4, 4f), (5, 4f), (0, 0)];
        var landings = run.Land("PPPPPPPN");
        int blocks = run.Spawner.blockList.Count;
        for (int i = 0; i < expected.Length; i++)
        {
            var l = landings[i];
            Assert.Equal(expected[i].Particles > 0, l.Burst);
            Assert.Equal(expected[i].Particles, l.Particles);
            Assert.Equal(expected[i].Size, l.SizeMultiplier);
            // With the burst every block's perfect glow plays its fade from the start.
            Assert.Equal(l.Burst ? blocks : 0, l.FadesRestarted);
        }
        // A block passed and placed again has its burst stopped.
        Assert.All(run.Spawner.blockList.Where(b => b.obj.transform.position.Z > run.Ball.transform.position.Z + 1),
            b => Assert.False(b.ps!.gameObject.activeSelf));
    }

    [Fact]
    public void A_continue_clears_the_streak_but_not_the_best_streak_of_the_run()
    {
        using var run = new StreakRun();
        run.Land("PPP");
        run.Controller.GameStop();
        run.Controller.GameContinue(SONG_PLAY_COST.Free);
        run.StartedLive();
        var l = run.Land("PN");
        Assert.Equal(new[] { 1, -1 }, l.Select(x => x.Streak));
        Assert.Equal(3, run.Controller.perfectCountMax);
    }
}
