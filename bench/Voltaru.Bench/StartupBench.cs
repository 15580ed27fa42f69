using System.Diagnostics;
using System.Globalization;

namespace Voltaru.Bench;

/// <summary>
/// Start-up of the real executable in a window (needs a display, e.g. xvfb-run): the time from process start to
/// the first presented frame and, on a later launch, to the first interactive Home frame, as the game logs them.
/// The first launch of a fresh profile (the tutorial run) is timed for the first frame only. Prints the median of
/// several launches. options: [launches=5]
/// </summary>
public sealed class StartupBench : IBenchmark
{
    const string FirstFrameLine = "Voltaru start-up: first frame presented after ";
    const string HomeLine = "Voltaru start-up: Home interactive after ";

    public string Name => "startup";

    public string Description => "process start to first presented frame and to the first interactive Home frame (ms, median)";

    public void Run(string[] args)
    {
        int launches = args.Length > 0 && int.TryParse(args[0], out var n) ? Math.Max(1, n) : 5;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("skipped: no display (run under xvfb-run -a)");
            return;
        }
        var root = Path.Combine(Path.GetTempPath(), "voltaru-startup-bench-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var exe = BuildExecutable(Path.Combine(root, "build"));
            if (exe == null)
                return;
            var firstLaunch = new List<double>();
            var firstFrame = new List<double>();
            var home = new List<double>();
            for (int i = 0; i < launches; i++)
            {
                // A fresh profile: its first launch, then a later launch of the same profile.
                var profile = Path.Combine(root, "p" + i);
                var fresh = Launch(exe, profile, 120);
                Add(firstLaunch, fresh, FirstFrameLine);
                var later = Launch(exe, profile, 240);
                Add(firstFrame, later, FirstFrameLine);
                Add(home, later, HomeLine);
            }
            Print("first launch: first frame", firstLaunch);
            Print("later launch: first frame", firstFrame);
            Print("later launch: Home interactive", home);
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

    static void Add(List<double> into, string log, string line)
    {
        // The profile's log keeps earlier launches: this launch's line is the last.
        var at = log.LastIndexOf(line, StringComparison.Ordinal);
        if (at < 0)
            return;
        var rest = log[(at + line.Length)..];
        var number = new string(rest.TakeWhile(char.IsDigit).ToArray());
        if (double.TryParse(number, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ms))
            into.Add(ms);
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

    static string Launch(string exe, string profile, int frames)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { exe, "--profile", profile, "--frames", frames.ToString(CultureInfo.InvariantCulture) })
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

    // The executable as a player runs it: a Release build of the desktop project.
    static string? BuildExecutable(string output)
    {
        var repo = FindRepo();
        if (repo == null)
        {
            Console.WriteLine("skipped: repository not found");
            return null;
        }
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "build", "-c", "Release", Path.Combine(repo, "src", "Voltaru.Desktop"), "-o", output, "-v", "q", "-nologo" })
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
        return Path.Combine(output, "voltaru.dll");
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
