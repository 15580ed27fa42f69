using System.Globalization;

namespace Voltaru.Game.Content;

/// <summary>Version texts of the data files: two to four dot-separated whole numbers ("2.0", "4.1.3").</summary>
public static class DottedVersion
{
    /// <summary>The version a text stands for; false for anything else (empty, letters, spaces, "2", "1..2").</summary>
    public static bool TryParse(string? text, out Version version)
    {
        version = new Version(0, 0);
        if (string.IsNullOrEmpty(text))
            return false;
        var parts = text.Split('.');
        if (parts.Length is < 2 or > 4)
            return false;
        var numbers = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Length == 0 || !p.All(char.IsAsciiDigit)
                || !int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i]))
                return false;
        }
        version = numbers.Length switch
        {
            2 => new Version(numbers[0], numbers[1]),
            3 => new Version(numbers[0], numbers[1], numbers[2]),
            _ => new Version(numbers[0], numbers[1], numbers[2], numbers[3]),
        };
        return true;
    }

    /// <summary>
    /// True when <paramref name="stored"/> is lower than <paramref name="remote"/>. Missing parts count as 0,
    /// so "2.0" equals "2.0.0". A text that is not a version is logged and gives false: no update, and the
    /// start-up goes on.
    /// </summary>
    public static bool IsLower(string? stored, string? remote, string operation)
    {
        if (!TryParse(stored, out var a))
        {
            Voltaru.Engine.Log.Error($"Voltaru {operation} ex: stored version '{stored}' is not a dotted version; no update");
            return false;
        }
        if (!TryParse(remote, out var b))
        {
            Voltaru.Engine.Log.Error($"Voltaru {operation} ex: remote version '{remote}' is not a dotted version; no update");
            return false;
        }
        return Normalize(a) < Normalize(b);
    }

    static Version Normalize(Version v) => new(v.Major, v.Minor, Math.Max(v.Build, 0), Math.Max(v.Revision, 0));
}
