/*
 * Draws world-anchored text as flat screen text. The constructor settles on one font, which stays
 * the same for the object's life, so widths measured with it can be cached. Draw projects a mesh's
 * position through the frame's Scene3DView, turns its world height into pixels, takes the split
 * and measured lines from LayoutOf and draws each line over its shadow or outline. Construction,
 * drawing and disposal need raylib's window to be open.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Voltaru.Engine;

namespace Voltaru.Desktop.Rendering;

/// <summary>
/// World text (banners): each <see cref="TextMesh"/> is drawn as screen text at its projected position,
/// sized by its world height at that depth, so it faces the camera and shrinks with distance. One bold
/// DejaVu atlas with mipmaps serves every size; raylib's default font stands in when the file is missing.
/// Line layouts (UTF-8 bytes and widths) are cached per text so a steady frame allocates nothing.
/// </summary>
internal sealed unsafe class Scene3DText : IDisposable
{
    /// <summary>
    /// Pixel size of the glyph atlas, and the size at which cached line widths are measured.
    /// </summary>
    const int BaseSize = 96;
    const int CacheLimit = 512;

    readonly Dictionary<string, Layout> layouts = new(StringComparer.Ordinal);
    /// <summary>
    /// True only when the constructor loaded Font from a file. The default font belongs to raylib,
    /// so Dispose must leave it alone.
    /// </summary>
    readonly bool ownsFont;

    public Scene3DText(string? fontPath)
    {
        // FindFont runs only when no path is given; a given path that does not exist leads
        // straight to the default font.
        var path = fontPath ?? FindFont();
        if (path != null && File.Exists(path))
        {
            var codepoints = Codepoints();
            Font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (Font.Texture.Id != 0 && Font.GlyphCount > 0)
            {
                ownsFont = true;
                // Mipmaps come before the trilinear filter, which relies on them. Generating them
                // changes the struct's mip count, so the updated copy has to go back into Font,
                // whose fields cannot be set through the property.
                var tex = Font.Texture;
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                var f = Font;
                f.Texture = tex;
                Font = f;
            }
            else
            {
                Log.Error("Voltaru Scene3DText.Load ex: could not load font " + path);
            }
        }
        if (!ownsFont)
            Font = Raylib.GetFontDefault();
    }

    public Font Font { get; }

    /// <summary>Draw one text in window pixels for the view (call outside the 3D matrices).</summary>
    public void Draw(TextMesh mesh, in Scene3DView view)
    {
        var text = mesh.text;
        if (string.IsNullOrEmpty(text))
            return;
        var t = mesh.transform;
        if (!view.ToScreen(t.position, out var anchorPos, out float ppu))
            return;
        // The absolute value keeps a mirrored transform from giving a negative size. A line height
        // of 0.5 at scale 2 and 40 pixels per unit gives 40 pixels.
        float heightWorld = mesh.LineHeight * MathF.Abs(t.lossyScale.Y);
        float size = heightWorld * ppu;
        // Text under a pixel high or over four viewport heights is dropped before a layout is made
        // for it.
        if (size < 1f || size > view.Height * 4)
            return;
        var layout = LayoutOf(text);
        // Cached widths are in BaseSize pixels: at size 48, k is 0.5 and a cached width of 200
        // becomes 100.
        float k = size / BaseSize;
        float lineStep = size * 1.15f * MathF.Max(0.1f, mesh.lineSpacing);
        float blockW = layout.MaxWidth * k;
        // The last line adds its own height, not a full step: three lines of size 20 at spacing 1
        // take 23 * 2 + 20 = 66 pixels.
        float blockH = lineStep * (layout.Lines.Length - 1) + size;

        // Share of the block that lies left of the anchor point; ay below is the share above it.
        float ax = mesh.anchor switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 1f,
            _ => 0.5f,
        };
        float ay = mesh.anchor switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => 1f,
            _ => 0.5f,
        };
        float left = anchorPos.X - blockW * ax;
        float top = anchorPos.Y - blockH * ay;
        var tint = mesh.color;
        var mat = mesh.GetDrawMaterial();
        if (mat != null)
            tint *= mat.color;
        var color = Renderer3D.ToRaylib(tint);
        var shadow = new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.45f));
        // Must keep the same ratio to the size as the spacing in LayoutOf, or the scaled widths
        // would not match the drawn text.
        float spacing = size / 24f;

        for (int i = 0; i < layout.Lines.Length; i++)
        {
            float w = layout.Widths[i] * k;
            // Alignment places a line inside the block, apart from the anchor: a centred line of
            // 60 in a block of 100 starts 20 pixels in.
            float x = mesh.alignment switch
            {
                TextAlignment.Left => left,
                TextAlignment.Right => left + blockW - w,
                _ => left + (blockW - w) / 2,
            };
            var pos = new Vector2(x, top + i * lineStep);
            // The bytes end in a zero, so even an empty line gives a valid C string.
            fixed (byte* p = layout.Lines[i])
            {
                if (mesh.outline)
                {
                    // Eight copies on a circle, drawn first so the coloured text covers their
                    // middle. At size 36 the radius is 2 pixels.
                    float o = MathF.Max(1f, size / 18f);
                    for (int d = 0; d < 8; d++)
                    {
                        float a = d * MathF.Tau / 8;
                        Raylib.DrawTextPro(Font, (sbyte*)p, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, Vector2.Zero, 0, size, spacing, shadow);
                    }
                }
                else
                {
                    Raylib.DrawTextPro(Font, (sbyte*)p, pos + new Vector2(0, MathF.Max(1f, size / 20f)), Vector2.Zero, 0, size, spacing, shadow);
                }
                Raylib.DrawTextPro(Font, (sbyte*)p, pos, Vector2.Zero, 0, size, spacing, color);
            }
        }
    }

    Layout LayoutOf(string text)
    {
        if (layouts.TryGetValue(text, out var layout))
            return layout;
        // Clearing everything bounds the memory used by texts that keep changing; those still
        // shown are measured again on their next draw.
        if (layouts.Count >= CacheLimit)
            layouts.Clear();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        var bytes = new byte[lines.Length][];
        var widths = new float[lines.Length];
        float max = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            var b = Encoding.UTF8.GetBytes(lines[i] + "\0");
            bytes[i] = b;
            fixed (byte* p = b)
                widths[i] = Raylib.MeasureTextEx(Font, (sbyte*)p, BaseSize, BaseSize / 24f).X;
            max = MathF.Max(max, widths[i]);
        }
        layout = new Layout(bytes, widths, max);
        layouts[text] = layout;
        return layout;
    }

    /// <summary>
    /// Prefers the bold face. Null, also after a logged failure, sends the constructor to the
    /// default font.
    /// </summary>
    static string? FindFont()
    {
        try
        {
            var dir = Path.Combine(AppPaths.AssetsDir, "fonts");
            foreach (var name in new[] { "DejaVuSans-Bold.ttf", "DejaVuSans.ttf" })
            {
                var p = Path.Combine(dir, name);
                if (File.Exists(p))
                    return p;
            }
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru Scene3DText.FindFont ex: " + ex.Message);
        }
        return null;
    }

    /// <summary>
    /// The atlas holds only these characters, so text in another script needs its range added here.
    /// Both ends of a range count: 32 to 126 gives 95 entries.
    /// </summary>
    static int[] Codepoints()
    {
        var list = new List<int>();
        void Range(int a, int b)
        {
            for (int c = a; c <= b; c++)
                list.Add(c);
        }
        Range(32, 126);
        Range(160, 383); // Latin-1 and Latin Extended-A
        Range(0x391, 0x3C9); // Greek
        Range(0x400, 0x45F); // Cyrillic
        Range(0x2013, 0x2026); // dashes, quotes, ellipsis
        list.Add(0x2605); // star
        list.Add(0x2665); // heart
        return list.ToArray();
    }

    public void Dispose()
    {
        if (ownsFont)
            Raylib.UnloadFont(Font);
        layouts.Clear();
    }

    sealed record Layout(byte[][] Lines, float[] Widths, float MaxWidth);
}
