namespace Voltaru.Game.Run;

/// <summary>What the run controller needs of the pause screen: resume at once on a touch.</summary>
public interface IPauseScreen
{
    /// <summary>Hide the pause screen, release the time scale and restart the music on the beat.</summary>
    void Resume();
}
