using System.Numerics;

namespace Voltaru.Engine;

/// <summary>
/// The per-runtime physics simulation, stepped by the frame loop in every fixed step
/// (<see cref="Time.fixedDeltaTime"/>, 1/240 s by default; a step longer than <see cref="MaxStepSeconds"/>
/// is split into equal sub-steps so a landing is always seen within 1/120 s). A step:
/// <list type="number">
/// <item>integrates bodies (semi-implicit Euler: velocity += gravity·dt when the body uses gravity, then position += velocity·dt);</item>
/// <item>tests every collider of a body against every other collider (statics and other bodies; two
/// colliders without a body never report; colliders on the same body are ignored);</item>
/// <item>resolves solid contacts: a moving body is pushed out and loses its velocity into the surface;</item>
/// <item>reports, after all pairs are known: trigger exits, then trigger enters and collision enters.</item>
/// </list>
/// Pairs are found anew each step from the transforms, so a trigger moved by code over a resting body
/// reports enter and exit like a moving body does. There is no continuous collision: a body moving
/// farther than a shape's thickness in one step can pass through it.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    /// <summary>Longest step the simulation integrates at once.</summary>
    public const float MaxStepSeconds = 1f / 120f;

    /// <summary>Solid contacts persist while the shapes are closer than this, so a body resting on or pressed against a surface reports one enter.</summary>
    internal const float ContactOffset = 0.01f;

    // Colliders in sweep order (sorted by their minimum along the sweep axis).
    readonly List<Collider> colliders = new();
    readonly List<Collider> bodyColliders = new();
    readonly List<Rigidbody> bodies = new();
    readonly Dictionary<PairKey, PairState> pairs = new();
    readonly List<PairKey> staleKeys = new();
    readonly List<PendingEvent> exitEvents = new();
    readonly List<PendingEvent> enterEvents = new();
    readonly List<Behaviour> receivers = new();
    int nextId;
    int bodyEpoch;
    float longestExtent;
    int stepStamp;
    int sweepAxis = 2;
    int addedSinceSort;
    bool fullSortNeeded;
    bool dispatching;
    float warnedStep;

    /// <summary>Colliders taking part in the simulation.</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Bodies taking part in the simulation.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Trigger overlaps and solid contacts that currently hold.</summary>
    public int PairCount => pairs.Count;

    internal void Add(Collider c)
    {
        c.physicsId = ++nextId;
        c.pairCount = 0;
        c.chainStamp.Invalidate();
        c.bodyEpochSeen = -1;
        c.Refresh(bodyEpoch);
        c.sortKey = AxisValue(c.shape.min, sweepAxis);
        colliders.Add(c);
        addedSinceSort++;
    }

    internal void Remove(Collider c)
    {
        int index = IndexOf(colliders, c);
        if (index < 0)
            return;
        colliders.RemoveAt(index);
        if (c.pairCount > 0)
            DropPairs(c);
        c.stepBody = null;
    }

    internal void Add(Rigidbody body)
    {
        if (IndexOf(bodies, body) < 0)
            bodies.Add(body);
        bodyEpoch++; // colliders look up their body again
    }

    internal void Remove(Rigidbody body)
    {
        int index = IndexOf(bodies, body);
        if (index >= 0)
            bodies.RemoveAt(index);
        bodyEpoch++;
    }

    /// <summary>The registered body on the collider's object or its nearest parent that has one.</summary>
    internal static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parentTransform)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody rb && rb.world != null)
                    return rb;
            }
        }
        return null;
    }

    public override void FixedStep(float dt)
    {
        if (dt <= 0f || dispatching)
            return;
        if (dt <= MaxStepSeconds * 1.0001f)
        {
            Simulate(dt);
            return;
        }

        int count = (int)MathF.Ceiling(dt / MaxStepSeconds - 1e-4f);
        float sub = dt / count;
        if (warnedStep != dt)
        {
            warnedStep = dt;
            Log.Warning($"Voltaru PhysicsWorld.FixedStep: fixed step {dt:0.#####} s is longer than 1/120 s; simulating it as {count} steps of {sub:0.#####} s");
        }
        // Callbacks of each sub-step read the clock at that sub-step's end.
        float endTime = Time.time;
        double endTimeDouble = Time.timeAsDouble;
        float delta = Time.deltaTime;
        try
        {
            for (int i = 0; i < count; i++)
            {
                float back = (count - 1 - i) * sub;
                Time.time = endTime - back;
                Time.timeAsDouble = endTimeDouble - back;
                Time.deltaTime = sub;
                Simulate(sub);
            }
        }
        finally
        {
            Time.time = endTime;
            Time.timeAsDouble = endTimeDouble;
            Time.deltaTime = delta;
        }
    }

    void Simulate(float dt)
    {
        stepStamp++;
        Integrate(dt);
        UpdateShapes();
        Sort();
        Sweep();
        CollectExits();
        Dispatch();
    }

    void Integrate(float dt)
    {
        var g = Physics.gravity;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            rb.stepPush = Vector3.Zero;
            if (rb.isKinematic)
                continue;
            if (rb.useGravity)
                rb.velocity += g * dt;
            if (rb.velocity != Vector3.Zero)
            {
                var t = rb.transform;
                t.position += rb.velocity * dt;
            }
        }
    }

    void UpdateShapes()
    {
        bodyColliders.Clear();
        int n = colliders.Count;
        float longest = longestExtent;
        for (int i = 0; i < n; i++)
        {
            var c = colliders[i];
            if (c.Refresh(bodyEpoch))
            {
                c.sortKey = AxisValue(c.shape.min, sweepAxis);
                longest = MathF.Max(longest, AxisValue(c.shape.max, sweepAxis) - c.sortKey);
            }
            if (c.stepBody != null)
                bodyColliders.Add(c);
        }
        longestExtent = longest;
        // The longest span only grows between reviews; a review also shrinks it and picks the axis.
        if ((stepStamp & 31) == 0 || addedSinceSort > 0)
            ReviewSweepAxis();
    }

    /// <summary>Sweep along the axis the colliders spread most on; switch only on a clear difference, a switch costs a full sort.</summary>
    void ReviewSweepAxis()
    {
        int n = colliders.Count;
        if (n == 0)
            return;
        double sx = 0, sy = 0, sz = 0, qx = 0, qy = 0, qz = 0;
        for (int i = 0; i < n; i++)
        {
            var c = colliders[i];
            var mid = (c.shape.min + c.shape.max) * 0.5f;
            sx += mid.X;
            sy += mid.Y;
            sz += mid.Z;
            qx += (double)mid.X * mid.X;
            qy += (double)mid.Y * mid.Y;
            qz += (double)mid.Z * mid.Z;
        }
        var spread = new Vector3((float)(qx / n - sx / n * (sx / n)), (float)(qy / n - sy / n * (sy / n)), (float)(qz / n - sz / n * (sz / n)));
        int widest = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        if (widest != sweepAxis && AxisValue(spread, widest) > 1.5f * AxisValue(spread, sweepAxis))
        {
            sweepAxis = widest;
            fullSortNeeded = true;
        }
        float longest = 0f;
        for (int i = 0; i < n; i++)
        {
            var c = colliders[i];
            c.sortKey = AxisValue(c.shape.min, sweepAxis);
            longest = MathF.Max(longest, AxisValue(c.shape.max, sweepAxis) - c.sortKey);
        }
        longestExtent = longest;
    }

    void Sort()
    {
        if (fullSortNeeded || addedSinceSort > 32)
        {
            colliders.Sort(SortKeyComparer.Instance);
        }
        else
        {
            // Between steps the order barely changes: insertion sort is close to linear.
            for (int i = 1; i < colliders.Count; i++)
            {
                var c = colliders[i];
                float key = c.sortKey;
                int j = i - 1;
                while (j >= 0 && colliders[j].sortKey > key)
                {
                    colliders[j + 1] = colliders[j];
                    j--;
                }
                colliders[j + 1] = c;
            }
        }
        fullSortNeeded = false;
        addedSinceSort = 0;
    }

    /// <summary>
    /// Each body collider against the colliders whose span along the sweep axis meets its own: a
    /// binary search finds the first that can reach it (no collider is longer than the longest one),
    /// a scan runs to the end of its span. Pairs of two static colliders are never looked at.
    /// </summary>
    void Sweep()
    {
        int n = colliders.Count;
        for (int i = 0; i < bodyColliders.Count; i++)
        {
            var a = bodyColliders[i];
            var bodyA = a.stepBody;
            float lo = a.sortKey - ContactOffset;
            float hi = AxisValue(a.shape.max, sweepAxis) + ContactOffset;
            for (int j = LowerBound(lo - longestExtent); j < n; j++)
            {
                var b = colliders[j];
                if (b.sortKey > hi)
                    break;
                if (ReferenceEquals(a, b) || AxisValue(b.shape.max, sweepAxis) < lo)
                    continue;
                var bodyB = b.stepBody;
                if (bodyB != null)
                {
                    // Two bodies meet in each other's scan: test the pair once.
                    if (ReferenceEquals(bodyA, bodyB) || b.physicsId < a.physicsId)
                        continue;
                }
                if (!BoundsOverlap(in a.shape, in b.shape))
                    continue;
                TestPair(a, b);
            }
        }
    }

    int LowerBound(float key)
    {
        int lo = 0, hi = colliders.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (colliders[mid].sortKey < key)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo;
    }

    static bool BoundsOverlap(in WorldShape a, in WorldShape b)
    {
        const float m = ContactOffset;
        return a.min.X <= b.max.X + m && b.min.X <= a.max.X + m
            && a.min.Y <= b.max.Y + m && b.min.Y <= a.max.Y + m
            && a.min.Z <= b.max.Z + m && b.min.Z <= a.max.Z + m;
    }

    void TestPair(Collider a, Collider b)
    {
        var ra = a.stepBody;
        var rb = b.stepBody;
        var offA = ra is null ? Vector3.Zero : ra.stepPush;
        var offB = rb is null ? Vector3.Zero : rb.stepPush;

        if (a.isTrigger || b.isTrigger)
        {
            // Triggers count only a real overlap; touching surfaces do not.
            if (Contacts.Test(in a.shape, offA, in b.shape, offB, 0f, out _, out _))
                Touch(a, b, solid: false, mayStart: true, default, default);
            return;
        }

        float invA = ra is null ? 0f : ra.InverseMass;
        float invB = rb is null ? 0f : rb.InverseMass;
        if (invA == 0f && invB == 0f)
            return; // static and kinematic solids pass through each other silently
        if (!Contacts.Test(in a.shape, offA, in b.shape, offB, ContactOffset, out var normal, out float separation))
            return;
        var va = ra is null ? Vector3.Zero : ra.velocity;
        var vb = rb is null ? Vector3.Zero : rb.velocity;
        if (separation < 0f)
            Resolve(ra, rb, invA, invB, normal, -separation);
        // A contact begins when the shapes meet and holds while they stay within the contact offset.
        Touch(a, b, solid: true, mayStart: separation <= 0f, normal, vb - va);
    }

    /// <summary>Push the moving bodies apart along <paramref name="normal"/> (from b toward a) and remove their closing speed.</summary>
    static void Resolve(Rigidbody? ra, Rigidbody? rb, float invA, float invB, Vector3 normal, float depth)
    {
        float total = invA + invB;
        var correction = normal * depth;
        if (ra != null && invA > 0f)
            MoveBy(ra, correction * (invA / total));
        if (rb != null && invB > 0f)
            MoveBy(rb, -correction * (invB / total));

        var va = ra is null ? Vector3.Zero : ra.velocity;
        var vb = rb is null ? Vector3.Zero : rb.velocity;
        float closing = Vector3.Dot(va - vb, normal);
        if (closing >= 0f)
            return;
        float impulse = -closing / total;
        if (ra != null && invA > 0f)
            ra.velocity = va + normal * (impulse * invA);
        if (rb != null && invB > 0f)
            rb.velocity = vb - normal * (impulse * invB);
    }

    static void MoveBy(Rigidbody body, Vector3 delta)
    {
        var t = body.transform;
        t.position += delta;
        body.stepPush += delta;
    }

    static float AxisValue(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    static int IndexOf<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], item))
                return i;
        }
        return -1;
    }

    public override void Dispose()
    {
        colliders.Clear();
        bodyColliders.Clear();
        bodies.Clear();
        pairs.Clear();
        exitEvents.Clear();
        enterEvents.Clear();
        receivers.Clear();
    }

    sealed class SortKeyComparer : IComparer<Collider>
    {
        public static readonly SortKeyComparer Instance = new();

        public int Compare(Collider? x, Collider? y) => x!.sortKey.CompareTo(y!.sortKey);
    }
}
