namespace Voltaru.Game.Run.Rules;

/// <summary>The placement mode of the current track section.</summary>
public enum GAME_PLAY
{
    /// <summary>One block per beat.</summary>
    NORMAL = 0,

    /// <summary>A real block and one fake block per beat.</summary>
    GRID2 = 1,

    /// <summary>A real block and two fake blocks per beat, one per lane.</summary>
    GRID3 = 2,
}
