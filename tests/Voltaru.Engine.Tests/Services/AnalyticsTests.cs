/*
 * Checks how analytics events are written as JSON lines, how the sink behaves under parallel and
 * failing writes, and how repeated parameters are merged. Events go in through Analytics.LogEvent
 * and come out either in a file, which the test reads back and parses, or in a
 * RecordingAnalyticsSink. Analytics.Sink and Analytics.Clock are static, so a test that sets the
 * sink without a HeadlessHost puts null back in a finally block.
 */
using System.Globalization;
using System.Text.Json;
using Voltaru.Engine.Services;
using Voltaru.Engine.Tests.Storage;

namespace Voltaru.Engine.Tests.Services;

public sealed class AnalyticsTests
{
    /// <summary>
    /// Stands for any enum parameter: RewardVideo has the value 1, so the test can tell a written
    /// name from a written number.
    /// </summary>
    enum Cost
    {
        None,
        RewardVideo,
    }

    [Fact]
    public void EachEventIsOneJsonLineWithOrderedTypedParamsInInvariantForm()
    {
        using var host = new HeadlessHost();
        using var data = new DataFolder();
        Analytics.Sink = null; // the headless host records events; this test needs the file sink
        // The 89 milliseconds must come out padded as .089, and the UTC kind gives the closing Z.
        Analytics.Clock = () => new DateTime(2025, 3, 4, 5, 6, 7, 89, DateTimeKind.Utc);
        var culture = CultureInfo.CurrentCulture;
        // A player whose system writes decimal commas must still produce JSON numbers.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // Only the clone can be changed; InvariantCulture itself is read-only.
        comma.NumberFormat.NumberDecimalSeparator = ",";
        CultureInfo.CurrentCulture = comma;
        try
        {
            // Each pair tries one conversion: a quote that needs escaping, a float that this
            // culture would print as 12,5, a string of digits that must stay a string, and NaN,
            // which JSON has no number for and which is therefore expected as text.
            Analytics.LogEvent("song_revival", ("song_id", "ab\"c"), ("song_time", 12.5f), ("revival_times", "1"),
                ("score", 42), ("perfect", true), ("revival_cost", Cost.RewardVideo), ("ratio", 0.1), ("nan", float.NaN));
            Analytics.LogEvent("Button_Share");
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }

        var lines = File.ReadAllLines(Path.Combine(data.Path, "analytics.jsonl"));
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        var root = first.RootElement;
        Assert.Equal("2025-03-04T05:06:07.089Z", root.GetProperty("time").GetString());
        Assert.Equal("song_revival", root.GetProperty("name").GetString());
        var ps = root.GetProperty("params").EnumerateObject().ToArray();
        Assert.Equal(new[] { "song_id", "song_time", "revival_times", "score", "perfect", "revival_cost", "ratio", "nan" }, ps.Select(p => p.Name));
        Assert.Equal("ab\"c", ps[0].Value.GetString());
        // GetRawText gives the token as it stands in the file, so added quotes or a decimal comma
        // would fail here.
        Assert.Equal("12.5", ps[1].Value.GetRawText());
        Assert.Equal(JsonValueKind.String, ps[2].Value.ValueKind);
        Assert.Equal("42", ps[3].Value.GetRawText());
        Assert.Equal(JsonValueKind.True, ps[4].Value.ValueKind);
        Assert.Equal("RewardVideo", ps[5].Value.GetString());
        Assert.Equal("0.1", ps[6].Value.GetRawText());
        Assert.Equal("NaN", ps[7].Value.GetString());
        using var second = JsonDocument.Parse(lines[1]);
        // An event without parameters still carries an empty params object, so readers need not
        // test for its absence.
        Assert.Empty(second.RootElement.GetProperty("params").EnumerateObject());
    }

    [Fact]
    public void AppendsFromManyThreadsNeverInterleave()
    {
        using var data = new TempDir();
        var file = data.File("analytics.jsonl");
        var sink = new JsonLinesAnalyticsSink(() => file);
        Analytics.Sink = sink;
        try
        {
            // The padding makes each line over 500 characters long, so writes from the eight
            // threads would be likely to mix if they were not kept apart.
            Parallel.For(0, 400, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
                Analytics.LogEvent("e", ("i", i), ("pad", new string('x', 500))));
        }
        finally
        {
            Analytics.Sink = null;
        }
        var lines = File.ReadAllLines(file);
        Assert.Equal(400, lines.Length);
        // A torn line fails to parse. With 400 lines and 400 different values of i, no event was
        // lost or written twice.
        var seen = lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("params").GetProperty("i").GetInt32()).ToHashSet();
        Assert.Equal(400, seen.Count);
    }

    [Fact]
    public void WriteFailureIsLoggedAndDroppedAndBadInputNeverThrows()
    {
        using var data = new TempDir();
        using var cap = new LogCapture();
        // The log's path is taken by a folder: every append fails.
        var blocked = Directory.CreateDirectory(data.File("analytics.jsonl")).FullName;
        var sink = new JsonLinesAnalyticsSink(() => blocked);
        Analytics.Sink = sink;
        try
        {
            Analytics.LogEvent("song_start", ("song_id", "x"));
            Analytics.LogEvent("");
            Analytics.LogEvent("ok", ("", 1));
        }
        finally
        {
            Analytics.Sink = null;
        }
        // Three calls but two failures: as every append fails here, one call was turned down
        // before it reached a write.
        Assert.Equal(2, sink.Failures);
        Assert.Contains(cap.Errors, e => e.StartsWith("Voltaru JsonLinesAnalyticsSink.Write ex:", StringComparison.Ordinal));
        Assert.Contains(cap.Errors, e => e.Contains("without a name", StringComparison.Ordinal));
    }

    [Fact]
    public void RecordingSinkKeepsEventsAndARepeatedNameKeepsItsPlaceWithTheLastValue()
    {
        using var host = new HeadlessHost();
        var rec = new RecordingAnalyticsSink();
        Analytics.Sink = rec;
        Analytics.LogEvent("currency_income", new Dictionary<string, object?> { ["item_source"] = "VIDEO", ["item_value"] = "20" });
        Analytics.LogEvent("dup", ("a", 1), ("b", 2), ("a", 3));

        Assert.Equal(new[] { "currency_income", "dup" }, rec.Names);
        Assert.Equal("VIDEO", rec.Events[0]["item_source"]);
        // The input a=1, b=2, a=3 becomes a=3, b=2: the later value replaces the first one in its
        // old place.
        Assert.Equal(new[] { "a", "b" }, rec.Events[1].parameters.Select(p => p.Key));
        Assert.Equal(3, rec.Events[1]["a"]);
    }
}
