using System.Numerics;

namespace Voltaru.Engine;

/// <summary>
/// Base of the physics shapes. A trigger reports enter/exit and lets bodies pass; a solid collider
/// stops bodies and reports collision enter. A collider takes part in the simulation while it is
/// enabled on an active object: it joins the <see cref="PhysicsWorld"/> when enabled and leaves it
/// when disabled, deactivated or destroyed. Leaving drops its current overlaps without exit
/// callbacks; enabled again while overlapping, it reports a fresh enter.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Overlaps are reported as trigger enter/exit and nothing is pushed apart.</summary>
    public bool isTrigger;

    // Simulation state, owned by the world. Value fields copied by instantiation are overwritten
    // when the copy is enabled.
    internal WorldShape shape;
    internal Rigidbody? stepBody;
    internal PhysicsWorld? world;
    internal int physicsId;
    internal int pairCount;
    internal float sortKey;
    internal ChainStamp chainStamp;
    internal int bodyEpochSeen;

    /// <summary>The enabled rigid body on this object or the nearest parent that has one, if any.</summary>
    public Rigidbody? attachedRigidbody => PhysicsWorld.FindBody(this);

    /// <summary>World-space axis-aligned box around the shape as the transform stands now.</summary>
    public Bounds bounds
    {
        get
        {
            ComputeShape(out var s);
            return Bounds.FromMinMax(s.min, s.max);
        }
    }

    /// <summary>Shape in world space from the transform's position, rotation and scale.</summary>
    internal abstract void ComputeShape(out WorldShape s);

    /// <summary>True when the shape's own settings (centre, size, radius) differ from the last <see cref="Refresh"/>.</summary>
    internal abstract bool SettingsChanged();

    /// <summary>Remember the shape's own settings as of now.</summary>
    internal abstract void KeepSettings();

    /// <summary>Bring the cached world shape and body up to date; false when nothing that shapes them changed.</summary>
    internal bool Refresh(int bodyEpoch)
    {
        var t = transform;
        if (bodyEpochSeen == bodyEpoch && chainStamp.Matches(t) && !SettingsChanged())
            return false;
        ComputeShape(out shape);
        KeepSettings();
        chainStamp.Capture(t);
        stepBody = PhysicsWorld.FindBody(this);
        bodyEpochSeen = bodyEpoch;
        return true;
    }

    internal void ResetSimulationState()
    {
        world = null;
        stepBody = null;
        pairCount = 0;
        chainStamp.Invalidate();
        bodyEpochSeen = -1;
    }

    protected internal override void OnCloned(CloneContext context)
    {
        base.OnCloned(context);
        ResetSimulationState();
    }

    protected internal override void OnEnable()
    {
        world = Runtime.Current.GetSystem<PhysicsWorld>();
        world.Add(this);
    }

    protected internal override void OnDisable()
    {
        world?.Remove(this);
        world = null;
    }

    /// <summary>Absolute world scale, used to size the shape.</summary>
    internal Vector3 AbsScale()
    {
        var s = transform.lossyScale;
        return new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
    }
}
