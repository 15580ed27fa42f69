using System.Runtime.CompilerServices;
using Voltaru.Engine;

namespace Voltaru.Game.Scenes;

/// <summary>
/// The pictures of the theme scenes, painted in code: the sky of every background, the ground surface, the
/// scenery sprites and the small theme disks. Each picture is painted once per process and kept, so that a
/// scene built again hands the renderer the same pictures (it keeps their GPU copies by reference).
/// </summary>
public static partial class ThemeArt
{
    /// <summary>Distance of the sky picture in front of the camera.</summary>
    public const float SkyDistance = 380f;

    /// <summary>Camera pitch and vertical field of view the sky is laid out for (the rig's camera).</summary>
    const float CameraPitch = 30f, CameraFov = 62f;

    /// <summary>
    /// The sky picture spans more than a 9:16 view: this much of the view height above and below, so a window
    /// as tall as 9:21 (whose view opens vertically) still sees sky at its top and bottom.
    /// </summary>
    const float SkyMargin = 0.16f;

    /// <summary>Width of the sky in view heights: the world fills windows up to this wide (21:9 and a little more).</summary>
    const float SkyViewWidths = 2.4f;

    /// <summary>The share of the sky's width a portrait screen up to 2:3 sees (0.68 view heights).</summary>
    public const float PortraitShare = 0.68f / SkyViewWidths;

    // 376 pixels per view height across and 465 down, as the portrait sky always had.
    const int SkyWidth = 904, SkyHeight = 614;

    static readonly object Gate = new();
    static readonly Dictionary<(int Theme, int Bg), Texture2D> Skies = new();
    static readonly Dictionary<string, Texture2D> Pictures = new();

    /// <summary>Height of the visible view at the sky's distance, in world units.</summary>
    public static float ViewHeight => 2f * SkyDistance * MathF.Tan(CameraFov * 0.5f * MathUtil.Deg2Rad);

    /// <summary>Size of the sky sprite: the view's height plus margins, and a width that covers wide windows.</summary>
    public static System.Numerics.Vector2 SkySize => new(ViewHeight * SkyViewWidths, ViewHeight * (1f + 2f * SkyMargin));

    /// <summary>The sky picture of background <paramref name="bg"/> of theme <paramref name="theme"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Texture2D Sky(int theme, int bg)
    {
        lock (Gate)
        {
            if (Skies.TryGetValue((theme, bg), out var t))
                return t;
            var look = ThemeLooks.Get(theme);
            var colours = look.Backgrounds[Math.Clamp(bg, 0, look.Backgrounds.Length - 1)];
            var p = new Pixels(SkyWidth, SkyHeight);
            PaintSky(p, theme, bg, colours, look);
            t = p.ToTexture($"sky{theme}_{bg}");
            Skies[(theme, bg)] = t;
            return t;
        }
    }

    /// <summary>A named picture, painted by <paramref name="paint"/> the first time it is asked for.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Texture2D Cached(string name, int w, int h, Action<Pixels> paint)
    {
        lock (Gate)
        {
            if (Pictures.TryGetValue(name, out var t))
                return t;
            var p = new Pixels(w, h);
            paint(p);
            t = p.ToTexture(name);
            Pictures[name] = t;
            return t;
        }
    }

    /// <summary>
    /// Where, as a fraction of the view height from its top, the ground at <paramref name="distance"/> ahead
    /// of the camera appears when it lies <paramref name="depth"/> below the camera.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float GroundLine(float depth, float distance)
    {
        float below = MathF.Atan2(depth, distance) * MathUtil.Rad2Deg;
        float fromCentre = CameraPitch - below;
        return 0.5f - 0.5f * MathF.Tan(fromCentre * MathUtil.Deg2Rad) / MathF.Tan(CameraFov * 0.5f * MathUtil.Deg2Rad);
    }

    /// <summary>The horizon of a theme's sky: the highest the far edge of its ground ever shows.</summary>
    static float HorizonLine(ThemeLook look) => look.GroundVisible ? GroundLine(ThemeScene.RigHeight - look.GroundY, 168f) : 2f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static uint Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 2147483647);
            h = (h ^ (h >> 13)) * 1274126177u;
            return h ^ (h >> 16);
        }
    }

    static float Rand(int x, int y, int seed) => (Hash(x, y, seed) & 0xFFFFFF) / (float)0x1000000;

    /// <summary>Smooth value noise in 0..1, tiling every <paramref name="period"/> cells along x when given.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float Noise(float x, float y, int seed, int period = 0)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        int x1 = x0 + 1;
        if (period > 0)
        {
            x0 = ((x0 % period) + period) % period;
            x1 = ((x1 % period) + period) % period;
        }
        float sx = fx * fx * (3 - 2 * fx), sy = fy * fy * (3 - 2 * fy);
        float a = Rand(x0, y0, seed), b = Rand(x1, y0, seed), c = Rand(x0, y0 + 1, seed), d = Rand(x1, y0 + 1, seed);
        return MathUtil.Lerp(MathUtil.Lerp(a, b, sx), MathUtil.Lerp(c, d, sx), sy);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float Fbm(float x, float y, int seed, int octaves, int period = 0)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += Noise(x, y, seed + i * 17, period) * amp;
            norm += amp;
            x *= 2;
            y *= 2;
            period *= 2;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>
    /// A picture being painted: linear RGBA floats, row 0 at the top. Sky pictures are addressed by the view
    /// fraction <see cref="F"/> (0 at the top of the view, 1 at its bottom) and horizontal world units
    /// <see cref="U"/> from the centre.
    /// </summary>
    sealed class Pixels
    {
        public readonly int W, H;
        public readonly float[] Data;

        public Pixels(int w, int h)
        {
            W = w;
            H = h;
            Data = new float[w * h * 4];
        }

        /// <summary>The view fraction of row <paramref name="row"/> of a sky picture.</summary>
        public float F(int row) => -SkyMargin + (row + 0.5f) / H * (1f + 2f * SkyMargin);

        /// <summary>The first row at or below view fraction <paramref name="f"/>.</summary>
        public int Row(float f) => Math.Clamp((int)((f + SkyMargin) / (1f + 2f * SkyMargin) * H), 0, H);

        /// <summary>Horizontal world units from the centre of column <paramref name="col"/> of a sky picture.</summary>
        public float U(int col) => ((col + 0.5f) / W - 0.5f) * SkySize.X;

        /// <summary>World units per unit of view fraction (vertical).</summary>
        public static float FUnits => ViewHeight;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public Color Get(int x, int y)
        {
            int i = (y * W + x) * 4;
            return new Color(Data[i], Data[i + 1], Data[i + 2], Data[i + 3]);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Set(int x, int y, Color c)
        {
            int i = (y * W + x) * 4;
            Data[i] = c.r;
            Data[i + 1] = c.g;
            Data[i + 2] = c.b;
            Data[i + 3] = c.a;
        }

        /// <summary>Blend <paramref name="c"/> over the pixel by <paramref name="amount"/> (0..1).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Mix(int x, int y, Color c, float amount)
        {
            if (amount <= 0f)
                return;
            if (amount > 1f)
                amount = 1f;
            int i = (y * W + x) * 4;
            Data[i] += (c.r - Data[i]) * amount;
            Data[i + 1] += (c.g - Data[i + 1]) * amount;
            Data[i + 2] += (c.b - Data[i + 2]) * amount;
            Data[i + 3] += (c.a - Data[i + 3]) * amount;
        }

        /// <summary>Add light (colour × amount) to the pixel.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Add(int x, int y, Color c, float amount)
        {
            if (amount <= 0f)
                return;
            int i = (y * W + x) * 4;
            Data[i] += c.r * amount;
            Data[i + 1] += c.g * amount;
            Data[i + 2] += c.b * amount;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Fill(Color c)
        {
            for (int y = 0; y < H; y++)
            {
                for (int x = 0; x < W; x++)
                    Set(x, y, c);
            }
        }

        public Texture2D ToTexture(string name)
        {
            var rgba = new byte[W * H * 4];
            for (int i = 0; i < rgba.Length; i++)
            {
                float v = Data[i];
                rgba[i] = (byte)(v <= 0f ? 0 : v >= 1f ? 255 : (int)(v * 255f + 0.5f));
            }
            return new Texture2D(W, H, rgba, name);
        }
    }
}
