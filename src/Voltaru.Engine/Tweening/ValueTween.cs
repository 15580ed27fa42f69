/*
 * Animates one value of any type through delegates that read, write, interpolate and add it.
 * Startup has to run before Apply, since it captures the start value; Apply then writes the value
 * interpolated for the eased position. TweenMath holds ready-made interpolation and addition
 * delegates for floats, vectors, colours and rotations.
 */
using System.Numerics;

namespace Voltaru.Engine;

/// <summary>A tween of one value between a start read at start-up and an end value.</summary>
internal sealed class ValueTween<T> : Tween
{
    readonly Func<T> getter;
    readonly Action<T> setter;
    readonly Func<T, T, float, T> lerp;
    readonly Func<T, T, T> add;
    T start = default!;
    T end;

    public ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp, Func<T, T, T> add)
    {
        this.getter = getter;
        this.setter = setter;
        this.end = end;
        // A negative duration becomes 0.
        this.duration = MathF.Max(0, duration);
        this.lerp = lerp;
        this.add = add;
    }

    internal override void Startup()
    {
        start = getter();
        // A relative end is an offset: start 10 and end 5 give 15. The sum replaces end, so a
        // second call would add the start again.
        if (relative)
            end = add(start, end);
    }

    internal override void Apply(float eased, float linear) => setter(lerp(start, end, eased));
}

/// <summary>Interpolations without clamping (back and elastic eases overshoot).</summary>
internal static class TweenMath
{
    /// <summary>
    /// From 10 to 20, t = 1.1 gives 21.
    /// </summary>
    public static readonly Func<float, float, float, float> LerpFloat = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector2, Vector2, float, Vector2> LerpVector2 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector3, Vector3, float, Vector3> LerpVector3 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Color, Color, float, Color> LerpColor = static (a, b, t)
        => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    public static readonly Func<Quaternion, Quaternion, float, Quaternion> SlerpQuaternion = static (a, b, t) => Quaternion.Slerp(a, b, t);

    public static readonly Func<float, float, float> AddFloat = static (a, b) => a + b;
    public static readonly Func<Vector2, Vector2, Vector2> AddVector2 = static (a, b) => a + b;
    public static readonly Func<Vector3, Vector3, Vector3> AddVector3 = static (a, b) => a + b;
    public static readonly Func<Color, Color, Color> AddColor = static (a, b) => a + b;
    /// <summary>
    /// Quaternion products depend on order: b * a turns by a first and then by b, so the offset is
    /// applied after the start rotation.
    /// </summary>
    public static readonly Func<Quaternion, Quaternion, Quaternion> AddQuaternion = static (a, b) => b * a;
}
