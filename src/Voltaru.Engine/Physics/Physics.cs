using System.Numerics;

namespace Voltaru.Engine;

/// <summary>Global physics settings shared by every body.</summary>
public static class Physics
{
    /// <summary>Gravity a fresh runtime starts with.</summary>
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    static Vector3 gravityValue = DefaultGravity;

    // The game bends gravity per throw; a new runtime must not inherit the last throw's value.
    static Physics() => StaticState.Register(static () => gravityValue = DefaultGravity);

    /// <summary>Acceleration applied each fixed step to bodies with <see cref="Rigidbody.useGravity"/> on.</summary>
    public static Vector3 gravity
    {
        get => gravityValue;
        set => gravityValue = value;
    }
}
