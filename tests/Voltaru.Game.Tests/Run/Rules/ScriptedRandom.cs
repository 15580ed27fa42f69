using Voltaru.Game.Run.Rules;

namespace Voltaru.Game.Tests.Run.Rules;

/// <summary>A random source that answers from a script and records every draw asked of it, in order.</summary>
internal sealed class ScriptedRandom(params int[] ranges) : IRandomSource
{
    readonly Queue<int> answers = new(ranges);

    /// <summary>The values answered to <see cref="Value"/>, in turn (0.5 once they run out).</summary>
    public Queue<float> Values { get; } = new();

    /// <summary>Every draw made: "min..max" for a whole number, "value" for a float.</summary>
    public List<string> Draws { get; } = new();

    public int Range(int min, int max)
    {
        if (max <= min)
            return min;
        Draws.Add(min + ".." + max);
        int answer = answers.Count > 0 ? answers.Dequeue() : min;
        Assert.InRange(answer, min, max - 1);
        return answer;
    }

    public float Value()
    {
        Draws.Add("value");
        return Values.Count > 0 ? Values.Dequeue() : 0.5f;
    }
}

/// <summary>A seeded random source with the game's semantics, for properties over many placements.</summary>
internal sealed class SeededRandom(int seed) : IRandomSource
{
    readonly Random random = new(seed);

    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    public float Value() => (float)random.NextDouble();
}
