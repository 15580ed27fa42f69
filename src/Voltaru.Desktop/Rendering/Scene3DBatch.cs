/*
 * Turns particle systems, sprites, light glows and trails into textured, coloured quads. Each draw
 * method works out its sizes and colours on the CPU, binds one texture, opens a Begin/End pair,
 * sends its corners through Vertex and then unbinds the texture. Particles, sprites and glows
 * share Quad, while trails build their own corners so that neighbouring segments meet. Blend and
 * depth state are not set here, so the caller must have set them before drawing. QuadCount only
 * grows in this class; resetting it is the caller's job.
 */
using System.Numerics;
using Raylib_cs;
using Voltaru.Engine;
using Color = Voltaru.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Voltaru.Desktop.Rendering;

/// <summary>
/// Camera-facing and flat quads through raylib's immediate batch: particles, sprites, trail ribbons and
/// light glows. Everything here is transparent: drawn with depth test on and depth writes off.
/// </summary>
internal sealed class Scene3DBatch
{
    /// <summary>
    /// Mode for Rlgl.Begin in which each run of four vertices forms one quad.
    /// </summary>
    const int RlQuads = 7;

    readonly Scene3DTextures textures;

    public Scene3DBatch(Scene3DTextures textures) => this.textures = textures;

    /// <summary>Quads drawn since the counter was last reset (a cost figure for benchmarks).</summary>
    public int QuadCount { get; set; }

    public void Particles(ParticleSystem ps, in Scene3DView view)
    {
        var list = ps.Particles;
        if (list.Length == 0)
            return;
        var r = ps.rendering;
        var tex = textures.ForSprite(r.sprite, r.shape);
        // Local particles follow the emitter's rotation and position, but its scale is not applied
        // to their positions.
        bool local = ps.main.simulationSpace == ParticleSystemSimulationSpace.Local;
        var t = ps.transform;
        var rot = t.rotation;
        var origin = t.position;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(RlQuads);
        for (int i = 0; i < list.Length; i++)
        {
            ref readonly var p = ref list[i];
            var pos = local ? Vector3.Transform(p.position, rot) + origin : p.position;
            float size = ps.GetParticleSize(p);
            if (size <= 0)
                continue;
            var c = ps.GetParticleColor(p);
            // An alpha of 0.002 is about half a step of an 8-bit channel, so the quad would add
            // next to nothing.
            if (c.a <= 0.002f)
                continue;
            Vector3 right = view.Right, up = view.Up;
            if (p.rotation != 0)
            {
                float a = p.rotation * MathUtil.Deg2Rad;
                // Turns both axes by the same angle in the camera plane, keeping them
                // perpendicular: at 90 degrees right becomes up and up becomes -right. The tuple
                // assignment reads both old values before writing either.
                float cs = MathF.Cos(a), sn = MathF.Sin(a);
                (right, up) = (right * cs + up * sn, up * cs - right * sn);
            }
            Quad(pos, right * (size * 0.5f), up * (size * 0.5f), Renderer3D.ToRaylib(c), false, false);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Sprite(SpriteRenderer sr, in Scene3DView view)
    {
        var tex = textures.ForSprite(sr.sprite, SpriteShape.Rectangle);
        var t = sr.transform;
        var tint = sr.color;
        var mat = sr.GetDrawMaterial();
        if (mat != null)
            tint *= mat.color;
        var centre = t.position;
        // Fog uses straight-line distance from the camera, whereas the near fade below uses view
        // depth.
        if (sr.fadeInFog)
            tint.a *= 1f - RenderSettings.FogAmount(Vector3.Distance(centre, view.Position));
        if (sr.fadeNearCamera)
            tint.a *= RenderSettings.NearFade(view.Depth(centre));
        if (tint.a <= 0.002f)
            return;
        var m = t.localToWorldMatrix;
        Vector3 halfX, halfY;
        if (sr.billboard)
        {
            var s = t.lossyScale;
            // Abs drops mirroring from a negative scale: size 2 with scale -3 gives a half width
            // of 3. The matrix branch below keeps it.
            halfX = view.Right * (0.5f * sr.size.X * MathF.Abs(s.X));
            halfY = view.Up * (0.5f * sr.size.Y * MathF.Abs(s.Y));
        }
        else
        {
            // TransformNormal applies rotation and scale but no translation, which centre already
            // holds.
            halfX = Vector3.TransformNormal(new Vector3(0.5f * sr.size.X, 0, 0), m);
            halfY = Vector3.TransformNormal(new Vector3(0, 0.5f * sr.size.Y, 0), m);
        }
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(RlQuads);
        Quad(centre, halfX, halfY, Renderer3D.ToRaylib(tint), sr.flipX, sr.flipY);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Glow(Light light, in Scene3DView view)
    {
        // This is the full width, so a range of 10 gives 11 and the quad reaches 5.5 from the
        // light.
        float size = light.range * 1.1f;
        if (size <= 0.01f || light.intensity <= 0)
            return;
        var c = light.color;
        // Replaces the light's own alpha; it saturates at an intensity of about 2.4.
        c.a = MathUtil.Clamp01(0.42f * light.intensity);
        Rlgl.SetTexture(textures.Shape(SpriteShape.SoftDot).Id);
        Rlgl.Begin(RlQuads);
        Quad(light.transform.position, view.Right * (size * 0.5f), view.Up * (size * 0.5f), Renderer3D.ToRaylib(c), false, false);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The ribbon from the oldest point to the object's current position, facing the camera.</summary>
    public void Trail(TrailRenderer trail, in Scene3DView view, float now)
    {
        // Point 0 is the oldest. Leaving on zero points keeps GetPosition(n - 1) valid, and
        // leaving on a non-positive time protects the division in Point.
        int n = trail.positionCount;
        if (n == 0 || trail.time <= 0)
            return;
        var headPos = trail.transform.position;
        // The live position becomes an extra last point only once the object has moved more than
        // 0.0001 units from the newest stored one, which avoids a zero-length segment.
        bool withHead = trail.emitting && Vector3.DistanceSquared(trail.GetPosition(n - 1), headPos) > 1e-8f;
        int total = n + (withHead ? 1 : 0);
        if (total < 2)
            return;
        var mat = trail.GetDrawMaterial();
        var tint = mat?.color ?? Color.white;
        Rlgl.SetTexture(textures.Strip.Id);
        Rlgl.Begin(RlQuads);
        // Each segment reuses the previous point's edge, so joints have no gaps and total points
        // give total - 1 quads.
        Point(trail, 0, n, headPos, withHead, now, tint, view, out var prevPos, out var prevSide, out var prevColor);
        for (int i = 1; i < total; i++)
        {
            Point(trail, i, n, headPos, withHead, now, tint, view, out var pos, out var side, out var color);
            Rlgl.CheckRenderBatchLimit(4);
            Vertex(prevPos - prevSide, 0, 0, prevColor);
            Vertex(prevPos + prevSide, 0, 1, prevColor);
            Vertex(pos + side, 1, 1, color);
            Vertex(pos - side, 1, 0, color);
            QuadCount++;
            prevPos = pos;
            prevSide = side;
            prevColor = color;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Index n, one past the stored points, stands for the live head.
    /// </summary>
    static Vector3 PointAt(TrailRenderer trail, int i, int n, Vector3 head) => i < n ? trail.GetPosition(i) : head;

    static void Point(TrailRenderer trail, int i, int n, Vector3 head, bool withHead, float now, Color tint, in Scene3DView view,
        out Vector3 pos, out Vector3 side, out RlColor color)
    {
        int total = n + (withHead ? 1 : 0);
        pos = PointAt(trail, i, n, head);
        // Direction runs between the two neighbours, clamped at the ends. With 3 stored points
        // plus the head, index 3 uses points 2 and 3, and index 0 uses 0 and 1.
        var before = PointAt(trail, Math.Max(0, i - 1), n, head);
        var after = PointAt(trail, Math.Min(total - 1, i + 1), n, head);
        float age = i < n ? now - trail.GetPointTime(i) : 0;
        float u = MathUtil.Clamp01(age / trail.time); // 0 at the head, 1 at the tail
        float width = trail.widthCurve.Evaluate(u) * trail.widthMultiplier;
        var dir = after - before;
        var toCam = view.Position - pos;
        var s = Vector3.Cross(dir, toCam);
        // The cross product vanishes when the ribbon points straight at the camera or the
        // neighbours coincide; normalizing it would give NaN, so the camera's up axis stands in.
        side = s.LengthSquared() > 1e-12f ? Vector3.Normalize(s) * (width * 0.5f) : view.Up * (width * 0.5f);
        color = Renderer3D.ToRaylib(trail.colorGradient.Evaluate(u) * tint);
    }

    void Quad(Vector3 c, Vector3 halfX, Vector3 halfY, RlColor color, bool flipX, bool flipY)
    {
        // Must come before the first corner, so that a full batch is flushed between quads and not
        // inside one.
        Rlgl.CheckRenderBatchLimit(4);
        // Flipping swaps texture coordinates and leaves the corners alone, so the winding order
        // stays the same.
        float u0 = flipX ? 1 : 0, u1 = flipX ? 0 : 1;
        float v0 = flipY ? 1 : 0, v1 = flipY ? 0 : 1;
        Vertex(c - halfX + halfY, u0, v0, color);
        Vertex(c - halfX - halfY, u0, v1, color);
        Vertex(c + halfX - halfY, u1, v1, color);
        Vertex(c + halfX + halfY, u1, v0, color);
        QuadCount++;
    }

    static void Vertex(Vector3 p, float u, float v, RlColor c)
    {
        // Colour and texture coordinate must be set first, because Vertex3f records the current
        // values with the position.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
