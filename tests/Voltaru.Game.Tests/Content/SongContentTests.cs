/*
 * Checks the generated songs' audio and the JSON catalogue against each other. The theory decodes
 * a song, detects its onsets and measures how far the computed kick times lie from them; the facts
 * compare the catalogue with the generator's list, the songbook and the preview clips. Tests that
 * need the catalogue parse it afresh into Entry records through Catalogue, so they share no state.
 * Songs and entries are joined by Path, while songbook rows are joined by title to an entry's
 * Name.
 */
using System.Text.Json;
using Voltaru.Engine.Audio;
using Xunit.Abstractions;

namespace Voltaru.Game.Tests.Content;

/// <summary>
/// Holds the shipped songs to what the catalogue promises: the tempo and start time the game builds its beat
/// grid from are the ones the generator used, and the audio really has a kick on every beat it says it has.
/// </summary>
public class SongContentTests(ITestOutputHelper output)
{
    /// <summary>
    /// In seconds. The failure message below spells out 5 ms as text, so the two have to change
    /// together.
    /// </summary>
    private const double Tolerance = 0.005;
    private const double CheckedSeconds = 60.0;

    public static TheoryData<string> SongNames()
    {
        var data = new TheoryData<string>();
        foreach (var song in ContentFiles.GeneratedSongs())
        {
            // The row carries just the name. The theory looks the song up again with Single, which
            // throws if two songs share one.
            data.Add(song.Name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(SongNames))]
    public void Kicks_fall_on_the_catalogue_beat_grid(string name)
    {
        var song = ContentFiles.GeneratedSongs().Single(s => s.Name == name);
        var entry = Catalogue(Path.Combine(ContentFiles.DataDir, "songconfig.json")).Single(e => e.Path == song.Path);
        var audio = Mp3Decoding.DecodeToContent(Path.Combine(ContentFiles.DataDir, song.Path));
        // Detection covers one second more than is checked, so a kick just before 60 s can still
        // be matched to an onset just after it.
        var onsets = OnsetDetector.Detect(audio.Samples, audio.Channels, audio.SampleRate, CheckedSeconds + 1);

        // Seconds per beat: at 120 a beat lasts 0.5 s, so with a start time of 0.2 the kick on
        // beat 8 is expected at 4.2 s.
        double beat = 60.0 / entry.Bmp;
        var kickTimes = song.KickBeats.Select(k => entry.StartTime + k * beat).Where(t => t < CheckedSeconds).ToList();
        // Asks for at least one kick per four beats, 30 at 120. It also keeps an empty list from
        // passing the miss check, and Average and Max from throwing on one.
        Assert.True(kickTimes.Count >= CheckedSeconds / beat / 4, $"{name}: only {kickTimes.Count} kicks in the first minute");

        var offsets = kickTimes.Select(t => (Time: t, Offset: OnsetDetector.NearestOffset(onsets, t))).ToList();
        // The mean keeps the sign, so a constant shift of the whole grid shows up in it; the
        // largest is taken by magnitude.
        output.WriteLine($"{name}: {kickTimes.Count} kicks, onset offset mean {offsets.Average(o => o.Offset) * 1000:0.00} ms, " +
                         $"largest {offsets.Max(o => Math.Abs(o.Offset)) * 1000:0.00} ms");
        var misses = offsets
            .Select(x => (x.Time, Error: Math.Abs(x.Offset)))
            .Where(x => x.Error > Tolerance)
            .ToList();
        Assert.True(misses.Count == 0,
            $"{name}: {misses.Count} of {kickTimes.Count} kicks have no onset within 5 ms, first at " +
            string.Join(", ", misses.Take(5).Select(m => $"{m.Time:0.000}s (nearest {m.Error * 1000:0.0} ms)")));

        // The same check against a grid 25 ms late must fail for most beats; otherwise the detector would be
        // finding onsets everywhere and the check above would prove nothing.
        int shiftedHits = kickTimes.Count(t => OnsetDetector.NearestDistance(onsets, t + 0.025) <= Tolerance);
        // Integer division: of 31 kicks at most 14 may match the shifted grid.
        Assert.True(shiftedHits < kickTimes.Count / 2,
            $"{name}: {shiftedHits} of {kickTimes.Count} beats also match a grid shifted by 25 ms");
    }

    [Fact]
    public void Catalogue_matches_the_generator_and_covers_every_availability()
    {
        var generated = ContentFiles.GeneratedSongs();
        string dataCopy = File.ReadAllText(Path.Combine(ContentFiles.DataDir, "songconfig.json"));
        string builtIn = File.ReadAllText(Path.Combine(ContentFiles.ResourceDir, "Sound", "songconfig.json"));
        // Compared as text, so even a difference in whitespace between the two copies fails.
        Assert.Equal(dataCopy, builtIn);

        var entries = Catalogue(Path.Combine(ContentFiles.DataDir, "songconfig.json"));
        Assert.True(entries.Count >= 14, $"only {entries.Count} songs");
        // Paths have to be unique, because they are the key for the lookups below.
        Assert.Equal(entries.Count, entries.Select(e => e.Path).Distinct().Count());
        // Both sides are sorted, so order is free but a missing or extra song fails.
        Assert.Equal(generated.Select(g => g.Path).OrderBy(p => p), entries.Select(e => e.Path).OrderBy(p => p));

        foreach (var e in entries)
        {
            var g = generated.Single(s => s.Path == e.Path);
            Assert.Equal(g.Bmp, e.Bmp);
            Assert.Equal(g.StartTime, e.StartTime, 9);
            // The grid starts within the first beat. InRange includes its upper bound, so the
            // small subtraction shuts out a start of one whole beat: at 120 the limit lies just
            // under 0.5.
            Assert.InRange(e.StartTime, 0, 60.0 / e.Bmp - 1e-9);
            Assert.InRange(e.Bmp, 90, 170);
            Assert.InRange(g.Length, 60, 150);
            Assert.InRange(e.Theme, 0, 7);
            Assert.Equal(1, e.Version);
            Assert.Equal(g.Name, e.Name);
            Assert.EndsWith(".mp3", e.Path);
            // Holds when the path has no folder part, which lets the same value name the song and
            // its clip under Preview.
            Assert.Equal(Path.GetFileName(e.Path), e.Path);
            Assert.True(File.Exists(Path.Combine(ContentFiles.DataDir, e.Path)), e.Path);
            Assert.True(File.Exists(Path.Combine(ContentFiles.DataDir, "Preview", e.Path)), "preview of " + e.Path);
            Assert.Contains(e.Type, new[] { "OPEN", "LOCK", "VIDEO", "HIDE" });
            if (e.Type == "LOCK")
            {
                Assert.True(e.Diamonds > 0, e.Path + " is locked without a price");
            }
        }
        // A new player starts with two open songs: a third open song would count as an unlock and bring
        // interstitials into the very first runs.
        Assert.Equal(2, entries.Count(e => e.Type == "OPEN"));
        Assert.True(entries.Count(e => e.Type == "VIDEO") >= 2);
        Assert.True(entries.Count(e => e.Type == "HIDE") >= 2);
        Assert.True(entries.Where(e => e.Type == "LOCK").Select(e => e.Diamonds).Distinct().Count() >= 3);
    }

    [Fact]
    public void Catalogue_availability_and_prices_are_the_songbooks()
    {
        using var book = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentFiles.Repo, "tools", "Voltaru.SongSynth", "songbook.json")));
        // ToDictionary throws on a repeated title, so the count below compares distinct songs.
        var planned = book.RootElement.EnumerateArray().ToDictionary(
            e => e.GetProperty("title").GetString()!,
            e => (Type: e.GetProperty("type").GetString()!, Diamonds: e.GetProperty("diamonds").GetInt32()));
        var entries = Catalogue(Path.Combine(ContentFiles.DataDir, "songconfig.json"));
        Assert.Equal(planned.Count, entries.Count);
        foreach (var e in entries)
        {
            // The tuples compare type and price together; a name that the songbook lacks throws
            // here.
            Assert.Equal(planned[e.Name], (e.Type, e.Diamonds));
        }
    }

    [Fact]
    public void Previews_are_ten_second_clips()
    {
        foreach (var song in ContentFiles.GeneratedSongs())
        {
            var clip = Mp3Decoding.DecodeToContent(Path.Combine(ContentFiles.DataDir, "Preview", song.Path));
            Assert.InRange(clip.Length, 9.9, 10.1);
        }
    }

    private sealed record Entry(string Path, string Name, double Bmp, double StartTime, int Diamonds, string Type, int Version, int Theme);

    private static List<Entry> Catalogue(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        // ToList has to run before the return: the document is disposed on leaving, and a lazy
        // query would then read from a disposed document. A missing property throws instead of
        // giving a default.
        return doc.RootElement.EnumerateArray().Select(e => new Entry(
            e.GetProperty("path").GetString()!,
            e.GetProperty("name").GetString()!,
            e.GetProperty("bmp").GetDouble(),
            e.GetProperty("startTime").GetDouble(),
            e.GetProperty("diamonds").GetInt32(),
            e.GetProperty("type").GetString()!,
            e.GetProperty("version").GetInt32(),
            e.GetProperty("theme").GetInt32())).ToList();
    }
}
