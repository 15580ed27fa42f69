/*
 * Provides the objects that the physics tests build their scenes from. Ball and Box create
 * colliders with settled defaults, ContactLog records what the engine reports to an object, and
 * Mover shifts an object by code instead of by velocity.
 */
using System.Numerics;
using Voltaru.Engine;

namespace Voltaru.Engine.Tests.PhysicsTests;

/// <summary>Records the physics callbacks an object receives, with the clock at each.</summary>
sealed class ContactLog : MonoBehaviour
{
    /// <summary>
    /// Kept in order of arrival, so a test can check the sequence as well as the count.
    /// </summary>
    public readonly List<(string kind, Collider other, float time)> events = new();
    public readonly List<Collision> collisions = new();

    protected internal override void OnTriggerEnter(Collider other) => events.Add(("enter", other, Time.time));

    protected internal override void OnTriggerExit(Collider other) => events.Add(("exit", other, Time.time));

    protected internal override void OnCollisionEnter(Collision collision)
    {
        // Stored whole, because tests read the normal and relative velocity after the run.
        collisions.Add(collision);
        events.Add(("collision", collision.collider, Time.time));
    }

    public string[] Kinds() => events.Select(e => e.kind).ToArray();
}

/// <summary>Moves its object by code every frame, as the game moves blocks and the ball forward.</summary>
sealed class Mover : MonoBehaviour
{
    public Vector3 perSecond;

    protected internal override void Update() => transform.position += perSecond * Time.deltaTime;
}

static class PhysicsFixture
{
    /// <summary>
    /// Gravity is off unless asked for, so a ball moves only by the velocity a test gives it.
    /// </summary>
    public static (GameObject go, Rigidbody rb, SphereCollider sphere) Ball(Vector3 position, float radius = 0.25f, bool trigger = false, bool gravity = false)
    {
        var go = new GameObject("Ball") { tag = "Ball" };
        go.transform.position = position;
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = gravity;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.radius = radius;
        sphere.isTrigger = trigger;
        return (go, rb, sphere);
    }

    /// <summary>
    /// Adds no Rigidbody, so the box stays put unless a test moves it. Rotation is nullable because
    /// Quaternion.Identity cannot be a default argument.
    /// </summary>
    public static BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger, Quaternion? rotation = null)
    {
        var go = new GameObject(name) { tag = name };
        go.transform.position = position;
        go.transform.rotation = rotation ?? Quaternion.Identity;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }
}
