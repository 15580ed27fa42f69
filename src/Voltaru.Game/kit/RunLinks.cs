namespace Voltaru.Game.Kit;

/// <summary>The run as the screens and managers around it see it (registered by the run controller).</summary>
public interface IRunProgress
{
    /// <summary>Landings so far in this run.</summary>
    int Score { get; }

    /// <summary>Stars earned so far in this run.</summary>
    int GetStars();
}

/// <summary>The top bar's part in a run: its preparation and the score display.</summary>
public interface ITopBar
{
    void GamePrepare();

    void UpdateScore(int score);
}

/// <summary>Where a diamond change is shown and made (the top bar); without one the change is stored directly.</summary>
public interface IDiamondDisplay
{
    void UpdateDiamond(int change, Income_Type type);

    /// <summary>Show the stored balance again (after a restore changed it).</summary>
    void RefreshDiamonds();
}

/// <summary>The run's interface: popups open under it when there is no home screen, and a message can end its offers.</summary>
public interface IRunScreen
{
    Engine.Transform transform { get; }

    /// <summary>Show the run's game-over panel.</summary>
    void ShowGameOver();

    /// <summary>End a continue offer that is up.</summary>
    void CancelContinueOffer();
}
