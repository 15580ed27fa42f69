/*
 * Keeps achievement records and decides when each is reached. Game events go through CheckTypes,
 * which looks up a record in the progress store's list, has UpdateStatus re-measure it and raises
 * an event if it has just been reached. Measure picks a source by type (a saved counter, the best
 * scores, or a count of songs, balls or themes) and also fills in current and, for some types, a
 * target of 0. The status lives both in the record and in PlayerPrefs, and SetStatus writes the
 * two together.
 */
using System.Globalization;
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Game.Content;

namespace Voltaru.Game.Progress;

/// <summary>Achievement kinds; the number in a name is its usual target.</summary>
public enum AchievementType
{
    /// <summary>
    /// Member names are data as well as labels: the PlayerPrefs key is built from the name, and
    /// MeasureScore parses the number out of the SCORE names. Renaming a member loses its saved
    /// status.
    /// </summary>
    LOGIN_1ST = 1,
    SCORE_100 = 2,
    SCORE_250 = 3,
    SCORE_500 = 4,
    SCORE_1000 = 5,
    STARS_1 = 6,
    STARS_10 = 7,
    STARS_ALL = 8,
    UNLOCK_SONG_5 = 9,
    UNLOCK_SONG_10 = 10,
    UNLOCK_SONG_ALL = 11,
    PERFECT_10 = 12,
    UNLOCK_BALL_5 = 13,
    UNLOCK_BALL_10 = 14,
    UNLOCK_BALL_ALL = 15,
    UNLOCK_THEME_2 = 16,
    UNLOCK_THEME_ALL = 17,
    RETRY_50 = 18,
    RETRY_100 = 19,
    REVIVE_20 = 20,
    REVIVE_50 = 21,
    HIGHEST_SCORE = 22,
    FB_SHARE = 23,
    TWITTER_SHARE = 24,
}

/// <summary>Stored state of an achievement.</summary>
public enum AchievementStatus
{
    /// <summary>
    /// Also what a missing PlayerPrefs key reads as, so it means the record was never measured.
    /// These numbers are what gets saved, so they must keep their meaning.
    /// </summary>
    NONE = 0,
    UNLOCK = 1,
    RECEIVED = 2,
    LOCK = 3,
}

/// <summary>One achievement record: its target, reward and stored status, measured from the progress store.</summary>
public sealed class AchievementObj
{
    public const string PRE_STATUS = "achie_";

    public AchievementType type;
    public Sprite? icon;
    public int diamonds;
    public AchievementStatus status;
    /// <summary>
    /// Target to reach. For score, star, song, ball and theme types, 0 means the target is worked
    /// out at the first measurement and then kept in the record.
    /// </summary>
    public int value;
    /// <summary>
    /// Progress towards value, refreshed only when Measure runs; a status that is kept leaves it as
    /// it was.
    /// </summary>
    public int current;

    /// <summary>Raised when a re-check after a progress event finds a record reached (the claim popup opens).</summary>
    public static event Action<AchievementObj>? Reached;

    /// <summary>Raised when the new challenge is reached by a re-check (the challenge popup opens).</summary>
    public static event Action<AchievementObj>? ChallengeReached;

    /// <summary>
    /// The events are static and would hold their subscribers, so a callback that clears both is
    /// registered before the class is first used.
    /// </summary>
    static AchievementObj() => StaticState.Register(static () =>
    {
        Reached = null;
        ChallengeReached = null;
    });

    public AchievementObj()
    {
    }

    public AchievementObj(AchievementType type, int value, int diamonds)
    {
        this.type = type;
        this.value = value;
        this.diamonds = diamonds;
    }

    public void SetType(AchievementType t) => type = t;

    /// <summary>The two unlock-song records whose target equals the new-challenge tuning value.</summary>
    public bool isNewChallenge()
        => type is AchievementType.UNLOCK_SONG_5 or AchievementType.UNLOCK_SONG_10 && value == RemoteVariables.Unlock_NewChallenge;

    public void SetStatus(AchievementStatus s)
    {
        status = s;
        // The key joins prefix and type name, for example "achie_SCORE_100".
        PlayerPrefs.SetInt(PRE_STATUS + type, (int)s);
    }

    /// <summary>The first record of the progress store's list with this type.</summary>
    public static AchievementObj? GetByType(AchievementType t)
    {
        var list = CoreData.instance?.achievementList;
        if (list == null)
            return null;
        foreach (var a in list)
        {
            if (a.type == t)
                return a;
        }
        return null;
    }

    /// <summary>Re-check types after a progress event, from the last entry to the first; reached records raise their popup event.</summary>
    public static void CheckTypes(IReadOnlyList<AchievementType> types)
    {
        for (int i = types.Count - 1; i >= 0; i--)
        {
            var r = GetByType(types[i]);
            if (r == null)
            {
                Log.Error($"Voltaru AchievementObj.CheckTypes ex: no record of type {types[i]}");
                continue;
            }
            // Only a record already measured as locked can raise an event, so one that was reached
            // earlier is not announced again.
            if (r.status != AchievementStatus.LOCK)
                continue;
            // Forcing is needed here: without it the stored LOCK would be kept and nothing
            // measured.
            r.UpdateStatus(true);
            if (r.status == AchievementStatus.UNLOCK)
                Reached?.Invoke(r);
            else if (r.isNewChallenge() && r.status == AchievementStatus.RECEIVED)
                ChallengeReached?.Invoke(r);
        }
    }

    /// <summary>Recompute the record; a stored non-zero status is kept unless forced, a received one always.</summary>
    public void UpdateStatus(bool forceChange)
    {
        var s = (AchievementStatus)PlayerPrefs.GetInt(PRE_STATUS + type, 0);
        if (!(s == AchievementStatus.RECEIVED || (s != AchievementStatus.NONE && !forceChange)))
            s = Measure();
        // A new challenge skips the claimable state and goes straight to RECEIVED, which is how
        // CheckTypes tells it apart and raises ChallengeReached instead of Reached.
        if (s == AchievementStatus.UNLOCK && isNewChallenge())
            s = AchievementStatus.RECEIVED;
        SetStatus(s);
    }

    AchievementStatus Measure()
    {
        switch (type)
        {
            case AchievementType.LOGIN_1ST:
                // This goes from LOCK to RECEIVED without passing UNLOCK, so CheckTypes raises no
                // event for it.
                if (PlayerPrefs.GetInt("bonus_fb_login", 0) == 1)
                {
                    current = 1;
                    return AchievementStatus.RECEIVED;
                }
                return AchievementStatus.LOCK;
            case AchievementType.PERFECT_10:
                return Counter("perfect_count");
            case AchievementType.RETRY_50:
            case AchievementType.RETRY_100:
                return Counter("retry");
            case AchievementType.REVIVE_20:
            case AchievementType.REVIVE_50:
                return Counter("revive");
            case AchievementType.HIGHEST_SCORE:
                return Counter("istop1");
            case AchievementType.UNLOCK_THEME_2:
            case AchievementType.UNLOCK_THEME_ALL:
                if (value == 0)
                    value = 5;
                current = 0;
                for (int id = 0; id <= 4; id++)
                {
                    if (CoreData.IsOpenTheme(id))
                        current++;
                    // Equality is enough because current grows by at most one per pass. With a
                    // target of 2 and themes 0 and 3 open, it is met at id 3.
                    if (current == value)
                        return AchievementStatus.UNLOCK;
                }
                return AchievementStatus.LOCK;
            case AchievementType.SCORE_100:
            case AchievementType.SCORE_250:
            case AchievementType.SCORE_500:
            case AchievementType.SCORE_1000:
                return MeasureScore();
            case AchievementType.STARS_1:
            case AchievementType.STARS_10:
            case AchievementType.STARS_ALL:
                return CountSongs(static s => CoreData.GetBestStars(s.path!) >= 3);
            case AchievementType.UNLOCK_SONG_5:
            case AchievementType.UNLOCK_SONG_10:
            case AchievementType.UNLOCK_SONG_ALL:
                return CountSongs(static s => CoreData.GetSongType(s.path!, s.type) == SONGTYPE.OPEN);
            case AchievementType.UNLOCK_BALL_5:
            case AchievementType.UNLOCK_BALL_10:
            case AchievementType.UNLOCK_BALL_ALL:
                int balls = CoreData.instance?.ballGradient.Count ?? 0;
                // With no store or no balls the target stays 0, the loop does not run and the
                // result is LOCK; the next measurement tries again.
                if (value == 0)
                    value = balls;
                current = 0;
                for (int id = 0; id < balls; id++)
                {
                    // The increment runs only for an open ball, because && stops at the first
                    // false operand.
                    if (CoreData.IsOpenBall(id) && ++current >= value)
                    {
                        current = value;
                        return AchievementStatus.UNLOCK;
                    }
                }
                return AchievementStatus.LOCK;
            default:
                return AchievementStatus.LOCK;
        }
    }

    AchievementStatus Counter(string key)
    {
        int c = PlayerPrefs.GetInt(key, 0);
        // Progress is capped for display while the test uses the raw count: 12 against a target of
        // 10 gives current 10 and UNLOCK.
        current = Math.Min(c, value);
        return c >= value ? AchievementStatus.UNLOCK : AchievementStatus.LOCK;
    }

    AchievementStatus MeasureScore()
    {
        // Takes the target from the type name: SCORE_250 splits at the underscore and gives 250.
        if (value == 0)
            value = int.Parse(type.ToString().Split('_')[1], CultureInfo.InvariantCulture);
        current = 0;
        foreach (var s in CatalogueSongs())
        {
            int best = CoreData.GetBestScore(s.path!);
            if (best >= value)
            {
                current = value;
                return AchievementStatus.UNLOCK;
            }
            // While no song reaches the target, progress is the best single score, not a sum:
            // bests of 40 and 70 against 100 give 70.
            current = Math.Max(current, best);
        }
        return AchievementStatus.LOCK;
    }

    AchievementStatus CountSongs(Func<Item, bool> counts)
    {
        // Listed once because the size may be needed as the target before counting. An empty
        // catalogue gives LOCK and leaves a target of 0 unset.
        var songs = CatalogueSongs().ToList();
        if (value == 0)
            value = songs.Count;
        current = 0;
        foreach (var s in songs)
        {
            if (counts(s) && ++current >= value)
            {
                current = value;
                return AchievementStatus.UNLOCK;
            }
        }
        return AchievementStatus.LOCK;
    }

    /// <summary>
    /// Dropping songs without a path here is what lets the callers use path! on each item.
    /// </summary>
    static IEnumerable<Item> CatalogueSongs()
        => RemoteFilesData.instance?.songList.Values.Where(static s => s.path != null) ?? Enumerable.Empty<Item>();
}
