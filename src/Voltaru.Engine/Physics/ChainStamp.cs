namespace Voltaru.Engine;

/// <summary>
/// Remembers a transform and its parents with their versions, so that a collider whose chain has not
/// changed keeps its world shape from the last step. Chains deeper than <see cref="Depth"/> are never
/// considered unchanged.
/// </summary>
internal struct ChainStamp
{
    public const int Depth = 4;

    Transform? t0, t1, t2, t3;
    int v0, v1, v2, v3;
    bool valid;

    public void Invalidate() => this = default;

    public readonly bool Matches(Transform t)
    {
        if (!valid)
            return false;
        if (!ReferenceEquals(t, t0) || t.Version != v0)
            return false;
        var p = t.parentTransform;
        if (!ReferenceEquals(p, t1) || (p != null && p.Version != v1))
            return false;
        if (p == null)
            return true;
        p = p.parentTransform;
        if (!ReferenceEquals(p, t2) || (p != null && p.Version != v2))
            return false;
        if (p == null)
            return true;
        p = p.parentTransform;
        if (!ReferenceEquals(p, t3) || (p != null && p.Version != v3))
            return false;
        return p == null || p.parentTransform == null;
    }

    public void Capture(Transform t)
    {
        t0 = t;
        v0 = t.Version;
        t1 = t.parentTransform;
        v1 = t1?.Version ?? 0;
        t2 = t1?.parentTransform;
        v2 = t2?.Version ?? 0;
        t3 = t2?.parentTransform;
        v3 = t3?.Version ?? 0;
        valid = t3 == null || t3.parentTransform == null;
    }
}
