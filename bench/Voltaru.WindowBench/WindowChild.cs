using System.Diagnostics;
using System.Globalization;
using Voltaru.Desktop;
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Game.Progress;
using Voltaru.Game.Run;
using Voltaru.Game.Scenes;

namespace Voltaru.WindowBench;

/// <summary>
/// The game in its real window, started the way the executable starts it (desktop host, game bootstrap,
/// a song with the autoplay finger), in a fresh profile folder of its own.
/// </summary>
sealed class WindowChild : IDisposable
{
    public const int Width = 540;
    public const int Height = 960;

    readonly string profile;

    WindowChild(DesktopHost host, string profile)
    {
        Host = host;
        this.profile = profile;
    }

    public DesktopHost Host { get; }

    public static bool Live => GameController.controller?.game == GameStatus.LIVE;

    /// <summary>Open the window and start <paramref name="song"/> in <paramref name="theme"/>; autoplay plays when asked.</summary>
    /// <param name="size">Window size as WIDTHxHEIGHT (default the portrait 540x960).</param>
    /// <param name="letterbox">Bars beside the portrait column instead of the world filling the window.</param>
    /// <param name="fixedStep">Step 1/60 s per frame on a simulated clock, so frame N is the same picture on every run.</param>
    public static WindowChild Open(string song, int theme, bool autoplay, string? aa = null, Action? beforeStart = null, string? size = null, bool letterbox = false, bool fixedStep = false) =>
        Open(new GameStartOptions { SongId = song, Autoplay = autoplay, Theme = theme }, aa, beforeStart, size, letterbox, fixedStep);

    /// <summary>Open the window on Home, as a later launch with today's gift already taken does.</summary>
    public static WindowChild OpenHome() => Open(new GameStartOptions(), null, () =>
    {
        PlayerPrefs.SetInt("intro", 0);
        Configuration.SetDailyGift(0, StoredDate.ToText(Configuration.Now()));
    });

    static WindowChild Open(GameStartOptions start, string? aa, Action? beforeStart, string? size = null, bool letterbox = false, bool fixedStep = false)
    {
        string profile = Path.Combine(Path.GetTempPath(), "voltaru-window-bench-" + Guid.NewGuid().ToString("N"));
        var args = new List<string> { "--profile", profile, "--fps", "0", "--size", size ?? $"{Width}x{Height}", "--letterbox=" + (letterbox ? "true" : "false") };
        if (aa != null)
            args.AddRange(["--aa", aa]);
        if (fixedStep)
            args.Add("--fixed-step");
        var options = DesktopOptions.Parse(args);
        if (options.Error != null)
            throw new InvalidOperationException(options.Error);
        var host = new DesktopHost(options);
        if (!host.Open())
            throw new InvalidOperationException("the window did not open");
        beforeStart?.Invoke();
        GameBootstrap.Start(start);
        return new WindowChild(host, profile);
    }

    /// <summary>Run frames until <paramref name="until"/> holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> until, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (until())
                return true;
            Host.Frame();
        }
        return until();
    }

    /// <summary>Milliseconds of each of <paramref name="frames"/> frames.</summary>
    public List<double> TimeFrames(int frames)
    {
        var times = new List<double>(frames);
        var watch = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            watch.Restart();
            Host.Frame();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        return times;
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(profile, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Samples on one line for the parent process to read.</summary>
    public static void Report(string tag, IEnumerable<double> values) =>
        Console.WriteLine(tag + " " + string.Join(' ', values.Select(v => v.ToString("0.###", CultureInfo.InvariantCulture))));
}
