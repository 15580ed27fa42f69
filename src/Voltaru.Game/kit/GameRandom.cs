using Voltaru.Engine;

namespace Voltaru.Game.Kit;

/// <summary>The game's random draws. Integer ranges are half-open: Range(a, b) never returns b. Seedable for tests.</summary>
public static class GameRandom
{
    static Random random = new();

    static GameRandom() => StaticState.Register(static () => random = new Random());

    /// <summary>Restart the sequence from a seed (tests, benchmarks).</summary>
    public static void Seed(int seed) => random = new Random(seed);

    /// <summary>A whole number in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>A float in [0, 1).</summary>
    public static float value => (float)random.NextDouble();
}
