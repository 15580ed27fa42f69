namespace Voltaru.Game.Kit;

/// <summary>Why the diamond balance changes; sent with the currency-income event (NONE sends nothing).</summary>
public enum Income_Type
{
    PLAY = 1,
    VIDEO = 2,
    VIDEO_X2 = 3,
    ACHIEVEMENT = 4,
    SHARE = 5,
    SHARING = 6,
    DAILY_GIFT = 7,
    NONE = 8,
    HOURLY_GIFT = 9,
    COLLECT_DIAMOND = 10,
    COLLECT_STARS = 11,
}
