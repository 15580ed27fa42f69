using System.Numerics;

namespace Voltaru.Engine;

/// <summary>
/// Random jolts around the start value that die out over the duration and end exactly at the start
/// value: <c>vibrato</c> jolts per second, each turning away from the previous one by 180° ± up to
/// <c>randomness</c> degrees. The jolts are drawn when the tween is created.
/// </summary>
internal sealed class ShakeTween : Tween
{
    readonly Func<Vector3> getter;
    readonly Action<Vector3> setter;
    readonly Vector3[] points;
    Vector3 origin;

    public ShakeTween(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        this.getter = getter;
        this.setter = setter;
        this.duration = MathF.Max(0, duration);
        ease = Ease.Linear;
        int count = Math.Max(2, (int)MathF.Round(MathF.Max(1, vibrato) * MathF.Max(duration, 0.05f)));
        points = new Vector3[count + 1];
        var rng = Random.Shared;
        float angle = rng.NextSingle() * 360f;
        randomness = MathUtil.Clamp(randomness, 0, 180);
        for (int i = 0; i < count; i++)
        {
            float k = fadeOut ? 1f - (float)i / count : 1f;
            float rad = angle * MathUtil.Deg2Rad;
            float z = strength.Z == 0 ? 0 : (rng.NextSingle() * 2 - 1) * strength.Z;
            points[i] = new Vector3(MathF.Cos(rad) * strength.X, MathF.Sin(rad) * strength.Y, z) * k;
            angle += 180f + (rng.NextSingle() * 2 - 1) * randomness;
        }
        points[count] = Vector3.Zero;
    }

    internal override void Startup() => origin = getter();

    internal override void Apply(float eased, float linear)
    {
        if (eased >= 1)
        {
            setter(origin);
            return;
        }
        float f = MathF.Max(0, eased) * (points.Length - 1);
        int i = (int)f;
        float frac = f - i;
        var a = i == 0 ? Vector3.Zero : points[i - 1];
        var b = points[Math.Min(i, points.Length - 1)];
        // The first jolt ramps up from rest; later ones go point to point.
        setter(origin + Vector3.Lerp(a, b, frac));
    }
}

/// <summary>A push toward <c>punch</c> that springs back and forth around the start value and settles on it.</summary>
internal sealed class PunchTween : Tween
{
    readonly Func<Vector3> getter;
    readonly Action<Vector3> setter;
    readonly Vector3 punch;
    readonly int vibrato;
    readonly float elasticity;
    Vector3 origin;

    public PunchTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        this.getter = getter;
        this.setter = setter;
        this.punch = punch;
        this.duration = MathF.Max(0, duration);
        this.vibrato = Math.Max(1, vibrato);
        this.elasticity = MathUtil.Clamp01(elasticity);
        ease = Ease.Linear;
    }

    internal override void Startup() => origin = getter();

    internal override void Apply(float eased, float linear)
    {
        if (eased >= 1)
        {
            setter(origin);
            return;
        }
        float wave = MathF.Sin(eased * MathF.PI * vibrato);
        if (wave < 0)
            wave *= elasticity;
        setter(origin + punch * (wave * (1 - eased)));
    }
}
