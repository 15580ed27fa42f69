using System.Text;
using System.Text.Json;
using Voltaru.Engine;
using Voltaru.Engine.Storage;

namespace Voltaru.Game.Social;

/// <summary>
/// The local stand-in for the online database: each update is appended as one JSON line to
/// "score_updates.jsonl" in the user's data folder, with the time it was made, so the records are real and can
/// be read back or replayed to a database later. A failing write is logged and the game goes on.
/// </summary>
public sealed class JournalScoreTransport : IScoreTransport
{
    public const string FileName = "score_updates.jsonl";

    readonly string? folder;

    /// <summary>A journal in <paramref name="folder"/>, or in the user's data folder when null.</summary>
    public JournalScoreTransport(string? folder = null) => this.folder = folder;

    /// <summary>Full path of the journal file.</summary>
    public string FilePath => Path.Combine(folder ?? AppPaths.DataDir, FileName);

    /// <summary>Clock of the stamps (UTC); tests fix it.</summary>
    public Func<DateTime> Clock { get; set; } = static () => WallClock.UtcNow;

    public void Update(IReadOnlyDictionary<string, object?> update)
    {
        try
        {
            var line = Encode(update, Clock());
            using var file = FileStore.Open(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            // A line cut short by a kill mid-write is closed first, so that it cannot swallow this one.
            bool torn = false;
            if (file.Length > 0)
            {
                file.Seek(-1, SeekOrigin.End);
                torn = file.ReadByte() != '\n';
            }
            file.Seek(0, SeekOrigin.End);
            file.Write(Encoding.UTF8.GetBytes((torn ? "\n" : "") + line + "\n"));
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru JournalScoreTransport.Update ex: " + ex.Message);
        }
    }

    /// <summary>One journal line: {"time": ISO-8601 UTC, "update": {path: value, ...}} in the update's order.</summary>
    public static string Encode(IReadOnlyDictionary<string, object?> update, DateTime timeUtc)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("time", timeUtc.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteStartObject("update");
            foreach (var (path, value) in update)
            {
                w.WritePropertyName(path);
                WriteValue(w, value);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null:
                w.WriteNullValue();
                break;
            case int i:
                w.WriteNumberValue(i);
                break;
            case long l:
                w.WriteNumberValue(l);
                break;
            case string s:
                w.WriteStringValue(s);
                break;
            case IEnumerable<KeyValuePair<string, int>> map:
                w.WriteStartObject();
                foreach (var (k, v) in map)
                    w.WriteNumber(k, v);
                w.WriteEndObject();
                break;
            default:
                w.WriteStringValue(value.ToString());
                break;
        }
    }
}
