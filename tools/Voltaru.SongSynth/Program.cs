/*
 * Batch renderer that reads the songbook, checks all plans, renders the songs in parallel and
 * writes the results once all are done. Each song is mixed once, then mastered, encoded and
 * decoded again until its MP3 peak is low enough, and a preview is cut from that master. Workers
 * share no mutable state beyond the report and log arrays, where each writes only its own index.
 * Encoding and decoding need the lame program on the path.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Voltaru.SongSynth;

// Renders every song of songbook.json to MP3 (full song and 10-second preview) in assets/data, writes the
// catalogue in assets/data and assets/resources/Sound, and records what was rendered in songs.json.
//   dotnet run --project tools/Voltaru.SongSynth -- [--only "Title"] [--wav DIR]
string repo = FindRepo();
string toolDir = Path.Combine(repo, "tools", "Voltaru.SongSynth");
string dataDir = Path.Combine(repo, "assets", "data");
string previewDir = Path.Combine(dataDir, "Preview");
string resourceDir = Path.Combine(repo, "assets", "resources", "Sound");
string? only = null;
string? wavDir = null;
for (int i = 0; i < args.Length; i++)
{
    // A flag given last without a value is ignored, as are unknown arguments.
    if (args[i] == "--only" && i + 1 < args.Length)
    {
        only = args[++i];
    }
    else if (args[i] == "--wav" && i + 1 < args.Length)
    {
        wavDir = args[++i];
    }
}
const double MaxDecodedPeakDb = -0.5;
Directory.CreateDirectory(previewDir);
Directory.CreateDirectory(resourceDir);
// The process id keeps two runs at the same time from overwriting each other's temporary files.
string tmp = Path.Combine(Path.GetTempPath(), "voltaru-songsynth-" + Environment.ProcessId);
Directory.CreateDirectory(tmp);

// Used for reading and writing alike, so the camel-case names in songs.json load back on the next
// run.
var jsonOptions = new JsonSerializerOptions { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, WriteIndented = true };
var plans = JsonSerializer.Deserialize<List<SongPlan>>(File.ReadAllText(Path.Combine(toolDir, "songbook.json")), jsonOptions)
            ?? throw new InvalidOperationException("empty songbook");
// All plans are checked before the first render, so a bad entry stops the run before any song is
// encoded.
foreach (var plan in plans)
{
    plan.Validate();
}
// The title names the MP3 and is the key for finding a song's previous report, so a duplicate
// would overwrite or mix up songs.
if (plans.Select(s => s.Title).Distinct().Count() != plans.Count)
{
    throw new InvalidOperationException("song titles must be unique");
}

string reportPath = Path.Combine(toolDir, "songs.json");
var previous = File.Exists(reportPath)
    ? JsonSerializer.Deserialize<List<SongReport>>(File.ReadAllText(reportPath), jsonOptions) ?? []
    : [];
var reports = new SongReport?[plans.Count];
var log = new string[plans.Count];
// Leaves one core free where there is more than one. An exception in any song surfaces after the
// loop as an AggregateException, so the report and catalogue are then not rewritten.
Parallel.For(0, plans.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) }, idx =>
{
    var plan = plans[idx];
    if (only != null && plan.Title != only)
    {
        // A song skipped by --only keeps its earlier report, so the rewritten files still list it.
        // If it was never rendered the slot stays null and is filtered out later.
        reports[idx] = previous.FirstOrDefault(r => r.Name == plan.Title);
        return;
    }
    var sw = Stopwatch.StartNew();
    var (mix, mixer, report) = SongRenderer.Render(plan);
    string wav = Path.Combine(tmp, idx + ".wav");
    string mp3 = Path.Combine(dataDir, plan.FileName);
    // MP3 coding overshoots the limiter's ceiling; lower the ceiling until the decoded file peaks under
    // MaxDecodedPeakDb.
    double ceilingDb = Mixer.FirstCeilingDb;
    StereoBuffer master;
    double decodedPeakDb;
    while (true)
    {
        // Starts from the unlimited mix each time, so repeated attempts do not stack limiting on
        // limiting.
        master = mixer.Master(mix, Dsp.DbToGain(ceilingDb));
        Wav.Write(wav, master, 0, master.Length, plan.Seed ^ 0xD1);
        Encode(wav, mp3);
        decodedPeakDb = DecodedPeakDb(mp3, Path.Combine(tmp, idx + ".check.wav"));
        // The second condition ends the search once the ceiling has gone below -6, even if the
        // peak is still too high.
        if (decodedPeakDb <= MaxDecodedPeakDb || ceilingDb < -6)
        {
            break;
        }
        // Lowers the ceiling by the overshoot plus 0.1 dB: a decoded peak of -0.2 moves it from
        // -1.5 to -1.9. Each step is more than 0.1 dB, so the loop must end.
        ceilingDb -= decodedPeakDb - MaxDecodedPeakDb + 0.1;
    }
    var stats = mixer.Measure(master);
    if (wavDir != null)
    {
        Directory.CreateDirectory(wavDir);
        File.Copy(wav, Path.Combine(wavDir, plan.Title + ".wav"), overwrite: true);
    }
    string pwav = Path.Combine(tmp, idx + ".preview.wav");
    // Cut from the limited master, so the preview has the same loudness as the song.
    var preview = PreviewClip(master, report.PreviewStart);
    Wav.Write(pwav, preview, 0, preview.Length, plan.Seed ^ 0xD2);
    Encode(pwav, Path.Combine(previewDir, plan.FileName));
    File.Delete(wav);
    File.Delete(pwav);
    reports[idx] = report;
    log[idx] = string.Format(CultureInfo.InvariantCulture,
        "{0,-18} {1,5} bpm start {2,6:0.000}s len {3,6:0.0}s peak {4,5:0.00} dBFS (mp3 {9:0.00}) drop rms {5,6:0.00} dBFS all rms {6,6:0.00}  bands[<120,<500,<2k,<6k,>6k] {7}  ({8:0.0}s)",
        plan.Title, plan.Bpm, plan.StartTime, report.Length, stats.PeakDb, stats.DropRmsDb, stats.WholeRmsDb,
        string.Join(" ", stats.BandShare.Select(b => (b * 100).ToString("0", CultureInfo.InvariantCulture) + "%")),
        sw.Elapsed.TotalSeconds, decodedPeakDb);
});
// Printed after the loop, so lines follow songbook order and do not interleave; skipped songs have
// none.
foreach (string? line in log)
{
    if (line != null)
    {
        Console.WriteLine(line);
    }
}
Directory.Delete(tmp, recursive: true);

var finished = reports.Where(r => r != null).Select(r => r!).ToList();
// Beat lists stay on one line each so the report reads as one screen per song.
string reportJson = System.Text.RegularExpressions.Regex.Replace(
    JsonSerializer.Serialize(finished, jsonOptions), @"\[\s*(-?\d+(?:,\s*-?\d+)*)\s*\]",
    m => "[" + System.Text.RegularExpressions.Regex.Replace(m.Groups[1].Value, @"\s+", "") + "]");
File.WriteAllText(reportPath, reportJson + "\n");
string catalogue = Catalogue.Write(plans, finished);
// The same text goes to both places, so the two catalogues cannot differ after a run.
File.WriteAllText(Path.Combine(dataDir, "songconfig.json"), catalogue);
File.WriteAllText(Path.Combine(resourceDir, "songconfig.json"), catalogue);
Console.WriteLine($"wrote {finished.Count} songs, catalogue and {reportPath}");

static double DecodedPeakDb(string mp3, string wav)
{
    var psi = new ProcessStartInfo("lame") { RedirectStandardError = true, RedirectStandardOutput = true };
    foreach (string a in new[] { "--quiet", "--decode", mp3, wav })
    {
        psi.ArgumentList.Add(a);
    }
    using (var p = Process.Start(psi) ?? throw new InvalidOperationException("lame did not start"))
    {
        // Reading to the end before waiting matters: lame would block on a full error pipe and
        // never exit.
        p.StandardError.ReadToEnd();
        p.WaitForExit();
    }
    byte[] data = File.ReadAllBytes(wav);
    File.Delete(wav);
    // Walk the RIFF chunks to the 16-bit sample data.
    int pos = 12;
    while (pos + 8 <= data.Length && System.Text.Encoding.ASCII.GetString(data, pos, 4) != "data")
    {
        pos += 8 + BitConverter.ToInt32(data, pos + 4);
    }
    int peak = 0;
    for (int i = pos + 8; i + 1 < data.Length; i += 2)
    {
        // Widening to int first matters, because Math.Abs throws on the lowest short value. Left
        // and right samples alternate, so the peak covers both channels.
        peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(data, i)));
    }
    return Dsp.GainToDb(peak / 32768.0);
}

static StereoBuffer PreviewClip(StereoBuffer master, double start)
{
    // The clip is always ten seconds long; where the master ends sooner, the rest stays silent.
    int n = 10 * Dsp.SampleRate;
    int s0 = (int)(start * Dsp.SampleRate);
    var clip = new StereoBuffer(n);
    int fadeIn = Dsp.SampleRate / 50, fadeOut = Dsp.SampleRate / 3;
    for (int i = 0; i < n; i++)
    {
        // The lower of the two ramps wins: 20 ms in and a third of a second out, with a gain of
        // exactly 0 on the first and last sample.
        double g = Math.Min(1.0, Math.Min((double)i / fadeIn, (double)(n - 1 - i) / fadeOut));
        int j = s0 + i;
        if (j < master.Length)
        {
            clip.L[i] = (float)(master.L[j] * g);
            clip.R[i] = (float)(master.R[j] * g);
        }
    }
    return clip;
}

static void Encode(string wav, string mp3)
{
    var psi = new ProcessStartInfo("lame") { RedirectStandardError = true, RedirectStandardOutput = true };
    foreach (string a in new[] { "--quiet", "-b", "128", "--cbr", "-q", "2", wav, mp3 })
    {
        // Each argument is passed separately, so titles with spaces need no quoting.
        psi.ArgumentList.Add(a);
    }
    using var p = Process.Start(psi) ?? throw new InvalidOperationException("lame did not start");
    string err = p.StandardError.ReadToEnd();
    p.WaitForExit();
    // A failed encode stops the run, with lame's own error text in the message.
    if (p.ExitCode != 0)
    {
        throw new InvalidOperationException($"lame failed on {wav}: {err}");
    }
}

static string FindRepo()
{
    // Climbs from the working directory first, then from the program's own folder, so it also
    // works when started from elsewhere. The nearest folder holding the solution file wins.
    foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
    {
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Voltaru.sln")))
            {
                return d.FullName;
            }
        }
    }
    throw new InvalidOperationException("run inside the Voltaru repository");
}
