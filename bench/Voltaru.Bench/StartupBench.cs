using System.Diagnostics;
using System.Globalization;

namespace Voltaru.Bench;

/// <summary>
/// Start-up of the real executable in a window (needs a display, e.g. xvfb-run): the time from process start (and
/// from the window opening) to the first presented frame, to the first frame of a run, and on a later launch to the
/// first interactive Home frame, as the game logs them. The first launch of a fresh profile goes straight into the
/// tutorial run; a later launch opens Home, and one more later launch starts a song from the command line. Prints
/// the median of several launches. options: [launches=5] [r2r] (r2r: the ReadyToRun executable a player's copy is)
/// </summary>
public sealed class StartupBench : IBenchmark
{
    const string FirstFrameLine = "Voltaru start-up: first frame presented after ";
    const string AfterWindowLine = " ms (";
    const string HomeLine = "Voltaru start-up: Home interactive after ";
    const string RunLine = "Voltaru start-up: first run frame after ";

    public string Name => "startup";

    public string Description => "process start to first presented frame and to the first interactive Home frame (ms, median)";

    public void Run(string[] args)
    {
        int launches = args.Length > 0 && int.TryParse(args[0], out var n) ? Math.Max(1, n) : 5;
        bool readyToRun = args.Contains("r2r");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("skipped: no display (run under xvfb-run -a)");
            return;
        }
        var root = Path.Combine(Path.GetTempPath(), "voltaru-startup-bench-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var exe = BuildExecutable(Path.Combine(root, "build"), readyToRun);
            if (exe == null)
                return;
            Console.WriteLine(readyToRun ? "  ReadyToRun executable (dotnet publish -r " + RuntimeId + ")" : "  plain Release build");
            var first = new Samples();
            var later = new Samples();
            var song = new Samples();
            for (int i = 0; i < launches; i++)
            {
                // A fresh profile: its first launch, then later launches of the same profile.
                var profile = Path.Combine(root, "p" + i);
                first.Add(Launch(exe, profile, 240));
                later.Add(Launch(exe, profile, 240));
                song.Add(Launch(exe, profile, 240, "--song", "Neon Tide.mp3"));
            }
            Print("first launch: first frame", first.Frame);
            Print("  after the window opened", first.AfterWindow);
            Print("first launch: first run frame", first.Run);
            Print("later launch: first frame", later.Frame);
            Print("  after the window opened", later.AfterWindow);
            Print("later launch: Home interactive", later.Home);
            Print("later launch, --song: first run frame", song.Run);
            Console.WriteLine("  (the loading screen stays at least its loadingTime of 500 ms before Home opens)");
        }
        finally
        {
            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The start-up times of several launches of one kind, as their logs give them.</summary>
    sealed class Samples
    {
        public readonly List<double> Frame = new(), AfterWindow = new(), Run = new(), Home = new();

        public void Add(string log)
        {
            Take(Frame, log, FirstFrameLine);
            Take(AfterWindow, log, FirstFrameLine, AfterWindowLine);
            Take(Run, log, RunLine);
            Take(Home, log, HomeLine);
        }

        // The number after the last <paramref name="line"/> of the log (and after <paramref name="then"/> on it): the
        // profile's log keeps earlier launches, and this launch's line is the last.
        static void Take(List<double> into, string log, string line, string? then = null)
        {
            var at = log.LastIndexOf(line, StringComparison.Ordinal);
            if (at < 0)
                return;
            var rest = log[(at + line.Length)..];
            if (then != null)
            {
                int next = rest.IndexOf(then, StringComparison.Ordinal);
                if (next < 0 || rest.IndexOf('\n') is int end && end >= 0 && end < next)
                    return;
                rest = rest[(next + then.Length)..];
            }
            var number = new string(rest.TakeWhile(char.IsDigit).ToArray());
            if (double.TryParse(number, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ms))
                into.Add(ms);
        }
    }

    static void Print(string what, List<double> samples)
    {
        if (samples.Count == 0)
        {
            Console.WriteLine($"  {what,-32} n/a (never reached; is there a Home scene in this build?)");
            return;
        }
        Console.WriteLine($"  {what,-32} median {Stats.Median(samples):F0} ms  (min {samples.Min():F0}, max {samples.Max():F0}, n={samples.Count})");
    }

    static string Launch(string exe, string profile, int frames, params string[] more)
    {
        // A ReadyToRun copy is its own executable; a plain build's entry is run by the dotnet host.
        bool native = !exe.EndsWith(".dll", StringComparison.Ordinal);
        var psi = new ProcessStartInfo(native ? exe : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (!native)
            psi.ArgumentList.Add(exe);
        foreach (var a in new[] { "--profile", profile, "--frames", frames.ToString(CultureInfo.InvariantCulture) }.Concat(more))
            psi.ArgumentList.Add(a);
        psi.Environment["VOLTARU_AUDIO"] = "silent";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
            p.Kill(true);
        p.WaitForExit();
        var log = Path.Combine(profile, "logs", "voltaru.log");
        return File.Exists(log) ? File.ReadAllText(log) : stdout.Result + stderr.Result;
    }

    static string RuntimeId => System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;

    // The executable as a player runs it: a Release build of the desktop project, or its ReadyToRun publish.
    static string? BuildExecutable(string output, bool readyToRun)
    {
        var repo = FindRepo();
        if (repo == null)
        {
            Console.WriteLine("skipped: repository not found");
            return null;
        }
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string[] command = readyToRun
            ? ["publish", "-c", "Release", "-r", RuntimeId, "--self-contained", "false", Path.Combine(repo, "src", "Voltaru.Desktop"), "-o", output, "-v", "q", "-nologo"]
            : ["build", "-c", "Release", Path.Combine(repo, "src", "Voltaru.Desktop"), "-o", output, "-v", "q", "-nologo"];
        foreach (var a in command)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var outText = p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            Console.WriteLine("skipped: the desktop build failed\n" + outText.Result);
            return null;
        }
        return Path.Combine(output, readyToRun ? "voltaru" : "voltaru.dll");
    }

    static string? FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Voltaru.sln")))
                return d.FullName;
        }
        return null;
    }
}
