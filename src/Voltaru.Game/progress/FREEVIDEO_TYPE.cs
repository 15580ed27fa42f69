namespace Voltaru.Game.Progress;

/// <summary>What an offer of the free-video popup gives.</summary>
public enum FREEVIDEO_TYPE
{
    SONG = 0,
    BALL = 1,
    THEME = 2,
    DIAMOND = 3,
    HOURLY = 4,
}
