/*
 * Dispatches the window benchmarks by the first argument and holds the helpers they share. A
 * benchmark that needs separate windows calls RunChild, which starts this same program with a
 * child command, collects its standard output and leaves Samples to pick out the tagged numbers.
 * Options reads the arguments on both sides, and Forward turns chosen ones back into arguments for
 * a child. Stats condenses the samples into percentiles.
 */
using System.Diagnostics;
using System.Globalization;

namespace Voltaru.WindowBench;

/// <summary>
/// Benchmarks of the game in its real window (run them under a display, e.g. xvfb-run). They print figures and
/// never pass or fail on time. Each measurement that needs a window of its own runs in a child process.
/// </summary>
static class Program
{
    /// <summary>
    /// The child-* commands are left out here because the program starts them itself.
    /// </summary>
    const string Usage =
        "usage: dotnet run -c Release --project bench/Voltaru.WindowBench -- <command> [options]\n" +
        "  render   [--rounds 3] [--frames 600] [--theme 0] [--aa MODE]  live run vs a bare raylib scene, frame-time ratio\n" +
        "  widescreen [--rounds 3] [--frames 600] [--size 1920x1080] [--theme 0] [--aa MODE]  world filling a wide window vs letterboxed, frame-time ratio\n" +
        "  home     [--rounds 3] [--frames 600]                           Home at rest vs a bare raylib scene, frame-time ratio\n" +
        "  alloc    [--frames 600] [--theme 0] [--warm-up 600]          bytes allocated per frame on the main thread, run and menu\n" +
        "  memory   [--minutes 30] [--every 10] [--theme 0] [--die-every S] [--warm-up 60]  RSS and GC heap over endless autoplay, and their slope after the warm-up\n" +
        "  shot     --out PNG [--theme 0] [--aa MODE] [--frames 120] [--autoplay 0|1]  a seeded still at a fixed frame (compare renderer changes)";

    internal const string Song = "Neon Tide.mp3";

    static int Main(string[] args)
    {
        // Help that was asked for succeeds with 0; a call without a command prints the same text
        // but returns 1.
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 1 : 0;
        }
        var opts = Options.Parse(args.Skip(1));
        switch (args[0])
        {
            case "render":
                RenderBench.Run(opts);
                return 0;
            case "widescreen":
                RenderBench.Widescreen(opts);
                return 0;
            case "alloc":
                AllocBench.Run(opts);
                return 0;
            case "memory":
                MemoryBench.Run(opts);
                return 0;
            // Child commands return their own exit code, which RunChild in the parent checks.
            case "child-bare":
                return RenderBench.BareChild(opts);
            case "shot":
                return ShotCommand(opts);
            case "home":
                RenderBench.Home(opts);
                return 0;
            case "child-home":
                return RenderBench.HomeChild(opts);
            case "child-run":
                return RenderBench.GameChild(opts);
            default:
                Console.Error.WriteLine("unknown command " + args[0] + "\n" + Usage);
                return 2;
        }
    }

    // The same random draws and a simulated clock every time: frame N is the same picture on every run, so two builds
    // can be compared pixel by pixel (the start screen, or with --autoplay 1 a live run N frames after the scene loaded).
    static int ShotCommand(Options opts)
    {
        using var game = WindowChild.Open(Song, opts.Int("theme", 0), autoplay: opts.Int("autoplay", 0) == 1, opts.Text("aa"),
            () => Voltaru.Game.Kit.GameRandom.Seed(1), fixedStep: true);
        if (!game.RunUntil(() => Voltaru.Game.Run.GameController.controller != null, 60 * 60))
            return 1;
        // The condition never holds, so this always advances the full number of frames, counted
        // from the moment the controller exists.
        game.RunUntil(() => false, opts.Int("frames", 120));
        return Voltaru.Desktop.Rendering.Screenshot.Save(opts.Text("out") ?? "shot.png") ? 0 : 1;
    }

    /// <summary>Run this benchmark program again as a child with <paramref name="args"/> and return the lines it printed.</summary>
    internal static List<string> RunChild(params string[] args)
    {
        using var p = Process.Start(ChildStart(args))!;
        var lines = new List<string>();
        // Errors are drained in the background while this thread reads standard output. Left
        // unread, a full error pipe would block the child and this loop would wait for it forever.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        while (p.StandardOutput.ReadLine() is string line)
            lines.Add(line);
        p.WaitForExit();
        // A failed child is only reported, and whatever it printed is still returned, so callers
        // must cope with missing or partial samples.
        if (p.ExitCode != 0)
            Console.WriteLine($"  (child {args[0]} exited with code {p.ExitCode})");
        return lines;
    }

    internal static ProcessStartInfo ChildStart(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Started as "dotnet x.dll", the process path is the dotnet host, which needs the assembly
        // as its first argument. The program's own executable needs no such argument.
        if (Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal))
            psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>
    /// The space after the tag keeps a longer tag with the same beginning from matching. With tag
    /// "ms", the line "ms 16.6 17.1" yields 16.6 and 17.1, and numbers from several lines are
    /// joined in order.
    /// </summary>
    internal static List<double> Samples(IEnumerable<string> lines, string tag) =>
        lines.Where(l => l.StartsWith(tag + " ", StringComparison.Ordinal))
            .SelectMany(l => l[(tag.Length + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToList();
}

/// <summary>"--name value" pairs.</summary>
sealed class Options
{
    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public static Options Parse(IEnumerable<string> args)
    {
        var o = new Options();
        var list = args.ToList();
        // Arguments are paired purely by position, so a name without a value shifts every later
        // pair, and a lone last name is dropped. Leading dashes are trimmed from names, and a
        // repeated name keeps its last value.
        for (int i = 0; i + 1 < list.Count; i += 2)
            o.values[list[i].TrimStart('-')] = list[i + 1];
        return o;
    }

    /// <summary>
    /// Only a missing option gives the fallback; a value that is no integer throws.
    /// </summary>
    public int Int(string name, int fallback) =>
        values.TryGetValue(name, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

    public string? Text(string name) => values.GetValueOrDefault(name);

    /// <summary>
    /// Passes on only the options that were given, with their dashes restored, so the child applies
    /// its own defaults to the rest.
    /// </summary>
    public IEnumerable<string> Forward(params string[] names) =>
        names.Where(values.ContainsKey).SelectMany(n => new[] { "--" + n, values[n] });
}

/// <summary>Order statistics.</summary>
static class Stats
{
    /// <summary>
    /// Interpolates linearly between the two nearest ranks, for p from 0 to 100. With 10, 20, 30,
    /// 40 and p = 90 the rank is 0.9 * 3 = 2.7, so the result is 30 + 10 * 0.7 = 37. No samples
    /// give NaN rather than an exception.
    /// </summary>
    public static double Percentile(IReadOnlyList<double> samples, double p)
    {
        if (samples.Count == 0)
            return double.NaN;
        var sorted = samples.OrderBy(x => x).ToArray();
        double rank = p / 100.0 * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    /// <summary>
    /// For an even count this is the mean of the two middle samples: 10, 20, 30, 40 gives rank 1.5
    /// and so 25.
    /// </summary>
    public static double Median(IReadOnlyList<double> samples) => Percentile(samples, 50);
}
