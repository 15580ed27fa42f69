/*
 * Kills a private PulseAudio server while the real game is playing and checks that the game still
 * finishes its frames and exits with code 0. The test starts the server, a helper stream and the
 * game as child processes through Start, all tied together by one socket in a temporary folder. It
 * follows the game only through its log file, polled with WaitFor and ReadLog. The order matters:
 * socket ready, device opened, song scene loading, and only then the kill.
 */
using System.Diagnostics;
using Voltaru.Desktop.Tests.Smoke;
using Xunit.Abstractions;

namespace Voltaru.Desktop.Tests.Audio;

/// <summary>
/// A test that runs its own PulseAudio server (a null sink in a private runtime folder). Skipped with the
/// reason when there is no display or no PulseAudio, unless VOLTARU_REQUIRE_DISPLAY=1 or VOLTARU_REQUIRE_AUDIO=1
/// (CI) makes that a failure.
/// </summary>
public sealed class SoundServerFactAttribute : FactAttribute
{
    public SoundServerFactAttribute()
    {
        bool required = DisplayFactAttribute.DisplayRequired || Environment.GetEnvironmentVariable("VOLTARU_REQUIRE_AUDIO") == "1";
        // When the environment is required, Skip stays unset, so a missing display or server shows
        // up as a failing test.
        if (required)
            return;
        if (!DisplayFactAttribute.DisplayAvailable)
            Skip = "no display; run under xvfb-run";
        else if (!File.Exists("/usr/bin/pulseaudio") || !File.Exists("/usr/bin/pacat"))
            Skip = "no PulseAudio (apt-get install pulseaudio pulseaudio-utils) to start a sound server for this test";
    }
}

[Collection(AudioDeviceCollection.Name)]
public sealed class SoundServerDeathTests(ITestOutputHelper output)
{
    static Process Start(string file, IEnumerable<string> args, IDictionary<string, string?> env)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        foreach (var (k, v) in env)
        {
            // A null value removes a variable the child would otherwise inherit from the test
            // process.
            if (v == null)
                psi.Environment.Remove(k);
            else
                psi.Environment[k] = v;
        }
        var p = Process.Start(psi)!;
        // The output is read and thrown away, because a child blocks once a redirected pipe that
        // nobody reads is full.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Checks the condition before looking at the time, so even a limit of 0 seconds gives it one
    /// try. Later tries come 100 ms apart.
    /// </summary>
    static bool WaitFor(Func<bool> condition, double seconds)
    {
        var wait = Stopwatch.StartNew();
        while (!condition())
        {
            if (wait.Elapsed.TotalSeconds > seconds)
                return false;
            Thread.Sleep(100);
        }
        return true;
    }

    static string ReadLog(string path)
    {
        try
        {
            // The game still has the log open for writing, so the sharing flags must allow that. A
            // file or folder that doesn't exist yet raises an IOException and reads as empty text,
            // which lets callers poll from the start.
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(s).ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
    }

    [SoundServerFact]
    public void The_game_plays_on_silently_and_exits_promptly_when_the_sound_server_dies_mid_run()
    {
        DisplayFactAttribute.EnsureDisplay();
        using var dir = new TempDir();
        var runtime = dir.Combine("run");
        Directory.CreateDirectory(runtime);
        // A runtime folder must be accessible to its owner only (mode 0700).
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var serverEnv = new Dictionary<string, string?> { ["XDG_RUNTIME_DIR"] = runtime, ["HOME"] = runtime, ["PULSE_SERVER"] = null };
        var socket = Path.Combine(runtime, "pulse", "native");
        // With -n no default script is loaded, so the server has just the two modules named here.
        // The idle time of -1 keeps it running while no client is connected.
        using var server = Start("pulseaudio", ["-n", "--daemonize=no", "--exit-idle-time=-1", "--disable-shm=yes",
            "-L", "module-null-sink sink_name=voltaru_death", "-L", "module-native-protocol-unix"], serverEnv);
        Process? keepAlive = null;
        Process? game = null;
        try
        {
            // HasExited ends the wait early when the server dies, and the second check turns that
            // into a failure. The waits on the game below do the same, with its exit caught before
            // the kill.
            Assert.True(WaitFor(() => File.Exists(socket) || server.HasExited, 10) && !server.HasExited, "the private PulseAudio server did not start");
            var clientEnv = new Dictionary<string, string?> { ["PULSE_SERVER"] = "unix:" + socket, ["VOLTARU_AUDIO"] = null, ["VOLTARU_DEMO"] = null };
            // A low-latency stream keeps the null sink's clock running (see .ci/run).
            keepAlive = Start("pacat", ["--latency-msec=20", "--raw", "/dev/zero"], clientEnv);
            Thread.Sleep(1500);

            var log = Path.Combine(dir.Path, "p", "logs", "voltaru.log");
            game = Start("dotnet", [VoltaruProcess.ExecutablePath, "--song", "Lumen.mp3", "--autoplay", "--frames", "900", "--profile", dir.Combine("p")], clientEnv);
            Assert.True(WaitFor(() => ReadLog(log).Contains("Voltaru audio: raylib") || game.HasExited, 30), "the game did not open the sound device: " + ReadLog(log));
            Assert.True(WaitFor(() => ReadLog(log).Contains("SceneFader: loading scene") || game.HasExited, 30), "the run did not start");
            // At the default 60 fps 900 frames last about 15 s, so a kill after this pause lands
            // in the middle of the run.
            Thread.Sleep(3000);
            Assert.False(game.HasExited, "the game ended before the sound server was killed");

            server.Kill();
            var killed = Stopwatch.StartNew();
            Assert.True(WaitFor(() => ReadLog(log).Contains("the sound device took no audio"), 15), "the lost device was not noticed");
            output.WriteLine($"lost device noticed {killed.Elapsed.TotalSeconds:0.0} s after the kill");
            Assert.True(WaitFor(() => ReadLog(log).Contains("Voltaru frames: 900"), 90), "the game did not play its frames to the end");
            // Started when the last-frame line is seen, so it times the shutdown alone. The 20 s
            // wait is looser than the 8 s limit below, so a slow exit is still measured and
            // reported.
            var frames = Stopwatch.StartNew();
            Assert.True(game.WaitForExit(20_000), "the game did not exit after its last frame");
            output.WriteLine($"exit {frames.Elapsed.TotalSeconds:0.00} s after the last frame");
            Assert.Equal(0, game.ExitCode);
            Assert.True(frames.Elapsed < TimeSpan.FromSeconds(8), $"the exit took {frames.Elapsed.TotalSeconds:0.0} s");
        }
        finally
        {
            // Disposing a Process doesn't end it, so after a failed assertion the children still
            // running have to be killed here.
            foreach (var p in new[] { game, keepAlive, server })
            {
                if (p != null && !p.HasExited)
                    p.Kill();
            }
            game?.Dispose();
            keepAlive?.Dispose();
        }
    }
}
