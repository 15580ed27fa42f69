using System.Diagnostics;
using System.Globalization;
using Voltaru.Game.Run;

namespace Voltaru.Bench;

/// <summary>
/// Update cost of a live run per frame (the whole headless frame: input, physics, behaviours, tasks, no drawing)
/// and bytes allocated per frame in steady state, in autoplay after a warm-up.
/// </summary>
sealed class RunFrameBench : IBenchmark
{
    public string Name => "run-frame";

    public string Description => "per-frame update cost (µs) and allocation (bytes) of a live run in autoplay [theme] [seconds]";

    public void Run(string[] args)
    {
        int theme = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 0;
        int seconds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 40;
        using var run = new RunBenchHost();
        run.Start("Neon Tide.mp3", theme);
        run.Host.RunFrames(60 * 5);
        int frames = 60 * seconds;
        var micros = new List<double>(frames);
        var bytes = new List<double>(frames);
        long total = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < frames && GameController.controller?.game == GameStatus.LIVE; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            run.Host.Step();
            sw.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            total += allocated;
            micros.Add(sw.Elapsed.TotalMicroseconds);
            bytes.Add(allocated);
            // VOLTARU_BENCH_LIST=1 lists every frame that allocated, to find what still does.
            if (allocated > 0 && Environment.GetEnvironmentVariable("VOLTARU_BENCH_LIST") == "1")
                Console.WriteLine($"  frame {i,5}: {allocated,6} B");
        }
        int zero = bytes.Count(b => b == 0);
        Console.WriteLine($"  theme {theme}, {micros.Count} live frames, score {GameController.controller?.score}");
        Console.WriteLine($"  update  median {Stats.Median(micros),7:F1} µs  p99 {Stats.Percentile(micros, 99),7:F1} µs  max {micros.Max(),8:F1} µs");
        Console.WriteLine($"  alloc   mean {total / (double)Math.Max(1, bytes.Count),7:F1} B/frame  median {Stats.Median(bytes),5:F0} B  p99 {Stats.Percentile(bytes, 99),6:F0} B  frames with none {zero}/{bytes.Count}");
    }
}
