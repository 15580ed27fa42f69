/*
 * Describes an axis-aligned box by centre and full size, deriving the half size and both corners
 * on each read. The containment and overlap tests compare those corners axis by axis. Sizes are
 * expected to be non-negative: a negative component puts min above max, and Contains is then false
 * for every point.
 */
using System.Numerics;

namespace Voltaru.Engine;

/// <summary>An axis-aligned box in world space (what <see cref="Collider.bounds"/> reports).</summary>
public readonly struct Bounds : IEquatable<Bounds>
{
    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        this.size = size;
    }

    public Vector3 center { get; }

    public Vector3 size { get; }

    /// <summary>Half the size.</summary>
    public Vector3 extents => size * 0.5f;

    public Vector3 min => center - extents;

    public Vector3 max => center + extents;

    /// <summary>
    /// Corners (0,0,0) and (2,4,6) give centre (1,2,3) and size (2,4,6).
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>True when the point is inside or on the surface.</summary>
    public bool Contains(Vector3 p)
    {
        var lo = min;
        var hi = max;
        return p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y && p.Z >= lo.Z && p.Z <= hi.Z;
    }

    /// <summary>True when the two boxes overlap or touch.</summary>
    public bool Intersects(Bounds other)
    {
        var a0 = min;
        var a1 = max;
        var b0 = other.min;
        var b1 = other.max;
        // A gap on one axis is enough to separate the boxes. X ranges 0..1 and 1..2 share the
        // value 1 and count as touching.
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    /// <summary>
    /// Exact float comparison, so boxes that differ only by rounding are unequal.
    /// </summary>
    public bool Equals(Bounds other) => center == other.center && size == other.size;

    public override bool Equals(object? obj) => obj is Bounds b && Equals(b);

    public override int GetHashCode() => HashCode.Combine(center, size);

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);

    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    public override string ToString() => $"Bounds(center {center}, size {size})";
}
