using System.Globalization;
using System.Text.Json;
using Voltaru.Engine;

namespace Voltaru.Game.Content;

/// <summary>
/// Reads the song catalogue "songconfig.json": a JSON array of song objects whose members are matched to
/// <see cref="Item"/> fields without regard to case. Bad elements are skipped with one error line each.
/// </summary>
public static class SongCatalog
{
    /// <summary>
    /// The songs of a catalogue text in array order (a later duplicate path replaces the earlier record in
    /// its place), or null when the text is not a JSON array.
    /// </summary>
    public static OrderedDictionary<string, Item>? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
            return null;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            Log.Error("Voltaru SongCatalog.Parse ex: " + ex.Message);
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                Log.Error("Voltaru SongCatalog.Parse ex: the catalogue is not a JSON array");
                return null;
            }
            var songs = new OrderedDictionary<string, Item>(StringComparer.Ordinal);
            int index = 0;
            foreach (var element in doc.RootElement.EnumerateArray())
            {
                var item = ReadItem(element, index, out string? problem);
                if (item == null)
                    Log.Error($"Voltaru SongCatalog.Parse ex: song #{index} skipped: {problem}");
                else
                    songs[item.path!] = item;
                index++;
            }
            return songs;
        }
    }

    static Item? ReadItem(JsonElement element, int index, out string? problem)
    {
        problem = null;
        if (element.ValueKind != JsonValueKind.Object)
        {
            problem = "not an object";
            return null;
        }
        var item = new Item();
        foreach (var member in element.EnumerateObject())
        {
            switch (member.Name.ToLowerInvariant())
            {
                case "path": item.path = ReadString(member.Value); break;
                case "name": item.name = ReadString(member.Value); break;
                case "type": item.type = ReadString(member.Value); break;
                case "tags": item.tags = ReadString(member.Value) ?? ""; break;
                case "bmp": item.bmp = ReadFloat(member.Value); break;
                case "starttime": item.startTime = ReadFloat(member.Value); break;
                case "diamonds": item.diamonds = ReadInt(member.Value); break;
                case "version": item.version = ReadInt(member.Value); break;
                case "theme": item.theme = ReadInt(member.Value); break;
            }
        }
        if (!IsPlainFileName(item.path))
        {
            problem = item.path == null ? "no \"path\"" : $"\"path\" '{item.path}' is not a plain file name";
            return null;
        }
        if (!SongTypes.TryParse(item.type, out _))
        {
            problem = $"\"type\" '{item.type}' of '{item.path}' names no song type";
            return null;
        }
        return item;
    }

    /// <summary>A catalogue song id names a file in the cache: no separators, no "..", not empty.</summary>
    public static bool IsPlainFileName(string? id)
        => !string.IsNullOrWhiteSpace(id)
           && id.IndexOfAny(['/', '\\', '\0']) < 0
           && !id.Contains("..", StringComparison.Ordinal)
           && id != ".";

    static string? ReadString(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        _ => null,
    };

    static float ReadFloat(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d))
            return (float)d;
        if (v.ValueKind == JsonValueKind.String)
            return CSVReader.ParseFloat(v.GetString() ?? "", 0f);
        return 0f;
    }

    static int ReadInt(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (v.TryGetInt32(out int i))
                return i;
            if (v.TryGetDouble(out double d) && d is > int.MinValue and < int.MaxValue)
                return (int)d;
        }
        if (v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s))
            return s;
        return 0;
    }
}
