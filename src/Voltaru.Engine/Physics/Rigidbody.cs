using System.Numerics;

namespace Voltaru.Engine;

/// <summary>
/// A moving body: velocity integrated each fixed step (semi-implicit Euler: velocity first, then
/// position), pulled by <see cref="Physics.gravity"/> when enabled. Colliders on its object and on
/// child objects move with it and report to its object as well. It simulates while enabled on an
/// active object.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    /// <summary>World-space velocity in units per second.</summary>
    public Vector3 velocity;

    /// <summary>Whether the global gravity pulls this body.</summary>
    public bool useGravity = true;

    /// <summary>A kinematic body is moved only by code; physics neither integrates nor pushes it, but its colliders still report.</summary>
    public bool isKinematic;

    /// <summary>Share of a push between two moving bodies: the lighter one moves more. Values ≤ 0 count as 1.</summary>
    public float mass = 1f;

    internal PhysicsWorld? world;

    // How far contacts pushed the body during the current step; colliders' cached shapes are offset by it.
    internal Vector3 stepPush;

    /// <summary>World position of the body's object.</summary>
    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    /// <summary>Move the body to a world position at once (kinematic bodies are moved this way); contacts see it at the next step.</summary>
    public void MovePosition(Vector3 target) => transform.position = target;

    internal float InverseMass => isKinematic ? 0f : mass > 0f ? 1f / mass : 1f;

    protected internal override void OnCloned(CloneContext context)
    {
        base.OnCloned(context);
        world = null;
        stepPush = Vector3.Zero;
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
}
