/*
 * Measures parsing and writing of song data held as strings, so no disk access is timed. Run
 * builds both inputs once, then hands each operation to Report as a delegate that returns a record
 * count. Report times the delegate repeatedly and passes each count to Check, which throws on a
 * mismatch and so ends the benchmark before a wrong parse can yield a figure.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Voltaru.Game.Content;

namespace Voltaru.Bench;

/// <summary>
/// Reading the song data at start-up: a 5,000-song catalogue (JSON) and a 10,000-row imported-song list
/// (CSV with Base64 paths and names), both generated here. Also writing the song list back.
/// options: [runs=40] [songs=5000] [rows=10000]
/// </summary>
public sealed class ContentBench : IBenchmark
{
    public string Name => "content";

    public string Description => "catalogue and imported-song list parsing (median, p99 in ms)";

    public void Run(string[] args)
    {
        int runs = Arg(args, 0, 40);
        int songs = Arg(args, 1, 5000);
        int rows = Arg(args, 2, 10000);
        var catalogue = Catalogue(songs);
        var list = RemoteFilesData.FormatLocalSongs(LocalSongs(rows));
        Console.WriteLine($"inputs: catalogue {songs} songs ({catalogue.Length / 1024} KiB), song list {rows} rows ({list.Length / 1024} KiB)");

        Report("catalogue parse", runs, () => SongCatalog.Parse(catalogue)!.Count, songs);
        Report("song list parse", runs, () => RemoteFilesData.ParseLocalSongs(list).Count, rows);
        // Runs the CSV reader alone on the same text; the gap to the line above is roughly the
        // cost of turning rows into songs.
        Report("  of it CSV read", runs, () => CSVReader.GetConfig(list).Count, rows);
        var parsed = RemoteFilesData.ParseLocalSongs(list).Values.ToList();
        // Writing yields no record count, so any non-empty text is reported as the expected number
        // and only an empty result fails the check.
        Report("song list write", runs, () => RemoteFilesData.FormatLocalSongs(parsed).Length > 0 ? rows : 0, rows);
    }

    static void Report(string what, int runs, Func<int> work, int expected)
    {
        // Two warm-up runs so the figures are of steady code, not of the JIT.
        for (int i = 0; i < 2; i++)
            Check(work(), expected, what);
        var ms = new List<double>(runs);
        var sw = new Stopwatch();
        for (int i = 0; i < runs; i++)
        {
            sw.Restart();
            int n = work();
            sw.Stop();
            // Checked after the watch has stopped, so the comparison is not timed.
            Check(n, expected, what);
            ms.Add(sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"{what,-16} median {Stats.Median(ms):F2} ms, p99 {Stats.Percentile(ms, 99):F2} ms ({runs} runs)");
    }

    static void Check(int n, int expected, string what)
    {
        if (n != expected)
            throw new InvalidOperationException($"{what}: {n} records instead of {expected}");
    }

    static string Catalogue(int n)
    {
        var types = new[] { "OPEN", "LOCK", "VIDEO", "PUSH", "HIDE" };
        var sb = new StringBuilder("[\n");
        for (int i = 0; i < n; i++)
        {
            if (i > 0)
                sb.Append(",\n");
            // Values cycle with the index while the path stays unique. Song 7 gets path "Song
            // 00007.mp3", bmp 97.5, startTime 0.07, diamonds 20, type VIDEO, version 2 and theme
            // 7.
            sb.Append(CultureInfo.InvariantCulture,
                $"  {{\"path\": \"Song {i:D5}.mp3\", \"name\": \"Song number {i}\", \"bmp\": {90 + i % 70}.5, \"startTime\": 0.{i % 100:D2}, "
                + $"\"diamonds\": {i % 5 * 10}, \"type\": \"{types[i % types.Length]}\", \"version\": {1 + i % 3}, \"tags\": \"\", \"theme\": {i % 8}}}");
        }
        return sb.Append("\n]").ToString();
    }

    static IEnumerable<Item> LocalSongs(int n)
    {
        // The row number in each path keeps the rows distinct, and the accented letters put
        // multi-byte characters through the text encoding.
        for (int i = 0; i < n; i++)
            yield return new Item($"/home/player/Music/Artist {i % 97}/Album {i % 13}/Track {i:D5} – Ünïcode.ogg", $"Track {i} – Ünïcode", 100, 0, 0, "OPEN", 0);
    }

    /// <summary>
    /// Options go by position, so setting rows means giving runs and songs too. Missing,
    /// unreadable, zero or negative values take the fallback.
    /// </summary>
    static int Arg(string[] args, int i, int fallback) => args.Length > i && int.TryParse(args[i], out var v) && v > 0 ? v : fallback;
}
