using System.Globalization;
using Voltaru.Game.Social;

namespace Voltaru.Desktop;

/// <summary>
/// Command-line options of the desktop executable. Parsing never throws: a bad command line gives
/// an <see cref="Error"/> text that the program prints with the usage before it exits.
/// </summary>
public sealed class DesktopOptions
{
    public const string Usage =
        "usage: voltaru [options]\n" +
        "  --profile DIR       keep preferences, cache, logs and settings under DIR\n" +
        "  --data URL          data server address (default: the bundled assets/data folder)\n" +
        "  --leaderboard URL   online leaderboard service address (default: the settings file's, else none)\n" +
        "  --frames N          run N frames and exit\n" +
        "  --screenshot PATH   with --frames, save the last frame as a PNG\n" +
        "  --song ID|NAME      start straight into a song, by its id or its name\n" +
        "  --autoplay          let the synthetic finger play\n" +
        "  --size WxH          window size in pixels (default 540x960)\n" +
        "  --fps N             frame-rate cap (default 60, 0 = uncapped, for measuring)\n" +
        "  --fullscreen        start in fullscreen\n" +
        "  --aa MODE           edge smoothing: fxaa (default), msaa4 or off\n" +
        "  --letterbox         keep the whole picture in the portrait column, with bars beside it\n" +
        "  --fixed-step        step 1/60 s per frame on a simulated clock, in silence, waiting for loads\n" +
        "                      (frame N is the same picture however busy the machine is: render tests)\n" +
        "  --help              show this text";

    /// <summary>Folder that holds every user folder, or null for the XDG folders.</summary>
    public string? ProfileDir { get; private set; }

    /// <summary>Data server address, or null for the bundled data folder.</summary>
    public string? DataUrl { get; private set; }

    /// <summary>Leaderboard service address, or null for the settings file's (or none).</summary>
    public string? LeaderboardUrl { get; private set; }

    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; private set; }

    /// <summary>PNG written after the last frame of a <see cref="Frames"/> run.</summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>Song to start straight into, by its id or its name (read by the game).</summary>
    public string? SongId { get; private set; }

    /// <summary>Play with the synthetic finger (read by the game).</summary>
    public bool Autoplay { get; private set; }

    public int WindowWidth { get; private set; } = 540;

    public int WindowHeight { get; private set; } = 960;

    /// <summary>Frame-rate cap; 0 leaves the loop uncapped.</summary>
    public int TargetFps { get; private set; } = 60;

    public bool Fullscreen { get; private set; }

    /// <summary>How edges of the 3D scene are smoothed.</summary>
    public AntiAliasing AntiAliasing { get; private set; } = AntiAliasing.Fxaa;

    /// <summary>
    /// Bars beside the portrait column instead of the world filling the window; null leaves it to the
    /// settings file's "Letterbox" entry (off without one).
    /// </summary>
    public bool? Letterbox { get; private set; }

    /// <summary>
    /// Every frame advances 1/60 s of game, real-time and audio clock alike, and waits for the background loads
    /// started before it, so a timed run is repeatable whatever the frame really took.
    /// </summary>
    public bool FixedStep { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>Why the command line was refused, or null when it is fine.</summary>
    public string? Error { get; private set; }

    /// <summary>Read the options from <paramref name="args"/>.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count && o.Error == null; i++)
        {
            string arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            string? Value()
            {
                if (inline != null)
                    return inline;
                if (i + 1 < args.Count)
                    return args[++i];
                o.Error = $"option {arg} needs a value";
                return null;
            }

            switch (arg)
            {
                case "--profile":
                    o.ProfileDir = NonEmpty(o, arg, Value());
                    break;
                case "--data":
                    o.DataUrl = NonEmpty(o, arg, Value());
                    if (o.DataUrl != null && !IsDataAddress(o.DataUrl))
                        o.Error = $"option --data needs an absolute http://, https:// or file:// address, not \"{o.DataUrl}\"";
                    break;
                case "--leaderboard":
                    o.LeaderboardUrl = NonEmpty(o, arg, Value());
                    if (o.LeaderboardUrl != null && LeaderboardService.ParseAddress(o.LeaderboardUrl) == null)
                        o.Error = $"option --leaderboard needs an absolute http:// or https:// address, not \"{o.LeaderboardUrl}\"";
                    break;
                case "--song":
                    o.SongId = NonEmpty(o, arg, Value());
                    break;
                case "--screenshot":
                    o.ScreenshotPath = NonEmpty(o, arg, Value());
                    break;
                case "--frames":
                    if (ParseInt(o, arg, Value(), 1) is int frames)
                        o.Frames = frames;
                    break;
                case "--fps":
                    if (ParseInt(o, arg, Value(), 0) is int fps)
                        o.TargetFps = fps;
                    break;
                case "--size":
                    ParseSize(o, Value());
                    break;
                case "--autoplay":
                    o.Autoplay = FlagValue(o, arg, inline);
                    break;
                case "--fullscreen":
                    o.Fullscreen = FlagValue(o, arg, inline);
                    break;
                case "--fixed-step":
                    o.FixedStep = FlagValue(o, arg, inline);
                    break;
                case "--aa":
                    ParseAntiAliasing(o, Value());
                    break;
                case "--letterbox":
                    o.Letterbox = FlagValue(o, arg, inline);
                    break;
                case "--help":
                case "-h":
                    o.ShowHelp = true;
                    break;
                default:
                    o.Error = $"unknown option {args[i]}";
                    break;
            }
        }
        if (o.Error == null && o.ScreenshotPath != null && o.Frames == null)
            o.Error = "--screenshot needs --frames N";
        if (o.Error == null && o.ScreenshotPath != null && !o.ScreenshotPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            o.Error = "--screenshot writes a PNG: the path must end in .png";
        return o;
    }

    /// <summary>An absolute http or https address with a host, or a file:// address of an absolute path.</summary>
    public static bool IsDataAddress(string text)
    {
        // A bare path also parses as an absolute file URI here; only a written scheme counts.
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || !text.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase))
            return false;
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            return uri.Host.Length > 0;
        return uri.IsFile && Path.IsPathRooted(uri.LocalPath);
    }

    static string? NonEmpty(DesktopOptions o, string arg, string? value)
    {
        if (value == null)
            return null;
        if (string.IsNullOrWhiteSpace(value) || value.StartsWith("--", StringComparison.Ordinal))
        {
            o.Error = $"option {arg} needs a value";
            return null;
        }
        return value;
    }

    static int? ParseInt(DesktopOptions o, string arg, string? value, int min)
    {
        if (value == null)
            return null;
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
        {
            o.Error = $"option {arg} needs a whole number of at least {min}, not \"{value}\"";
            return null;
        }
        return n;
    }

    static bool FlagValue(DesktopOptions o, string arg, string? inline)
    {
        if (inline == null)
            return true;
        if (bool.TryParse(inline, out bool b))
            return b;
        o.Error = $"option {arg} takes no value";
        return false;
    }

    static void ParseAntiAliasing(DesktopOptions o, string? value)
    {
        if (value == null)
            return;
        switch (value.ToLowerInvariant())
        {
            case "fxaa":
                o.AntiAliasing = AntiAliasing.Fxaa;
                break;
            case "msaa4":
                o.AntiAliasing = AntiAliasing.Msaa4;
                break;
            case "off":
                o.AntiAliasing = AntiAliasing.Off;
                break;
            default:
                o.Error = $"option --aa needs fxaa, msaa4 or off, not \"{value}\"";
                break;
        }
    }

    static void ParseSize(DesktopOptions o, string? value)
    {
        if (value == null)
            return;
        var parts = value.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int h)
            && w >= 90 && h >= 160 && w <= 16384 && h <= 16384)
        {
            o.WindowWidth = w;
            o.WindowHeight = h;
            return;
        }
        o.Error = $"option --size needs WIDTHxHEIGHT (at least 90x160), not \"{value}\"";
    }
}

/// <summary>Edge smoothing of the 3D scene.</summary>
public enum AntiAliasing
{
    /// <summary>Hard edges.</summary>
    Off,

    /// <summary>A screen-space pass over the 3D picture: about the cost of one more full-screen quad.</summary>
    Fxaa,

    /// <summary>Four samples per pixel from the window's framebuffer: the smoothest, and costly on a software renderer.</summary>
    Msaa4,
}
