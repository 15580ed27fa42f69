using System.Numerics;

namespace Voltaru.Engine;

/// <summary>A moving body: velocity integrated each fixed step, pulled by the global gravity when enabled.</summary>
public sealed class Rigidbody : Component
{
    public Vector3 velocity;

    /// <summary>Whether the global gravity pulls this body.</summary>
    public bool useGravity = true;

    /// <summary>A kinematic body is moved only by code; physics neither integrates nor pushes it.</summary>
    public bool isKinematic;
}
