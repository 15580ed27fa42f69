namespace Voltaru.Game.Run.Rules;

/// <summary>The random draws a rule makes, in the order it makes them; the caller chooses the source (seeded in tests).</summary>
public interface IRandomSource
{
    /// <summary>A whole number in [min, max); min, without a draw, when the range is empty.</summary>
    int Range(int min, int max);

    /// <summary>A float in [0, 1).</summary>
    float Value();
}
