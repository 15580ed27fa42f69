using System.Diagnostics;
using Voltaru.Game.Run;

namespace Voltaru.WindowBench;

/// <summary>
/// Resident memory and GC heap of the game in its window over a long endless autoplay run (30 minutes by default),
/// sampled every 10 s; prints each sample and, from the end of a warm-up minute on, the least-squares slope of both
/// and the change over the run as a share of the mean. With <c>--die-every S</c> the finger lets go after S seconds of each run, so every run ends
/// through the continue and result screens and starts again: what a new run scene costs shows in minutes.
/// </summary>
static class MemoryBench
{
    public static void Run(Options opts)
    {
        double minutes = opts.Int("minutes", 30);
        double every = opts.Int("every", 10);
        double dieEvery = opts.Int("die-every", 0);
        // The first minute fills the caches a run needs (JIT, glyph atlases, pools); growth after it is what leaks.
        double warmUp = opts.Int("warm-up", 60);
        using var game = WindowChild.Open(Program.Song, opts.Int("theme", 0), autoplay: true);
        if (!game.RunUntil(() => WindowChild.Live, 60 * 60))
            throw new InvalidOperationException("the run did not go live");
        var clock = Stopwatch.StartNew();
        var t = new List<double>();
        var rss = new List<double>();
        var heap = new List<double>();
        double next = 0;
        int liveFrames = 0, frames = 0, restarts = 0;
        double notLiveSince = -1, liveSince = 0;
        var finger = Voltaru.Engine.GameObject.FindObjectOfType<Autoplay>();
        while (clock.Elapsed.TotalMinutes < minutes)
        {
            game.Host.Frame();
            frames++;
            double now = clock.Elapsed.TotalSeconds;
            if (WindowChild.Live)
            {
                liveFrames++;
                if (notLiveSince >= 0)
                    liveSince = now;
                notLiveSince = -1;
                if (dieEvery > 0 && finger != null && now - liveSince > dieEvery)
                    finger.enabled = false;
            }
            else if (notLiveSince < 0)
            {
                notLiveSince = now;
            }
            else if (now - notLiveSince > 8)
            {
                if (finger != null)
                    finger.enabled = true;
                // The finger missed (or the song ended on a screen): play the song again the way a player would.
                restarts++;
                notLiveSince = now;
                Voltaru.Game.Kit.Util.GoToGamePlay(Program.Song);
            }
            if (clock.Elapsed.TotalSeconds >= next)
            {
                next += every;
                double mRss = ResidentMiB(), mHeap = GC.GetTotalMemory(false) / 1048576.0;
                bool counted = clock.Elapsed.TotalSeconds >= warmUp;
                if (counted)
                {
                    t.Add(clock.Elapsed.TotalMinutes);
                    rss.Add(mRss);
                    heap.Add(mHeap);
                }
                Console.WriteLine($"  {clock.Elapsed.TotalSeconds,7:0} s{(counted ? " " : "*")} RSS {mRss,7:0.0} MiB  GC heap {mHeap,6:0.0} MiB  score {GameController.controller?.score}  live {WindowChild.Live}  font atlases loaded {game.Host.Fonts?.AtlasLoads}, kept {game.Host.Fonts?.AtlasBytes / 1048576.0:0.0} MiB");
            }
        }
        Console.WriteLine($"  {frames} frames, {100.0 * liveFrames / Math.Max(1, frames):0.0} % in a live run, {restarts} runs started again");
        if (t.Count < 2)
        {
            Console.WriteLine("  too few samples after the warm-up for a slope");
            return;
        }
        Console.WriteLine($"  samples from {warmUp:0} s on (* warm-up, not counted):");
        Print("RSS", t, rss, minutes);
        Print("GC heap", t, heap, minutes);
    }

    static void Print(string what, List<double> t, List<double> y, double minutes)
    {
        double slope = Slope(t, y);
        double mean = y.Average();
        Console.WriteLine($"  {what}: slope {slope * 1024:0.0} KiB/min, {Signed(100 * slope * minutes / mean)} % of the mean ({mean:0.0} MiB) over {minutes:0} min; first {y[0]:0.0} last {y[^1]:0.0} MiB ({Signed(100 * (y[^1] - y[0]) / y[0])} %); min {y.Min():0.0} max {y.Max():0.0} MiB");
    }

    static string Signed(double v) => (v >= 0 ? "+" : "") + v.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);

    static double Slope(List<double> x, List<double> y)
    {
        double mx = x.Average(), my = y.Average();
        double num = 0, den = 0;
        for (int i = 0; i < x.Count; i++)
        {
            num += (x[i] - mx) * (y[i] - my);
            den += (x[i] - mx) * (x[i] - mx);
        }
        return den == 0 ? 0 : num / den;
    }

    static double ResidentMiB()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }
}
