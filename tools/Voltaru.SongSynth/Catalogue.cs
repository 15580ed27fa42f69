/*
 * Builds an indented JSON array from song plans and their reports and returns it as text ending in
 * a newline, pairing each plan with the first report whose name equals its title.
 */
using System.Text;
using System.Text.Json;

namespace Voltaru.SongSynth;

/// <summary>Writes the song catalogue: one object per song with the record's members, in songbook order.</summary>
public static class Catalogue
{
    public static string Write(IReadOnlyList<SongPlan> plans, IReadOnlyList<SongReport> reports)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartArray();
            foreach (var plan in plans)
            {
                var report = reports.FirstOrDefault(r => r.Name == plan.Title);
                // A plan with no matching report is left out, so the array can be shorter than the
                // list of plans.
                if (report == null)
                {
                    continue;
                }
                w.WriteStartObject();
                w.WriteString("path", report.Path);
                w.WriteString("name", report.Name);
                w.WriteNumber("bmp", report.Bmp);
                w.WriteNumber("startTime", report.StartTime);
                w.WriteNumber("diamonds", plan.Diamonds);
                w.WriteString("type", plan.Type);
                w.WriteNumber("version", plan.Version);
                w.WriteString("tags", "");
                w.WriteNumber("theme", plan.Theme);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        // The writer has been disposed by now, which flushes its last buffered bytes into the
        // stream; reading earlier would cut the JSON short.
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }
}
