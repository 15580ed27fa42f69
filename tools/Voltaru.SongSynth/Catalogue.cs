using System.Text;
using System.Text.Json;

namespace Voltaru.SongSynth;

/// <summary>Writes the song catalogue: one object per song with the record's members, in songbook order.</summary>
public static class Catalogue
{
    public static string Write(IReadOnlyList<SongSpec> specs, IReadOnlyList<SongReport> reports)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartArray();
            foreach (var spec in specs)
            {
                var report = reports.FirstOrDefault(r => r.Name == spec.Title);
                if (report == null)
                {
                    continue;
                }
                w.WriteStartObject();
                w.WriteString("path", report.Path);
                w.WriteString("name", report.Name);
                w.WriteNumber("bmp", report.Bmp);
                w.WriteNumber("startTime", report.StartTime);
                w.WriteNumber("diamonds", spec.Diamonds);
                w.WriteString("type", spec.Type);
                w.WriteNumber("version", spec.Version);
                w.WriteString("tags", "");
                w.WriteNumber("theme", spec.Theme);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }
}
