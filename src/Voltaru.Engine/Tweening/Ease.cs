/*
 * Turns a tween's linear progress into eased progress, with one closed-form equation per named
 * shape. Tween.ApplyProgress calls Evaluate at each step, after flipping progress for backward
 * yoyo loops, unless a custom curve is set, and passes the result to Apply. The functions keep no
 * state, so equal inputs give equal results. The back and elastic shapes leave 0..1 on the way, so
 * code taking the result must cope with values below 0 or above 1.
 */
namespace Voltaru.Engine;

/// <summary>Shape of a tween's progress over its duration.</summary>
public enum Ease
{
    /// <summary>
    /// Being first, this is the enum's zero value, though a new Tween starts with OutQuad.
    /// </summary>
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    OutBounce,

    /// <summary>Hermite smooth step, t² (3 − 2t).</summary>
    SmoothStep,
}

/// <summary>The easing equations: progress 0..1 in, eased progress out (0 at 0 and 1 at 1 for every ease).</summary>
public static class EaseFunctions
{
    /// <summary>
    /// Sets the overshoot: InBack dips to about -0.1 near t = 0.42, and OutBack mirrors it, peaking
    /// near 1.1.
    /// </summary>
    const float Back = 1.70158f;
    /// <summary>
    /// Larger because InOutBack halves each side's height; the overshoot still comes to about 0.1.
    /// </summary>
    const float BackInOut = Back * 1.525f;

    public static float Evaluate(Ease ease, float t)
    {
        // The end checks also make the ends exact: InExpo alone would give 2^-10, about 0.001, at
        // 0.
        if (t <= 0)
            return 0;
        if (t >= 1)
            return 1;
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InSine:
                return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad:
                // The factor 2 makes both halves meet at 0.5; the cubic and quartic forms need 4
                // and 8 for the same reason.
                return t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                {
                    float u = 1 - t;
                    return 1 - u * u * u;
                }
            case Ease.InOutCubic:
                {
                    float u = 1 - t;
                    return t < 0.5f ? 4 * t * t * t : 1 - 4 * u * u * u;
                }
            case Ease.InQuart:
                return t * t * t * t;
            case Ease.OutQuart:
                {
                    float u = 1 - t;
                    return 1 - u * u * u * u;
                }
            case Ease.InOutQuart:
                {
                    float u = 1 - t;
                    return t < 0.5f ? 8 * t * t * t * t : 1 - 8 * u * u * u * u;
                }
            case Ease.InExpo:
                return MathF.Pow(2, 10 * t - 10);
            case Ease.OutExpo:
                return 1 - MathF.Pow(2, -10 * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;
            case Ease.InCirc:
                return 1 - MathF.Sqrt(1 - t * t);
            case Ease.OutCirc:
                return MathF.Sqrt(1 - (t - 1) * (t - 1));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1 - MathF.Sqrt(1 - 4 * t * t)) / 2
                    : (MathF.Sqrt(1 - (2 - 2 * t) * (2 - 2 * t)) + 1) / 2;
            case Ease.InBack:
                return (Back + 1) * t * t * t - Back * t * t;
            case Ease.OutBack:
                {
                    float u = t - 1;
                    return 1 + (Back + 1) * u * u * u + Back * u * u;
                }
            case Ease.InOutBack:
                return t < 0.5f
                    ? 2 * t * 2 * t * ((BackInOut + 1) * 2 * t - BackInOut) / 2
                    : ((2 * t - 2) * (2 * t - 2) * ((BackInOut + 1) * (2 * t - 2) + BackInOut) + 2) / 2;
            case Ease.InElastic:
                // The sine repeats every 0.3 of progress, and the 10.75 offset puts it at -1 when
                // t = 1, so the negated product arrives at 1.
                return -MathF.Pow(2, 10 * t - 10) * MathF.Sin((10 * t - 10.75f) * (2 * MathF.PI / 3));
            case Ease.OutElastic:
                return MathF.Pow(2, -10 * t) * MathF.Sin((10 * t - 0.75f) * (2 * MathF.PI / 3)) + 1;
            case Ease.OutBounce:
                return Bounce(t);
            case Ease.SmoothStep:
                return t * t * (3 - 2 * t);
            // A value outside the enum falls back to linear.
            default:
                return t;
        }
    }

    /// <summary>
    /// Four parabolas joined where they reach 1. As n equals d squared, the first gives exactly 1
    /// at t = 1 / d.
    /// </summary>
    static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d)
            return n * t * t;
        if (t < 2 / d)
        {
            // Centres t on this arc, so its low point is 0.75 and both ends rise by 0.25 to 1.
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
