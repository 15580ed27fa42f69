using System.Globalization;

namespace Voltaru.Engine.UI;

/// <summary>
/// Texts of whole numbers, made once and kept (0 to <see cref="MaxCached"/>), so a counter shown in a text
/// every few frames (a score) does not build a new string each time it changes.
/// </summary>
public static class NumberText
{
    /// <summary>Largest number kept; larger and negative ones are formatted each time.</summary>
    public const int MaxCached = 9999;

    static readonly string?[] Cache = new string?[MaxCached + 1];

    /// <summary>The invariant decimal text of <paramref name="n"/>.</summary>
    public static string Of(int n)
    {
        if ((uint)n > MaxCached)
            return n.ToString(CultureInfo.InvariantCulture);
        return Cache[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Make the texts of 0 to <paramref name="upTo"/> now (at a scene load, before they are needed).</summary>
    public static void Warm(int upTo)
    {
        int last = Math.Min(upTo, MaxCached);
        for (int i = 0; i <= last; i++)
            Of(i);
    }
}
