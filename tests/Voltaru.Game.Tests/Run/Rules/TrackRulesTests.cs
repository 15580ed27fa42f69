using Voltaru.Game.Run;
using Voltaru.Game.Run.Rules;

namespace Voltaru.Game.Tests.Run.Rules;

/// <summary>The track generator's decisions, without a game world: positions, sideways draws, slides, banners, diamonds, fake blocks, sections.</summary>
public sealed class TrackRulesTests
{
    static TrackTuning Tuning(int interval = 20, float maxSize = 6f, bool endlessMovingOnly = false, int upSpeedScore = 30, int diamondsRate = 10,
        DistanceRange? range1 = null) =>
        new(9f, interval, range1 ?? new(1, 3), new(2, 4), new(2, 5), new(3, 6), maxSize, endlessMovingOnly, upSpeedScore, diamondsRate);

    // Defaults: a locked song in a normal section, the diamond already out (no diamond draw), a full fake pool.
    static PlacementContext Context(GAME_PLAY mode = GAME_PLAY.NORMAL, bool lastStretch = false, int endless = 0, float timeScale = 1f,
        bool open = false, bool diamondShown = true, int freeFakes = 12) =>
        new(mode, lastStretch, endless, timeScale, open, 5, diamondShown, freeFakes);

    static float[] Positions(int spawnCount, GAME_PLAY mode, in TrackTuning tuning, int endless = 0)
    {
        var table = new float[TrackRules.SpreadCount];
        int count = TrackRules.MapPositions(spawnCount, mode, endless, tuning, table);
        return table[..count];
    }

    static Placement Place(int n, float prevPosX, IRandomSource random, PlacementContext? context = null, TrackTuning? tuning = null, int bestScore = 0,
        bool showedEndless = false)
    {
        var t = tuning ?? Tuning();
        var c = context ?? Context();
        var positions = Positions(n - 1, c.Mode, t, c.EndlessCount);
        return TrackRules.Place(new TrackCursor(n - 1, prevPosX, showedEndless, bestScore), c, t, positions, random);
    }

    [Fact]
    public void The_first_three_blocks_are_centred_without_a_draw_and_the_fourth_is_drawn_from_the_widest_entries()
    {
        for (int n = 0; n < 3; n++)
        {
            var random = new ScriptedRandom();
            var p = Place(n, 2f, random);
            Assert.Equal(0f, p.X);
            Assert.Equal(9f * n, p.Z);
            Assert.Equal(n, p.Index);
            Assert.Equal(2f, p.Cursor.PrevPosX); // untouched until the fourth block
            Assert.Equal(["0..2", "0..10", "value"], random.Draws);
        }
        foreach (int entry in new[] { 12, 13 })
        {
            var random = new ScriptedRandom(entry);
            var fourth = Place(3, -1f, random);
            Assert.Equal("12..14", random.Draws[0]);
            Assert.Equal(3f, fourth.X);
            Assert.Equal(3f, fourth.Cursor.PrevPosX);
        }
    }

    [Theory]
    [InlineData(1f, 13, 0, 3f, true)] // right after right stays right on the 1-in-8 draw
    [InlineData(1f, 13, 5, -3f, true)] // any other draw switches it to the left
    [InlineData(-1f, 13, 0, 3f, false)] // after a left block the table's value is taken
    [InlineData(0f, 13, 0, 3f, false)] // after a centred block too
    [InlineData(1f, 0, 0, 0f, false)] // a zero entry never flips
    public void A_right_block_after_a_right_block_is_a_one_in_eight_draw(float prev, int entry, int flip, float x, bool flipDrawn)
    {
        var random = new ScriptedRandom(entry, flip);
        var p = Place(10, prev, random);
        Assert.Equal(x, p.X);
        Assert.Equal(x, p.Cursor.PrevPosX);
        Assert.Equal(flipDrawn, random.Draws[1] == "0..8");
    }

    [Fact]
    public void Draws_come_in_a_fixed_order_and_the_slides_start_where_the_draws_say()
    {
        // Past the first pool, diamond free, right after right: lane, flip, direction, slide, diamond, slide start.
        var random = new ScriptedRandom(13, 3, 1, 0, 4);
        random.Values.Enqueue(0.25f);
        var p = Place(70, 1f, random, Context(diamondShown: false), Tuning(diamondsRate: 7));
        Assert.Equal(["0..14", "0..8", "0..2", "0..10", "0..7", "value"], random.Draws);
        Assert.Equal(-6f, p.X);
        Assert.False(p.Forward);
        Assert.True(p.Moving);
        Assert.Equal(DiamondMove.Keep, p.Diamond);
        Assert.Equal(0.25f, p.SlidePhase);

        // A two-lane row with the real block in the centre: the fake's side, then its slide start.
        random = new ScriptedRandom(1, 0, 1);
        random.Values.Enqueue(0.1f);
        random.Values.Enqueue(0.9f);
        p = Place(30, -1f, random, Context(GAME_PLAY.GRID2));
        Assert.Equal(["0..3", "0..2", "value", "0..2", "value"], random.Draws);
        Assert.Equal(0f, p.X);
        Assert.Equal(1, p.Fakes.Count);
        Assert.Equal(6.1f, p.Fakes.Lane(0));
        Assert.Equal(0.9f, p.Fakes.SlidePhase(0));
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(9, 0, 1)] // block 10 still uses the first table
    [InlineData(10, 0, 2)] // block 11 the second: the table follows the previous block's index
    [InlineData(19, 0, 2)]
    [InlineData(20, 0, 3)]
    [InlineData(30, 0, 4)]
    [InlineData(300, 0, 4)]
    [InlineData(0, 1, 4)] // endless mode takes the last table at once
    [InlineData(15, 2, 4)]
    public void The_distance_table_follows_the_index_of_the_previous_block_and_endless_mode_takes_the_last(int spawnCount, int endless, int table)
    {
        var tuning = Tuning(interval: 10);
        DistanceRange[] ranges = [tuning.Range1, tuning.Range2, tuning.Range3, tuning.Range4];
        Assert.Equal(ranges[table - 1], TrackRules.RangeFor(spawnCount, endless, tuning));
    }

    [Fact]
    public void A_normal_section_spreads_its_positions_toward_the_widest_distance()
    {
        var positions = Positions(0, GAME_PLAY.NORMAL, Tuning(range1: new(1, 3)));
        Assert.Equal([0f, 1f, 1.4f, 1.8f, 2.2f, 2.6f, 3, 3, 3, 3, 3, 3, 3, 3], positions, (a, b) => MathF.Abs(a - b) < 1e-5f);
    }

    [Theory]
    [InlineData(1f, 3f, 6.1f)]
    [InlineData(1f, 6f, 6.1f)]
    [InlineData(2f, 8f, 8f)]
    public void Challenge_sections_use_three_lanes_at_least_past_the_widest_block(float min, float max, float lane)
    {
        var tuning = Tuning(range1: new(min, max), maxSize: 6f);
        foreach (var mode in new[] { GAME_PLAY.GRID2, GAME_PLAY.GRID3 })
            Assert.Equal([-lane, 0, lane], Positions(5, mode, tuning));
    }

    [Fact]
    public void The_high_score_banner_moves_on_when_the_endless_banner_takes_its_block()
    {
        int n = 10;
        var context = Context(lastStretch: true, diamondShown: false);
        var random = new ScriptedRandom(0, 0, 0);
        var endless = Place(n, 0, random, context, Tuning(upSpeedScore: 0), bestScore: n);
        Assert.Equal(TrackRules.EndlessBanner, endless.Banner);
        Assert.True(endless.IsText);
        Assert.Equal(0f, endless.PlacedX);
        Assert.False(endless.Moving); // the slide was drawn, and a banner block never slides
        Assert.Equal(DiamondMove.Keep, endless.Diamond);
        Assert.Equal(["0..14", "0..2", "0..10", "value"], random.Draws); // no diamond draw on a text block
        Assert.Equal(0, endless.Fakes.Count);
        Assert.True(endless.Cursor.ShowedEndlessModeText);
        Assert.Equal(n + 1, endless.Cursor.BestScore);

        var next = TrackRules.Place(endless.Cursor, context, Tuning(), Positions(n, GAME_PLAY.NORMAL, Tuning()), new ScriptedRandom());
        Assert.Equal(TrackRules.HighScoreBanner, next.Banner);
        var after = TrackRules.Place(next.Cursor, context, Tuning(), Positions(n + 1, GAME_PLAY.NORMAL, Tuning()), new ScriptedRandom());
        Assert.Null(after.Banner);
        Assert.False(after.IsText);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(3, false)]
    [InlineData(5, false)]
    [InlineData(6, true)]
    [InlineData(8, true)]
    public void A_best_score_within_the_first_pool_never_gets_a_banner(int best, bool banner)
    {
        var random = new SeededRandom(2);
        var cursor = new TrackCursor(-1, 0, false, best);
        var tuning = Tuning();
        var context = Context();
        var banners = new List<int>();
        for (int n = 0; n < 40; n++)
        {
            var p = TrackRules.Place(cursor, context, tuning, Positions(n - 1, GAME_PLAY.NORMAL, tuning), random);
            if (p.Banner == TrackRules.HighScoreBanner)
                banners.Add(n);
            cursor = p.Cursor;
        }
        Assert.Equal(banner ? [best] : [], banners);
    }

    [Theory]
    [InlineData(1, 1f, false)]
    [InlineData(1, 1.99f, false)]
    [InlineData(2, 0.99f, false)]
    [InlineData(2, 1f, true)]
    [InlineData(10, 1f, true)]
    [InlineData(0, 3f, false)]
    public void A_diamond_needs_a_rate_times_speed_of_at_least_two(int rate, float timeScale, bool placed)
    {
        var random = new SeededRandom(1);
        int shown = 0;
        for (int i = 0; i < 400; i++)
        {
            var p = Place(6 + i, 0, random, Context(timeScale: timeScale, diamondShown: false), Tuning(diamondsRate: rate));
            if (p.Diamond == DiamondMove.Show)
                shown++;
        }
        Assert.Equal(placed, shown > 0);
    }

    [Fact]
    public void The_diamond_leaves_the_first_pool_and_is_drawn_only_when_it_is_free()
    {
        // Within the first pool the diamond is taken off the track, without a draw.
        var last = new ScriptedRandom();
        Assert.Equal(DiamondMove.Hide, Place(5, 0, last, Context(diamondShown: true)).Diamond);
        Assert.Equal(["0..14", "0..2", "0..10", "value"], last.Draws);
        var early = new ScriptedRandom();
        Assert.Equal(DiamondMove.Hide, Place(2, 0, early, Context(diamondShown: false)).Diamond);
        Assert.Equal(["0..2", "0..10", "value"], early.Draws);
        // Past it: on the draw of 1 it goes on the block; while it is out, it stays where it is.
        Assert.Equal(DiamondMove.Show, Place(6, -1, new ScriptedRandom(0, 0, 0, 1), Context(diamondShown: false)).Diamond);
        Assert.Equal(DiamondMove.Keep, Place(6, -1, new ScriptedRandom(0, 0, 0, 2), Context(diamondShown: false)).Diamond);
        var out_ = new ScriptedRandom(0, 0, 0, 1);
        Assert.Equal(DiamondMove.Keep, Place(6, -1, out_, Context(diamondShown: true)).Diamond);
        Assert.Equal(["0..14", "0..2", "0..10", "value"], out_.Draws);
    }

    [Theory]
    [InlineData(false, GAME_PLAY.NORMAL, false, 0, 31, true)]
    [InlineData(true, GAME_PLAY.NORMAL, false, 0, 31, false)] // open songs never slide
    [InlineData(false, GAME_PLAY.GRID3, false, 0, 31, false)] // nor do challenge rows
    [InlineData(false, GAME_PLAY.NORMAL, true, 0, 31, false)] // sliding only in endless mode, not there yet
    [InlineData(false, GAME_PLAY.NORMAL, true, 1, 31, true)]
    [InlineData(false, GAME_PLAY.NORMAL, false, 0, 30, false)] // not before the speed-up score
    public void Blocks_slide_on_a_one_in_ten_draw_where_sliding_is_allowed(bool open, GAME_PLAY mode, bool endlessOnly, int endless, int n, bool slides)
    {
        int drawn = 0, sliding = 0;
        var random = new SeededRandom(4);
        for (int i = 0; i < 300; i++)
        {
            var recorder = new ScriptedRandom(random.Range(0, 3), 0, random.Range(0, 10));
            var p = Place(n, -1, recorder, Context(mode, open: open, endless: endless, freeFakes: 0), Tuning(endlessMovingOnly: endlessOnly));
            if (recorder.Draws.Contains("0..10"))
                drawn++;
            if (p.Moving)
                sliding++;
        }
        bool allowed = !open && mode == GAME_PLAY.NORMAL && (endless > 0 || !endlessOnly);
        Assert.Equal(allowed ? 300 : 0, drawn);
        Assert.Equal(slides, sliding > 0);
        if (slides)
            Assert.InRange(sliding, 10, 60);
    }

    [Theory]
    [InlineData(0, 12, 2)] // real block left: fakes in the centre and on the right
    [InlineData(1, 12, 2)]
    [InlineData(1, 1, 1)] // the pool has one fake left: one is placed
    [InlineData(1, 0, 0)]
    public void A_three_lane_row_puts_fake_blocks_in_every_other_lane_the_pool_allows(int lane, int free, int fakes)
    {
        var p = Place(10, -1, new ScriptedRandom(lane), Context(GAME_PLAY.GRID3, freeFakes: free));
        float[] lanes = [-6.1f, 0, 6.1f];
        Assert.Equal(lanes[lane], p.X);
        Assert.Equal(fakes, p.Fakes.Count);
        var placed = Enumerable.Range(0, p.Fakes.Count).Select(p.Fakes.Lane).ToArray();
        Assert.Equal(lanes.Where(l => l != p.X).Take(fakes), placed);
    }

    [Theory]
    [InlineData(0, 0, 0f)] // left block: the fake takes the centre without a draw
    [InlineData(2, 0, 0f)] // right block likewise
    [InlineData(1, 0, -6.1f)] // centre block: the side by a fair draw
    [InlineData(1, 1, 6.1f)]
    public void A_two_lane_row_puts_its_fake_block_in_the_centre_or_beside_a_centre_block(int lane, int side, float fake)
    {
        var random = new ScriptedRandom(lane, 0, side);
        var p = Place(10, -1, random, Context(GAME_PLAY.GRID2));
        Assert.Equal(1, p.Fakes.Count);
        Assert.Equal(fake, p.Fakes.Lane(0));
        Assert.Equal(lane == 1 ? 5 : 4, random.Draws.Count);
        // With no fake block free the side is still drawn, and none is placed.
        var empty = new ScriptedRandom(lane, 0, side);
        Assert.Equal(0, Place(10, -1, empty, Context(GAME_PLAY.GRID2, freeFakes: 0)).Fakes.Count);
        Assert.Equal(lane == 1 ? 4 : 3, empty.Draws.Count);
    }

    [Fact]
    public void Sections_cycle_normal_two_lanes_normal_three_lanes_where_challenges_are_allowed()
    {
        GAME_PLAY[] cycle = [GAME_PLAY.NORMAL, GAME_PLAY.GRID2, GAME_PLAY.NORMAL, GAME_PLAY.GRID3, GAME_PLAY.NORMAL];
        for (int count = 0; count < 5 * 20; count++)
        {
            Assert.Equal(cycle[count / 20], TrackRules.SectionMode(count, 20, challenges: true));
            Assert.Equal(GAME_PLAY.NORMAL, TrackRules.SectionMode(count, 20, challenges: false));
        }
        // Open catalogue songs never get challenges; imported and locked songs do once they were earned.
        Assert.False(TrackRules.ChallengesAllowed(earned: true, openCatalogueSong: true));
        Assert.True(TrackRules.ChallengesAllowed(earned: true, openCatalogueSong: false));
        Assert.False(TrackRules.ChallengesAllowed(earned: false, openCatalogueSong: false));
        // A background change at each section start past the first pool, never on theme 6.
        int[] switches = Enumerable.Range(0, 60).Where(c => TrackRules.SwitchesBackground(c, 5, 20, 0)).ToArray();
        Assert.Equal([25, 45], switches);
        Assert.DoesNotContain(Enumerable.Range(0, 60), c => TrackRules.SwitchesBackground(c, 5, 20, 6));
    }
}
