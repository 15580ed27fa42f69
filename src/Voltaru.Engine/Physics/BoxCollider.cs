using System.Numerics;

namespace Voltaru.Engine;

/// <summary>A box of <see cref="size"/> around <see cref="center"/> in the object's local axes: it turns and scales with the object.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Centre in the object's local space.</summary>
    public Vector3 center;

    /// <summary>Edge lengths before scaling.</summary>
    public Vector3 size = Vector3.One;

    Vector3 keptCenter;
    Vector3 keptSize;

    internal override bool SettingsChanged() => center != keptCenter || size != keptSize;

    internal override void KeepSettings()
    {
        keptCenter = center;
        keptSize = size;
    }

    internal override void ComputeShape(out WorldShape s)
    {
        var half = Vector3.Abs(size) * AbsScale() * 0.5f;
        var rot = transform.rotation;
        var c = transform.TransformPoint(center);
        var ext = WorldShape.RotatedExtents(rot, half);
        s = new WorldShape
        {
            kind = ShapeKind.Box,
            center = c,
            rotation = rot,
            halfExtents = half,
            min = c - ext,
            max = c + ext,
        };
    }
}
