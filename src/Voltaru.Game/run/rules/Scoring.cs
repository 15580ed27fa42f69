namespace Voltaru.Game.Run.Rules;

/// <summary>What a scored landing does to the perfect streak and the blocks' size.</summary>
/// <param name="Streak">The streak counted with this landing (what the block's reward and the record see).</param>
/// <param name="Grow">The streak is long enough to widen the blocks.</param>
/// <param name="Shrink">Enough landings in a row missed the centre: the blocks narrow and the count starts again.</param>
/// <param name="StreakAfter">The streak kept for the next landing.</param>
public readonly record struct LandingScore(int Streak, bool Grow, bool Shrink, int StreakAfter);

/// <summary>The streak burst on a landed block: how many particles and how large; none when <see cref="Particles"/> is 0.</summary>
public readonly record struct StreakBurst(int Particles, float Size);

/// <summary>
/// The scoring of a run as plain code: the perfect test, the perfect streak and its effect on the blocks, the
/// stars a score is worth, and whether a death may be continued.
/// </summary>
public static class Scoring
{
    /// <summary>A landing within <paramref name="perfectSize"/> of the block's centre is perfect.</summary>
    public static bool IsPerfect(float ballX, float blockX, float perfectSize) => MathF.Abs(ballX - blockX) <= perfectSize;

    /// <summary>
    /// The streak after a landing: n perfect landings in a row count n, n others −n, and a landing of the other
    /// kind starts the count again at ±1.
    /// </summary>
    public static int NextStreak(int streak, bool perfect)
    {
        if (perfect)
            return streak < 0 ? 1 : streak + 1;
        return streak <= 0 ? streak - 1 : -1;
    }

    /// <summary>A scored landing with the streak <paramref name="streak"/> before it.</summary>
    public static LandingScore Land(int streak, bool perfect, int perfectTrigger, int badTrigger)
    {
        int now = NextStreak(streak, perfect);
        bool grow = now >= perfectTrigger;
        bool shrink = now == -badTrigger;
        return new LandingScore(now, grow, shrink, shrink ? 0 : now);
    }

    /// <summary>
    /// The burst of a landing on a streak: from two landings before the size trigger on, one more particle per
    /// perfect landing, larger for the first three.
    /// </summary>
    public static StreakBurst Burst(int streak, int perfectTrigger)
    {
        int t = perfectTrigger - 3;
        if (streak <= 0 || streak <= t)
            return default;
        int particles = streak - t;
        return new StreakBurst(particles, particles == 1 ? 3f : particles == 2 ? 3.5f : 4f);
    }

    /// <summary>
    /// A size step for the streak <paramref name="streak"/> starts only when the blocks stay strictly inside
    /// their bounds after it: wider for a positive streak, narrower for a negative one.
    /// </summary>
    public static bool CanResize(int streak, float width, float deltaSize, float minSize, float maxSize)
    {
        if (streak < 0)
            return minSize < width - deltaSize;
        if (streak > 0)
            return maxSize > width + deltaSize;
        return false;
    }

    /// <summary>Stars a score is worth: 3 from the song's beats, 2 from 60 %, 1 from 30 % of them.</summary>
    public static int Stars(int score, float fullTime, float jumpTime)
    {
        if (jumpTime <= 0)
            return 0;
        float x = score / BeatSchedule.SongBeats(fullTime, jumpTime);
        if (x >= 1f)
            return 3;
        if (x >= 0.6f)
            return 2;
        if (x >= 0.3f)
            return 1;
        return 0;
    }

    /// <summary>A death is offered a continue while continues remain, above a score of 10, and never in debug.</summary>
    public static bool CanContinue(int replayCount, int maxContinue, int score, bool debug) =>
        replayCount < maxContinue && score > 10 && !debug;
}
