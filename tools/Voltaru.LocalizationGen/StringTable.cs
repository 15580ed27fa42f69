using System.Text;
using System.Text.RegularExpressions;

namespace Voltaru.LocalizationGen;

/// <summary>The translation table read from strings.txt: languages in column order and one row per key.</summary>
public sealed partial class StringTable
{
    /// <summary>Texts in which the game replaces the number 10 by the actual amount.</summary>
    public static readonly string[] TenReplacedKeys = ["X_DIAMONDS", "GET_FREE_X_DIAMONDS"];

    public List<string> Languages { get; } = [];
    public List<(string Key, string[] Texts)> Rows { get; } = [];

    public static StringTable Parse(string source)
    {
        var table = new StringTable();
        int lineNo = 0;
        foreach (string raw in source.Split('\n'))
        {
            lineNo++;
            string line = raw.TrimEnd('\r');
            if (line.Trim().Length == 0 || line.TrimStart().StartsWith('#'))
            {
                continue;
            }
            string[] cells = line.Split('|').Select(c => c.Trim()).ToArray();
            if (cells[0] == "LANGUAGES")
            {
                table.Languages.AddRange(cells.Skip(1));
                continue;
            }
            if (table.Languages.Count == 0)
            {
                throw new FormatException($"line {lineNo}: the LANGUAGES line must come first");
            }
            if (cells.Length != table.Languages.Count + 1)
            {
                throw new FormatException($"line {lineNo}: {cells[0]} has {cells.Length - 1} texts, expected {table.Languages.Count}");
            }
            table.Rows.Add((cells[0], cells.Skip(1).ToArray()));
        }
        table.Validate();
        return table;
    }

    /// <summary>Problems that would show up wrong in the game, reported before anything is written.</summary>
    private void Validate()
    {
        var errors = new List<string>();
        if (Languages.Count == 0 || Languages[0] != "English")
        {
            errors.Add("English must be the first language (it is the fallback)");
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, texts) in Rows)
        {
            if (!KeyPattern().IsMatch(key))
            {
                errors.Add($"{key}: keys are upper case words joined by underscores");
            }
            if (!seen.Add(key))
            {
                errors.Add($"{key}: duplicate key");
            }
            var placeholders = Placeholders(texts[0]);
            for (int i = 0; i < texts.Length; i++)
            {
                string lang = Languages[i];
                string text = texts[i];
                if (text.Length == 0)
                {
                    errors.Add($"{key}/{lang}: empty text");
                }
                if (!Placeholders(text).SequenceEqual(placeholders))
                {
                    errors.Add($"{key}/{lang}: placeholders differ from English");
                }
                if (TenReplacedKeys.Contains(key) && CountOf(text, "10") != 1)
                {
                    errors.Add($"{key}/{lang}: must hold the number 10 exactly once");
                }
                foreach (char c in text)
                {
                    if (!IsInFont(c))
                    {
                        errors.Add($"{key}/{lang}: character U+{(int)c:X4} is outside the game font");
                    }
                }
            }
        }
        if (errors.Count > 0)
        {
            throw new FormatException(string.Join("\n", errors));
        }
    }

    /// <summary>
    /// Writes the table for the game's comma-separated reader: LF line ends (a CR would become an extra empty
    /// field), a field quoted only when it holds a comma, a quote or edge spaces, inner quotes doubled.
    /// Empty fields are never quoted: the reader would take two quotes for a literal quote character.
    /// </summary>
    public string ToCsv()
    {
        var sb = new StringBuilder();
        sb.Append("Key");
        foreach (string lang in Languages)
        {
            sb.Append(',').Append(Quote(lang));
        }
        sb.Append('\n');
        foreach (var (key, texts) in Rows)
        {
            sb.Append(Quote(key));
            foreach (string t in texts)
            {
                sb.Append(',').Append(Quote(t));
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    public static string Quote(string field)
    {
        bool needs = field.Contains(',') || field.Contains('"') || field != field.Trim();
        return needs ? "\"" + field.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : field;
    }

    private static List<string> Placeholders(string text) =>
        PlaceholderPattern().Matches(text).Select(m => m.Value).OrderBy(v => v, StringComparer.Ordinal).ToList();

    private static int CountOf(string text, string part)
    {
        int count = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal))
        {
            count++;
        }
        return count;
    }

    /// <summary>Scripts the bundled DejaVu Sans covers: Latin, Greek, Cyrillic and common punctuation.</summary>
    public static bool IsInFont(char c) =>
        c is >= ' ' and <= '~'
        || c is >= '\u00A0' and <= '\u017F'
        || c is >= '\u0370' and <= '\u03FF'
        || c is >= '\u0400' and <= '\u04FF'
        || c is >= '\u2010' and <= '\u2026'
        || c == '\u20AC';

    [GeneratedRegex("^[A-Z][A-Z0-9]*(_[A-Z0-9]+)*$")]
    private static partial Regex KeyPattern();

    [GeneratedRegex("\\{[0-9]+\\}")]
    private static partial Regex PlaceholderPattern();
}
