using Raylib_cs;
using Voltaru.Desktop.Tests.Smoke;
using Voltaru.Game.Scenes;

namespace Voltaru.Desktop.Tests.Run;

/// <summary>
/// The blocks the ball has left behind fade out before the camera passes over them: mid-flight, the bottom of the
/// screen shows the ground, not a block or landing ring smeared over it.
/// </summary>
public class NearFadeRenderTests
{
    // About half a beat after a landing (the run's song at 128 BPM, in fixed steps): the block landed on is a few
    // units behind the ball and the next one is still high up the screen, so any block colour in the bottom band
    // belongs to what the ball has passed.
    static readonly int[] MidFlightFrames = [1004, 1060];

    // The bottom fifth of the picture, and the share of it a passed block may still tint there.
    const double BottomBand = 0.2;
    const double MaxCovered = 0.1;

    [DisplayFact]
    public void Mid_flight_the_bottom_band_of_every_theme_is_clear_of_passed_blocks_and_rings()
    {
        DisplayFactAttribute.EnsureDisplay();
        using var dir = new TempDir();
        var shots = (from theme in Enumerable.Range(0, ThemeScene.ThemeCount)
                     from frame in MidFlightFrames
                     select (theme, frame, png: dir.Combine($"theme{theme}-frame{frame}.png"))).ToArray();
        var results = new VoltaruProcess.Result[shots.Length];
        // A few windows at a time: each is a whole game, and the machine also builds and tests.
        Parallel.For(0, shots.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            var (theme, frame, png) = shots[i];
            results[i] = ThemeRenderTests.RunShot(theme, dir.Combine($"p{i}"), png, frame);
        });

        var failures = new List<string>();
        for (int i = 0; i < shots.Length; i++)
        {
            var (theme, frame, png) = shots[i];
            if (results[i].ExitCode != 0)
            {
                failures.Add($"theme {theme} frame {frame}: exit {results[i].ExitCode} {results[i].Stderr}");
                continue;
            }
            var problem = CheckBottomBand(png, ThemeLooks.Get(theme));
            if (problem != null)
                failures.Add($"theme {theme} frame {frame}: {problem}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    static string? CheckBottomBand(string png, ThemeLook look)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            if (image.Width <= 0)
                return "no screenshot";
            int w = image.Width, h = image.Height;

            // The background shown is the one whose block colour the track ahead (the middle band) wears.
            Voltaru.Engine.Color block = default;
            int ahead = -1;
            foreach (var bg in look.Backgrounds)
            {
                int n = Count(image, bg.Block, h / 4, h * 3 / 4, 3, out _);
                if (n > ahead)
                    (ahead, block) = (n, bg.Block);
            }
            if (ahead < 200)
                return $"no track ahead in the middle band ({ahead} samples of block colour)";

            int covered = Count(image, block, (int)(h * (1 - BottomBand)), h, 2, out int samples);
            double share = covered / (double)samples;
            return share > MaxCovered ? $"block colour covers {share:P0} of the bottom band" : null;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // Samples between rows y0 and y1 (every step-th pixel) that show the block colour under some light.
    static int Count(Image image, Voltaru.Engine.Color block, int y0, int y1, int step, out int samples)
    {
        int hits = 0;
        samples = 0;
        for (int y = y0; y < y1; y += step)
        {
            for (int x = 0; x < image.Width; x += step)
            {
                samples++;
                if (IsBlockColour(Raylib.GetImageColor(image, x, y), block))
                    hits++;
            }
        }
        return hits;
    }

    // Lit and shaded sides, darkened once landed on, a ring in the full colour: a range of shades of one colour.
    static bool IsBlockColour(Color c, Voltaru.Engine.Color block)
    {
        for (int i = 0; i <= 10; i++)
        {
            float shade = 0.5f + i * 0.08f;
            double dr = c.R - block.r * shade * 255, dg = c.G - block.g * shade * 255, db = c.B - block.b * shade * 255;
            if (dr * dr + dg * dg + db * db < 45 * 45)
                return true;
        }
        return false;
    }
}
