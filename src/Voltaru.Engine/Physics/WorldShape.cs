using System.Numerics;

namespace Voltaru.Engine;

internal enum ShapeKind
{
    Sphere,
    Box,
}

/// <summary>A collider's shape in world space for one step: an oriented box or a sphere, with its world AABB.</summary>
internal struct WorldShape
{
    public ShapeKind kind;
    public Vector3 center;
    public Quaternion rotation;
    public Vector3 halfExtents;
    public float radius;
    public Vector3 min;
    public Vector3 max;

    /// <summary>Half extents along the world axes of a box turned by <paramref name="rot"/>.</summary>
    public static Vector3 RotatedExtents(Quaternion rot, Vector3 half)
    {
        var ax = Vector3.Transform(Vector3.UnitX, rot);
        var ay = Vector3.Transform(Vector3.UnitY, rot);
        var az = Vector3.Transform(Vector3.UnitZ, rot);
        return Vector3.Abs(ax) * half.X + Vector3.Abs(ay) * half.Y + Vector3.Abs(az) * half.Z;
    }
}

/// <summary>
/// Shape-against-shape tests. Each reports the separation (negative = depth of penetration) and the
/// normal pointing from shape b toward shape a, and gives up early once the shapes are farther apart
/// than <c>margin</c>.
/// </summary>
internal static class Contacts
{
    const float Epsilon = 1e-6f;

    public static bool Test(in WorldShape a, Vector3 offA, in WorldShape b, Vector3 offB, float margin, out Vector3 normal, out float separation)
    {
        var ca = a.center + offA;
        var cb = b.center + offB;
        if (a.kind == ShapeKind.Sphere)
        {
            if (b.kind == ShapeKind.Sphere)
                return SphereSphere(ca, a.radius, cb, b.radius, margin, out normal, out separation);
            return SphereBox(ca, a.radius, cb, b.rotation, b.halfExtents, margin, out normal, out separation);
        }
        if (b.kind == ShapeKind.Sphere)
        {
            bool hit = SphereBox(cb, b.radius, ca, a.rotation, a.halfExtents, margin, out normal, out separation);
            normal = -normal;
            return hit;
        }
        return BoxBox(ca, a.rotation, a.halfExtents, cb, b.rotation, b.halfExtents, margin, out normal, out separation);
    }

    static bool SphereSphere(Vector3 ca, float ra, Vector3 cb, float rb, float margin, out Vector3 normal, out float separation)
    {
        var d = ca - cb;
        float dist = d.Length();
        normal = dist > Epsilon ? d / dist : Vector3.UnitY;
        separation = dist - ra - rb;
        return separation < margin;
    }

    /// <summary>Sphere at <paramref name="c"/> against an oriented box; the normal points from the box toward the sphere.</summary>
    static bool SphereBox(Vector3 c, float r, Vector3 boxCenter, Quaternion boxRot, Vector3 half, float margin, out Vector3 normal, out float separation)
    {
        var local = Vector3.Transform(c - boxCenter, Quaternion.Conjugate(boxRot));
        var clamped = Vector3.Clamp(local, -half, half);
        var d = local - clamped;
        float distSq = d.LengthSquared();
        if (distSq > Epsilon * Epsilon)
        {
            float dist = MathF.Sqrt(distSq);
            separation = dist - r;
            normal = Vector3.Transform(d / dist, boxRot);
            return separation < margin;
        }

        // Centre inside the box: leave through the nearest face.
        float dx = half.X - MathF.Abs(local.X);
        float dy = half.Y - MathF.Abs(local.Y);
        float dz = half.Z - MathF.Abs(local.Z);
        Vector3 axis;
        float inside;
        if (dx <= dy && dx <= dz)
        {
            axis = new Vector3(local.X < 0 ? -1f : 1f, 0, 0);
            inside = dx;
        }
        else if (dy <= dz)
        {
            axis = new Vector3(0, local.Y < 0 ? -1f : 1f, 0);
            inside = dy;
        }
        else
        {
            axis = new Vector3(0, 0, local.Z < 0 ? -1f : 1f);
            inside = dz;
        }
        normal = Vector3.Transform(axis, boxRot);
        separation = -inside - r;
        return true;
    }

    /// <summary>
    /// Oriented boxes by separating axes (3 + 3 face normals, 9 edge crosses). The separation is that
    /// of the axis where the boxes are farthest apart, the usual estimate of the penetration depth.
    /// </summary>
    static bool BoxBox(Vector3 ca, Quaternion qa, Vector3 ha, Vector3 cb, Quaternion qb, Vector3 hb, float margin, out Vector3 normal, out float separation)
    {
        var t = ca - cb;
        Span<Vector3> axA = stackalloc Vector3[3];
        Span<Vector3> axB = stackalloc Vector3[3];
        axA[0] = Vector3.Transform(Vector3.UnitX, qa);
        axA[1] = Vector3.Transform(Vector3.UnitY, qa);
        axA[2] = Vector3.Transform(Vector3.UnitZ, qa);
        axB[0] = Vector3.Transform(Vector3.UnitX, qb);
        axB[1] = Vector3.Transform(Vector3.UnitY, qb);
        axB[2] = Vector3.Transform(Vector3.UnitZ, qb);

        float best = float.NegativeInfinity;
        normal = Vector3.UnitY;
        for (int i = 0; i < 6; i++)
        {
            var l = i < 3 ? axA[i] : axB[i - 3];
            if (!Axis(l, t, axA, ha, axB, hb, margin, faceAxis: true, ref best, ref normal))
            {
                separation = best;
                return false;
            }
        }
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                var l = Vector3.Cross(axA[i], axB[j]);
                float len = l.Length();
                if (len < 1e-4f)
                    continue; // parallel edges: covered by the face axes
                if (!Axis(l / len, t, axA, ha, axB, hb, margin, faceAxis: false, ref best, ref normal))
                {
                    separation = best;
                    return false;
                }
            }
        }
        separation = best;
        return best < margin;
    }

    static bool Axis(Vector3 l, Vector3 t, ReadOnlySpan<Vector3> axA, Vector3 ha, ReadOnlySpan<Vector3> axB, Vector3 hb, float margin, bool faceAxis, ref float best, ref Vector3 normal)
    {
        float ra = MathF.Abs(Vector3.Dot(axA[0], l)) * ha.X + MathF.Abs(Vector3.Dot(axA[1], l)) * ha.Y + MathF.Abs(Vector3.Dot(axA[2], l)) * ha.Z;
        float rb = MathF.Abs(Vector3.Dot(axB[0], l)) * hb.X + MathF.Abs(Vector3.Dot(axB[1], l)) * hb.Y + MathF.Abs(Vector3.Dot(axB[2], l)) * hb.Z;
        float d = Vector3.Dot(t, l);
        float s = MathF.Abs(d) - ra - rb;
        if (s >= margin)
        {
            best = s;
            return false;
        }
        // Prefer a face normal unless an edge axis is clearly better: face normals give steady pushes.
        if (faceAxis ? s > best : s > best + 1e-3f)
        {
            best = s;
            normal = d < 0 ? -l : l;
        }
        return true;
    }
}
