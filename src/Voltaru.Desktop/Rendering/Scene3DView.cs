using System.Numerics;
using Voltaru.Engine;

namespace Voltaru.Desktop.Rendering;

/// <summary>
/// One camera's view for a frame, in the engine's own world space. The engine is left-handed (z into the
/// screen); OpenGL's eye space looks down −z, so the view matrix ends with a z flip. That flip mirrors
/// the picture's handedness, which is why the mesh pass culls front faces. Matrices are in the
/// System.Numerics row-vector convention (p' = p · M); raylib wants them transposed.
/// </summary>
internal struct Scene3DView
{
    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public Matrix4x4 ViewProjection;
    public Vector3 Position;
    public Vector3 Forward;
    public Vector3 Right;
    public Vector3 Up;
    public bool Orthographic;
    public float TanHalfFov;
    public float OrthoHalfHeight;
    public float Near;
    public float Far;

    /// <summary>Viewport in window pixels (origin top-left).</summary>
    public float X, Y, Width, Height;

    // The frustum's six planes (left, right, bottom, top, near, far), normals inward and of unit length.
    Vector4 left, right, bottom, top, near, far;

    /// <param name="keepAspect">
    /// Narrowest width-to-height ratio whose whole width stays in view: a viewport narrower than it sees
    /// more above and below instead of losing the sides (0 keeps the camera's vertical view as it is).
    /// </param>
    public static Scene3DView From(Camera cam, float x, float y, float width, float height, float keepAspect = 0)
    {
        var t = cam.transform;
        var rot = t.rotation;
        var v = new Scene3DView
        {
            Position = t.position,
            Forward = Vector3.Transform(Vector3.UnitZ, rot),
            Right = Vector3.Transform(Vector3.UnitX, rot),
            Up = Vector3.Transform(Vector3.UnitY, rot),
            Orthographic = cam.orthographic,
            Near = MathF.Max(0.001f, cam.nearClipPlane),
            X = x,
            Y = y,
            Width = MathF.Max(1, width),
            Height = MathF.Max(1, height),
        };
        v.Far = MathF.Max(v.Near + 0.01f, cam.farClipPlane);
        v.TanHalfFov = MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * 0.5f * MathUtil.Deg2Rad);
        v.OrthoHalfHeight = MathF.Max(0.001f, cam.orthographicSize);
        float aspect = v.Width / v.Height;
        if (keepAspect > aspect)
        {
            // A view taller than the kept shape opens vertically, so its width shows what the kept one does.
            v.TanHalfFov *= keepAspect / aspect;
            v.OrthoHalfHeight *= keepAspect / aspect;
        }

        var camToWorld = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(v.Position);
        Matrix4x4.Invert(camToWorld, out var worldToCam);
        v.View = worldToCam * Matrix4x4.CreateScale(1, 1, -1);

        float n = v.Near, f = v.Far;
        var p = new Matrix4x4();
        if (v.Orthographic)
        {
            float top = v.OrthoHalfHeight, right = top * aspect;
            p.M11 = 1 / right;
            p.M22 = 1 / top;
            p.M33 = -2 / (f - n);
            p.M43 = -(f + n) / (f - n);
            p.M44 = 1;
        }
        else
        {
            float fy = 1 / v.TanHalfFov;
            p.M11 = fy / aspect;
            p.M22 = fy;
            p.M33 = (f + n) / (n - f);
            p.M34 = -1;
            p.M43 = 2 * f * n / (n - f);
        }
        v.Projection = p;
        v.ViewProjection = v.View * p;
        // Clip space is (x, y, z, w) = (p, 1) · M: each plane is w plus or minus one of M's columns.
        var m = v.ViewProjection;
        var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var cz = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
        v.left = Plane(cw + cx);
        v.right = Plane(cw - cx);
        v.bottom = Plane(cw + cy);
        v.top = Plane(cw - cy);
        v.near = Plane(cw + cz);
        v.far = Plane(cw - cz);
        return v;
    }

    static Vector4 Plane(Vector4 p) => p / new Vector3(p.X, p.Y, p.Z).Length();

    /// <summary>
    /// False only when the sphere lies wholly outside the view (beside, above, below, nearer than the near plane
    /// or past the far one): nothing of it could be drawn.
    /// </summary>
    public readonly bool MayShow(Vector3 centre, float radius) =>
        Inside(left, centre, radius) && Inside(right, centre, radius) && Inside(bottom, centre, radius)
        && Inside(top, centre, radius) && Inside(near, centre, radius) && Inside(far, centre, radius);

    static bool Inside(Vector4 plane, Vector3 c, float radius) =>
        plane.X * c.X + plane.Y * c.Y + plane.Z * c.Z + plane.W >= -radius;

    /// <summary>Distance of a world point in front of the camera (negative behind).</summary>
    public readonly float Depth(Vector3 world) => Vector3.Dot(world - Position, Forward);

    /// <summary>
    /// Pixels that <paramref name="radius"/> world units span on screen at the nearest point of a shape that reaches
    /// <paramref name="reach"/> units from <paramref name="centre"/>; infinite when it reaches the camera's plane.
    /// </summary>
    public readonly float PixelRadius(Vector3 centre, float radius, float reach)
    {
        if (Orthographic)
            return radius * Height / (2 * OrthoHalfHeight);
        float nearest = Depth(centre) - reach;
        return nearest <= 1e-4f ? float.PositiveInfinity : radius * Height / (2 * nearest * TanHalfFov);
    }

    /// <summary>
    /// Window pixel position of a world point (origin top-left) and the number of pixels one world unit
    /// spans at that depth. False when the point is behind the camera or outside the depth range.
    /// </summary>
    public readonly bool ToScreen(Vector3 world, out Vector2 screen, out float pixelsPerUnit)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewProjection);
        screen = default;
        pixelsPerUnit = 0;
        if (clip.W <= 1e-5f)
            return false;
        float depth = Depth(world);
        if (depth < Near || depth > Far)
            return false;
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        screen = new Vector2(X + (nx * 0.5f + 0.5f) * Width, Y + (0.5f - ny * 0.5f) * Height);
        pixelsPerUnit = Orthographic ? Height / (2 * OrthoHalfHeight) : Height / (2 * depth * TanHalfFov);
        return true;
    }
}
