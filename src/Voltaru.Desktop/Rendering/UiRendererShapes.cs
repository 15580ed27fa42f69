using System.Numerics;
using Raylib_cs;
using Voltaru.Engine;

namespace Voltaru.Desktop.Rendering;

/// <summary>
/// Geometry of the procedural sprite shapes and the filled-image cuts. Every shape is a list of
/// triangles in the unit square (0..1, y up) with a per-vertex opacity (1 except for the soft dot's
/// falloff). Horizontal and vertical fills clip the triangles to the shown rectangle; radial fills clip
/// them to the pie, split into wedges of at most 90° so each wedge is convex. Pictures use the unit
/// position as their texture coordinate, so a cut picture shows the matching part.
/// </summary>
public static class UiShapes
{
    /// <summary>A vertex in the unit square with its opacity.</summary>
    public readonly record struct Vertex(Vector2 P, float A);

    /// <summary>An axis-aligned part of the unit square (or of a picture).</summary>
    public readonly record struct Area(float X, float Y, float Width, float Height)
    {
        public static Area Unit => new(0, 0, 1, 1);

        public float XMax => X + Width;

        public float YMax => Y + Height;
    }

    const int CircleSegments = 64;
    const float RingInner = 0.78f;
    const float StarInner = 0.45f;

    static readonly Dictionary<SpriteShape, Vertex[]> Fixed = new();
    static readonly Dictionary<(int Aspect, int Radius), Vertex[]> Rounded = new();
    [ThreadStatic]
    static List<(Vector2 From, Vector2 To)>? wedgeList;
    [ThreadStatic]
    static List<Vertex>? polyA;
    [ThreadStatic]
    static List<Vertex>? polyB;

    /// <summary>
    /// Triangles of <paramref name="shape"/> (three vertices each) for a rectangle of the given aspect
    /// (width / height, which rounded corners need to stay round).
    /// </summary>
    public static Vertex[] Triangles(SpriteShape shape, float aspect, float cornerRadius)
    {
        if (shape == SpriteShape.RoundedRectangle)
        {
            // Cached per aspect (to 1 %) and radius, so a steady interface builds no geometry per frame.
            aspect = aspect > 0 && float.IsFinite(aspect) ? Math.Clamp(aspect, 0.01f, 100f) : 1;
            var key = ((int)MathF.Round(MathF.Log(aspect) * 100), (int)MathF.Round(cornerRadius * 1000));
            lock (Rounded)
            {
                if (!Rounded.TryGetValue(key, out var tris))
                {
                    if (Rounded.Count > 512)
                        Rounded.Clear();
                    tris = RoundedRect(aspect, cornerRadius);
                    Rounded[key] = tris;
                }
                return tris;
            }
        }
        lock (Fixed)
        {
            if (!Fixed.TryGetValue(shape, out var tris))
            {
                tris = Build(shape);
                Fixed[shape] = tris;
            }
            return tris;
        }
    }

    static Vertex[] Build(SpriteShape shape)
    {
        var c = new Vector2(0.5f, 0.5f);
        switch (shape)
        {
            case SpriteShape.Circle:
                return Fan(c, Ellipse(c, 0.5f, CircleSegments), 1, 1);
            case SpriteShape.Ring:
                return Band(Ellipse(c, 0.5f * RingInner, CircleSegments), Ellipse(c, 0.5f, CircleSegments), 1, 1);
            case SpriteShape.SoftDot:
                {
                    // Concentric bands give a smooth falloff: opaque core, transparent rim.
                    float[] radii = { 0f, 0.12f, 0.25f, 0.38f, 0.5f };
                    float[] alpha = { 1f, 0.86f, 0.52f, 0.18f, 0f };
                    var list = new List<Vertex>(Fan(c, Ellipse(c, radii[1] * 1f, 48), alpha[0], alpha[1]));
                    for (int i = 1; i < radii.Length - 1; i++)
                        list.AddRange(Band(Ellipse(c, radii[i], 48), Ellipse(c, radii[i + 1], 48), alpha[i], alpha[i + 1]));
                    return list.ToArray();
                }
            case SpriteShape.Star:
                {
                    var pts = new Vector2[10];
                    for (int i = 0; i < 10; i++)
                    {
                        float r = (i % 2 == 0 ? 0.5f : 0.5f * StarInner);
                        float ang = MathF.PI / 2 + i * MathF.PI / 5;
                        pts[i] = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * r;
                    }
                    // The five points reach 0.5 above the centre but only 0.40 below: centre the star.
                    float low = pts.Min(p => p.Y), high = pts.Max(p => p.Y);
                    float shift = 0.5f - (low + high) / 2f;
                    for (int i = 0; i < pts.Length; i++)
                        pts[i].Y += shift;
                    return Fan(new Vector2(0.5f, 0.5f + shift), pts, 1, 1);
                }
            case SpriteShape.Diamond:
                return Fan(c, new[] { new Vector2(0.5f, 1), new Vector2(0, 0.5f), new Vector2(0.5f, 0), new Vector2(1, 0.5f) }, 1, 1);
            case SpriteShape.Triangle:
                return new[] { new Vertex(new(0.5f, 1), 1), new Vertex(new(0, 0), 1), new Vertex(new(1, 0), 1) };
            case SpriteShape.Heart:
                return Heart();
            case SpriteShape.Hand:
                return Hand();
            default:
                return Quad(0, 0, 1, 1);
        }
    }

    static Vector2[] Ellipse(Vector2 c, float r, int segments)
    {
        var pts = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }

    static Vertex[] Fan(Vector2 centre, Vector2[] ring, float centreAlpha, float edgeAlpha)
    {
        var tris = new Vertex[ring.Length * 3];
        for (int i = 0; i < ring.Length; i++)
        {
            tris[i * 3] = new Vertex(centre, centreAlpha);
            tris[i * 3 + 1] = new Vertex(ring[i], edgeAlpha);
            tris[i * 3 + 2] = new Vertex(ring[(i + 1) % ring.Length], edgeAlpha);
        }
        return tris;
    }

    static Vertex[] Band(Vector2[] inner, Vector2[] outer, float innerAlpha, float outerAlpha)
    {
        var tris = new Vertex[inner.Length * 6];
        for (int i = 0; i < inner.Length; i++)
        {
            int j = (i + 1) % inner.Length;
            tris[i * 6] = new Vertex(inner[i], innerAlpha);
            tris[i * 6 + 1] = new Vertex(outer[i], outerAlpha);
            tris[i * 6 + 2] = new Vertex(outer[j], outerAlpha);
            tris[i * 6 + 3] = new Vertex(inner[i], innerAlpha);
            tris[i * 6 + 4] = new Vertex(outer[j], outerAlpha);
            tris[i * 6 + 5] = new Vertex(inner[j], innerAlpha);
        }
        return tris;
    }

    static Vertex[] Quad(float x0, float y0, float x1, float y1) => new[]
    {
        new Vertex(new(x0, y0), 1), new Vertex(new(x1, y0), 1), new Vertex(new(x1, y1), 1),
        new Vertex(new(x0, y0), 1), new Vertex(new(x1, y1), 1), new Vertex(new(x0, y1), 1),
    };

    static Vertex[] RoundedRect(float aspect, float cornerRadius)
    {
        aspect = aspect > 0 && float.IsFinite(aspect) ? aspect : 1;
        float r = Math.Clamp(cornerRadius, 0, 0.5f);
        // The radius is a fraction of the shorter side; in unit coordinates it differs per axis.
        float rx = aspect >= 1 ? r / aspect : r;
        float ry = aspect >= 1 ? r : r * aspect;
        const int perCorner = 10;
        var pts = new List<Vector2>(perCorner * 4 + 4);
        void Corner(float cx, float cy, float start)
        {
            for (int i = 0; i <= perCorner; i++)
            {
                float a = start + i * (MathF.PI / 2) / perCorner;
                pts.Add(new Vector2(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry));
            }
        }
        Corner(1 - rx, 1 - ry, 0);
        Corner(rx, 1 - ry, MathF.PI / 2);
        Corner(rx, ry, MathF.PI);
        Corner(1 - rx, ry, MathF.PI * 1.5f);
        return Fan(new Vector2(0.5f, 0.5f), pts.ToArray(), 1, 1);
    }

    static Vertex[] Heart()
    {
        // The classic heart curve, scaled into the unit square; it is star-shaped about its origin.
        const int n = 72;
        var pts = new Vector2[n];
        float minX = -16, maxX = 16, minY = -17, maxY = 12.2f;
        for (int i = 0; i < n; i++)
        {
            float t = i * MathF.Tau / n;
            float x = 16 * MathF.Pow(MathF.Sin(t), 3);
            float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            pts[i] = new Vector2((x - minX) / (maxX - minX), (y - minY) / (maxY - minY));
        }
        var centre = new Vector2(0.5f, (0 - minY) / (maxY - minY));
        return Fan(centre, pts, 1, 1);
    }

    static Vertex[] Hand()
    {
        // A pointing hand: raised index finger, a palm with three folded fingers and a thumb.
        var list = new List<Vertex>();
        void Rounded(float x0, float y0, float x1, float y1, float radius)
        {
            float w = x1 - x0, h = y1 - y0;
            foreach (var v in RoundedRect(w / h, radius))
                list.Add(new Vertex(new Vector2(x0 + v.P.X * w, y0 + v.P.Y * h), 1));
        }
        Rounded(0.36f, 0.38f, 0.56f, 1.00f, 0.5f); // index finger
        Rounded(0.22f, 0.00f, 0.86f, 0.50f, 0.28f); // palm
        Rounded(0.54f, 0.36f, 0.70f, 0.62f, 0.5f); // folded fingers
        Rounded(0.68f, 0.32f, 0.84f, 0.56f, 0.5f);
        Rounded(0.80f, 0.26f, 0.94f, 0.48f, 0.5f);
        // The thumb leans out to the left.
        var thumb = RoundedRect(0.5f, 0.5f);
        float cos = MathF.Cos(0.75f), sin = MathF.Sin(0.75f);
        foreach (var v in thumb)
        {
            var p = new Vector2((v.P.X - 0.5f) * 0.2f, (v.P.Y - 0.5f) * 0.4f);
            p = new Vector2(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos);
            list.Add(new Vertex(p + new Vector2(0.23f, 0.3f), 1));
        }
        return list.ToArray();
    }

    /// <summary>
    /// Append to <paramref name="output"/> the triangles of <paramref name="tris"/> that lie inside
    /// <paramref name="keep"/> (unit square) and, when <paramref name="radial"/> is given, inside the pie of
    /// that start angle and signed sweep (degrees, counter-clockwise, y up) about the square's centre.
    /// </summary>
    public static void Clip(Vertex[] tris, Area keep, (float Start, float Sweep)? radial, List<Vertex> output)
    {
        bool whole = keep.X <= 0 && keep.Y <= 0 && keep.XMax >= 1 && keep.YMax >= 1;
        if (whole && radial == null)
        {
            output.AddRange(tris);
            return;
        }
        if (keep.Width <= 0 || keep.Height <= 0)
            return;
        var wedges = wedgeList ??= new List<(Vector2 From, Vector2 To)>(4);
        wedges.Clear();
        if (radial is (float start, float sweep))
        {
            if (MathF.Abs(sweep) <= 0.01f)
                return;
            if (MathF.Abs(sweep) < 359.99f)
            {
                // Normalise to a counter-clockwise sweep, then cut it into convex wedges.
                float a0 = sweep >= 0 ? start : start + sweep;
                float total = MathF.Abs(sweep);
                int parts = (int)MathF.Ceiling(total / 90f);
                for (int i = 0; i < parts; i++)
                {
                    float from = (a0 + total * i / parts) * MathF.PI / 180f;
                    float to = (a0 + total * (i + 1) / parts) * MathF.PI / 180f;
                    wedges.Add((new Vector2(MathF.Cos(from), MathF.Sin(from)), new Vector2(MathF.Cos(to), MathF.Sin(to))));
                }
            }
        }
        var a = polyA ??= new List<Vertex>(16);
        var b = polyB ??= new List<Vertex>(16);
        var centre = new Vector2(0.5f, 0.5f);
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int wedgeCount = Math.Max(1, wedges.Count);
            for (int w = 0; w < wedgeCount; w++)
            {
                a.Clear();
                a.Add(tris[t]);
                a.Add(tris[t + 1]);
                a.Add(tris[t + 2]);
                if (!whole)
                {
                    ClipHalf(a, b, new Vector2(1, 0), keep.X);
                    ClipHalf(a, b, new Vector2(-1, 0), -keep.XMax);
                    ClipHalf(a, b, new Vector2(0, 1), keep.Y);
                    ClipHalf(a, b, new Vector2(0, -1), -keep.YMax);
                }
                if (wedges.Count > 0)
                {
                    var (from, to) = wedges[w];
                    // Inside = left of the "from" ray and right of the "to" ray (counter-clockwise).
                    var n0 = new Vector2(-from.Y, from.X);
                    var n1 = new Vector2(to.Y, -to.X);
                    ClipHalf(a, b, n0, Vector2.Dot(n0, centre));
                    ClipHalf(a, b, n1, Vector2.Dot(n1, centre));
                }
                for (int i = 1; i + 1 < a.Count; i++)
                {
                    output.Add(a[0]);
                    output.Add(a[i]);
                    output.Add(a[i + 1]);
                }
            }
        }
    }

    // Keep the part of the convex polygon where dot(normal, p) >= offset (Sutherland–Hodgman).
    static void ClipHalf(List<Vertex> poly, List<Vertex> scratch, Vector2 normal, float offset)
    {
        if (poly.Count == 0)
            return;
        scratch.Clear();
        for (int i = 0; i < poly.Count; i++)
        {
            var cur = poly[i];
            var next = poly[(i + 1) % poly.Count];
            float dc = Vector2.Dot(normal, cur.P) - offset;
            float dn = Vector2.Dot(normal, next.P) - offset;
            if (dc >= 0)
                scratch.Add(cur);
            if ((dc >= 0) != (dn >= 0))
            {
                float t = dc / (dc - dn);
                scratch.Add(new Vertex(Vector2.Lerp(cur.P, next.P, t), cur.A + (next.A - cur.A) * t));
            }
        }
        poly.Clear();
        poly.AddRange(scratch);
    }

    /// <summary>
    /// Draw unit-square triangles over the window-pixel rectangle (<paramref name="x"/>,
    /// <paramref name="y"/> top-left, y down) in <paramref name="tint"/>, textured with
    /// <paramref name="textureId"/> (0 for plain colour) whose picture covers <paramref name="uv"/>
    /// (0..1, origin top-left) of the square.
    /// </summary>
    public static void Emit(List<Vertex> tris, float x, float y, float w, float h, Raylib_cs.Color tint, uint textureId, Area uv)
    {
        if (tris.Count == 0 || tint.A == 0)
            return;
        // Quads are the batch's own mode: raylib's drawing keeps returning to it, and a texture chosen
        // before a change of mode is lost. Each triangle goes out as a quad with its last corner doubled.
        Rlgl.SetTexture(textureId == 0 ? Rlgl.GetTextureIdDefault() : textureId);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            Rlgl.CheckRenderBatchLimit(4);
            for (int k = 0; k < 4; k++)
            {
                var v = tris[i + Math.Min(k, 2)];
                Rlgl.Color4ub(tint.R, tint.G, tint.B, (byte)Math.Clamp((int)(tint.A * v.A + 0.5f), 0, 255));
                Rlgl.TexCoord2f(uv.X + v.P.X * uv.Width, uv.Y + (1 - v.P.Y) * uv.Height);
                Rlgl.Vertex2f(x + v.P.X * w, y + (1 - v.P.Y) * h);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
