using System.Numerics;
using Raylib_cs;
using Voltaru.Engine;

namespace Voltaru.Desktop.Rendering;

/// <summary>The two faces the interface uses.</summary>
public enum FontFace
{
    Regular,
    Bold,
}

/// <summary>
/// The interface's fonts (DejaVu Sans and DejaVu Sans Bold). Glyphs are rasterised at the pixel size
/// they are drawn at, so text stays crisp in a small window and at fullscreen: atlases are cached per
/// face and size (exact sizes up to 64 px, steps of 4 px above) and the least recently used ones are
/// released. The character set starts with ASCII and grows when a text shows a character the face
/// has but no atlas holds yet.
/// </summary>
public sealed class Fonts : IDisposable
{
    const int MaxAtlases = 24;
    const int MaxPixelHeight = 400;
    const int MinPixelHeight = 4;
    const int LadderStepsPerOctave = 4;

    readonly Face[] faces;
    readonly Dictionary<(FontFace, int), Atlas> atlases = new();
    readonly List<Atlas> retired = new();
    readonly HashSet<int> charset = new();
    int[] charsetArray = Array.Empty<int>();
    int generation;
    long useClock;

    Fonts(Face regular, Face bold)
    {
        faces = new[] { regular, bold };
        // ASCII and a few symbols the interface draws: every atlas holds every character of the set, so a set
        // three times larger (all of Latin-1 and Latin Extended-A) made every atlas about three times the size.
        // A language's own letters join, a block at a time, when a text first shows one.
        for (int c = 32; c < 127; c++)
            charset.Add(c);
        foreach (int c in "–—‘’“”•…€™←↑→↓★☆♥✓✔×÷".EnumerateRunes().Select(r => r.Value))
            charset.Add(c);
        charset.RemoveWhere(c => !regular.Metrics.Has(c));
        RebuildCharsetArray();
    }

    /// <summary>Atlases loaded since start (a measure of how often sizes change).</summary>
    public int AtlasLoads { get; private set; }

    /// <summary>Bytes of the atlas textures kept now (two bytes a texel: grey and alpha).</summary>
    public long AtlasBytes
    {
        get
        {
            long sum = 0;
            foreach (var a in atlases.Values)
                sum += a.Bytes;
            return sum;
        }
    }

    /// <summary>
    /// Load the faces from <paramref name="fontsDir"/> (assets/fonts), falling back to the system's
    /// DejaVu folder. Returns null, with an error logged, when no face can be read; callers then draw
    /// with raylib's built-in font.
    /// </summary>
    public static Fonts? Load(string fontsDir)
    {
        string[] dirs = { fontsDir, "/usr/share/fonts/truetype/dejavu" };
        var regular = Face.Find(dirs, "DejaVuSans.ttf");
        if (regular == null)
        {
            Log.Error("Voltaru Fonts.Load ex: DejaVuSans.ttf not found in " + string.Join(", ", dirs));
            return null;
        }
        var bold = Face.Find(dirs, "DejaVuSans-Bold.ttf") ?? regular;
        return new Fonts(regular, bold);
    }

    /// <summary>Metrics of a face for layout.</summary>
    public FontMetrics Metrics(FontFace face) => faces[(int)face].Metrics;

    /// <summary>Pixel height of an atlas holding glyphs of the given em size in pixels.</summary>
    public int AtlasHeightFor(FontFace face, float emPixels)
    {
        var m = faces[(int)face].Metrics;
        float exact = emPixels * (m.Ascent + m.Descent);
        int h = (int)MathF.Round(exact);
        if (h > 64)
            h = (int)MathF.Round(exact / 4f) * 4;
        return Math.Clamp(h, MinPixelHeight, MaxPixelHeight);
    }

    /// <summary>
    /// Pixel height of the atlas for glyphs passing through <paramref name="emPixels"/> (text whose scale is
    /// animating: a punch, a popup opening): the next step up a ladder of heights a quarter octave apart. Such an
    /// animation then shares a few atlases instead of loading one for every pixel size it passes, each a
    /// texture of up to several megabytes, and its glyphs are only ever shrunk a little, never stretched blurry.
    /// </summary>
    public int PassingAtlasHeightFor(FontFace face, float emPixels)
    {
        var m = faces[(int)face].Metrics;
        float exact = emPixels * (m.Ascent + m.Descent);
        if (exact <= MinPixelHeight)
            return MinPixelHeight;
        int step = (int)MathF.Ceiling(MathF.Log2(exact / MinPixelHeight) * LadderStepsPerOctave - 1e-3f);
        int h = (int)MathF.Ceiling(MinPixelHeight * MathF.Pow(2f, (float)step / LadderStepsPerOctave) - 1e-3f);
        return Math.Clamp(Math.Max(h, (int)MathF.Ceiling(exact)), MinPixelHeight, MaxPixelHeight);
    }

    /// <summary>
    /// Make sure atlases carry <paramref name="codepoint"/> when the face has it. A new character
    /// brings its whole script block along (a language switch then costs one reload, not one per
    /// letter) and reloads the cached atlases on their next use.
    /// </summary>
    public void Require(int codepoint)
    {
        if (codepoint < 32 || charset.Contains(codepoint) || !faces[0].Metrics.Has(codepoint))
            return;
        var (first, last) = BlockOf(codepoint);
        for (int c = first; c <= last; c++)
        {
            if (faces[0].Metrics.Has(c))
                charset.Add(c);
        }
        charset.Add(codepoint);
        RebuildCharsetArray();
        generation++;
    }

    /// <summary>Characters the atlases hold (or will hold once reloaded).</summary>
    public int CharacterCount => charset.Count;

    static readonly (int First, int Last)[] Blocks =
    {
            (0x0180, 0x024F), (0x0250, 0x02FF), (0x0300, 0x036F), (0x0370, 0x03FF), (0x0400, 0x04FF),
            (0x0500, 0x052F), (0x0530, 0x058F), (0x0590, 0x05FF), (0x0600, 0x06FF), (0x10A0, 0x10FF),
            (0x1E00, 0x1EFF), (0x1F00, 0x1FFF), (0x2000, 0x206F), (0x20A0, 0x20CF), (0x2100, 0x214F),
            (0x2190, 0x21FF), (0x2200, 0x22FF), (0x2500, 0x257F), (0x25A0, 0x25FF), (0x2600, 0x26FF),
            (0x2700, 0x27BF),
    };

    static (int First, int Last) BlockOf(int cp)
    {
        foreach (var (first, last) in Blocks)
        {
            if (cp >= first && cp <= last)
                return (first, last);
        }
        int start = cp & ~0x7F;
        return (start, start + 0x7F);
    }

    /// <summary>
    /// Free atlases replaced or evicted during the frame. Call after the frame is presented: until
    /// then the frame's draw batch may still refer to their textures.
    /// </summary>
    public void ReleaseRetired()
    {
        foreach (var a in retired)
            a.Unload();
        retired.Clear();
    }

    /// <summary>
    /// The atlas for glyphs of <paramref name="emPixels"/> pixels per em; with <paramref name="passing"/> the one
    /// for a size the text only passes through (<see cref="PassingAtlasHeightFor"/>).
    /// </summary>
    public Atlas Get(FontFace face, float emPixels, bool passing = false)
    {
        int height = passing ? PassingAtlasHeightFor(face, emPixels) : AtlasHeightFor(face, emPixels);
        var key = (face, height);
        if (atlases.TryGetValue(key, out var atlas) && atlas.Generation == generation)
        {
            atlas.LastUse = ++useClock;
            return atlas;
        }
        if (atlas != null)
            retired.Add(atlas);
        atlas = Atlas.Load(faces[(int)face], height, charsetArray, generation);
        AtlasLoads++;
        atlas.LastUse = ++useClock;
        atlases[key] = atlas;
        if (atlases.Count > MaxAtlases)
        {
            var oldest = atlases.MinBy(kv => kv.Value.LastUse);
            retired.Add(oldest.Value);
            atlases.Remove(oldest.Key);
        }
        return atlas;
    }

    public void Dispose()
    {
        ReleaseRetired();
        foreach (var a in atlases.Values)
            a.Unload();
        atlases.Clear();
    }

    void RebuildCharsetArray()
    {
        charsetArray = charset.ToArray();
        Array.Sort(charsetArray);
    }

    /// <summary>One font file: its bytes for raylib and its metrics for layout.</summary>
    public sealed class Face
    {
        Face(string path, byte[] bytes, FontMetrics metrics)
        {
            Path = path;
            Bytes = bytes;
            Metrics = metrics;
        }

        public string Path { get; }

        public byte[] Bytes { get; }

        public FontMetrics Metrics { get; }

        internal static Face? Find(IEnumerable<string> dirs, string file)
        {
            foreach (var dir in dirs)
            {
                var path = System.IO.Path.Combine(dir, file);
                if (!File.Exists(path))
                    continue;
                try
                {
                    var bytes = File.ReadAllBytes(path);
                    return new Face(path, bytes, FontMetrics.FromBytes(bytes));
                }
                catch (Exception ex)
                {
                    Log.Error($"Voltaru Fonts.Load ex: {path}: {ex.Message}");
                }
            }
            return null;
        }
    }

    /// <summary>One rasterised face at one pixel height.</summary>
    public sealed class Atlas
    {
        readonly Dictionary<int, (Rectangle Rec, float OffsetX, float OffsetY)> glyphs = new();
        readonly bool owned;

        Atlas(Font font, bool owned, int generation)
        {
            Font = font;
            this.owned = owned;
            Generation = generation;
        }

        /// <summary>The raylib font (its texture holds the glyphs).</summary>
        public Font Font { get; }

        /// <summary>Pixel height the glyphs were rasterised at (ascent + descent).</summary>
        public int PixelHeight => Font.BaseSize;

        internal int Generation { get; }

        internal long LastUse { get; set; }

        internal long Bytes => owned ? 2L * Font.Texture.Width * Font.Texture.Height : 0;

        internal static unsafe Atlas Load(Face face, int height, int[] codepoints, int generation)
        {
            Font font = default;
            try
            {
                font = Raylib.LoadFontFromMemory(".ttf", face.Bytes, height, codepoints, codepoints.Length);
            }
            catch (Exception ex)
            {
                Log.Error("Voltaru Fonts.Atlas.Load ex: " + ex.Message);
            }
            bool owned = font.Texture.Id != 0 && font.Glyphs != null;
            if (!owned)
            {
                Log.Error($"Voltaru Fonts.Atlas.Load ex: could not rasterise {face.Path} at {height} px; using the built-in font");
                font = Raylib.GetFontDefault();
            }
            else
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            }
            var atlas = new Atlas(font, owned, generation);
            int pad = font.GlyphPadding;
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var g = font.Glyphs[i];
                var r = font.Recs[i];
                atlas.glyphs[g.Value] = (new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad), g.OffsetX - pad, g.OffsetY - pad);
                // raylib keeps a bitmap of every glyph beside the atlas texture; only the texture is drawn from.
                if (owned)
                {
                    Raylib.UnloadImage(g.Image);
                    font.Glyphs[i].Image = default;
                }
            }
            return atlas;
        }

        /// <summary>
        /// Draw one glyph. <paramref name="lineTop"/> is the top of the line box in window pixels
        /// (baseline minus ascent); <paramref name="scale"/> stretches the atlas when its height was
        /// rounded away from the wanted one.
        /// </summary>
        public void Draw(int codepoint, Vector2 lineTop, float scale, Raylib_cs.Color tint)
        {
            if (!glyphs.TryGetValue(codepoint, out var g) && !glyphs.TryGetValue('?', out g))
                return;
            if (g.Rec.Width <= 0 || g.Rec.Height <= 0)
                return;
            float x = lineTop.X + g.OffsetX * scale;
            float y = lineTop.Y + g.OffsetY * scale;
            if (MathF.Abs(scale - 1f) < 0.001f)
            {
                // Whole pixels keep the rasterised glyph sharp.
                x = MathF.Round(x);
                y = MathF.Round(y);
            }
            var dst = new Rectangle(x, y, g.Rec.Width * scale, g.Rec.Height * scale);
            Raylib.DrawTexturePro(Font.Texture, g.Rec, dst, Vector2.Zero, 0f, tint);
        }

        /// <summary>Draw one glyph leaning right by <paramref name="shear"/> per pixel above <paramref name="baseline"/> (faked italics).</summary>
        public void DrawSheared(int codepoint, Vector2 lineTop, float scale, Raylib_cs.Color tint, float shear, float baseline)
        {
            if (!glyphs.TryGetValue(codepoint, out var g) && !glyphs.TryGetValue('?', out g))
                return;
            if (g.Rec.Width <= 0 || g.Rec.Height <= 0)
                return;
            float x0 = lineTop.X + g.OffsetX * scale, y0 = lineTop.Y + g.OffsetY * scale;
            float x1 = x0 + g.Rec.Width * scale, y1 = y0 + g.Rec.Height * scale;
            float tw = Font.Texture.Width, th = Font.Texture.Height;
            float u0 = g.Rec.X / tw, v0 = g.Rec.Y / th, u1 = (g.Rec.X + g.Rec.Width) / tw, v1 = (g.Rec.Y + g.Rec.Height) / th;
            float top = (baseline - y0) * shear, bottom = (baseline - y1) * shear;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(Font.Texture.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
            Rlgl.TexCoord2f(u0, v0);
            Rlgl.Vertex2f(x0 + top, y0);
            Rlgl.TexCoord2f(u0, v1);
            Rlgl.Vertex2f(x0 + bottom, y1);
            Rlgl.TexCoord2f(u1, v1);
            Rlgl.Vertex2f(x1 + bottom, y1);
            Rlgl.TexCoord2f(u1, v0);
            Rlgl.Vertex2f(x1 + top, y0);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        internal void Unload()
        {
            if (owned)
                Raylib.UnloadFont(Font);
        }
    }
}
