using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Run;
using Voltaru.Game.Scenes;

namespace Voltaru.Game.Tests.Run;

/// <summary>The track generator's placements on a prepared theme scene: sideways draws, tables, banners, diamonds, slides, sections.</summary>
public sealed class SpawnDrawTests
{
    const string OpenSong = "Neon Tide.mp3";
    const string LockedSong = "Copper Sun.mp3";

    static RunHost Prepared(string song = OpenSong, Action? afterManagers = null)
    {
        var run = new RunHost();
        Assert.True(run.Start(song, 0, autoplay: false, afterManagers), run.Starter?.Failure ?? "the run was not prepared");
        return run;
    }

    static void Tune(params (string Key, object Value)[] values)
    {
        foreach (var (key, value) in values)
        {
            switch (value)
            {
                case int i:
                    PlayerPrefs.SetInt(key, i);
                    break;
                case float f:
                    PlayerPrefs.SetFloat(key, f);
                    break;
                default:
                    PlayerPrefs.SetString(key, (string)value);
                    break;
            }
        }
        Runtime.Current.Scenes.Persistent[GameBootstrap.ManagersName]!.GetComponent<RemoteVariables>()!.HandleRemoteUpdate();
    }

    /// <summary>Place a block as track index <paramref name="n"/>; its x.</summary>
    static float Place(Spawner s, int n, float prevPosX, Block? bl = null)
    {
        bl ??= s.blockList[1];
        s.spawnCount = n - 1;
        s.prevPosX = prevPosX;
        s.spawn(bl);
        return bl.obj.transform.position.X;
    }

    static string? Banner(Block bl) => bl.text != null && bl.text.gameObject.activeSelf ? bl.text.text?.text : null;

    [Fact]
    public void Prepared_and_continued_tracks_start_centred_and_the_fourth_block_is_at_the_widest_distance()
    {
        using var run = Prepared();
        Tune(("Distance_MinMax1", "2:5"));
        var s = Spawner.Intance!;
        var seen = new HashSet<float>();
        for (int seed = 0; seed < 40; seed++)
        {
            GameRandom.Seed(seed);
            s.gamePrepare();
            for (int i = 0; i < 3; i++)
                Assert.Equal(0f, s.blockList[i].obj.transform.position.X);
            float fourth = s.blockList[3].obj.transform.position.X;
            Assert.Equal(5f, MathF.Abs(fourth));
            seen.Add(fourth);
            Assert.Equal(RemoteVariables.Block_Span * 3, s.blockList[3].obj.transform.position.Z, 3);
        }
        // Both sides happen (the right-after-right rule flips the widest block too).
        Assert.Equal(2, seen.Count);

        s.spawnCount = 40;
        s.gameContinue();
        Assert.All(s.blockList, b => Assert.Equal(0f, b.obj.transform.position.X));
        Assert.Equal(40, s.spawnCount + RemoteVariables.Block_Total - s.blockList.Count);
    }

    [Fact]
    public void A_right_block_after_a_right_block_is_a_one_in_eight_draw_and_a_zero_entry_draws_nothing()
    {
        using var run = Prepared();
        Tune(("Distance_MinMax1", "2:4"));
        var s = Spawner.Intance!;
        // The diamond is out, so no diamond draw; an open song draws no slide.
        s.diamond.SetActive(true);
        GameRandom.Seed(3);
        int right = 0, flipped = 0, zero = 0;
        for (int i = 0; i < 4000; i++)
        {
            float x = Place(s, 10, 1f);
            if (x > 0)
                right++;
            else if (x < 0)
                flipped++;
            else
                zero++;
        }
        Assert.InRange(right / (double)(right + flipped), 0.09, 0.16);
        Assert.InRange(zero, 180, 400); // index 0 of 14
        // After a left block the table's value is taken as it is.
        for (int i = 0; i < 300; i++)
            Assert.True(Place(s, 10, -1f) >= 0);

        // Draw order: the lane, then the flip only for a positive value after a positive block, then the slide
        // direction, then the slide's starting point.
        foreach (var (table, prev, flips) in new[] { ("0:0", 1f, false), ("2:2", 1f, true), ("2:2", -1f, false) })
        {
            Tune(("Distance_MinMax1", table));
            GameRandom.Seed(77);
            Place(s, 10, prev);
            var reference = new Random(77);
            int lane = reference.Next(0, 14);
            if (flips && lane != 0)
                reference.Next(0, 8);
            reference.Next(0, 2);
            reference.NextDouble();
            Assert.Equal(reference.Next(0, 1_000_000), GameRandom.Range(0, 1_000_000));
        }
    }

    [Fact]
    public void The_distance_table_follows_the_index_of_the_previous_block_and_endless_mode_takes_the_last()
    {
        using var run = Prepared();
        Tune(("Distance_Interval", 10), ("Distance_MinMax1", "1:1"), ("Distance_MinMax2", "2:2"), ("Distance_MinMax3", "3:3"), ("Distance_MinMax4", "4:4"));
        var s = Spawner.Intance!;
        s.diamond.SetActive(true);
        GameRandom.Seed(9);
        for (int n = 3; n <= 45; n++)
        {
            int expected = Math.Min(4, (n - 1) / 10 + 1);
            for (int k = 0; k < 6; k++)
            {
                float x = Place(s, n, -1f);
                Assert.True(x == 0 || x == expected, $"block {n}: x {x}, table {expected}");
            }
        }
        Ball.b!.ph!.endlessMode = 1;
        for (int n = 3; n <= 30; n++)
            Assert.True(Place(s, n, -1f) is 0f or 4f);
        Ball.b.ph.endlessMode = 0;
    }

    [Theory]
    [InlineData("1:3", 6.1f)]
    [InlineData("1:6", 6.1f)]
    [InlineData("2:8", 8f)]
    public void Challenge_sections_use_three_lanes_at_least_past_the_widest_block(string table, float lane)
    {
        using var run = Prepared();
        Tune(("Distance_MinMax1", table), ("Block_MaxSize", 6f));
        var s = Spawner.Intance!;
        s.spawnCount = 5;
        foreach (var mode in new[] { GAME_PLAY.GRID2, GAME_PLAY.GRID3 })
        {
            s.gamePlay = mode;
            Assert.Equal(new[] { -lane, 0, lane }, s.GetMapPositions());
            for (int i = 0; i < 30; i++)
                Assert.Contains(Place(s, 6, -1f), new[] { -lane, 0, lane });
        }
    }

    [Fact]
    public void The_high_score_banner_moves_on_when_the_endless_banner_takes_its_block()
    {
        using var run = Prepared();
        var s = Spawner.Intance!;
        int n = s.blockTotal + 5;
        s.bestScore = n;
        s.endlessMode = true;
        s.showedEndlessModeText = false;
        var a = s.blockList[1];
        var b = s.blockList[2];
        var c = s.blockList[3];
        Place(s, n, 0, a);
        Assert.Equal("ENDLESS MODE", Banner(a));
        Assert.Equal(s.scaleTextSize, a.sq.transform.localScale);
        Assert.Equal(0f, a.obj.transform.position.X);
        Assert.False(a.pj.IsMoving);
        Assert.Equal(n + 1, s.bestScore);
        Place(s, n + 1, 0, b);
        Assert.Equal("NEW HIGHSCORE", Banner(b));
        Place(s, n + 2, 0, c);
        Assert.Null(Banner(c));
        Assert.Equal(s.blockScale, c.sq.transform.localScale);
        // A block placed again loses its banner and its width.
        Place(s, n + 3, 0, a);
        Assert.Null(Banner(a));
        Assert.Equal(s.blockScale, a.sq.transform.localScale);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(3, false)]
    [InlineData(5, false)]
    [InlineData(8, true)]
    public void A_best_score_within_the_first_pool_never_gets_a_banner(int best, bool banner)
    {
        using var run = Prepared();
        var s = Spawner.Intance!;
        Assert.Equal(5, s.blockTotal);
        s.bestScore = best;
        int banners = 0;
        for (int n = 1; n < s.blockTotal + 30; n++)
        {
            var bl = s.blockList[n % s.blockList.Count];
            Place(s, n, 0, bl);
            if (Banner(bl) == "NEW HIGHSCORE")
            {
                banners++;
                Assert.Equal(best, n);
            }
        }
        Assert.Equal(banner ? 1 : 0, banners);
    }

    [Theory]
    [InlineData(1, 1f, false)]
    [InlineData(1, 1.99f, false)]
    [InlineData(2, 0.99f, false)]
    [InlineData(2, 1f, true)]
    [InlineData(10, 1f, true)]
    public void A_diamond_needs_a_rate_times_speed_of_at_least_two(int rate, float timeScale, bool placed)
    {
        using var run = Prepared();
        Tune(("DiamondsRate", rate));
        var s = Spawner.Intance!;
        Ball.b!.ph!.timeScale = timeScale;
        GameRandom.Seed(1);
        int count = 0;
        for (int i = 0; i < 400; i++)
        {
            s.diamond.SetActive(false);
            Place(s, s.blockTotal + 1 + i, 0, s.blockList[1 + i % (s.blockList.Count - 1)]);
            if (s.diamond.activeSelf)
                count++;
        }
        Ball.b.ph.timeScale = 1f;
        Assert.Equal(placed, count > 0);
    }

    [Theory]
    [InlineData("OPEN", false)]
    [InlineData("LOCK", true)]
    public void Open_songs_never_slide(string type, bool slides)
    {
        using var run = Prepared();
        Tune(("Block_EndlessMovingOnly", 0), ("UpSpeedFromScore", 0));
        var s = Spawner.Intance!;
        s.song!.type = type;
        GameRandom.Seed(4);
        int moving = 0;
        for (int i = 0; i < 300; i++)
        {
            var bl = s.blockList[1 + i % (s.blockList.Count - 1)];
            Place(s, 4 + i % 3, 0, bl);
            if (bl.pj.IsMoving)
                moving++;
        }
        Assert.Equal(slides, moving > 0);
        if (slides)
            Assert.InRange(moving, 10, 60); // one in ten
    }

    static void ChallengeReached()
    {
        var record = new AchievementObj(AchievementType.UNLOCK_SONG_5, RemoteVariables.Unlock_NewChallenge, 20);
        record.SetStatus(AchievementStatus.RECEIVED);
        CoreData.instance!.achievementList.Add(record);
    }

    [Theory]
    [InlineData(OpenSong, false)]
    [InlineData(LockedSong, true)]
    public void Open_catalogue_songs_never_get_challenge_sections(string song, bool challenges)
    {
        using var run = Prepared(song, ChallengeReached);
        var s = Spawner.Intance!;
        Assert.Equal(challenges, s.isNewChallenge);
        // The fake-block pool keeps its size either way.
        Assert.Equal(2 * s.blockTotal + 2, s.cloneList.Count);
        var modes = new HashSet<GAME_PLAY>();
        for (int count = 0; count < 4 * RemoteVariables.Distance_Interval; count++)
        {
            s.spawnCount = count;
            s.onGame();
            modes.Add(s.gamePlay);
        }
        Assert.Equal(challenges ? 3 : 1, modes.Count);
    }
}
