using Voltaru.Game.Kit;
using Voltaru.Game.Run.Rules;

namespace Voltaru.Game.Run;

/// <summary>The game's shared random sequence as the source of the run's rules, so seeding the game seeds them.</summary>
public sealed class GameRandomSource : IRandomSource
{
    /// <summary>The one source over the game's sequence (it holds no state of its own).</summary>
    public static readonly GameRandomSource Shared = new();

    GameRandomSource()
    {
    }

    public int Range(int min, int max) => GameRandom.Range(min, max);

    public float Value() => GameRandom.value;
}
