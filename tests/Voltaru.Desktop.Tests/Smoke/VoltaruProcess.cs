using System.Diagnostics;

namespace Voltaru.Desktop.Tests.Smoke;

/// <summary>Runs the real executable (built beside the tests) and collects its exit code and output.</summary>
static class VoltaruProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static string ExecutablePath
    {
        get
        {
            var path = Path.Combine(AppContext.BaseDirectory, "voltaru.dll");
            Assert.True(File.Exists(path), "voltaru.dll is not beside the tests: " + path);
            return path;
        }
    }

    /// <summary>
    /// Start <c>dotnet voltaru.dll</c> with <paramref name="args"/>; <paramref name="environment"/>
    /// sets (or, with a null value, removes) variables. Fails the test after <paramref name="timeoutSeconds"/>.
    /// <paramref name="demo"/> opens the demo scene instead of the game.
    /// </summary>
    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, int timeoutSeconds = 60, bool demo = true)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(ExecutablePath);
        // The render tests look at pictures; a sound device (or the lack of one) only adds noise.
        psi.Environment["VOLTARU_AUDIO"] = "silent";
        // The demo scene is what these tests know how to look at; the game has its own checks.
        if (demo)
            psi.Environment["VOLTARU_DEMO"] = "1";
        else
            psi.Environment.Remove("VOLTARU_DEMO");
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        if (environment != null)
        {
            foreach (var (key, value) in environment)
            {
                if (value == null)
                    psi.Environment.Remove(key);
                else
                    psi.Environment[key] = value;
            }
        }
        using var process = Process.Start(psi) ?? throw new InvalidOperationException("could not start dotnet");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"voltaru did not exit within {timeoutSeconds} s");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }
}
