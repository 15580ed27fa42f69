namespace Voltaru.Game.Progress.Screens;

/// <summary>
/// The shipped achievements, easiest first. Rewards are set against the shop: a ball or a theme costs 20
/// diamonds and a locked song 40 to 200, so the first steps pay about half a ball, the middle ones a ball or
/// two, and the long goals the price of a dear song. Targets are the numbers in the type names; the "ALL" goals
/// take their size from the catalogue, the balls and the themes (value 0).
/// </summary>
public static class AchievementList
{
    static readonly (AchievementType Type, int Value, int Diamonds)[] Authored =
    [
        (AchievementType.SCORE_100, 100, 10),
        (AchievementType.PERFECT_10, 10, 10),
        (AchievementType.LOGIN_1ST, 1, 10),
        (AchievementType.UNLOCK_THEME_2, 2, 10),
        (AchievementType.FB_SHARE, 1, 10),
        (AchievementType.TWITTER_SHARE, 1, 10),
        (AchievementType.STARS_1, 1, 15),
        (AchievementType.SCORE_250, 250, 20),
        (AchievementType.UNLOCK_SONG_5, 5, 25),
        (AchievementType.UNLOCK_BALL_5, 5, 25),
        (AchievementType.SCORE_500, 500, 30),
        (AchievementType.REVIVE_20, 20, 30),
        (AchievementType.UNLOCK_SONG_10, 10, 40),
        (AchievementType.UNLOCK_BALL_10, 10, 40),
        (AchievementType.RETRY_50, 50, 40),
        (AchievementType.SCORE_1000, 1000, 50),
        (AchievementType.STARS_10, 10, 50),
        (AchievementType.UNLOCK_THEME_ALL, 0, 50),
        (AchievementType.REVIVE_50, 50, 60),
        (AchievementType.RETRY_100, 100, 60),
        (AchievementType.HIGHEST_SCORE, 1, 80),
        (AchievementType.UNLOCK_SONG_ALL, 0, 100),
        (AchievementType.UNLOCK_BALL_ALL, 0, 100),
        (AchievementType.STARS_ALL, 0, 150),
    ];

    /// <summary>A fresh copy of the shipped list, one record per achievement type.</summary>
    public static List<AchievementObj> Create()
    {
        var list = new List<AchievementObj>(Authored.Length);
        foreach (var (type, value, diamonds) in Authored)
            list.Add(new AchievementObj(type, value, diamonds));
        return list;
    }
}
