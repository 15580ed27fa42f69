namespace Voltaru.Game.Run;

/// <summary>The state of a run.</summary>
public enum GameStatus
{
    /// <summary>Not running: before the first start, after a death, while a continue or the result is offered.</summary>
    DIE = 0,

    /// <summary>The ball hit a wall and bounces back; the run ends 2 seconds later.</summary>
    P_DIE = 1,

    /// <summary>The run is being played.</summary>
    LIVE = 2,
}
