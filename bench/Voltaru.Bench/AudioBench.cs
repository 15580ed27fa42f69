/*
 * Times MP3 decoding and prints one table row per file. Run collects every input into memory
 * first, a generated song if lame can be started plus the MP3s in the folder FindAssets locates,
 * so neither encoding nor disk reads enter the timings. Each file is then decoded several times in
 * a row, and the row takes its time from the median and its length and size from the last result.
 * Without lame or an assets folder the table is just shorter.
 */
using System.Diagnostics;
using Voltaru.Engine.Audio;

namespace Voltaru.Bench;

/// <summary>
/// Decode cost of song-length MP3s: a generated 3-minute 128 kbit/s file (needs the lame encoder) and every
/// MP3 in assets/data. Prints the median of several decodes, the speed against real time and the clip's
/// memory. options: [repeats=5]
/// </summary>
public sealed class AudioBench : IBenchmark
{
    public string Name => "audio";

    public string Description => "MP3 decode to content-aligned PCM: 3-minute song, bundled songs (ms, x real time, MB)";

    public void Run(string[] args)
    {
        // At least one repeat is forced, since the row below reads the last decoded result: an
        // argument of 0 or -3 gives 1, and text that is no number gives 5.
        int repeats = args.Length > 0 && int.TryParse(args[0], out var r) ? Math.Max(1, r) : 5;
        var files = new List<(string Name, byte[] Data)>();
        var generated = GenerateThreeMinutes();
        if (generated != null)
            files.Add(("generated 3:00 CBR 128", generated));
        else
            Console.WriteLine("lame not available: no generated 3-minute file");
        string? data = FindAssets();
        if (data != null)
        {
            foreach (var path in Directory.GetFiles(data, "*.mp3").OrderBy(p => p, StringComparer.Ordinal))
                files.Add((Path.GetFileName(path), File.ReadAllBytes(path)));
        }

        Console.WriteLine($"{"file",-28} {"length s",9} {"decode ms",10} {"x real",8} {"clip MB",8}");
        foreach (var (name, bytes) in files)
        {
            var times = new List<double>();
            DecodedAudio? audio = null;
            for (int i = 0; i < repeats; i++)
            {
                var sw = Stopwatch.StartNew();
                audio = Mp3Decoding.DecodeToContent(bytes);
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            double ms = Stats.Median(times);
            // Counts two bytes per sample over all channels: 15,876,000 samples, three minutes of
            // 44.1 kHz stereo, give 31.8 MB.
            double clipMb = audio!.Samples.Length * 2 / 1e6;
            Console.WriteLine($"{name,-28} {audio.Length,9:F2} {ms,10:F1} {audio.Length * 1000 / ms,8:F0} {clipMb,8:F1}");
        }
    }

    internal static string? FindAssets()
    {
        // Climbs from the program's own folder to the drive root, so the result does not depend on
        // the working directory. The nearest match wins.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets", "data");
            if (Directory.Exists(candidate))
                return candidate;
        }
        return null;
    }

    /// <summary>Three minutes of chords and noise bursts at 120 beats per minute, encoded by lame; null without lame.</summary>
    static byte[]? GenerateThreeMinutes()
    {
        const int rate = 44100;
        int frames = rate * 180;
        var s = new float[frames * 2];
        // The fixed seed gives the same noise in each run, which keeps timings comparable.
        var rng = new Random(1);
        for (int f = 0; f < frames; f++)
        {
            double t = (double)f / rate;
            double beat = t % 0.5;
            double chord = 0.1 * (Math.Sin(2 * Math.PI * 220 * t) + Math.Sin(2 * Math.PI * 277.2 * t) + Math.Sin(2 * Math.PI * 329.6 * t));
            // The burst fills the first 50 ms of each half second and fades to exp(-4), about 2 %,
            // by its end.
            double hit = beat < 0.05 ? (rng.NextDouble() - 0.5) * Math.Exp(-beat * 80) : 0;
            s[f * 2] = (float)(chord + hit);
            // The burst has opposite signs left and right, so the two channels differ.
            s[f * 2 + 1] = (float)(chord - hit);
        }
        string dir = Path.Combine(Path.GetTempPath(), "voltaru-audiobench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string wav = Path.Combine(dir, "in.wav");
            string mp3 = Path.Combine(dir, "out.mp3");
            File.WriteAllBytes(wav, WavDecoding.Encode16(new DecodedAudio(s, rate, 2)));
            var info = new ProcessStartInfo("lame") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "--quiet", "-b", "128", wav, mp3 })
                info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            p.WaitForExit();
            // The bytes are read before the finally block deletes the folder. A lame that cannot
            // be started throws instead, and the catch turns that into null.
            return p.ExitCode == 0 ? File.ReadAllBytes(mp3) : null;
        }
        catch (Exception)
        {
            return null;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
