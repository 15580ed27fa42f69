using System.Diagnostics;
using Voltaru.Desktop.Tests.Smoke;

namespace Voltaru.Desktop.Tests.Input;

/// <summary>
/// A test that drives the real window with xdotool. Skipped with a note without a display or without xdotool,
/// unless VOLTARU_REQUIRE_DISPLAY=1 (CI), where either missing is a failure.
/// </summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (DisplayFactAttribute.DisplayRequired)
            return;
        if (!DisplayFactAttribute.DisplayAvailable)
            Skip = "no display; run under xvfb-run";
        else if (!ShortClickTests.XdotoolAvailable())
            Skip = "xdotool is not installed (apt-get install xdotool)";
    }
}

/// <summary>
/// Clicks go to whatever window is under the pointer, and every game window of the test run shares one virtual
/// display: these tests run alone, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClickingCollection
{
    public const string Name = "clicking the display";
}

[Collection(ClickingCollection.Name)]
public sealed class ShortClickTests
{
    internal static bool XdotoolAvailable()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("xdotool", "version") { RedirectStandardOutput = true, RedirectStandardError = true });
            p!.WaitForExit(5000);
            return p.ExitCode == 0;
        }
        catch (Exception)
        {
            return false;
        }
    }

    static string Xdotool(string args)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return text.Trim();
    }

    [XdotoolFact]
    public void A_click_shorter_than_a_frame_starts_the_run()
    {
        DisplayFactAttribute.EnsureDisplay();
        Assert.True(XdotoolAvailable(), "xdotool is needed to click the window (apt-get install xdotool)");
        using var dir = new TempDir();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(VoltaruProcess.ExecutablePath);
        foreach (var a in new[] { "--song", "Lumen.mp3", "--frames", "1800", "--profile", dir.Path })
            psi.ArgumentList.Add(a);
        psi.Environment["VOLTARU_AUDIO"] = "silent";
        psi.Environment.Remove("VOLTARU_DEMO");
        using var game = Process.Start(psi)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var analytics = Path.Combine(dir.Path, "data", "analytics.jsonl");
            bool Started() => File.Exists(analytics) && File.ReadAllText(analytics).Contains("\"name\":\"song_start\"");
            var wait = Stopwatch.StartNew();
            string window = "";
            while (window.Length == 0 && wait.Elapsed.TotalSeconds < 30 && !game.HasExited)
            {
                Thread.Sleep(200);
                window = Xdotool($"search --pid {game.Id}").Split('\n')[0];
            }
            Assert.True(window.Length > 0, "the game's window did not appear");
            // Each click is a press and release sent back to back, so both arrive between two frames (xdotool's own
            // click waits 12 ms between them, which a frame boundary often splits).
            while (!Started() && wait.Elapsed.TotalSeconds < 40 && !game.HasExited)
            {
                Xdotool($"mousemove --window {window} 270 600 mousedown 1 mouseup 1");
                Thread.Sleep(500);
            }
            Assert.True(Started(), "no click started the run");
        }
        finally
        {
            if (!game.HasExited)
                game.Kill();
            game.WaitForExit(10_000);
        }
    }
}
