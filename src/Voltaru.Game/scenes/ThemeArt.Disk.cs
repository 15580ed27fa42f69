using System.Runtime.CompilerServices;
using Voltaru.Engine;

namespace Voltaru.Game.Scenes;

public static partial class ThemeArt
{
    const int DiskSize = 128;

    static Task? preparing;

    /// <summary>
    /// Paint every theme's pictures on a worker thread, <paramref name="first"/> theme first, so that building a
    /// theme scene finds them ready. A scene built before its pictures are done paints what is missing itself.
    /// </summary>
    public static void PrepareInBackground(int first = 0)
    {
        lock (Gate)
        {
            if (preparing != null)
                return;
            preparing = Task.Run(() =>
            {
                try
                {
                    for (int k = 0; k < ThemeScene.ThemeCount; k++)
                        Prepare((first + k) % ThemeScene.ThemeCount);
                }
                catch (Exception ex)
                {
                    Log.Error("Voltaru ThemeArt.PrepareInBackground ex: " + ex.Message);
                }
            });
        }
    }

    /// <summary>Paint the pictures of <paramref name="theme"/> now (those already painted are kept).</summary>
    public static void Prepare(int theme)
    {
        var look = ThemeLooks.Get(theme);
        for (int bg = 0; bg < look.Backgrounds.Length; bg++)
            Sky(theme, bg);
        if (look.GroundVisible)
            Ground(theme);
        switch (look.Scenery)
        {
            case SceneryKind.Trees:
                Tree(0);
                Tree(1);
                break;
            case SceneryKind.SnowPines:
                Tree(0);
                TreeSnow();
                break;
            case SceneryKind.Towers:
                for (int i = 0; i < 3; i++)
                    TowerFace(i);
                break;
        }
        PerfectFrame();
    }

    /// <summary>Register "ThemeDisk/0".."ThemeDisk/7": a round preview of each theme for the theme list.</summary>
    public static void RegisterDisks(ResourceRegistry resources)
    {
        for (int i = 0; i < ThemeScene.ThemeCount; i++)
        {
            int theme = i;
            resources.Register("ThemeDisk/" + theme, () => Sprite.Create(Disk(theme), "ThemeDisk/" + theme));
        }
    }

    /// <summary>A round picture of theme <paramref name="theme"/>: its first sky over its ground, a block and the ball.</summary>
    public static Texture2D Disk(int theme)
    {
        var sky = Sky(theme, 0);
        return Cached("disk" + theme, DiskSize, DiskSize, p => PaintDisk(p, theme, sky));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void PaintDisk(Pixels p, int theme, Texture2D sky)
    {
        var look = ThemeLooks.Get(theme);
        var bg = look.Backgrounds[0];
        float horizon = look.GroundVisible ? 0.52f : 2f;
        for (int y = 0; y < p.H; y++)
        {
            float v = (y + 0.5f) / p.H;
            for (int x = 0; x < p.W; x++)
            {
                float h = (x + 0.5f) / p.W;
                float dx = h - 0.5f, dy = v - 0.5f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                Color c;
                if (v < horizon)
                {
                    // The sky's visible band, stretched over the disk's upper part.
                    float f = look.GroundVisible ? v / horizon * HorizonLine(look) * 1.08f : v;
                    int sx = Math.Clamp((int)((0.5f + (h - 0.5f) * 0.6f * PortraitShare) * sky.width), 0, sky.width - 1);
                    int sy = Math.Clamp((int)((f + SkyMargin) / (1f + 2f * SkyMargin) * sky.height), 0, sky.height - 1);
                    int o = (sy * sky.width + sx) * 4;
                    c = new Color(sky.data[o] / 255f, sky.data[o + 1] / 255f, sky.data[o + 2] / 255f);
                }
                else
                {
                    float depth = (v - horizon) / (1f - horizon);
                    c = Color.Lerp(bg.Bottom, Color.Lerp(look.Ground, bg.Mid, 0.3f), Smooth(0f, 0.6f, depth));
                }
                // A block seen from above and behind, and the ball over it.
                float by = v - 0.72f, bx = MathF.Abs(dx) - (0.14f + by * 0.3f);
                if (by > -0.07f && by < 0.07f && bx < 0f)
                    c = by > 0.04f ? bg.Block * 0.7f : bg.Block;
                float ball = MathF.Sqrt(dx * dx + (v - 0.57f) * (v - 0.57f));
                c = Color.Lerp(c, Color.white, MathUtil.Clamp01((0.065f - ball) * p.W));
                // A ring in the block colour around the edge.
                c = Color.Lerp(c, Color.Lerp(bg.Block, Color.white, 0.3f), MathUtil.Clamp01((r - 0.445f) * p.W));
                c.a = MathUtil.Clamp01((0.5f - r) * p.W);
                p.Set(x, y, c);
            }
        }
    }
}
