using System.Globalization;
using System.Text;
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

    /// <summary>Slowest tempo a catalogue song may have: a beat every 1.5 s is about as slow as a hop can feel.</summary>
    public const float MinTempo = 40f;

    /// <summary>Fastest tempo a catalogue song may have: a landing every 0.24 s is the most a player can follow.</summary>
    public const float MaxTempo = 250f;

    /// <summary>
    /// Longest id in UTF-8 bytes: a file name may have 255 bytes here, and the cache writes beside the file
    /// under the id followed by ".part".
    /// </summary>
    public const int MaxIdBytes = 255 - 5;

    static Item? ReadItem(JsonElement element, int index, out string? problem)
    {
        problem = null;
        if (element.ValueKind != JsonValueKind.Object)
        {
            problem = "not an object";
            return null;
        }
        var item = new Item();
        double tempo = 0, start = 0;
        long? price = 0;
        foreach (var member in element.EnumerateObject())
        {
            switch (member.Name.ToLowerInvariant())
            {
                case "path": item.path = ReadString(member.Value); break;
                case "name": item.name = ReadString(member.Value); break;
                case "type": item.type = ReadString(member.Value); break;
                case "tags": item.tags = ReadString(member.Value) ?? ""; break;
                case "bmp": tempo = ReadNumber(member.Value); break;
                case "starttime": start = ReadNumber(member.Value); break;
                case "diamonds": price = ReadWholeNumber(member.Value); break;
                case "version": item.version = ReadInt(member.Value); break;
                case "theme": item.theme = ReadInt(member.Value); break;
            }
        }
        if (!IsPlainFileName(item.path))
        {
            problem = item.path == null ? "no \"path\""
                : Encoding.UTF8.GetByteCount(item.path) > MaxIdBytes ? $"\"path\" {Log.Quote(item.path)} is longer than a file name may be"
                : $"\"path\" {Log.Quote(item.path)} is not a plain file name";
            return null;
        }
        if (!SongTypes.TryParse(item.type, out _))
        {
            problem = $"\"type\" {Log.Quote(item.type)} of {Log.Quote(item.path)} names no song type";
            return null;
        }
        // Numbers a run divides by or waits on: a song with one out of bounds cannot be played, so it never
        // reaches the song list.
        if (!(tempo >= MinTempo && tempo <= MaxTempo))
        {
            problem = $"\"bmp\" of {Log.Quote(item.path)} is not a tempo from {MinTempo} to {MaxTempo}";
            return null;
        }
        if (!(double.IsFinite(start) && start >= 0 && start <= float.MaxValue))
        {
            problem = $"\"startTime\" of {Log.Quote(item.path)} is not a finite number of seconds from 0";
            return null;
        }
        if (price is not (>= 0 and <= int.MaxValue))
        {
            problem = $"\"diamonds\" of {Log.Quote(item.path)} is not a whole number from 0";
            return null;
        }
        item.bmp = (float)tempo;
        item.startTime = (float)start;
        item.diamonds = (int)price.Value;
        return item;
    }

    /// <summary>
    /// A catalogue song id names a file in the cache: not empty, no separators or NUL, not "." or "..", and
    /// short enough to be a file name. Two dots inside a name ("a..b.mp3") are harmless: without separators
    /// the id is its only path component.
    /// </summary>
    public static bool IsPlainFileName(string? id)
        => !string.IsNullOrWhiteSpace(id)
           && id.IndexOfAny(['/', '\\', '\0']) < 0
           && id != "." && id != ".."
           && Encoding.UTF8.GetByteCount(id) <= MaxIdBytes;

    static string? ReadString(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        _ => null,
    };

    // NaN for anything that is not a number, so the range checks refuse it.
    static double ReadNumber(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d))
            return d;
        if (v.ValueKind == JsonValueKind.String
            && double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double s))
            return s;
        return double.NaN;
    }

    // Null unless the value is a whole number (1 and 1.0 are, 1.5 is not).
    static long? ReadWholeNumber(JsonElement v)
    {
        double d = ReadNumber(v);
        return double.IsFinite(d) && Math.Floor(d) == d && Math.Abs(d) < 1e15 ? (long)d : null;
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
