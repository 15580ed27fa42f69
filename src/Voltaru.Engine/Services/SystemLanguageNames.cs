namespace Voltaru.Engine.Services;

/// <summary>
/// Turns a POSIX locale ("de_DE.UTF-8", "pt_BR", "zh_TW.UTF-8@stroke") into the English language name
/// the localization file uses as its column titles ("German", "Portuguese", "ChineseTraditional").
/// Chinese is told apart by region or script: simplified for the mainland and Singapore, traditional
/// for Taiwan, Hong Kong and Macau, and plain "Chinese" when nothing says which.
/// </summary>
public static class SystemLanguageNames
{
    /// <summary>The name reported for a locale that names no known language.</summary>
    public const string Unknown = "Unknown";

    static readonly Dictionary<string, string> ByCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans",
        ["ar"] = "Arabic",
        ["eu"] = "Basque",
        ["be"] = "Belarusian",
        ["bg"] = "Bulgarian",
        ["ca"] = "Catalan",
        ["cs"] = "Czech",
        ["da"] = "Danish",
        ["nl"] = "Dutch",
        ["en"] = "English",
        ["et"] = "Estonian",
        ["fo"] = "Faroese",
        ["fi"] = "Finnish",
        ["fr"] = "French",
        ["de"] = "German",
        ["el"] = "Greek",
        ["he"] = "Hebrew",
        ["iw"] = "Hebrew",
        ["hi"] = "Hindi",
        ["hu"] = "Hungarian",
        ["is"] = "Icelandic",
        ["id"] = "Indonesian",
        ["in"] = "Indonesian",
        ["it"] = "Italian",
        ["ja"] = "Japanese",
        ["ko"] = "Korean",
        ["lv"] = "Latvian",
        ["lt"] = "Lithuanian",
        ["no"] = "Norwegian",
        ["nb"] = "Norwegian",
        ["nn"] = "Norwegian",
        ["pl"] = "Polish",
        ["pt"] = "Portuguese",
        ["ro"] = "Romanian",
        ["ru"] = "Russian",
        ["sh"] = "SerboCroatian",
        ["sr"] = "SerboCroatian",
        ["hr"] = "SerboCroatian",
        ["bs"] = "SerboCroatian",
        ["sk"] = "Slovak",
        ["sl"] = "Slovenian",
        ["es"] = "Spanish",
        ["sv"] = "Swedish",
        ["th"] = "Thai",
        ["tr"] = "Turkish",
        ["uk"] = "Ukrainian",
        ["vi"] = "Vietnamese",
    };

    /// <summary>
    /// The language name of a locale text. "C" and "POSIX" (the untranslated system) give "English";
    /// an empty text or an unknown language gives <see cref="Unknown"/>.
    /// </summary>
    public static string FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
            return Unknown;
        var text = locale.Trim();
        // Drop the codeset and the modifier: language[_territory][.codeset][@modifier].
        int cut = text.IndexOfAny(['.', '@']);
        if (cut >= 0)
            text = text[..cut];
        if (text.Length == 0)
            return Unknown;
        if (text == "C" || text.Equals("POSIX", StringComparison.OrdinalIgnoreCase))
            return "English";
        // Accept the tag form too ("zh-Hant-TW").
        var parts = text.Split('_', '-');
        var language = parts[0].ToLowerInvariant();
        if (language == "zh")
            return Chinese(parts);
        return ByCode.TryGetValue(language, out var name) ? name : Unknown;
    }

    /// <summary>
    /// The system language from the environment, by the POSIX order of precedence for messages:
    /// <c>LC_ALL</c>, then <c>LC_MESSAGES</c>, then <c>LANG</c>; the first one set decides.
    /// </summary>
    public static string FromEnvironment(Func<string, string?>? getVariable = null)
    {
        getVariable ??= Environment.GetEnvironmentVariable;
        foreach (var variable in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var value = getVariable(variable);
            if (!string.IsNullOrWhiteSpace(value))
                return FromLocale(value);
        }
        return Unknown;
    }

    static string Chinese(string[] parts)
    {
        for (int i = 1; i < parts.Length; i++)
        {
            switch (parts[i].ToUpperInvariant())
            {
                case "HANS":
                case "CN":
                case "SG":
                    return "ChineseSimplified";
                case "HANT":
                case "TW":
                case "HK":
                case "MO":
                    return "ChineseTraditional";
            }
        }
        return "Chinese";
    }
}
