namespace Voltaru.Game.Run;

/// <summary>Receives the run's events from <see cref="GameController"/>, in registration order.</summary>
public interface GameSubscriber
{
    /// <summary>A run (or a continued run) has just gone live.</summary>
    void gameStart();

    /// <summary>The player accepted a continue; the track is rebuilt around the ball.</summary>
    void gameContinue();

    /// <summary>The ball has died.</summary>
    void gameOver();

    /// <summary>Once per frame while the run is live and the time scale is 1.</summary>
    void onGame();

    /// <summary>Once per frame while the run is not live (once the music is ready).</summary>
    void offGame();
}

/// <summary>One broadcast of <see cref="GameController.callEvent"/>: calls the matching operation on a subscriber.</summary>
public delegate void EventCall(GameSubscriber subscriber);
