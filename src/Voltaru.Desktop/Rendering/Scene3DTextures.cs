using System.Numerics;
using Raylib_cs;
using Voltaru.Engine;
using EngineTexture = Voltaru.Engine.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Voltaru.Desktop.Rendering;

/// <summary>
/// Textures of the 3D pass: an anti-aliased alpha mask for every procedural sprite shape (with mipmaps,
/// so small particles stay smooth), a soft-edged strip for trails, and GPU copies of engine pictures,
/// decoded on first use and kept until the renderer is disposed.
/// </summary>
internal sealed unsafe class Scene3DTextures : IDisposable
{
    const int ShapeSize = 128;

    readonly RlTexture[] shapes = new RlTexture[Enum.GetValues<SpriteShape>().Length];
    readonly Dictionary<EngineTexture, RlTexture> pictures = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<object> reported = new(ReferenceEqualityComparer.Instance);

    public Scene3DTextures()
    {
        foreach (var shape in Enum.GetValues<SpriteShape>())
            shapes[(int)shape] = BuildShape(shape);
        Strip = BuildStrip();
    }

    /// <summary>Across v: transparent edges, opaque middle. Along u: constant.</summary>
    public RlTexture Strip { get; }

    public RlTexture Shape(SpriteShape shape) => shapes[(int)shape];

    /// <summary>The texture for a sprite: its picture when it has a readable one, else its shape mask.</summary>
    public RlTexture ForSprite(Sprite? sprite, SpriteShape fallback)
    {
        if (sprite == null)
            return Shape(fallback);
        if (sprite.texture is EngineTexture pic && Picture(pic) is RlTexture t)
            return t;
        return Shape(sprite.shape == SpriteShape.Image ? SpriteShape.Rectangle : sprite.shape);
    }

    /// <summary>A material's picture; null when it has none or it cannot be decoded.</summary>
    public RlTexture? ForMaterial(object? mainTexture)
    {
        if (mainTexture is EngineTexture pic)
            return Picture(pic);
        if (mainTexture is Sprite s && s.texture is EngineTexture sp)
            return Picture(sp);
        return null;
    }

    RlTexture? Picture(EngineTexture pic)
    {
        if (pictures.TryGetValue(pic, out var t))
            return t.Id == 0 ? null : t;
        t = Upload(pic);
        pictures[pic] = t;
        return t.Id == 0 ? null : t;
    }

    RlTexture Upload(EngineTexture pic)
    {
        try
        {
            Image image;
            if (pic.encoding == TextureEncoding.Rgba32)
            {
                fixed (byte* p = pic.data)
                {
                    var view = new Image { Data = p, Width = pic.width, Height = pic.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    image = Raylib.ImageCopy(view);
                }
            }
            else
            {
                image = Raylib.LoadImageFromMemory(pic.encoding == TextureEncoding.Png ? ".png" : ".jpg", pic.data);
            }
            if (image.Data == null)
            {
                Report(pic, "the picture could not be decoded");
                return default;
            }
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            return tex;
        }
        catch (Exception ex)
        {
            Report(pic, ex.Message);
            return default;
        }
    }

    void Report(object key, string message)
    {
        if (reported.Add(key))
            Log.Error($"Voltaru Scene3DTextures.Upload ex: {key}: {message}");
    }

    static RlTexture BuildShape(SpriteShape shape)
    {
        var pixels = new byte[ShapeSize * ShapeSize * 4];
        float aa = 1.5f / ShapeSize;
        for (int y = 0; y < ShapeSize; y++)
        {
            for (int x = 0; x < ShapeSize; x++)
            {
                // p in -1..1, y up.
                var p = new Vector2((x + 0.5f) / ShapeSize * 2 - 1, 1 - (y + 0.5f) / ShapeSize * 2);
                float a = Coverage(shape, p, aa * 2);
                int i = (y * ShapeSize + x) * 4;
                byte shade = 255;
                // The hand keeps a dark outline so it reads on the pale skies too.
                if (shape == SpriteShape.Hand)
                    shade = (byte)(40 + 215 * Fill(HandDistance(p) + HandOutline, aa * 2));
                pixels[i] = pixels[i + 1] = pixels[i + 2] = shade;
                pixels[i + 3] = (byte)Math.Clamp((int)MathF.Round(a * 255), 0, 255);
            }
        }
        return FromPixels(pixels, ShapeSize, ShapeSize, TextureWrap.Clamp);
    }

    static float Coverage(SpriteShape shape, Vector2 p, float aa)
    {
        float r = p.Length();
        switch (shape)
        {
            case SpriteShape.SoftDot:
                // A gaussian glow that reaches zero exactly at the edge.
                return MathF.Exp(-r * r * 4.5f) * (1 - SmoothStep(0.75f, 1f, r));
            case SpriteShape.Circle:
                return Fill(r - 0.96f, aa);
            case SpriteShape.Ring:
                return Fill(MathF.Abs(r - 0.8f) - 0.16f, aa);
            case SpriteShape.Rectangle:
            case SpriteShape.Image:
                return 1;
            case SpriteShape.RoundedRectangle:
                {
                    var q = Vector2.Abs(p) - new Vector2(1 - 0.4f, 1 - 0.4f);
                    float d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - 0.4f;
                    return Fill(d + 0.01f, aa);
                }
            case SpriteShape.Diamond:
                return Fill((MathF.Abs(p.X) + MathF.Abs(p.Y) - 0.96f) * 0.7071f, aa);
            case SpriteShape.Triangle:
                {
                    // Equilateral, point up, centred.
                    float k = MathF.Sqrt(3);
                    float px = MathF.Abs(p.X) - 0.95f, py = p.Y + 0.95f / k;
                    if (px + k * py > 0)
                        (px, py) = ((px - k * py) / 2, (-k * px - py) / 2);
                    px -= Math.Clamp(px, -1.9f, 0);
                    float d = -MathF.Sqrt(px * px + py * py) * MathF.Sign(py);
                    return Fill(d * 0.7f + 0.02f, aa);
                }
            case SpriteShape.Star:
                return Fill(StarDistance(p, 0.95f, 0.42f), aa);
            case SpriteShape.Heart:
                {
                    var q = new Vector2(p.X * 1.15f, p.Y * 1.15f + 0.2f);
                    float v = MathF.Pow(q.X * q.X + q.Y * q.Y - 1, 3) - q.X * q.X * q.Y * q.Y * q.Y;
                    return v <= 0 ? 1 : Fill(v * 0.8f, aa * 2);
                }
            case SpriteShape.Hand:
                return Fill(HandDistance(p), aa);
            default:
                return 1;
        }
    }

    /// <summary>Width of the hand's dark outline, in the shape's -1..1 units.</summary>
    const float HandOutline = 0.07f;

    /// <summary>
    /// Signed distance to a pointing hand seen from the back: a raised index finger, three folded fingers
    /// as knuckles along the palm's top, a thumb leaning out to the left and a cuff at the wrist.
    /// </summary>
    static float HandDistance(Vector2 p)
    {
        float d = RoundedBox(p - new Vector2(-0.14f, 0.36f), new Vector2(0.14f, 0.46f), 0.14f); // index finger
        d = MathF.Min(d, RoundedBox(p - new Vector2(0.06f, -0.36f), new Vector2(0.42f, 0.36f), 0.2f)); // palm
        d = MathF.Min(d, RoundedBox(p - new Vector2(0.12f, -0.02f), new Vector2(0.085f, 0.15f), 0.085f));
        d = MathF.Min(d, RoundedBox(p - new Vector2(0.29f, -0.06f), new Vector2(0.085f, 0.14f), 0.085f));
        d = MathF.Min(d, RoundedBox(p - new Vector2(0.44f, -0.12f), new Vector2(0.08f, 0.12f), 0.08f));
        // The thumb, turned 40 degrees out from the palm's left side.
        var t = p - new Vector2(-0.38f, -0.28f);
        float c = MathF.Cos(0.7f), sn = MathF.Sin(0.7f);
        t = new Vector2(t.X * c - t.Y * sn, t.X * sn + t.Y * c);
        d = MathF.Min(d, RoundedBox(t, new Vector2(0.11f, 0.24f), 0.11f));
        // The cuff stands apart from the palm by a thin gap.
        d = MathF.Min(MathF.Max(d, -(p.Y + 0.74f)), RoundedBox(p - new Vector2(0.06f, -0.86f), new Vector2(0.38f, 0.09f), 0.05f));
        return d;
    }

    static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius, radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    static float StarDistance(Vector2 p, float outer, float inner)
    {
        // Distance to a five-pointed star polygon (point up), by the nearest edge of its wedge.
        float angle = MathF.Atan2(p.X, p.Y);
        float seg = MathF.Tau / 5;
        float a = ((angle % seg) + seg) % seg - seg / 2;
        var q = new Vector2(MathF.Sin(MathF.Abs(a)), MathF.Cos(a)) * p.Length();
        var tip = new Vector2(0, outer);
        var valley = new Vector2(MathF.Sin(seg / 2), MathF.Cos(seg / 2)) * inner;
        var e = valley - tip;
        var w = q - tip;
        float t = Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0, 1);
        float d = (w - e * t).Length();
        float side = e.X * w.Y - e.Y * w.X;
        return side > 0 ? d : -d;
    }

    static float Fill(float distance, float aa) => 1 - SmoothStep(-aa, aa, distance);

    static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0, 1);
        return t * t * (3 - 2 * t);
    }

    static RlTexture BuildStrip()
    {
        const int w = 4, h = 64;
        var pixels = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            float v = MathF.Abs((y + 0.5f) / h * 2 - 1);
            byte a = (byte)(255 * (1 - SmoothStep(0.55f, 1f, v)));
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = a;
            }
        }
        return FromPixels(pixels, w, h, TextureWrap.Clamp);
    }

    static RlTexture FromPixels(byte[] pixels, int w, int h, TextureWrap wrap)
    {
        RlTexture tex;
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, wrap);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in shapes)
        {
            if (t.Id != 0)
                Raylib.UnloadTexture(t);
        }
        if (Strip.Id != 0)
            Raylib.UnloadTexture(Strip);
        foreach (var t in pictures.Values)
        {
            if (t.Id != 0)
                Raylib.UnloadTexture(t);
        }
        pictures.Clear();
    }
}
