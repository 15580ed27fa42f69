using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Voltaru.WindowBench;

/// <summary>
/// Frame time of a live run in the window against the bare raylib scene. Both run at the same time in child
/// processes and time the same stretch of wall time (the machine's load hits both alike); prints each one's
/// median and p99 and their ratios, over several rounds.
/// </summary>
static class RenderBench
{
    public static void Run(Options opts)
    {
        string frames = opts.Int("frames", 600).ToString(CultureInfo.InvariantCulture);
        Compare(opts, ("bare scene", "bare"), ["child-bare", "--frames", frames], "READY",
            ("live run", "game"), ["child-run", "--frames", frames, .. opts.Forward("theme", "aa")], "LIVE");
    }

    /// <summary>
    /// Home at rest on a later launch (the song list, its header and the bottom tabs) against the bare raylib
    /// scene: what the interface costs to draw.
    /// </summary>
    public static void Home(Options opts)
    {
        string frames = opts.Int("frames", 600).ToString(CultureInfo.InvariantCulture);
        Compare(opts, ("bare scene", "bare"), ["child-bare", "--frames", frames], "READY",
            ("home", "home"), ["child-home", "--frames", frames], "HOME");
    }

    /// <summary>
    /// The same live run in a wide window twice at the same time, once with the world filling the window and
    /// once letterboxed: each one's median and p99 and the ratio wide over letterboxed, over several rounds.
    /// </summary>
    public static void Widescreen(Options opts)
    {
        string frames = opts.Int("frames", 600).ToString(CultureInfo.InvariantCulture);
        string size = opts.Text("size") ?? "1920x1080";
        string[] run = ["child-run", "--frames", frames, "--size", size, .. opts.Forward("theme", "aa")];
        Compare(opts, ($"letterboxed {size}", "letterboxed"), [.. run, "--letterbox", "1"], "LIVE",
            ($"widescreen  {size}", "widescreen"), run, "LIVE");
    }

    // Rounds of the two children timed together; prints each round, then the base's and the subject's median and
    // p99 over all rounds and the subject's ratio to the base.
    static void Compare(Options opts, (string Title, string Short) baseName, string[] baseArgs, string baseReady,
        (string Title, string Short) subjectName, string[] subjectArgs, string subjectReady)
    {
        int rounds = opts.Int("rounds", 3);
        var bases = new List<double>();
        var subjects = new List<double>();
        double baseCpu = 0, subjectCpu = 0, baseMain = 0, subjectMain = 0;
        // A round whose run ended while it was timed holds death and end-screen frames: it is taken again, a few times at most.
        for (int r = 0, tries = 0; r < rounds; tries++)
        {
            if (Together(subjectArgs, subjectReady, baseArgs, baseReady) is not var (s, b))
            {
                Console.WriteLine("  the game did not go live");
                return;
            }
            if (s.Ended)
            {
                Console.WriteLine($"  round {r + 1}: the run ended during the sample; not counted");
                if (tries >= 2 * rounds)
                    return;
                continue;
            }
            r++;
            Console.WriteLine($"  round {r}: {baseName.Short} median {Stats.Median(b.Times):0.00} ms p99 {Stats.Percentile(b.Times, 99):0.00} ms cpu {b.CpuMs:0.00} ms | {subjectName.Short} median {Stats.Median(s.Times):0.00} ms p99 {Stats.Percentile(s.Times, 99):0.00} ms cpu {s.CpuMs:0.00} ms | ratio {Stats.Median(s.Times) / Stats.Median(b.Times):0.00}x");
            bases.AddRange(b.Times);
            subjects.AddRange(s.Times);
            baseCpu += b.CpuMs;
            subjectCpu += s.CpuMs;
            baseMain += b.MainMs;
            subjectMain += s.MainMs;
        }
        double bm = Stats.Median(bases), bp = Stats.Percentile(bases, 99);
        double sm = Stats.Median(subjects), sp = Stats.Percentile(subjects, 99);
        Console.WriteLine($"  {baseName.Title,-11} median {bm,6:0.00} ms  p99 {bp,6:0.00} ms  ({bases.Count} frames)");
        Console.WriteLine($"  {subjectName.Title,-11} median {sm,6:0.00} ms  p99 {sp,6:0.00} ms  ({subjects.Count} frames, theme {opts.Int("theme", 0)}, aa {opts.Text("aa") ?? "default"})");
        Console.WriteLine($"  ratio       median {sm / bm,6:0.00}x    p99 {sp / bp,6:0.00}x");
        Console.WriteLine($"  cpu time    {baseName.Short} {baseCpu / rounds:0.00} ms/frame  {subjectName.Short} {subjectCpu / rounds:0.00} ms/frame  (all threads; ratio {subjectCpu / Math.Max(baseCpu, 1e-9):0.00}x)");
        Console.WriteLine($"  main thread {baseName.Short} {baseMain / rounds:0.00} ms/frame  {subjectName.Short} {subjectMain / rounds:0.00} ms/frame");
    }

    /// <summary>The game's side: go live, say so, keep playing until told to go, then time the frames.</summary>
    public static int GameChild(Options opts)
    {
        using var game = WindowChild.Open(Program.Song, opts.Int("theme", 0), autoplay: true, opts.Text("aa"), size: opts.Text("size"), letterbox: opts.Text("letterbox") == "1");
        if (TimeWhenReady(game, () => WindowChild.Live, "LIVE", 60, opts) is not { } times)
        {
            Console.Error.WriteLine("the run did not go live");
            return 1;
        }
        if (!WindowChild.Live)
            Console.WriteLine(Sample.EndedLine);
        WindowChild.Report("TIMES", times);
        return 0;
    }

    /// <summary>The home side: open Home as a later launch does, say so, wait to be told to go, then time the frames.</summary>
    public static int HomeChild(Options opts)
    {
        using var game = WindowChild.OpenHome();
        if (TimeWhenReady(game, () => Voltaru.Game.Shell.HomeManager.instance != null, "HOME", 120, opts) is not { } times)
        {
            Console.Error.WriteLine("Home did not open");
            return 1;
        }
        WindowChild.Report("TIMES", times);
        return 0;
    }

    // Run until ready, warm up, say so, keep running until told to go, then time the frames; null when never ready.
    static List<double>? TimeWhenReady(WindowChild game, Func<bool> ready, string readyLine, int warmUpFrames, Options opts)
    {
        if (!game.RunUntil(ready, 60 * 60))
            return null;
        game.TimeFrames(warmUpFrames);
        var go = WaitForGo();
        Console.WriteLine(readyLine);
        game.RunUntil(() => go.IsCompleted, 60 * 60);
        var cpu = CpuClock.Start();
        var times = game.TimeFrames(opts.Int("frames", 600));
        cpu.Report(times.Count);
        return times;
    }

    /// <summary>The yardstick's side: open, warm up, say so, keep drawing until told to go, then time the frames.</summary>
    public static int BareChild(Options opts)
    {
        var go = WaitForGo();
        CpuClock? cpu = null;
        var times = BareScene.Run(() => go.IsCompleted, opts.Int("frames", 600), () => cpu = CpuClock.Start());
        cpu?.Report(times.Count);
        WindowChild.Report("TIMES", times);
        return 0;
    }

    /// <summary>
    /// Start two children, wait until each says it is ready, let both go at once and return the frame times
    /// each reports; null when one was never ready.
    /// </summary>
    static (Sample First, Sample Second)? Together(string[] first, string firstReady, string[] second, string secondReady)
    {
        using var a = Child.Start(first);
        if (!a.WaitFor(firstReady))
            return null;
        using var b = Child.Start(second);
        if (!b.WaitFor(secondReady))
            return null;
        a.Go();
        b.Go();
        return (Sample.From(a.Finish()), Sample.From(b.Finish()));
    }

    static Task WaitForGo()
    {
        Console.Out.Flush();
        return Task.Run(() => Console.In.ReadLine());
    }

    /// <summary>
    /// A child's frame times and the processor time it spent per timed frame: all its threads, and its main
    /// thread alone (which submits the draws, and waits for nothing but the rasteriser).
    /// </summary>
    readonly record struct Sample(List<double> Times, double CpuMs, double MainMs, bool Ended)
    {
        /// <summary>What the game's side prints when the run ended while its frames were timed.</summary>
        public const string EndedLine = "ENDED";

        public static Sample From(List<string> lines)
        {
            var cpu = Program.Samples(lines, "CPU");
            return new(Program.Samples(lines, "TIMES"), cpu.ElementAtOrDefault(0), cpu.ElementAtOrDefault(1), lines.Contains(EndedLine));
        }
    }

    /// <summary>
    /// Processor time of the whole process, every thread: the software rasteriser's workers do most of the
    /// drawing, and on a loaded machine this is steadier than the wall time it shares with other work.
    /// </summary>
    sealed class CpuClock
    {
        const int ThreadCpuClock = 3;
        readonly TimeSpan start = Process.GetCurrentProcess().TotalProcessorTime;
        readonly double threadStart = ThreadMs();

        public static CpuClock Start() => new();

        /// <summary>Print the process's and this thread's milliseconds per frame since the start, for the parent.</summary>
        public void Report(int frames)
        {
            double all = (Process.GetCurrentProcess().TotalProcessorTime - start).TotalMilliseconds;
            double main = ThreadMs() - threadStart;
            WindowChild.Report("CPU", frames == 0 ? [0, 0] : [all / frames, main / frames]);
        }

        // The calling thread's processor time (Linux and other POSIX systems); 0 where the call is missing.
        static double ThreadMs()
        {
            try
            {
                return clock_gettime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : 0;
            }
            catch (EntryPointNotFoundException)
            {
                return 0;
            }
            catch (DllNotFoundException)
            {
                return 0;
            }
        }

        [StructLayout(LayoutKind.Sequential)]
        struct TimeSpec
        {
            public long Seconds;
            public long Nanoseconds;
        }

        [DllImport("libc", SetLastError = true)]
        static extern int clock_gettime(int clock, out TimeSpec time);
    }

    sealed class Child : IDisposable
    {
        readonly Process process;

        Child(Process process) => this.process = process;

        public static Child Start(params string[] args)
        {
            var psi = Program.ChildStart(args);
            psi.RedirectStandardInput = true;
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            return new Child(p);
        }

        public bool WaitFor(string line)
        {
            while (process.StandardOutput.ReadLine() is string l)
                if (l == line)
                    return true;
            return false;
        }

        public void Go()
        {
            process.StandardInput.WriteLine("GO");
            process.StandardInput.Flush();
        }

        public List<string> Finish()
        {
            var lines = new List<string>();
            while (process.StandardOutput.ReadLine() is string l)
                lines.Add(l);
            process.WaitForExit();
            return lines;
        }

        public void Dispose()
        {
            if (!process.HasExited)
                process.Kill();
            process.Dispose();
        }
    }
}
