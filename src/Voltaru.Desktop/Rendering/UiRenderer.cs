/*
 * Turns the engine's UI draw list into raylib calls, once per frame. Draw builds the list and
 * hands each item to DrawItem, which sets scissor and rotation, then draws any shadow or outline
 * before the graphic itself. Images and unknown graphics end in DrawShape, texts in DrawText. The
 * scissor state, scratch vertices and line arrays are shared between calls, so drawing belongs on
 * the one thread that owns raylib's window. Uploaded pictures are cached per engine picture and
 * freed by a periodic sweep or by Dispose.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using EngineColor = Voltaru.Engine.Color;
using EngineTexture = Voltaru.Engine.Texture2D;
using Image = Voltaru.Engine.UI.Image;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Voltaru.Desktop.Rendering;

/// <summary>
/// Draws every canvas over the letterboxed viewport: the engine's draw list gives the graphics in
/// order with their rectangles, final colours (tints and group alpha applied) and clip rectangles;
/// this class turns canvas units into window pixels, draws images (procedural shapes, pictures, fills),
/// texts (glyphs at the real pixel size), shadows and outlines, scissors masked items and rotates
/// rotated ones about their pivot.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    /// <summary>
    /// Null is allowed: texts are then skipped and everything else still draws.
    /// </summary>
    readonly Fonts? fonts;
    readonly UiDrawList drawList = new();
    /// <summary>
    /// Refilled by each DrawShape call, so its contents are valid only until the next one.
    /// </summary>
    readonly List<UiShapes.Vertex> scratch = new(256);
    /// <summary>
    /// Weak keys: being cached here does not keep an engine picture alive. Failed loads are stored
    /// too, so a bad picture is tried and logged once.
    /// </summary>
    readonly ConditionalWeakTable<EngineTexture, PictureEntry> pictures = new();
    /// <summary>
    /// Holds the entries that own a GPU texture. This strong list keeps an entry reachable after
    /// its picture is collected, so SweepPictures can still free the texture.
    /// </summary>
    readonly List<PictureEntry> loadedPictures = new();
    /// <summary>
    /// Per-line work space for DrawText, reused to avoid allocating for each text. Its length caps
    /// how many lines get a shared baseline.
    /// </summary>
    readonly float[] lineBaseline = new float[64];
    readonly float[] lineMaxSize = new float[64];
    (int X, int Y, int W, int H)? scissor;
    int framesSinceSweep;

    public UiRenderer(Fonts? fonts) => this.fonts = fonts;

    /// <summary>Items drawn in the last frame.</summary>
    public int DrawnItems { get; private set; }

    /// <summary>
    /// Draw all canvases into the viewport <paramref name="box"/> (window pixels). With <paramref name="window"/>,
    /// plain panels that cover the whole viewport are stretched over it (<see cref="UiBackdrop"/>).
    /// </summary>
    public void Draw(Letterbox box, Letterbox? window = null)
    {
        DrawnItems = 0;
        if (!Runtime.HasCurrent)
            return;
        drawList.Build();
        if (drawList.Count == 0)
            return;
        // Window pixels per canvas unit. The width alone sets it, and it serves both axes, so
        // shapes keep their proportions.
        float ppu = box.Width / Canvas.ReferenceWidth;
        Rlgl.DisableBackfaceCulling();
        try
        {
            var items = drawList.Items;
            for (int i = 0; i < items.Length; i++)
            {
                // Caught per item, so one failing graphic is logged and the rest of the interface
                // still draws.
                try
                {
                    var item = items[i];
                    if (window is Letterbox all && all != box)
                        UiBackdrop.TryWiden(ref item, box, all, ppu);
                    DrawItem(item, box, ppu);
                }
                catch (Exception ex)
                {
                    Log.Error($"Voltaru UiRenderer.Draw ex: {items[i].graphic?.name}: {ex.Message}");
                }
            }
        }
        finally
        {
            // Ends any scissor left by the last item, so it cannot cut what is drawn after the
            // interface.
            SetScissor(null);
            // Culling applies when the batch is drawn, not when vertices are added: draw it before
            // turning culling back on, so shapes of either winding show.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
        // Only frames that drew a non-empty list count here, since the early returns above skip
        // it.
        if (++framesSinceSweep >= 120)
        {
            framesSinceSweep = 0;
            SweepPictures();
        }
    }

    void DrawItem(in UiDrawItem item, Letterbox box, float ppu)
    {
        if (!item.visible || item.graphic == null || item.alpha <= 0.001f)
            return;
        if (item.clipped)
        {
            var c = item.clip;
            // An empty clip hides the whole item, so the scissor can stay as it was.
            if (c.width <= 0 || c.height <= 0)
                return;
            // Rounding goes outward so partly covered edge pixels are kept. The y axis flips, so
            // yMax gives the top: with a box at y 0 of height 1000 and ppu 2, a clip from y 100 to
            // 200.3 runs from pixel 599 to 800.
            int x0 = (int)MathF.Floor(box.X + c.xMin * ppu), x1 = (int)MathF.Ceiling(box.X + c.xMax * ppu);
            int y0 = (int)MathF.Floor(box.Y + box.Height - c.yMax * ppu), y1 = (int)MathF.Ceiling(box.Y + box.Height - c.yMin * ppu);
            SetScissor((x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)));
        }
        else
        {
            SetScissor(null);
        }

        bool rotated = MathF.Abs(item.rotation) > 0.001f;
        if (rotated)
        {
            var p = ToWindow(item.pivot, box, ppu);
            // The matrix calls act on vertices in reverse order: move the pivot to the origin,
            // rotate, move back. The scissor is not affected and stays upright.
            Rlgl.PushMatrix();
            Rlgl.Translatef(p.X, p.Y, 0);
            // Counter-clockwise with y up is clockwise-negative on the y-down screen.
            Rlgl.Rotatef(-item.rotation, 0, 0, 1);
            Rlgl.Translatef(-p.X, -p.Y, 0);
        }
        try
        {
            if (item.effect is Shadow effect)
                DrawEffect(item, effect, box, ppu);
            DrawGraphic(item, item.color, item.alpha, Vector2.Zero, box, ppu, false);
            // Counts items that got past the checks above, even if the graphic itself then had
            // nothing to show.
            DrawnItems++;
        }
        finally
        {
            // Runs on an exception too; otherwise the rotation would leak into the items that
            // follow.
            if (rotated)
                Rlgl.PopMatrix();
        }
    }

    void DrawEffect(in UiDrawItem item, Shadow effect, Letterbox box, float ppu)
    {
        var colour = effect.effectColor;
        // Lets the effect fade with its graphic: an effect alpha of 0.5 on a graphic at 0.4 draws
        // at 0.2.
        if (effect.useGraphicAlpha)
            colour.a *= item.color.a;
        float alpha = effect.useGraphicAlpha ? colour.a : colour.a * item.alpha;
        // Still in canvas units, where y grows upward, so a negative y distance moves the shadow
        // down the screen.
        var d = effect.effectDistance * item.scale;
        // An Outline is also a Shadow, so it has to be told apart here. It is built from four
        // copies, one towards each corner.
        if (effect is Outline)
        {
            DrawGraphic(item, colour, alpha, new Vector2(d.X, d.Y), box, ppu, true);
            DrawGraphic(item, colour, alpha, new Vector2(-d.X, d.Y), box, ppu, true);
            DrawGraphic(item, colour, alpha, new Vector2(d.X, -d.Y), box, ppu, true);
            DrawGraphic(item, colour, alpha, new Vector2(-d.X, -d.Y), box, ppu, true);
        }
        else
        {
            DrawGraphic(item, colour, alpha, d, box, ppu, true);
        }
    }

    /// <summary>
    /// The separate alpha matters only for text runs that carry their own colour; for other
    /// graphics the opacity is already in colour.
    /// </summary>
    void DrawGraphic(in UiDrawItem item, EngineColor colour, float alpha, Vector2 offset, Letterbox box, float ppu, bool asEffect)
    {
        switch (item.graphic)
        {
            case Image image:
                DrawImage(image, item.rect, colour, offset, box, ppu);
                break;
            case Text text:
                DrawText(text, item, colour, alpha, offset, box, ppu, asEffect);
                break;
            default:
                // Any other graphic is drawn as its coloured rectangle.
                DrawShape(SpriteShape.Rectangle, 0.2f, Offset(item.rect, offset), colour, UiShapes.Area.Unit, null, 0, UiShapes.Area.Unit, box, ppu);
                break;
        }
    }

    void DrawImage(Image image, Engine.UI.Rect rect, EngineColor colour, Vector2 offset, Letterbox box, float ppu)
    {
        if (colour.a <= 0.001f)
            return;
        rect = Offset(rect, offset);
        var sprite = image.sprite;
        var shape = sprite?.shape ?? SpriteShape.Rectangle;
        uint textureId = 0;
        if (shape == SpriteShape.Image)
        {
            shape = SpriteShape.Rectangle;
            // Without a usable picture textureId stays 0 and the image falls back to a plain
            // coloured rectangle.
            if (sprite?.texture is EngineTexture picture && Picture(picture) is RlTexture tex)
            {
                textureId = tex.Id;
                // Slicing returns early, so preserveAspect does not apply to it. With a zero
                // border the picture is stretched whole instead.
                if (image.type == ImageType.Sliced && sprite.border != Vector4.Zero)
                {
                    DrawSliced(rect, sprite, picture, colour, textureId, box, ppu);
                    return;
                }
                // The cast avoids integer division: 300 by 200 gives 1.5, not 1.
                if (image.preserveAspect && picture.height > 0)
                    rect = Image.FitAspect(rect, picture.width / (float)picture.height);
            }
        }
        else if (image.preserveAspect && shape != SpriteShape.Rectangle && shape != SpriteShape.RoundedRectangle)
        {
            // A procedural shape's natural aspect is square: a kept circle stays a circle.
            rect = Image.FitAspect(rect, 1f);
        }
        var keep = UiShapes.Area.Unit;
        (float, float)? radial = null;
        // A partial fill leaves rect at full size and passes on only which part to keep, so the
        // picture is cut rather than squeezed.
        if (image.type == ImageType.Filled)
        {
            if (image.GetRadialFill(out float start, out float sweep))
            {
                radial = (start, sweep);
            }
            else
            {
                var uv = image.GetFillUv();
                keep = new UiShapes.Area(uv.x, uv.y, uv.width, uv.height);
            }
        }
        DrawShape(shape, sprite?.cornerRadius ?? 0.2f, rect, colour, keep, radial, textureId, UiShapes.Area.Unit, box, ppu);
    }

    void DrawSliced(Engine.UI.Rect rect, Sprite sprite, EngineTexture picture, EngineColor colour, uint textureId, Letterbox box, float ppu)
    {
        // Nine cells on the stack, so slicing allocates nothing on the heap. Cells without width
        // or height are dropped by DrawShape.
        Span<(Engine.UI.Rect Area, UiShapes.Area Uv)> cells = stackalloc (Engine.UI.Rect, UiShapes.Area)[9];
        NineSlice.Layout(rect, sprite.border, picture.width, picture.height, cells, sprite.pixelsPerUnit);
        foreach (var (area, uv) in cells)
            DrawShape(SpriteShape.Rectangle, 0f, area, colour, UiShapes.Area.Unit, null, textureId, uv, box, ppu);
    }

    void DrawShape(SpriteShape shape, float cornerRadius, Engine.UI.Rect rect, EngineColor colour, UiShapes.Area keep, (float, float)? radial, uint textureId, UiShapes.Area uv, Letterbox box, float ppu)
    {
        // Also protects the aspect division below from a zero height.
        if (rect.width <= 0 || rect.height <= 0)
            return;
        // The top edge is yMax in canvas units, because window y runs downward.
        var topLeft = ToWindow(new Vector2(rect.xMin, rect.yMax), box, ppu);
        float w = rect.width * ppu, h = rect.height * ppu;
        scratch.Clear();
        UiShapes.Clip(UiShapes.Triangles(shape, rect.width / rect.height, cornerRadius), keep, radial, scratch);
        UiShapes.Emit(scratch, topLeft.X, topLeft.Y, w, h, DesktopHost.ToRaylib(colour), textureId, uv);
    }

    void DrawText(Text text, in UiDrawItem item, EngineColor colour, float alpha, Vector2 offset, Letterbox box, float ppu, bool asEffect)
    {
        if (fonts == null)
            return;
        var layout = text.GetLayout();
        var runs = layout.Runs;
        if (runs.Count == 0)
            return;
        var rect = Offset(item.rect, offset);
        var regular = fonts.Metrics(FontFace.Regular);
        bool italicText = text.fontStyle is Engine.UI.FontStyle.Italic or Engine.UI.FontStyle.BoldAndItalic;

        // Runs of one line share a baseline: the tallest run's, found from the common line bottom.
        int lines = Math.Min(layout.LineCount, lineBaseline.Length);
        // NaN marks a line whose baseline is not set yet, as zero would be a valid baseline.
        Array.Fill(lineBaseline, float.NaN, 0, lines);
        Array.Clear(lineMaxSize, 0, lines);
        var maxSize = lineMaxSize;
        for (int i = 0; i < runs.Count; i++)
        {
            int l = runs[i].line;
            // The largest run size on each line, which the next loop needs complete before it can
            // place a baseline.
            if (l < lines)
                maxSize[l] = MathF.Max(maxSize[l], runs[i].run.size);
        }
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            if (r.line < lines && float.IsNaN(lineBaseline[r.line]))
            {
                // The first run of a line is enough, as its runs share a bottom. If LineHeight
                // were 1.2 and Descent 0.25, a run of size 20 with top 100 would put the bottom at
                // 76, and a tallest run of 40 the baseline at 86.
                float bottom = r.top - regular.LineHeight * r.run.size;
                lineBaseline[r.line] = bottom + regular.Descent * maxSize[r.line];
            }
        }

        var scale = item.scale;
        // A label drawn away from its own size is (nearly always) in the middle of a scale animation.
        bool passing = MathF.Abs(scale.Y - 1f) > 0.005f;
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            var run = r.run;
            EngineColor c;
            // A shadow or outline paints every run in the effect's colour. Otherwise a run's own
            // colour replaces the text's, and must be multiplied by alpha to fade with it.
            if (asEffect || !run.hasColor)
            {
                c = colour;
            }
            else
            {
                c = run.color;
                c.a *= alpha;
            }
            if (c.a <= 0.002f)
                continue;
            // Lines beyond the work arrays take the baseline from each run's own top, so mixed
            // sizes there do not line up.
            float baseline = r.line < lines ? lineBaseline[r.line] : r.top - regular.Ascent * run.size;
            // Run positions are unscaled layout units measured from the rect's lower left, so the
            // scale is applied here.
            var canvasPos = new Vector2(rect.xMin + r.x * scale.X, rect.yMin + baseline * scale.Y);
            var px = ToWindow(canvasPos, box, ppu);
            // Glyph height in window pixels: size 24 at scale 1.5 and ppu 2 gives 72. Only the
            // vertical scale counts; the horizontal one just moves where runs start.
            float em = run.size * scale.Y * ppu;
            TextPainter.DrawRun(fonts, run.text, run.bold ? FontFace.Bold : FontFace.Regular, em, px, DesktopHost.ToRaylib(c), run.italic || italicText, passing);
        }
    }

    static Engine.UI.Rect Offset(Engine.UI.Rect r, Vector2 d) => d == Vector2.Zero ? r : new Engine.UI.Rect(r.x + d.X, r.y + d.Y, r.width, r.height);

    /// <summary>
    /// Canvas y runs up from the box's bottom edge: with a box at (100, 0) of height 1000 and ppu
    /// 2, canvas (10, 50) lands on pixel (120, 900).
    /// </summary>
    static Vector2 ToWindow(Vector2 canvas, Letterbox box, float ppu) => new(box.X + canvas.X * ppu, box.Y + box.Height - canvas.Y * ppu);

    void SetScissor((int X, int Y, int W, int H)? next)
    {
        // Starting or ending a scissor makes raylib draw its batch, so neighbours with the same
        // clip skip it and stay in one batch. This relies on the field matching raylib's state, so
        // scissor changes must go through this method.
        if (next == scissor)
            return;
        if (scissor != null)
            Raylib.EndScissorMode();
        scissor = next;
        // The pattern does not match null, so passing null only ends the current scissor.
        if (next is var (x, y, w, h))
            Raylib.BeginScissorMode(x, y, w, h);
    }

    // Pictures are uploaded on first use and kept while their engine picture lives.
    RlTexture? Picture(EngineTexture picture)
    {
        if (!pictures.TryGetValue(picture, out var entry))
        {
            entry = PictureEntry.Load(picture);
            pictures.Add(picture, entry);
            if (entry.Texture != null)
                loadedPictures.Add(entry);
        }
        return entry.Texture;
    }

    /// <summary>
    /// Frees textures whose engine picture has been garbage collected. It runs from Draw because
    /// GPU calls belong on the drawing thread, not in a finalizer.
    /// </summary>
    void SweepPictures()
    {
        // Backwards, so removing an entry does not shift those still to be checked.
        for (int i = loadedPictures.Count - 1; i >= 0; i--)
        {
            var e = loadedPictures[i];
            if (e.Owner.TryGetTarget(out _))
                continue;
            e.Unload();
            loadedPictures.RemoveAt(i);
        }
    }

    /// <summary>
    /// Frees the pictures uploaded here; the fonts passed to the constructor are not disposed.
    /// </summary>
    public void Dispose()
    {
        foreach (var e in loadedPictures)
            e.Unload();
        loadedPictures.Clear();
        pictures.Clear();
    }

    sealed class PictureEntry
    {
        PictureEntry(EngineTexture owner, RlTexture? texture)
        {
            // Must stay weak: loadedPictures holds the entry, so a strong reference would keep the
            // picture alive and the sweep would never free it.
            Owner = new WeakReference<EngineTexture>(owner);
            Texture = texture;
        }

        public WeakReference<EngineTexture> Owner { get; }

        public RlTexture? Texture { get; private set; }

        /// <summary>
        /// Does not throw for a bad picture: the failure is logged and gives an entry with a null
        /// texture, which the caller caches.
        /// </summary>
        public static unsafe PictureEntry Load(EngineTexture picture)
        {
            try
            {
                Raylib_cs.Image img;
                if (picture.encoding == TextureEncoding.Rgba32)
                {
                    fixed (byte* p = picture.data)
                    {
                        var view = new Raylib_cs.Image { Data = p, Width = picture.width, Height = picture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                        // The view points into pinned managed memory that raylib must not free.
                        // The copy is raylib's own, so UnloadImage below works for both branches.
                        img = Raylib.ImageCopy(view);
                    }
                }
                else
                {
                    img = Raylib.LoadImageFromMemory(picture.encoding == TextureEncoding.Png ? ".png" : ".jpg", picture.data);
                }
                if (img.Width <= 0 || img.Height <= 0)
                    throw new InvalidDataException("the picture could not be decoded");
                var tex = Raylib.LoadTextureFromImage(img);
                Raylib.UnloadImage(img);
                if (tex.Id == 0)
                    throw new InvalidDataException("the picture could not be uploaded");
                // Mipmaps are made only for the trilinear filter and before it is set, since it
                // blends between them.
                if (picture.filterMode == FilterMode.Trilinear)
                    Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, picture.filterMode switch
                {
                    FilterMode.Point => TextureFilter.Point,
                    FilterMode.Bilinear => TextureFilter.Bilinear,
                    _ => TextureFilter.Trilinear,
                });
                return new PictureEntry(picture, tex);
            }
            catch (Exception ex)
            {
                Log.Error($"Voltaru UiRenderer.Picture ex: {picture.name}: {ex.Message}");
                return new PictureEntry(picture, null);
            }
        }

        public void Unload()
        {
            if (Texture is RlTexture t)
                Raylib.UnloadTexture(t);
            // Makes a second call harmless, as the texture can be released only once.
            Texture = null;
        }
    }
}
