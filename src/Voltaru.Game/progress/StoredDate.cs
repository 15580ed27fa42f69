using System.Globalization;

namespace Voltaru.Game.Progress;

/// <summary>Dates in the preferences: one culture-independent text form with seconds, written and parsed alike.</summary>
public static class StoredDate
{
    /// <summary>month/day/year hour:minute:second, 24-hour clock.</summary>
    public const string Format = "MM/dd/yyyy HH:mm:ss";

    public static string ToText(DateTime date) => date.ToString(Format, CultureInfo.InvariantCulture);

    /// <summary>The date of a stored text; false when the text is not in the stored form.</summary>
    public static bool TryParse(string? text, out DateTime date)
        => DateTime.TryParseExact(text, Format, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    /// <summary>The date of a stored text, or <paramref name="fallback"/> when it does not parse.</summary>
    public static DateTime Parse(string? text, DateTime fallback) => TryParse(text, out var d) ? d : fallback;
}
