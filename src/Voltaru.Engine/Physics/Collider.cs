using System.Numerics;

namespace Voltaru.Engine;

/// <summary>
/// Base of the physics shapes. A trigger reports enter/exit and lets bodies pass; a solid collider
/// stops bodies and reports collision enter.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Overlaps are reported as trigger enter/exit and nothing is pushed apart.</summary>
    public bool isTrigger;

    /// <summary>The rigid body on this object or a parent, if any.</summary>
    public Rigidbody? attachedRigidbody => gameObject.GetComponentInParent<Rigidbody>();
}

/// <summary>What a solid contact reports to <see cref="Behaviour.OnCollisionEnter"/>.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 normal, Vector3 relativeVelocity)
    {
        this.collider = collider;
        this.normal = normal;
        this.relativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider collider { get; }

    public GameObject gameObject => collider.gameObject;

    public Transform transform => collider.transform;

    /// <summary>Contact normal pointing from the other collider toward the receiver.</summary>
    public Vector3 normal { get; }

    public Vector3 relativeVelocity { get; }
}
