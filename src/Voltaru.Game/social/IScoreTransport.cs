namespace Voltaru.Game.Social;

/// <summary>
/// Takes the score, profile and backup records as one multi-path update: database path → value (an int, a text
/// or a map of board id → score). An online database transport replaces the local journal behind this.
/// </summary>
public interface IScoreTransport
{
    void Update(IReadOnlyDictionary<string, object?> update);
}
