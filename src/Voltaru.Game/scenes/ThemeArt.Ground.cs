using System.Runtime.CompilerServices;
using Voltaru.Engine;

namespace Voltaru.Game.Scenes;

public static partial class ThemeArt
{
    /// <summary>
    /// Width and length in world units that one ground picture covers (one ground tile's surface): wide enough
    /// that a 21:9 window sees ground out to where the haze hides everything.
    /// </summary>
    public const float GroundWidth = 320f, GroundLength = 40f;

    // Four pixels per world unit across, as the narrower ground always had.
    const int GroundW = 1280, GroundH = 192;

    /// <summary>
    /// The ground surface of theme <paramref name="theme"/>: x across the track, y along it. It repeats seamlessly
    /// from one tile to the next along the track.
    /// </summary>
    public static Texture2D Ground(int theme) => Cached("ground" + theme, GroundW, GroundH, p => PaintGround(p, theme));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void PaintGround(Pixels p, int theme)
    {
        var look = ThemeLooks.Get(theme);
        var bg = look.Backgrounds[0];
        int seed = 104729 + theme * 31;
        for (int y = 0; y < p.H; y++)
        {
            // Along the track in world units; noise along it tiles with the tile length.
            float z = (y + 0.5f) / p.H * GroundLength;
            for (int x = 0; x < p.W; x++)
            {
                float u = ((x + 0.5f) / p.W - 0.5f) * GroundWidth;
                p.Set(x, y, GroundPixel(theme, look, bg, u, z, x, y, seed));
            }
        }
        if (theme == 0)
            Dashes(p, Color.Lerp(bg.Accent, Color.white, 0.2f), 3.2f, 0.55f, seed);
        Fields.Clear();
    }

    static readonly Dictionary<(int Cells, int Seed, int Octaves), float[]> Fields = new();

    /// <summary>
    /// Noise that repeats every ground tile along the track (z), at <paramref name="cellsPerTile"/> cells per tile:
    /// read from a coarse grid of samples made once per noise, which costs far less than noise per pixel.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float TileNoise(float u, float z, int cellsPerTile, int seed, int octaves = 2)
    {
        int per = cellsPerTile >= 20 ? 2 : 3;
        int rows = cellsPerTile * per;
        int cols = (int)MathF.Ceiling(cellsPerTile * GroundWidth / GroundLength) * per + 2;
        if (!Fields.TryGetValue((cellsPerTile, seed, octaves), out var field))
        {
            field = new float[rows * cols];
            for (int j = 0; j < rows; j++)
            {
                for (int i = 0; i < cols; i++)
                    field[j * cols + i] = Fbm(j / (float)per, i / (float)per, seed, octaves, cellsPerTile);
            }
            Fields[(cellsPerTile, seed, octaves)] = field;
        }
        float fz = z / GroundLength * rows, fu = (u / GroundWidth + 0.5f) * (cols - 2);
        int z0 = (int)MathF.Floor(fz), u0 = Math.Clamp((int)fu, 0, cols - 2);
        float tz = fz - z0, tu = MathUtil.Clamp01(fu - u0);
        z0 = ((z0 % rows) + rows) % rows;
        int z1 = (z0 + 1) % rows;
        float a = field[z0 * cols + u0], b = field[z0 * cols + u0 + 1], c = field[z1 * cols + u0], d = field[z1 * cols + u0 + 1];
        return a + (b - a) * tu + (c + (d - c) * tu - a - (b - a) * tu) * tz;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Color GroundPixel(int theme, ThemeLook look, ThemeBackground bg, float u, float z, int x, int y, int seed)
    {
        float k = MathF.Tau / GroundLength;
        switch (theme)
        {
            case 0:
                {
                    // A calm violet sea: long low swells and glints that gather into a path under the track.
                    float swell = 0.5f + 0.5f * MathF.Sin(z * k * 10f + MathF.Sin(u * 0.15f) * 1.5f);
                    var c = Color.Lerp(look.Ground, Color.Lerp(look.Ground, bg.Mid, 0.45f), swell * 0.6f);
                    // Glints: short dashes across the track, denser in a path under it where the sun is reflected.
                    float path = MathF.Exp(-u * u / 220f);
                    return c;
                }
            case 1:
                {
                    // Rippled sand with dark pebbles.
                    float warp = TileNoise(u, z, 8, seed) * 6f;
                    float ripple = 0.5f + 0.5f * MathF.Sin((z + warp) * k * 16f);
                    var sand = Color.Lerp(look.Ground, bg.Bottom, 0.5f);
                    var c = Color.Lerp(sand, Color.Lerp(sand, Color.white, 0.22f), ripple * 0.5f);
                    c = Color.Lerp(c, Color.Lerp(sand, Color.black, 0.3f), Smooth(0.72f, 0.76f, TileNoise(u, z, 40, seed + 1)) * 0.5f);
                    // Caustics: the surface's light gathered into a moving-looking web.
                    float web = 1f - Smooth(0f, 0.05f, MathF.Abs(TileNoise(u, z, 12, seed + 4) - 0.5f));
                    return Color.Lerp(c, Color.Lerp(bg.Accent, sand, 0.3f), web * 0.22f);
                }
            case 2:
                {
                    // Black ice with pale cracks and the stars reflected in it.
                    float n = TileNoise(u, z, 10, seed, 3);
                    float crack = 1f - Smooth(0f, 0.035f, MathF.Abs(n - 0.5f));
                    var c = Color.Lerp(look.Ground, Color.Lerp(look.Ground, bg.Bottom, 0.6f), TileNoise(u, z, 4, seed + 2));
                    c = Color.Lerp(c, Color.Lerp(bg.Accent, Color.white, 0.5f), crack * 0.35f);
                    if (Rand(x, y, seed) > 0.9965f)
                        c = Color.Lerp(c, Color.white, 0.7f);
                    return c;
                }
            case 3:
                {
                    // Wind ripples in the sand, sunny side and shade.
                    float warp = TileNoise(u, z, 4, seed) * 8f;
                    float s = MathF.Sin((z + warp + u * 0.2f) * k * 12f);
                    var lit = Color.Lerp(look.Ground, Color.white, 0.18f);
                    var shade = Color.Lerp(look.Ground, bg.Mid, 0.35f) * 0.92f;
                    var c = Color.Lerp(shade, lit, Smooth(-0.4f, 0.6f, s));
                    return Color.Lerp(c, Color.Lerp(look.Ground, bg.Top, 0.3f), TileNoise(u, z, 5, seed + 3) * 0.35f);
                }
            case 4:
                {
                    // A meadow: patchy greens, paths of light and small flowers.
                    var dark = new Color(0.16f, 0.38f, 0.2f);
                    var light = new Color(0.42f, 0.66f, 0.3f);
                    float n = TileNoise(u, z, 10, seed, 3);
                    var c = Color.Lerp(dark, light, Smooth(0.3f, 0.75f, n));
                    float r = Rand(x, y, seed);
                    if (r > 0.994f)
                        c = Rand(x, y, seed + 1) > 0.5f ? new Color(1f, 0.95f, 0.7f) : new Color(1f, 0.6f, 0.7f);
                    return c;
                }
            case 5:
                {
                    // Snow: soft drifts in blue shade, and glitter.
                    float n = TileNoise(u, z, 6, seed, 3);
                    var c = Color.Lerp(new Color(0.62f, 0.72f, 0.88f), new Color(0.9f, 0.94f, 1f), Smooth(0.25f, 0.7f, n));
                    if (Rand(x, y, seed) > 0.996f)
                        c = Color.white;
                    return c;
                }
            default:
                {
                    // A dark floor with a glowing grid every 4 units.
                    var floor = new Color(0.06f, 0.02f, 0.12f);
                    float gx = MathF.Abs(((u % 4f) + 4f) % 4f - 2f);
                    float gz = MathF.Abs(((z % 4f) + 4f) % 4f - 2f);
                    float line = MathF.Max(Smooth(1.82f, 1.97f, gx), Smooth(1.82f, 1.97f, gz));
                    float halo = MathF.Max(Smooth(1.2f, 2f, gx), Smooth(1.2f, 2f, gz));
                    var c = Color.Lerp(floor, bg.Scenery * 0.45f, halo * 0.5f);
                    return Color.Lerp(c, Color.Lerp(bg.Scenery, Color.white, 0.3f), line);
                }
        }
    }

    /// <summary>
    /// Glints on water: thin dashes across the track on a grid of <paramref name="cellU"/> × <paramref name="cellZ"/>
    /// units, denser and brighter in a path under the track; they repeat with the tile along z.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Dashes(Pixels p, Color color, float cellU, float cellZ, int seed)
    {
        int rowsPerTile = (int)(GroundLength / cellZ), cellsAcross = (int)(GroundWidth / cellU);
        float pxU = p.W / GroundWidth, pxZ = p.H / GroundLength;
        for (int rz = 0; rz < rowsPerTile; rz++)
        {
            for (int ru = 0; ru < cellsAcross; ru++)
            {
                float centreU = (ru + 0.5f) * cellU - GroundWidth / 2 + (Rand(ru, rz, seed + 1) - 0.5f) * cellU * 0.6f;
                float path = MathF.Exp(-centreU * centreU / 220f);
                if (Rand(ru, rz, seed) > 0.18f + path * 0.5f)
                    continue;
                float centreZ = (rz + 0.5f) * cellZ;
                float len = cellU * (0.3f + 0.5f * Rand(ru, rz, seed + 2));
                float strength = 0.35f + path * 0.55f;
                int x0 = (int)((centreU - len + GroundWidth / 2) * pxU), x1 = (int)((centreU + len + GroundWidth / 2) * pxU);
                int y0 = (int)((centreZ - 0.1f) * pxZ), y1 = (int)MathF.Ceiling((centreZ + 0.1f) * pxZ);
                for (int y = y0; y <= y1; y++)
                {
                    int wy = ((y % p.H) + p.H) % p.H;
                    float dz = ((y + 0.5f) / pxZ - centreZ) / 0.09f;
                    for (int x = Math.Max(0, x0); x <= Math.Min(p.W - 1, x1); x++)
                    {
                        float du = ((x + 0.5f) / pxU - GroundWidth / 2 - centreU) / len;
                        p.Mix(x, wy, color, MathUtil.Clamp01(1f - (du * du + dz * dz)) * strength);
                    }
                }
            }
        }
    }

    /// <summary>A tree sprite in white and greys (tinted by the renderer's colour); the trunk stands on the bottom edge.</summary>
    public static Texture2D Tree(int kind) => Cached("tree" + kind, 128, 256, p => PaintTree(p, kind));

    /// <summary>The snow lying on the tiers of <see cref="Tree"/>(0): white where it lies, clear elsewhere.</summary>
    public static Texture2D TreeSnow() => Cached("treesnow", 128, 256, p => PaintTree(p, 0, snowOnly: true));

    static readonly (float X, float Y, float R)[] Crowns = [(-0.38f, 0.5f, 0.36f), (0.36f, 0.52f, 0.38f), (0f, 0.72f, 0.42f)];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void PaintTree(Pixels p, int kind, bool snowOnly = false)
    {
        for (int y = 0; y < p.H; y++)
        {
            // v from 0 at the foot to 1 at the tip; x in -1..1.
            float v = 1f - (y + 0.5f) / p.H;
            for (int x = 0; x < p.W; x++)
            {
                float h = ((x + 0.5f) / p.W) * 2f - 1f;
                float a, shade;
                bool snow = false;
                if (kind == 0)
                {
                    // A pine: a short trunk under four tiers that narrow toward the tip.
                    float trunk = v < 0.12f && MathF.Abs(h) < 0.09f ? 1f : 0f;
                    float tiers = 0f;
                    for (int t = 0; t < 4; t++)
                    {
                        float b = 0.1f + t * 0.2f, top = b + 0.34f;
                        if (v < b || v > top)
                            continue;
                        float w = (top - v) / (top - b) * (0.95f - t * 0.16f);
                        float edge = MathUtil.Clamp01((w - MathF.Abs(h)) * 40f);
                        tiers = MathF.Max(tiers, edge);
                        if (edge > 0f && v > top - 0.08f - 0.03f * MathF.Sin(h * 20f))
                            snow = true;
                        if (edge > 0f && v < b + 0.035f && MathF.Abs(h) < w * 0.9f)
                            snow = true;
                    }
                    a = MathF.Max(trunk, tiers);
                    shade = trunk > tiers ? 0.45f : 0.78f + 0.22f * MathUtil.Clamp01(-h);
                }
                else
                {
                    // A round broadleaf: three overlapping crowns on a trunk.
                    float trunk = v < 0.4f && MathF.Abs(h + (v - 0.2f) * 0.1f) < 0.08f ? 1f : 0f;
                    float crown = 0f, light = 0f;
                    foreach (var (cx, cy, r) in Crowns)
                    {
                        float dx = h - cx, dy = (v - cy) * 2f;
                        float d = MathF.Sqrt(dx * dx + dy * dy);
                        float e = MathUtil.Clamp01((r - d) * 40f);
                        if (e > crown)
                        {
                            crown = e;
                            light = MathUtil.Clamp01(0.5f - (dx + dy * 0.5f) / r * 0.5f);
                        }
                    }
                    a = MathF.Max(trunk, crown);
                    shade = trunk > crown ? 0.45f : 0.7f + 0.3f * light;
                }
                if (snowOnly)
                    p.Set(x, y, new Color(1f, 1f, 1f, snow ? a : 0f));
                else
                    p.Set(x, y, new Color(shade, shade, shade, a));
            }
        }
    }

    /// <summary>The perfect-landing flash: a glowing frame just outside a block's top, clear in the middle.</summary>
    public static Texture2D PerfectFrame() => Cached("perfectframe", 128, 128, PaintFrame);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void PaintFrame(Pixels p)
    {
        for (int y = 0; y < p.H; y++)
        {
            for (int x = 0; x < p.W; x++)
            {
                float px = MathF.Abs((x + 0.5f) / p.W * 2f - 1f), py = MathF.Abs((y + 0.5f) / p.H * 2f - 1f);
                // Distance to a rounded square of half-size 0.8 (the block's edge).
                float qx = MathF.Max(px - 0.67f, 0f), qy = MathF.Max(py - 0.67f, 0f);
                float d = MathF.Sqrt(qx * qx + qy * qy) + MathF.Min(MathF.Max(px - 0.67f, py - 0.67f), 0f) - 0.2f;
                float a = MathF.Exp(-d * d / 0.004f) * 0.9f + MathF.Exp(-MathF.Max(d, 0f) / 0.06f) * 0.35f * (d > 0 ? 1f : 0.4f);
                p.Set(x, y, new Color(1f, 1f, 1f, MathUtil.Clamp01(a) * Smooth(1f, 0.93f, MathF.Max(px, py))));
            }
        }
    }

    /// <summary>A tower's face: dark glass with rows of lit windows, some dark; brighter toward the top.</summary>
    public static Texture2D TowerFace(int variant) => Cached("tower" + variant, 64, 256, p => PaintTower(p, variant));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void PaintTower(Pixels p, int variant)
    {
        var look = ThemeLooks.Get(6);
        var bg = look.Backgrounds[0];
        var glass = Color.Lerp(bg.Top, bg.Mid, 0.35f);
        Color[] lights = [bg.Scenery, bg.Block, bg.Accent];
        for (int y = 0; y < p.H; y++)
        {
            float v = 1f - (y + 0.5f) / p.H;
            int row = y / 8;
            for (int x = 0; x < p.W; x++)
            {
                int col = x / 8;
                bool window = (x % 8) is >= 2 and <= 5 && (y % 8) is >= 2 and <= 5;
                var c = Color.Lerp(glass * 0.7f, glass, v);
                if (window && Rand(col, row, 500 + variant) < 0.42f)
                    c = Color.Lerp(c, lights[(int)(Rand(col, row, 600 + variant) * 3) % 3], 0.85f);
                else if (window)
                    c = Color.Lerp(c, Color.black, 0.3f);
                if (y < 3)
                    c = Color.Lerp(c, bg.Scenery, 0.9f);
                p.Set(x, y, c);
            }
        }
    }
}
