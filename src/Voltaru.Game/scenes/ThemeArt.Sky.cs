/*
 * Paints the sky pictures of the theme scenes, pixel by pixel, into a float canvas that Sky then
 * turns into a texture and keeps. PaintSky lays a gradient over the whole canvas and hands over to
 * the painter of the theme; a theme without visible ground goes to Space instead. The painters
 * compose shared pieces (glows, discs, stars, silhouettes) from back to front, and as nothing
 * records depth, call order alone decides what covers what. Heights are fractions of the view,
 * widths are world units from the centre, and fh is the horizon. Randomness comes from hashing the
 * seed, so a picture repeats exactly.
 */
using System.Runtime.CompilerServices;
using Voltaru.Engine;

namespace Voltaru.Game.Scenes;

public static partial class ThemeArt
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void PaintSky(Pixels p, int theme, int bg, ThemeBackground c, ThemeLook look)
    {
        float fh = HorizonLine(look);
        // Gives each theme and background its own noise: theme 1, background 2 yields 15838 + 262
        // = 16100. Sky clamps only the colour index, so an out-of-range bg arrives here as it is,
        // with borrowed colours but its own seed.
        int seed = 7919 * (theme + 1) + 131 * bg;
        // Without ground HorizonLine returns 2, below the picture's bottom edge at 1.16, so fh is
        // of no use to Space and is not passed on.
        if (!look.GroundVisible)
        {
            Space(p, bg, c, seed);
            return;
        }
        // Has to come before the painters: the canvas starts as all zeros, alpha included, and Add
        // never touches alpha. Set overwrites whole pixels, so a later gradient would wipe out the
        // scene.
        Gradient(p, c.Top, c.Mid, c.Bottom, fh * 0.55f, fh);
        switch (theme)
        {
            case 0:
                Sunset(p, bg, c, fh, seed);
                break;
            case 1:
                Ocean(p, bg, c, fh, seed);
                break;
            case 2:
                Aurora(p, bg, c, fh, seed);
                break;
            case 3:
                Dunes(p, bg, c, fh, seed);
                break;
            case 4:
                Forest(p, bg, c, fh, seed);
                break;
            case 5:
                Peaks(p, bg, c, fh, seed);
                break;
            // Catches theme 6 and every other number, negative ones too.
            default:
                City(p, c, fh, seed);
                break;
        }
    }

    /// <summary>
    /// Background 2 swaps the low sun and its cloud streaks for stars and a small disc higher up.
    /// The islands come last so that they stand in front of the sun.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Sunset(Pixels p, int bg, ThemeBackground c, float fh, int seed)
    {
        if (bg == 2)
        {
            Stars(p, 160, fh - 0.03f, seed, new Color(1f, 0.92f, 1f), 0.9f);
            Glow(p, 46f, fh * 0.42f, 70f, c.Accent, 0.35f);
            Disc(p, 46f, fh * 0.42f, 8f, c.Accent, 0f);
        }
        else
        {
            float sunF = fh - 0.012f;
            Glow(p, -12f, sunF, 150f, c.Accent, 0.55f);
            Disc(p, -12f, sunF, 34f, Color.Lerp(c.Accent, Color.white, 0.25f), 0f, Color.Lerp(c.Accent, c.Bottom, 0.6f));
            Streaks(p, fh, Color.Lerp(c.Mid, c.Top, 0.3f), seed);
        }
        // Low islands on the horizon, lit at the rim.
        var land = Color.Lerp(c.Top, c.Mid, 0.35f);
        // A Bump is zero outside its own span, so neighbours only merge where they overlap: at u =
        // -90 the first two give about 0.015 + 0.012 of the view height. Between the islands the
        // height is 0.
        Ridge(p, fh, land, c.Bottom, Color.Lerp(c.Accent, c.Bottom, 0.3f), u =>
            0.035f * Bump(u, -120f, 40f) + 0.022f * Bump(u, -70f, 30f) + 0.03f * Bump(u, 110f, 45f) + 0.012f * Bump(u, 60f, 25f));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Ocean(Pixels p, int bg, ThemeBackground c, float fh, int seed)
    {
        // Shafts of light slanting down from the surface.
        int rows = p.Row(fh + 0.02f);
        for (int y = 0; y < rows; y++)
        {
            float f = p.F(y);
            // Full strength at the top of the view, nothing at the horizon. Background 0 gets the
            // stronger light and, further down, the fewer and dimmer specks.
            float fade = (1f - Smooth(0f, fh, f)) * (bg == 0 ? 0.28f : 0.12f);
            for (int x = 0; x < p.W; x++)
            {
                // Shifting u by the row's height slants the pattern: the same shaft sits 160 units
                // further left for each view height down.
                float u = p.U(x) + f * 160f;
                // The two sines multiply to -1..1, which maps to 0..1; cubing then leaves dark
                // gaps between the shafts, since the middle value 0.5 drops to 0.125.
                float shaft = MathF.Pow(MathUtil.Clamp01(0.5f + 0.5f * MathF.Sin(u * 0.045f) * MathF.Sin(u * 0.017f + 1.3f)), 3f);
                p.Add(x, y, c.Accent, shaft * fade);
            }
        }
        Specks(p, bg == 0 ? 90 : 140, fh, seed, c.Accent, bg == 0 ? 0.35f : 0.8f);
        // Reef ridges fading into the deep.
        Ridge(p, fh, Color.Lerp(c.Bottom, c.Top, 0.25f), c.Bottom, Color.Lerp(c.Bottom, c.Accent, 0.25f), u =>
            0.02f + 0.018f * MathF.Sin(u * 0.03f + 0.5f) + 0.012f * MathF.Sin(u * 0.09f));
        // Painted after the paler ridge so that it lies in front. The sum can dip to about -0.008,
        // which Ridge raises to 0.
        Ridge(p, fh, Color.Lerp(c.Bottom, Color.black, 0.35f), c.Bottom, Color.Lerp(c.Bottom, c.Scenery, 0.4f), u =>
            0.012f + 0.012f * MathF.Sin(u * 0.05f + 2f) + 0.008f * Spiky(u, 0.2f, seed));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Aurora(Pixels p, int bg, ThemeBackground c, float fh, int seed)
    {
        Stars(p, 260, fh - 0.02f, seed, Color.white, 1f);
        int rows = p.Row(fh);
        var second = Color.Lerp(c.Accent, bg == 0 ? new Color(0.45f, 0.4f, 1f) : new Color(0.35f, 0.9f, 1f), 0.55f);
        // Columns are the outer loop because the curtain's edge, its rays and the second band
        // depend only on u and are worked out once per column.
        for (int x = 0; x < p.W; x++)
        {
            float u = p.U(x);
            // The curtain's lower edge wanders; its rays rise from it and fade upward.
            float edge = fh * (0.62f + 0.12f * MathF.Sin(u * 0.018f + bg) + 0.05f * MathF.Sin(u * 0.051f + 2f));
            float rays = 0.55f + 0.45f * Noise(u * 0.12f, 0.5f, seed);
            float band2 = edge - fh * 0.18f + fh * 0.06f * MathF.Sin(u * 0.027f + 4f);
            for (int y = 0; y < rows; y++)
            {
                float f = p.F(y);
                float d = edge - f;
                // Above the edge (d positive) the light fades slowly, to about 37% after 0.22 of
                // the horizon height. Below it a narrow Gaussian falls to the same level within
                // 0.0063 of the view, about three rows, which keeps the lower hem crisp.
                float a = d < 0 ? MathF.Exp(-(d * d) / 0.00004f) : MathF.Exp(-d / (fh * 0.22f));
                a *= rays * Smooth(0f, fh * 0.25f, f);
                float d2 = band2 - f;
                // The second band is strongest where the rays are weak: the last factor is 0.725
                // at rays 0.55 and 0.5 at rays 1.
                float b2 = (d2 < 0 ? MathF.Exp(-(d2 * d2) / 0.00003f) : MathF.Exp(-d2 / (fh * 0.12f))) * 0.6f * (1f - rays * 0.5f);
                p.Add(x, y, c.Accent, a * 0.75f);
                p.Add(x, y, second, b2 * Smooth(0f, fh * 0.2f, f) * 0.8f);
            }
        }
        Ridge(p, fh, Color.Lerp(c.Top, c.Bottom, 0.3f), c.Bottom, Color.Lerp(c.Bottom, c.Accent, 0.5f), u =>
            0.03f + 0.02f * MathF.Sin(u * 0.021f + 1f) + 0.012f * Spiky(u, 0.08f, seed));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Dunes(Pixels p, int bg, ThemeBackground c, float fh, int seed)
    {
        if (bg == 1)
            Stars(p, 70, fh * 0.5f, seed, Color.white, 0.6f);
        // Background 0 has a small sun high up; the others have a larger one almost on the
        // horizon.
        float sunF = bg == 0 ? fh * 0.45f : fh - 0.02f;
        Glow(p, 38f, sunF, 160f, c.Accent, bg == 0 ? 0.5f : 0.6f);
        Disc(p, 38f, sunF, bg == 0 ? 14f : 26f, Color.Lerp(c.Accent, Color.white, 0.5f), 0f);
        // Three rows of dunes, the far ones lost in the haze; the lit faces catch the sun's colour.
        var shade = Color.Lerp(c.Mid, c.Top, 0.4f);
        DuneRow(p, fh, Color.Lerp(shade, c.Bottom, 0.55f), c.Bottom, c.Accent, 0.05f, 0.012f, 0.021f, 0.4f);
        DuneRow(p, fh, Color.Lerp(shade, c.Bottom, 0.3f), c.Bottom, c.Accent, 0.032f, 0.016f, 0.014f, 2.2f);
        DuneRow(p, fh, shade, c.Bottom, c.Accent, 0.016f, 0.014f, 0.009f, 4.1f);
    }

    /// <summary>
    /// Paints one row of dunes from two summed sines. Unlike in Ridge the top is not clamped: s
    /// reaches at most 1.35, so with the nearest row's values a trough may sink to fh + 0.003. It
    /// has to stay above fh + 0.01, or the range given to Smooth below would turn round.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void DuneRow(Pixels p, float fh, Color body, Color haze, Color light, float height, float amp, float freq, float phase)
    {
        for (int x = 0; x < p.W; x++)
        {
            float u = p.U(x);
            float s = MathF.Sin(u * freq + phase) + 0.35f * MathF.Sin(u * freq * 2.3f + phase * 1.7f);
            float top = fh - height - amp * s;
            // The side facing the sun (left of each crest) is lit.
            float slope = MathF.Cos(u * freq + phase) + 0.8f * MathF.Cos(u * freq * 2.3f + phase * 1.7f);
            var face = slope > 0 ? Color.Lerp(body, light, 0.22f) : Color.Lerp(body, Color.black, 0.08f);
            int y0 = p.Row(top), y1 = p.Row(fh + 0.02f);
            for (int y = y0; y < y1; y++)
            {
                float f = p.F(y);
                var col = Color.Lerp(face, haze, Smooth(top, fh + 0.01f, f) * 0.85f);
                p.Mix(x, y, col, MathUtil.Clamp01((f - top) * p.H * 0.9f));
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Forest(Pixels p, int bg, ThemeBackground c, float fh, int seed)
    {
        Glow(p, -30f, fh * 0.55f, 140f, c.Accent, bg == 0 ? 0.5f : 0.55f);
        if (bg == 1)
            Disc(p, -30f, fh * 0.62f, 20f, Color.Lerp(c.Accent, Color.white, 0.3f), 0f);
        // Tree lines, far to near: paler and lower in the mist.
        var tree = Color.Lerp(c.Scenery, c.Top, 0.25f);
        // Each line uses its own seed so that the trees do not repeat, and wider spacing towards
        // the viewer, which also makes the trees taller.
        TreeLine(p, fh, Color.Lerp(tree, c.Bottom, 0.62f), c.Bottom, 0.05f, 9f, seed);
        TreeLine(p, fh, Color.Lerp(tree, c.Bottom, 0.4f), c.Bottom, 0.032f, 12f, seed + 5);
        TreeLine(p, fh, Color.Lerp(tree, c.Bottom, 0.15f), c.Bottom, 0.015f, 16f, seed + 9);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void TreeLine(Pixels p, float fh, Color body, Color haze, float height, float spacing, int seed)
    {
        // Tree sizes are in world units while rows are addressed by view fraction, so the crown
        // height is converted before it is taken from the horizon.
        float unitsToF = 1f / Pixels.FUnits;
        for (int x = 0; x < p.W; x++)
        {
            float u = p.U(x);
            // Pointed crowns: each tree a narrow triangle over a rolling base.
            int cell = (int)MathF.Floor(u / spacing);
            float best = 0f;
            // A tree's centre lies between 0.2 and 0.8 of its cell and its half width is 0.55 of a
            // cell, so it reaches at most 0.35 into the next one. Looking at one cell on either
            // side is therefore enough; wider trees or more jitter would need a larger search, or
            // crowns would be cut off at cell borders.
            for (int k = cell - 1; k <= cell + 1; k++)
            {
                float cx = (k + 0.5f + (Rand(k, 1, seed) - 0.5f) * 0.6f) * spacing;
                float th = spacing * (1.6f + Rand(k, 2, seed) * 1.6f);
                float w = spacing * 0.55f;
                // Falls in a straight line from th at the centre to 0 at distance w and goes
                // negative beyond; best starts at 0, so gaps between trees show only the rolling
                // base.
                float hgt = th * (1f - MathF.Abs(u - cx) / w);
                best = MathF.Max(best, hgt);
            }
            float top = fh - height - (best + 3f + 2f * MathF.Sin(u * 0.02f + seed)) * unitsToF;
            int y0 = p.Row(top), y1 = p.Row(fh + 0.02f);
            for (int y = y0; y < y1; y++)
            {
                float f = p.F(y);
                p.Mix(x, y, Color.Lerp(body, haze, Smooth(top + 0.01f, fh + 0.01f, f) * 0.7f), MathUtil.Clamp01((f - top) * p.H));
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Peaks(Pixels p, int bg, ThemeBackground c, float fh, int seed)
    {
        if (bg == 2)
        {
            Stars(p, 220, fh - 0.03f, seed, Color.white, 1f);
            Glow(p, -52f, fh * 0.3f, 60f, c.Accent, 0.3f);
            Disc(p, -52f, fh * 0.3f, 7f, c.Accent, 0f);
        }
        else
        {
            Glow(p, 60f, fh * (bg == 0 ? 0.2f : 0.7f), 180f, c.Accent, bg == 0 ? 0.35f : 0.5f);
        }
        var rock = Color.Lerp(c.Top, c.Mid, 0.4f);
        var snow = Color.Lerp(Color.white, c.Bottom, bg == 2 ? 0.55f : 0.15f);
        // Background 1 tints the snow with the accent colour, while background 2 has already
        // dimmed it towards the bottom colour.
        if (bg == 1)
            snow = Color.Lerp(snow, c.Accent, 0.5f);
        MountainRow(p, fh, Color.Lerp(rock, c.Bottom, 0.55f), Color.Lerp(snow, c.Bottom, 0.4f), c.Bottom, 0.085f, 0.05f, seed);
        MountainRow(p, fh, Color.Lerp(rock, c.Bottom, 0.2f), snow, c.Bottom, 0.05f, 0.04f, seed + 3);
    }

    /// <summary>
    /// Builds a row of mountains from four octaves of folded noise, one column at a time. The crest
    /// lies between 0.4 × height and about 0.4 × height + 1.6 × amp above the horizon: 0.034 to
    /// 0.114 for the far row, 0.02 to 0.084 for the near one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void MountainRow(Pixels p, float fh, Color rock, Color snow, Color haze, float height, float amp, int seed)
    {
        for (int x = 0; x < p.W; x++)
        {
            float u = p.U(x);
            float ridge = 0f, amplitude = 1f, freq = 0.011f;
            for (int o = 0; o < 4; o++)
            {
                float n = Noise(u * freq, o * 3.1f, seed + o);
                // Folds the noise so that crossing 0.5 makes a sharp crest of 1, while both 0 and
                // 1 become valleys.
                ridge += (1f - MathF.Abs(n * 2f - 1f)) * amplitude;
                amplitude *= 0.45f;
                freq *= 2.2f;
            }
            // The four amplitudes 1, 0.45, 0.2025 and 0.0911 add up to about 1.744, so this brings
            // ridge back to 0..1. Changing the octave count or the 0.45 means changing this
            // divisor.
            ridge /= 1.75f;
            float top = fh - height * 0.4f - amp * ridge * 1.6f;
            // Measured down from the crest, not from a fixed altitude, so every column carries a
            // snow cap of about the same depth, whether peak or saddle.
            float snowLine = top + amp * 0.35f;
            int y0 = p.Row(top), y1 = p.Row(fh + 0.02f);
            // The lit flank: a cheap slope from the neighbouring column.
            float next = Noise((u + 2f) * 0.011f, 0f, seed);
            // Uses the first octave alone, before folding, so the frequency, row 0 and seed must
            // match that octave in the loop above.
            bool lit = next < Noise(u * 0.011f, 0f, seed);
            for (int y = y0; y < y1; y++)
            {
                float f = p.F(y);
                // The per-column random term varies the width of the melt zone, which frays the
                // snow's lower edge.
                float snowy = 1f - Smooth(snowLine - 0.004f, snowLine + 0.012f + 0.01f * Rand(x, 3, seed), f);
                var col = Color.Lerp(lit ? rock : Color.Lerp(rock, Color.black, 0.12f), lit ? snow : Color.Lerp(snow, rock, 0.25f), snowy);
                col = Color.Lerp(col, haze, Smooth(top + 0.01f, fh + 0.01f, f) * 0.8f);
                p.Mix(x, y, col, MathUtil.Clamp01((f - top) * p.H));
            }
        }
    }

    /// <summary>
    /// Takes no background number: the backgrounds of this theme differ only by their colours and
    /// seed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void City(Pixels p, ThemeBackground c, float fh, int seed)
    {
        Stars(p, 90, fh * 0.6f, seed, Color.white, 0.6f);
        float sunF = fh - 0.035f;
        Glow(p, 0f, sunF, 170f, c.Scenery, 0.45f);
        Disc(p, 0f, sunF, 46f, c.Accent, 0.55f, c.Scenery);
        // Two rows of towers with lit windows; the far row is hazier.
        Skyline(p, fh, Color.Lerp(c.Mid, c.Bottom, 0.35f), c.Bottom, c.Scenery, 0.05f, 7f, seed, 0.25f);
        Skyline(p, fh, Color.Lerp(c.Top, c.Mid, 0.4f), c.Bottom, Color.Lerp(c.Accent, Color.white, 0.3f), 0.028f, 10f, seed + 11, 0.6f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Skyline(Pixels p, float fh, Color body, Color haze, Color window, float height, float width, int seed, float lights)
    {
        float unitsToF = 1f / Pixels.FUnits;
        for (int x = 0; x < p.W; x++)
        {
            float u = p.U(x);
            int k = (int)MathF.Floor(u / width);
            float local = u / width - k;
            // The numbers 7 and 8 pick independent random streams for the same tower. About 15% of
            // the towers get an extra 0.03, so in the far row heights run from 0.05 to just under
            // 0.14.
            float h = height + (Rand(k, 7, seed) * 0.06f + (Rand(k, 8, seed) > 0.85f ? 0.03f : 0f));
            float top = fh - h;
            bool gap = local < 0.08f;
            // The narrow strip at the left of each tower stands a little lower and has no windows,
            // which separates neighbours of equal height.
            if (gap)
                top += 0.01f;
            int y0 = p.Row(top), y1 = p.Row(fh + 0.02f);
            for (int y = y0; y < y1; y++)
            {
                float f = p.F(y);
                var col = Color.Lerp(body, haze, Smooth(top + 0.02f, fh + 0.01f, f) * 0.75f);
                // Windows on a grid of about 1.6 × 2.4 units.
                float wy = (f - top) / unitsToF / 2.4f;
                int wr = (int)wy;
                int wc = (int)(local * width / 1.6f);
                // A window fills the first 55% of its cell's height and 60% of its width. The
                // random key is unique per tower as long as a tower has fewer than 31 window
                // columns; the widest here has 7. The draw is per cell, so a window is lit as a
                // whole, and lights is the share that is lit.
                if (!gap && wy - wr < 0.55f && (local * width / 1.6f) % 1f < 0.6f && Rand(k * 31 + wc, wr, seed) < lights)
                    col = Color.Lerp(col, window, 0.85f * (1f - Smooth(top, fh + 0.01f, f) * 0.6f));
                p.Mix(x, y, col, 1f);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Space(Pixels p, int bg, ThemeBackground c, int seed)
    {
        Gradient(p, c.Top, c.Mid, c.Bottom, 0.45f, 1.05f);
        // Nebula clouds from a coarse noise field, sampled smoothly.
        const int gw = 48, gh = 96;
        // Noise is computed for 48 × 96 = 4608 cells instead of some 555,000 pixels and is
        // interpolated afterwards, which is enough for soft clouds.
        var field = new float[gw * gh];
        var field2 = new float[gw * gh];
        for (int y = 0; y < gh; y++)
        {
            for (int x = 0; x < gw; x++)
            {
                field[y * gw + x] = Fbm(x * 0.11f, y * 0.11f, seed, 4);
                field2[y * gw + x] = Fbm(x * 0.07f + 9f, y * 0.09f, seed + 3, 3);
            }
        }
        var second = c.Scenery;
        for (int y = 0; y < p.H; y++)
        {
            float f = p.F(y);
            // Keep the very top calm, the clouds gather in a diagonal band.
            float fy = (y + 0.5f) / p.H * (gh - 1);
            for (int x = 0; x < p.W; x++)
            {
                float fx = (x + 0.5f) / p.W * (gw - 1);
                float n = Sample(field, gw, gh, fx, fy);
                float m = Sample(field2, gw, gh, fx, fy);
                // The band's centre runs from f = 0.8 at the left edge to 0.3 at the right, and
                // its strength drops to 37% at 0.3 away from the centre.
                float band = MathF.Exp(-MathF.Pow((f - 0.55f + (x / (float)p.W - 0.5f) * 0.5f) / 0.3f, 2f));
                float cloud = Smooth(0.42f, 0.78f, n) * band * Smooth(0.03f, 0.2f, f);
                float cloud2 = Smooth(0.5f, 0.8f, m) * Smooth(0.05f, 0.3f, f) * 0.7f;
                p.Add(x, y, c.Accent, cloud * 0.55f);
                p.Add(x, y, second, cloud2 * 0.35f);
                // Dark dust only starts where n is below 0.4, while the bright cloud needs n above
                // 0.42, so the two never meet in one pixel. Being a blend after the two Adds, it
                // also dims the second cloud.
                p.Mix(x, y, Color.Lerp(c.Top, Color.black, 0.3f), Smooth(0.6f, 0.85f, 1f - n) * 0.4f * band);
            }
        }
        // Follows the clouds so that dust does not dim the stars, and precedes the planet, whose
        // body has to cover them.
        Stars(p, 520, 1.05f, seed, Color.white, 1f);
        if (bg == 2)
            Planet(p, 70f, 0.3f, 40f, c.Accent, c.Top);
        else if (bg == 1)
        {
            Glow(p, -60f, 0.22f, 50f, c.Accent, 0.35f);
            Disc(p, -60f, 0.22f, 11f, Color.Lerp(c.Accent, Color.white, 0.6f), 0f, Color.Lerp(c.Accent, c.Top, 0.6f));
        }
        else
        {
            Glow(p, 40f, 0.34f, 90f, Color.Lerp(c.Accent, Color.white, 0.4f), 0.3f);
        }
    }

    /// <summary>
    /// Bilinear lookup. The base cell stops at w - 2 and h - 2 so that the +1 neighbours exist: x =
    /// 47 in a width of 48 gives cell 46 with fx = 1, exactly the last column. The field must be at
    /// least 2 × 2, as Math.Clamp throws when its maximum is below its minimum.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float Sample(float[] field, int w, int h, float x, float y)
    {
        int x0 = Math.Clamp((int)x, 0, w - 2), y0 = Math.Clamp((int)y, 0, h - 2);
        float fx = x - x0, fy = y - y0;
        float a = field[y0 * w + x0], b = field[y0 * w + x0 + 1], c = field[(y0 + 1) * w + x0], d = field[(y0 + 1) * w + x0 + 1];
        return MathUtil.Lerp(MathUtil.Lerp(a, b, fx), MathUtil.Lerp(c, d, fx), fy);
    }

    /// <summary>
    /// Paints a ringed planet; cu and r are world units, cf is a view fraction. Each pixel goes
    /// through the far half of the ring, then the body, then the near half, and that order makes
    /// the ring pass round the planet.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Planet(Pixels p, float cu, float cf, float r, Color body, Color shadow)
    {
        float cy = cf * Pixels.FUnits;
        int y0 = p.Row(cf - r * 2.2f / Pixels.FUnits), y1 = p.Row(cf + r * 2.2f / Pixels.FUnits);
        for (int y = y0; y < y1; y++)
        {
            float dy = p.F(y) * Pixels.FUnits - cy;
            for (int x = 0; x < p.W; x++)
            {
                float dx = p.U(x) - cu;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // The ring: an ellipse tilted a little, behind the planet above its middle, in front below.
                float rx = dx * 0.97f + dy * 0.24f, ry = -dx * 0.24f + dy * 0.97f;
                // Multiplying ry by 4 (16 under the root) flattens the ring to a quarter of its
                // width. The result is a distance in planet radii: the ring lies between about
                // 1.35 and 2.05.
                float e = MathF.Sqrt(rx * rx + ry * ry * 16f) / r;
                float ring = Smooth(1.35f, 1.45f, e) * (1f - Smooth(1.9f, 2.05f, e)) * (0.6f + 0.4f * MathF.Sin(e * 40f));
                bool front = ry > 0;
                if (!front || d > r)
                    p.Mix(x, y, Color.Lerp(body, Color.white, 0.35f), ring * (d < r ? 0f : 0.75f));
                if (d < r + 1.2f)
                {
                    // Lit from the upper left, banded.
                    float light = MathUtil.Clamp01(0.55f - (dx + dy) / (r * 1.6f));
                    float bands = 0.9f + 0.1f * MathF.Sin(dy / r * 14f);
                    var col = Color.Lerp(Color.Lerp(shadow, Color.black, 0.2f), body, light * bands);
                    // Coverage falls from 1 to 0 between r - 0.4 and r + 0.6, about one row of
                    // softness; the test above therefore has to reach past r + 0.6.
                    p.Mix(x, y, col, MathUtil.Clamp01(r + 0.6f - d));
                }
                if (front && d < r + 1f)
                    p.Mix(x, y, Color.Lerp(body, Color.white, 0.35f), ring * 0.75f);
            }
        }
        Glow(p, cu, cf, r * 1.8f, body, 0.12f);
    }

    /// <summary>Top to mid at <paramref name="fMid"/>, mid to bottom at <paramref name="fh"/>, bottom below.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Gradient(Pixels p, Color top, Color mid, Color bottom, float fMid, float fh)
    {
        for (int y = 0; y < p.H; y++)
        {
            float f = p.F(y);
            // Half smooth curve, half straight line: it eases the ends without a flat patch there.
            // Needs 0 < fMid < fh, as both spans are divisors. Rows in the margin above the view
            // have negative f and stay at the top colour.
            var col = f < fMid ? Color.Lerp(top, mid, Smooth(0f, fMid, f) * 0.5f + MathUtil.Clamp01(f / fMid) * 0.5f)
                : Color.Lerp(mid, bottom, MathUtil.Clamp01((f - fMid) / (fh - fMid)));
            col.a = 1f;
            for (int x = 0; x < p.W; x++)
                p.Set(x, y, col);
        }
    }

    /// <summary>A soft light of <paramref name="radius"/> world units added around a point.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Glow(Pixels p, float cu, float cf, float radius, Color color, float strength)
    {
        float cy = cf * Pixels.FUnits;
        int y0 = p.Row(cf - radius * 2f / Pixels.FUnits), y1 = p.Row(cf + radius * 2f / Pixels.FUnits);
        // Leaves about 6% of the strength at one radius and about 0.001% at two, so ending the
        // rows at two radii shows no edge. The radius must not be 0.
        float k = 1f / (radius * radius * 0.35f);
        for (int y = y0; y < y1; y++)
        {
            float dy = p.F(y) * Pixels.FUnits - cy;
            for (int x = 0; x < p.W; x++)
            {
                float dx = p.U(x) - cu;
                // Light may add up past 1 here; ToTexture caps it, and a later Mix still blends
                // from the uncapped value.
                p.Add(x, y, color, strength * MathF.Exp(-(dx * dx + dy * dy) * k));
            }
        }
    }

    /// <summary>
    /// A disc (sun, moon) of <paramref name="radius"/> world units, shaded from <paramref name="color"/> at its top
    /// to <paramref name="lower"/> at its bottom; <paramref name="stripes"/> &gt; 0 cuts widening gaps in its lower part.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Disc(Pixels p, float cu, float cf, float radius, Color color, float stripes, Color? lower = null)
    {
        float cy = cf * Pixels.FUnits;
        var bottom = lower ?? color;
        int y0 = p.Row(cf - radius * 1.1f / Pixels.FUnits), y1 = p.Row(cf + radius * 1.1f / Pixels.FUnits);
        for (int y = y0; y < y1; y++)
        {
            float dy = p.F(y) * Pixels.FUnits - cy;
            float t = MathUtil.Clamp01(dy / (2f * radius) + 0.5f);
            var col = Color.Lerp(color, bottom, t);
            float cut = 1f;
            if (stripes > 0 && t > 0.45f)
            {
                float band = (t - 0.45f) * 9f;
                // The cut share of each stripe grows downwards: with stripes 0.55 it is 5.5% at t
                // = 0.45 and about 36% at the bottom. A cut row gets amount 0, so Mix leaves the
                // sky behind it as it was.
                float gap = (band % 1f) < stripes * (t - 0.35f) ? 0f : 1f;
                cut = gap;
            }
            for (int x = 0; x < p.W; x++)
            {
                float dx = p.U(x) - cu;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                p.Mix(x, y, col, MathUtil.Clamp01((radius - d) * 0.8f) * cut);
            }
        }
    }

    /// <summary>Thin bands of cloud drifting across the low sky.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Streaks(Pixels p, float fh, Color color, int seed)
    {
        int y0 = p.Row(fh * 0.35f), y1 = p.Row(fh);
        for (int y = y0; y < y1; y++)
        {
            float f = p.F(y);
            for (int x = 0; x < p.W; x++)
            {
                float u = p.U(x);
                // One noise cell is 50 units wide but only 1/90 of the view high, about 5 units,
                // which stretches the noise into flat bands.
                float n = Noise(u * 0.02f, f * 90f, seed);
                // The sine lets the streaks fade out at both ends of their zone, 0.35 of the
                // horizon height and the horizon itself.
                float band = Smooth(0.62f, 0.8f, n) * MathF.Sin(MathUtil.Clamp01((f - fh * 0.35f) / (fh * 0.65f)) * MathF.PI);
                p.Mix(x, y, color, band * 0.45f);
            }
        }
    }

    // Counts are given for what a portrait screen sees; the sky is wider than that, at the same density.
    static int PerSkyWidth(int count) => (int)MathF.Round(count / PortraitShare);

    /// <summary>Stars above <paramref name="maxF"/>, a few of them bigger and brighter.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Stars(Pixels p, int count, float maxF, int seed, Color color, float brightness)
    {
        int rows = p.Row(maxF);
        int top = p.Row(0.02f);
        // A limit at or above the first star row leaves no room, and a negative span would place
        // stars above that row.
        if (rows <= top)
            return;
        count = PerSkyWidth(count);
        for (int i = 0; i < count; i++)
        {
            int x = (int)(Rand(i, 11, seed) * p.W);
            int y = top + (int)(Rand(i, 12, seed) * (rows - top));
            float b = Rand(i, 13, seed);
            // Squaring b keeps most stars faint: b = 0.5 gives 0.44 of the brightness, b near 1
            // gives all of it. Towards maxF a star loses up to 70%.
            float a = brightness * (0.25f + 0.75f * b * b) * (1f - Smooth(maxF * 0.6f, maxF, p.F(y)) * 0.7f);
            p.Add(x, y, color, a);
            if (b > 0.85f)
            {
                for (int k = 0; k < 4; k++)
                {
                    int nx = x + (k == 0 ? 1 : k == 1 ? -1 : 0), ny = y + (k == 2 ? 1 : k == 3 ? -1 : 0);
                    // Add does no bounds check: a column of -1 would light the last pixel of the
                    // row above, and a row of -1 would index before the array.
                    if (nx >= 0 && nx < p.W && ny >= 0 && ny < p.H)
                        p.Add(nx, ny, color, a * 0.35f);
                }
            }
        }
    }

    /// <summary>Soft floating motes (plankton, glowing spores) above the horizon.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Specks(Pixels p, int count, float fh, int seed, Color color, float brightness)
    {
        int rows = p.Row(fh);
        count = PerSkyWidth(count);
        for (int i = 0; i < count; i++)
        {
            int x = (int)(Rand(i, 21, seed) * p.W);
            int y = (int)(Rand(i, 22, seed) * rows);
            float a = brightness * (0.2f + 0.8f * Rand(i, 23, seed));
            for (int dy = -1; dy <= 1; dy++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    int nx = x + dx, ny = y + dy;
                    // The weak ring of eight pixels round the centre makes a soft dot instead of
                    // the sharp cross used for bright stars.
                    if (nx >= 0 && nx < p.W && ny >= 0 && ny < p.H)
                        p.Add(nx, ny, color, a * (dx == 0 && dy == 0 ? 0.5f : 0.12f));
                }
            }
        }
    }

    /// <summary>
    /// A silhouette standing on the horizon: <paramref name="height"/> gives its top (view fraction above the
    /// horizon) per world unit across; its foot melts into the haze and its crest catches <paramref name="rim"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Ridge(Pixels p, float fh, Color body, Color haze, Color rim, Func<float, float> height)
    {
        for (int x = 0; x < p.W; x++)
        {
            // Called once per column. Clamping at 0 keeps the top from sinking below the horizon,
            // so Smooth below always has a span of at least 0.012 to divide by.
            float top = fh - MathF.Max(0f, height(p.U(x)));
            int y0 = p.Row(top), y1 = p.Row(fh + 0.02f);
            for (int y = y0; y < y1; y++)
            {
                float f = p.F(y);
                float depth = (f - top) * p.H;
                var col = Color.Lerp(body, haze, Smooth(top, fh + 0.012f, f) * 0.9f);
                // The rim is full down to a depth of 0.5 and gone at 1.5. Depth grows by 1.32 per
                // row, since the picture spans 1.32 view heights, so the rim is only a row or two
                // thick.
                col = Color.Lerp(col, rim, MathUtil.Clamp01(1.5f - depth) * 0.6f);
                p.Mix(x, y, col, MathUtil.Clamp01(depth + 0.5f));
            }
        }
    }

    /// <summary>
    /// A parabola that is 1 at the centre and 0 from width outwards on both sides, so width is half
    /// the span and must not be 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float Bump(float u, float centre, float width)
    {
        float d = (u - centre) / width;
        return MathF.Max(0f, 1f - d * d);
    }

    /// <summary>
    /// Stretches a fixed slice of the 0..1 noise to -1..1, so it lowers a silhouette as well as
    /// raising it.
    /// </summary>
    static float Spiky(float u, float freq, int seed) => Noise(u * freq, 0.3f, seed) * 2f - 1f;
}
