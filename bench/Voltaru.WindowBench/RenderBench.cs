using System.Diagnostics;
using System.Globalization;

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
        for (int r = 0; r < rounds; r++)
        {
            if (Together(subjectArgs, subjectReady, baseArgs, baseReady) is not var (s, b))
            {
                Console.WriteLine("  the game did not go live");
                return;
            }
            Console.WriteLine($"  round {r + 1}: {baseName.Short} median {Stats.Median(b):0.00} ms p99 {Stats.Percentile(b, 99):0.00} ms | {subjectName.Short} median {Stats.Median(s):0.00} ms p99 {Stats.Percentile(s, 99):0.00} ms | ratio {Stats.Median(s) / Stats.Median(b):0.00}x");
            bases.AddRange(b);
            subjects.AddRange(s);
        }
        double bm = Stats.Median(bases), bp = Stats.Percentile(bases, 99);
        double sm = Stats.Median(subjects), sp = Stats.Percentile(subjects, 99);
        Console.WriteLine($"  {baseName.Title,-11} median {bm,6:0.00} ms  p99 {bp,6:0.00} ms  ({bases.Count} frames)");
        Console.WriteLine($"  {subjectName.Title,-11} median {sm,6:0.00} ms  p99 {sp,6:0.00} ms  ({subjects.Count} frames, theme {opts.Int("theme", 0)}, aa {opts.Text("aa") ?? "default"})");
        Console.WriteLine($"  ratio       median {sm / bm,6:0.00}x    p99 {sp / bp,6:0.00}x");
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
            Console.Error.WriteLine("the run ended during the sample");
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
        return game.TimeFrames(opts.Int("frames", 600));
    }

    /// <summary>The yardstick's side: open, warm up, say so, keep drawing until told to go, then time the frames.</summary>
    public static int BareChild(Options opts)
    {
        var go = WaitForGo();
        WindowChild.Report("TIMES", BareScene.Run(() => go.IsCompleted, opts.Int("frames", 600)));
        return 0;
    }

    /// <summary>
    /// Start two children, wait until each says it is ready, let both go at once and return the frame times
    /// each reports; null when one was never ready.
    /// </summary>
    static (List<double> First, List<double> Second)? Together(string[] first, string firstReady, string[] second, string secondReady)
    {
        using var a = Child.Start(first);
        if (!a.WaitFor(firstReady))
            return null;
        using var b = Child.Start(second);
        if (!b.WaitFor(secondReady))
            return null;
        a.Go();
        b.Go();
        return (Program.Samples(a.Finish(), "TIMES"), Program.Samples(b.Finish(), "TIMES"));
    }

    static Task WaitForGo()
    {
        Console.Out.Flush();
        return Task.Run(() => Console.In.ReadLine());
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
