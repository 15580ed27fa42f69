using Raylib_cs;
using Voltaru.Desktop.Tests.Smoke;
using Voltaru.Game.Scenes;

namespace Voltaru.Desktop.Tests.Run;

/// <summary>
/// Each theme mid-run in the real executable (autoplay, a few seconds in): the screenshot shows the background,
/// the track in the theme's block colour, the glowing ball and the score.
/// </summary>
public class ThemeRenderTests
{
    const string Song = "Neon Tide.mp3";

    [DisplayFact]
    public void Every_theme_mid_run_shows_track_ball_background_and_score()
    {
        DisplayFactAttribute.EnsureDisplay();
        using var dir = new TempDir();
        var failures = new List<string>();
        for (int theme = 0; theme < ThemeScene.ThemeCount; theme++)
        {
            var profile = dir.Combine("p" + theme);
            var png = Path.Combine(ShotDir(dir), $"theme{theme}.png");
            var r = RunShot(theme, profile, png);
            if (r.ExitCode != 0)
            {
                failures.Add($"theme {theme}: exit {r.ExitCode} {r.Stderr}");
                continue;
            }
            var problem = Check(png, ThemeLooks.Get(theme));
            if (problem != null)
                failures.Add($"theme {theme}: {problem} ({png})");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [DisplayFact]
    public void A_fixed_step_run_draws_the_same_frame_every_time()
    {
        DisplayFactAttribute.EnsureDisplay();
        using var dir = new TempDir();
        // Two runs side by side load the machine differently; the pictures must not care.
        var shots = Enumerable.Range(0, 2).Select(i => dir.Combine($"same{i}.png")).ToArray();
        var runs = shots.Select((png, i) => Task.Run(() => RunShot(2, dir.Combine("p" + i), png))).ToArray();
        foreach (var r in runs)
            Assert.True(r.Result.ExitCode == 0, $"exit {r.Result.ExitCode} {r.Result.Stderr}");
        Assert.Equal(File.ReadAllBytes(shots[0]), File.ReadAllBytes(shots[1]));
    }

    // Fixed steps on the simulated clock: frame 420 (or any other) is the same picture however slow the machine is.
    internal static VoltaruProcess.Result RunShot(int theme, string profile, string png, int frames = 420) => VoltaruProcess.Run(
        new[] { "--song", Song, "--autoplay", "--fixed-step", "--fps", "0", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", png, "--profile", profile },
        new Dictionary<string, string?> { ["VOLTARU_THEME"] = theme.ToString(System.Globalization.CultureInfo.InvariantCulture) },
        timeoutSeconds: 180, demo: false);

    // Kept after the run when VOLTARU_SHOTS names a folder, so the pictures can be looked at.
    static string ShotDir(TempDir dir)
    {
        var keep = Environment.GetEnvironmentVariable("VOLTARU_SHOTS");
        var folder = string.IsNullOrEmpty(keep) ? dir.Combine("shots") : keep;
        Directory.CreateDirectory(folder);
        return folder;
    }

    static string? Check(string png, ThemeLook look)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            if (image.Width <= 0)
                return "no screenshot";
            int w = image.Width, h = image.Height;
            Color At(int x, int y) => Raylib.GetImageColor(image, x, y);

            // Background: the top corners are one of the theme's gradients.
            foreach (var (x, y) in new[] { (8, 8), (w - 9, 8) })
            {
                var c = At(x, y);
                if (NearestGradient(look, c) > 70)
                    return $"background at {x},{y} is {c.R},{c.G},{c.B}";
            }

            // Track: a good share of the middle band is lit block colour.
            int block = 0, total = 0, bright = 0;
            for (int y = h / 4; y < h * 3 / 4; y += 3)
            {
                for (int x = 0; x < w; x += 3)
                {
                    var c = At(x, y);
                    total++;
                    if (NearestBlock(look, c) < 90)
                        block++;
                    if (c.R > 235 && c.G > 235 && c.B > 235)
                        bright++;
                }
            }
            if (block < total / 100)
                return $"track colour on {block} of {total} samples";
            // Ball: the glowing ball is the brightest thing in the middle band.
            if (bright < 30)
                return $"ball: only {bright} bright samples";

            // Score: white digits in the top band.
            int digits = 0;
            for (int y = h * 9 / 100; y < h * 21 / 100; y += 2)
            {
                for (int x = w / 4; x < w * 3 / 4; x += 2)
                {
                    var c = At(x, y);
                    if (c.R > 230 && c.G > 230 && c.B > 230)
                        digits++;
                }
            }
            return digits < 20 ? $"score: {digits} white samples" : null;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    static double Distance(Color a, Voltaru.Engine.Color b) =>
        Math.Sqrt(Sq(a.R - b.r * 255) + Sq(a.G - b.g * 255) + Sq(a.B - b.b * 255));

    static double Sq(double v) => v * v;

    static double NearestGradient(ThemeLook look, Color c)
    {
        double best = double.MaxValue;
        foreach (var bg in look.Backgrounds)
        {
            for (int i = 0; i <= 16; i++)
                best = Math.Min(best, Distance(c, Voltaru.Engine.Color.Lerp(bg.Top, bg.Bottom, i / 16f)));
        }
        return best;
    }

    static double NearestBlock(ThemeLook look, Color c)
    {
        double best = double.MaxValue;
        foreach (var bg in look.Backgrounds)
        {
            // Lit from the sun and the sky, darkened once landed on: compare with a range of shades.
            for (int i = 0; i <= 8; i++)
                best = Math.Min(best, Distance(c, bg.Block * (0.45f + i * 0.1f)));
        }
        return best;
    }
}
