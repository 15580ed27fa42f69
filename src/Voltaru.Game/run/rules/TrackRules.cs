namespace Voltaru.Game.Run.Rules;

/// <summary>
/// The track generator's decisions as plain code: the candidate positions of the next block, where it goes,
/// whether it slides or carries a banner or the diamond, the fake blocks of challenge sections, and the mode of
/// each section. The random draws are made in a fixed order from the source the caller passes.
/// </summary>
public static class TrackRules
{
    /// <summary>Banner of the first block placed once the song's last stretch is reached.</summary>
    public const string EndlessBanner = "ENDLESS MODE";

    /// <summary>Banner of the block at the song's best score.</summary>
    public const string HighScoreBanner = "NEW HIGHSCORE";

    /// <summary>Candidate positions of a challenge section: left, centre and right lane.</summary>
    public const int LaneCount = 3;

    /// <summary>Candidate positions of a normal section, weighted toward the widest distance.</summary>
    public const int SpreadCount = 14;

    /// <summary>Positions closer than this are the same lane.</summary>
    const float SameLane = 1e-4f;

    /// <summary>
    /// The distance range for the block after track index <paramref name="spawnCount"/>: one table per section
    /// for the first three sections, the last table after them and in endless mode.
    /// </summary>
    public static DistanceRange RangeFor(int spawnCount, int endlessCount, in TrackTuning tuning)
    {
        if (endlessCount > 0)
            return tuning.Range4;
        return (spawnCount / tuning.Interval) switch
        {
            0 => tuning.Range1,
            1 => tuning.Range2,
            2 => tuning.Range3,
            _ => tuning.Range4,
        };
    }

    /// <summary>
    /// Fill <paramref name="table"/> with the candidate positions of the next block and return how many there
    /// are: three lanes in a challenge section (at least past the widest block), else the spread table of
    /// <see cref="SpreadCount"/> entries.
    /// </summary>
    public static int MapPositions(int spawnCount, GAME_PLAY mode, int endlessCount, in TrackTuning tuning, Span<float> table)
    {
        var range = RangeFor(spawnCount, endlessCount, tuning);
        float min = range.Min, max = range.Max;
        if (mode != GAME_PLAY.NORMAL)
        {
            if (max <= tuning.BlockMaxSize)
                max = tuning.BlockMaxSize + 0.1f;
            table[0] = -max;
            table[1] = 0;
            table[2] = max;
            return LaneCount;
        }
        float d = max - min;
        table[0] = 0;
        table[1] = min;
        table[2] = min + 0.2f * d;
        table[3] = min + 0.4f * d;
        table[4] = min + 0.6f * d;
        table[5] = min + 0.8f * d;
        for (int i = 6; i < SpreadCount; i++)
            table[i] = max;
        return SpreadCount;
    }

    /// <summary>
    /// Place the next block of the track from the candidate <paramref name="positions"/>. The draws, in order:
    /// the position (from the fourth block on), the flip of a right block after a right block, the slide's
    /// direction, whether it slides, the diamond, where the slide starts, then the fake blocks' lanes and slides.
    /// </summary>
    public static Placement Place(TrackCursor cursor, in PlacementContext context, in TrackTuning tuning, ReadOnlySpan<float> positions, IRandomSource random)
    {
        int n = cursor.SpawnCount + 1;
        float z = tuning.BlockSpan * n;
        float prevPosX = cursor.PrevPosX;

        // The first three blocks are centred; the fourth is drawn from the widest entries.
        float x = 0;
        if (n >= 3)
        {
            int len = positions.Length;
            float v = positions[n == 3 ? random.Range(len - 2, len) : random.Range(0, len)];
            if (prevPosX > 0 && v > 0)
                x = random.Range(0, 8) != 0 ? -v : v;
            else
                x = v;
            prevPosX = x;
        }

        bool forward = random.Range(0, 2) == 0;

        bool moving = false;
        if (!context.OpenSong && context.Mode == GAME_PLAY.NORMAL && (context.EndlessCount > 0 || !tuning.EndlessMovingOnly))
            moving = random.Range(0, 10) == 0 && tuning.UpSpeedScore < n;

        bool showedEndless = cursor.ShowedEndlessModeText;
        int bestScore = cursor.BestScore;
        string? banner = null;
        if (n > context.BlockTotal)
        {
            if (!showedEndless && context.LastStretch)
            {
                banner = EndlessBanner;
                showedEndless = true;
            }
            if (n == bestScore)
            {
                if (banner == null)
                    banner = HighScoreBanner;
                else
                    bestScore = n + 1; // the high-score banner moves to the next block
            }
        }
        if (banner != null)
            moving = false;

        var diamond = DiamondMove.Keep;
        if (n <= context.BlockTotal)
        {
            diamond = DiamondMove.Hide;
        }
        else if (banner == null && !context.DiamondShown)
        {
            int m = (int)(context.TimeScale * tuning.DiamondsRate);
            if (random.Range(0, m) == 1)
                diamond = DiamondMove.Show;
        }

        float slidePhase = random.Value();
        var fakes = banner == null ? Fakes(context, positions, x, random) : default;
        return new Placement(new TrackCursor(n, prevPosX, showedEndless, bestScore), x, z, forward, moving, slidePhase, banner, diamond, fakes);
    }

    /// <summary>The fake blocks of a challenge row, as many as the pool has free.</summary>
    static FakeRow Fakes(in PlacementContext context, ReadOnlySpan<float> positions, float x, IRandomSource random)
    {
        var row = default(FakeRow);
        int free = context.FreeFakes;
        if (context.Mode == GAME_PLAY.GRID3)
        {
            // Every lane but the real block's.
            for (int i = 0; i < positions.Length && row.Count < free; i++)
            {
                if (MathF.Abs(positions[i] - x) >= SameLane)
                    row = row.With(positions[i], random.Value());
            }
        }
        else if (context.Mode == GAME_PLAY.GRID2)
        {
            // Beside a side block the fake takes the centre; beside a centre block, either side.
            int j = 0;
            for (int i = 0; i < positions.Length; i++)
            {
                if (MathF.Abs(positions[i] - x) < SameLane)
                {
                    j = i;
                    break;
                }
            }
            float lane = j is 0 or 2 ? positions[1] : positions[random.Range(0, 2) == 0 ? 0 : 2];
            if (free > 0)
                row = row.With(lane, random.Value());
        }
        return row;
    }

    /// <summary>
    /// The mode of the section holding track index <paramref name="spawnCount"/>: sections of the interval's
    /// length cycle normal, two-lane, normal, three-lane where challenges are allowed.
    /// </summary>
    public static GAME_PLAY SectionMode(int spawnCount, int interval, bool challenges)
    {
        int k = spawnCount / Math.Max(1, interval);
        return (k % 4) switch
        {
            1 => challenges ? GAME_PLAY.GRID2 : GAME_PLAY.NORMAL,
            3 => challenges ? GAME_PLAY.GRID3 : GAME_PLAY.NORMAL,
            _ => GAME_PLAY.NORMAL,
        };
    }

    /// <summary>A new section past the first pool changes the background (theme 6 keeps one).</summary>
    public static bool SwitchesBackground(int spawnCount, int blockTotal, int interval, int themeId) =>
        spawnCount > blockTotal && (spawnCount - blockTotal) % Math.Max(1, interval) == 0 && themeId != 6;

    /// <summary>Real blocks in the pool: the tuning's count, one more on the themes whose blocks stand closer.</summary>
    public static int BlockTotal(int blockTotalTuning, int themeId) => blockTotalTuning + (themeId is 6 or 7 ? 1 : 0);

    /// <summary>Fake blocks in the pool: enough for two lanes of every row and two more.</summary>
    public static int CloneTotal(int blockTotal) => 2 * blockTotal + 2;

    /// <summary>Challenge sections come once the reward was earned, and never on an open song of the catalogue.</summary>
    public static bool ChallengesAllowed(bool earned, bool openCatalogueSong) => earned && !openCatalogueSong;

    /// <summary>The track index a continue re-lays the pool from: a pool's length behind the last placed block.</summary>
    public static int ContinueSpawnCount(int spawnCount, int blockTotalTuning) => spawnCount - blockTotalTuning;
}
