using System.Numerics;

namespace Voltaru.Engine;

/// <summary>A sphere around <see cref="center"/> (local space); the radius grows with the largest axis of the world scale.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Centre in the object's local space.</summary>
    public Vector3 center;

    /// <summary>Radius before scaling.</summary>
    public float radius = 0.5f;

    Vector3 keptCenter;
    float keptRadius;

    internal override bool SettingsChanged() => center != keptCenter || radius != keptRadius;

    internal override void KeepSettings()
    {
        keptCenter = center;
        keptRadius = radius;
    }

    internal override void ComputeShape(out WorldShape s)
    {
        var scale = AbsScale();
        float r = MathF.Abs(radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        var c = transform.TransformPoint(center);
        s = new WorldShape
        {
            kind = ShapeKind.Sphere,
            center = c,
            rotation = Quaternion.Identity,
            radius = r,
            halfExtents = new Vector3(r),
            min = c - new Vector3(r),
            max = c + new Vector3(r),
        };
    }
}
