using System.Numerics;

namespace Voltaru.Engine;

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

    /// <summary>The other collider's rigid body, if it has one.</summary>
    public Rigidbody? rigidbody => collider.attachedRigidbody;

    /// <summary>Contact normal pointing from the other collider toward the receiver.</summary>
    public Vector3 normal { get; }

    /// <summary>Velocity of the other body relative to the receiver at first contact, before the contact was resolved.</summary>
    public Vector3 relativeVelocity { get; }
}
