using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Voltaru.Engine.Services;

/// <summary>
/// Appends each event as one JSON object on its own line:
/// <c>{"time":"2025-01-31T12:00:00.000Z","name":"song_start","params":{"song_id":"x","song_time":12.5}}</c>.
/// Numbers are written in the invariant form, whole numbers as integers, floats in their shortest exact
/// form; a value that is not a finite number is written as text. Appends from several threads never
/// interleave. A failing write is logged and the event dropped: analytics never disturbs the game.
/// </summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink
{
    /// <summary>File name of the log in the user's data folder.</summary>
    public const string FileName = "analytics.jsonl";

    static readonly JsonWriterOptions WriterOptions = new()
    {
        // Keep names and texts readable (accents, quotes) while still escaping what JSON requires.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    static readonly object FileGate = new();
    readonly Func<string> path;

    /// <summary>A sink writing to <see cref="FileName"/> in the data folder in use at each write.</summary>
    public JsonLinesAnalyticsSink()
        : this(() => Path.Combine(Application.persistentDataPath, FileName))
    {
    }

    /// <summary>A sink writing to the file <paramref name="path"/> names at each write.</summary>
    public JsonLinesAnalyticsSink(Func<string> path) => this.path = path;

    /// <summary>Failed writes so far (diagnostics).</summary>
    public int Failures { get; private set; }

    /// <inheritdoc/>
    public void Write(AnalyticsEvent e)
    {
        try
        {
            var line = Encode(e);
            var file = path();
            lock (FileGate)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
                using var stream = new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                stream.Write(line);
            }
        }
        catch (Exception ex)
        {
            Failures++;
            Log.Error("Voltaru JsonLinesAnalyticsSink.Write ex: " + ex.Message);
        }
    }

    /// <summary>The event's line, newline included, as UTF-8.</summary>
    public static byte[] Encode(AnalyticsEvent e)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            json.WriteString("time", e.time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteString("name", e.name);
            json.WriteStartObject("params");
            foreach (var (key, value) in e.parameters)
            {
                json.WritePropertyName(key);
                WriteValue(json, value);
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    static void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null:
                json.WriteNullValue();
                break;
            case string s:
                json.WriteStringValue(s);
                break;
            case bool b:
                json.WriteBooleanValue(b);
                break;
            case int i:
                json.WriteNumberValue(i);
                break;
            case long l:
                json.WriteNumberValue(l);
                break;
            case short or byte or sbyte or ushort or uint:
                json.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case ulong ul:
                json.WriteNumberValue(ul);
                break;
            case float f when float.IsFinite(f):
                json.WriteRawValue(f.ToString("R", CultureInfo.InvariantCulture));
                break;
            case double d when double.IsFinite(d):
                json.WriteRawValue(d.ToString("R", CultureInfo.InvariantCulture));
                break;
            case float f:
                json.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
                break;
            case double d:
                json.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
                break;
            case decimal m:
                json.WriteNumberValue(m);
                break;
            case Enum en:
                json.WriteStringValue(en.ToString());
                break;
            case IFormattable formattable:
                json.WriteStringValue(formattable.ToString(null, CultureInfo.InvariantCulture));
                break;
            default:
                json.WriteStringValue(value.ToString() ?? "");
                break;
        }
    }

    internal static string EncodeToString(AnalyticsEvent e) => Encoding.UTF8.GetString(Encode(e));
}
