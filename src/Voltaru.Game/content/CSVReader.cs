using System.Globalization;
using System.Text.RegularExpressions;

namespace Voltaru.Game.Content;

/// <summary>
/// Comma-separated text to fields, to a grid of cells, and song-list text to song records.
/// Stateless. A cell a line does not reach is null (absent), distinct from the empty string.
/// </summary>
public static partial class CSVReader
{
    // At each position: an empty field (lookahead on a separator), a quoted field with doubled quotes,
    // or a plain field; then one optional comma. Alternatives are tried in that order.
    [GeneratedRegex("(((?<x>(?=[,\\r\\n]+))|\"(?<x>([^\"]|\"\")+)\"|(?<x>[^,\\r\\n]+)),?)", RegexOptions.ExplicitCapture)]
    private static partial Regex FieldPattern();

    static readonly char[] LooseSeparators = [' ', '\t', ','];

    /// <summary>The fields of one line.</summary>
    public static List<string> SplitCsvLine(string line, bool useCommas)
    {
        if (!useCommas)
            return line.Split(LooseSeparators, StringSplitOptions.RemoveEmptyEntries).ToList();
        var fields = new List<string>();
        foreach (Match m in FieldPattern().Matches(line))
            fields.Add(m.Groups["x"].Value);
        return fields;
    }

    /// <summary>Cells addressed [column, row]; one extra column and row stay absent.</summary>
    public static string?[,] SplitCsvGrid(string csvText, bool useCommas)
    {
        var lines = csvText.Split('\n');
        var split = new List<string>[lines.Length];
        int width = 0;
        for (int y = 0; y < lines.Length; y++)
        {
            split[y] = SplitCsvLine(lines[y], useCommas);
            if (lines[y].Length > 0)
                width = Math.Max(width, split[y].Count);
        }
        var grid = new string?[width + 1, lines.Length + 1];
        for (int y = 0; y < lines.Length; y++)
        {
            var row = split[y];
            for (int x = 0; x < row.Count && x < width; x++)
                grid[x, y] = row[x].Replace("\"\"", "\"", StringComparison.Ordinal);
        }
        return grid;
    }

    /// <summary>The song records of a song-list text, keyed by path, in row order; the first row of a path wins.</summary>
    public static OrderedDictionary<string, Item> GetConfig(string csvText)
    {
        var result = new OrderedDictionary<string, Item>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(csvText))
            return result;
        var grid = SplitCsvGrid(csvText, true);
        int cols = grid.GetLength(0);
        int lineCount = grid.GetLength(1) - 1;
        var fieldOf = new string?[cols];
        for (int x = 0; x < cols; x++)
        {
            var title = grid[x, 0]?.Trim();
            fieldOf[x] = title switch
            {
                "Path" or "Name" or "BMP" or "StartTime" or "Diamonds" or "Type" or "MP3 version" => title,
                _ => null,
            };
        }
        // A title used twice: the later column wins.
        for (int x = 0; x < cols; x++)
        {
            if (fieldOf[x] == null)
                continue;
            for (int later = x + 1; later < cols; later++)
            {
                if (fieldOf[later] == fieldOf[x])
                {
                    fieldOf[x] = null;
                    break;
                }
            }
        }

        for (int y = 1; y < lineCount; y++)
        {
            var item = new Item();
            for (int x = 0; x < cols; x++)
            {
                var cell = grid[x, y];
                if (cell == null || fieldOf[x] == null)
                    continue;
                Assign(item, fieldOf[x]!, cell.Trim());
            }
            if (string.IsNullOrEmpty(item.name) || string.IsNullOrEmpty(item.path))
                continue;
            result.TryAdd(item.path, item);
        }
        return result;
    }

    static void Assign(Item item, string field, string text)
    {
        switch (field)
        {
            case "Path":
                item.path = text;
                break;
            case "Name":
                item.name = text;
                break;
            case "Type":
                item.type = text;
                break;
            case "BMP":
                item.bmp = ParseFloat(text, 100f);
                break;
            case "StartTime":
                item.startTime = ParseFloat(text, 0f);
                break;
            case "Diamonds":
                item.diamonds = ParseInt(text, 50);
                break;
            case "MP3 version":
                if (text.Length > 0)
                    item.version = ParseInt(text, 0);
                break;
        }
    }

    /// <summary>Culture-independent decimal: optional sign, digits, "." fraction, exponent.</summary>
    public static float ParseFloat(string text, float fallback)
        => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : fallback;

    /// <summary>Culture-independent integer with optional sign.</summary>
    public static int ParseInt(string text, int fallback)
        => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    /// <summary>Number text as the song-list writer writes it: invariant, "." decimal, no grouping, round-trip.</summary>
    public static string FormatFloat(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
