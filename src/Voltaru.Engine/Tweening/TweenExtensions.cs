using System.Numerics;

namespace Voltaru.Engine;

/// <summary>Tweens of a transform's position, scale and rotation.</summary>
public static class TransformTweenExtensions
{
    public static Tween DOMove(this Transform t, Vector3 end, float duration)
        => Tween.To(() => t.position, v => t.position = v, end, duration).SetTarget(t);

    public static Tween DOMoveX(this Transform t, float end, float duration)
        => Tween.To(() => t.position.X, x => t.position = t.position with { X = x }, end, duration).SetTarget(t);

    public static Tween DOMoveY(this Transform t, float end, float duration)
        => Tween.To(() => t.position.Y, y => t.position = t.position with { Y = y }, end, duration).SetTarget(t);

    public static Tween DOMoveZ(this Transform t, float end, float duration)
        => Tween.To(() => t.position.Z, z => t.position = t.position with { Z = z }, end, duration).SetTarget(t);

    public static Tween DOLocalMove(this Transform t, Vector3 end, float duration)
        => Tween.To(() => t.localPosition, v => t.localPosition = v, end, duration).SetTarget(t);

    public static Tween DOLocalMoveX(this Transform t, float end, float duration)
        => Tween.To(() => t.localPosition.X, x => t.localPosition = t.localPosition with { X = x }, end, duration).SetTarget(t);

    public static Tween DOLocalMoveY(this Transform t, float end, float duration)
        => Tween.To(() => t.localPosition.Y, y => t.localPosition = t.localPosition with { Y = y }, end, duration).SetTarget(t);

    public static Tween DOLocalMoveZ(this Transform t, float end, float duration)
        => Tween.To(() => t.localPosition.Z, z => t.localPosition = t.localPosition with { Z = z }, end, duration).SetTarget(t);

    public static Tween DOScale(this Transform t, Vector3 end, float duration)
        => Tween.To(() => t.localScale, v => t.localScale = v, end, duration).SetTarget(t);

    public static Tween DOScale(this Transform t, float end, float duration) => t.DOScale(new Vector3(end), duration);

    /// <summary>World rotation to Euler angles (degrees), by the shortest way.</summary>
    public static Tween DORotate(this Transform t, Vector3 endEuler, float duration)
        => Tween.To(() => t.rotation, q => t.rotation = q, MathUtil.Euler(endEuler), duration).SetTarget(t);

    /// <summary>Local rotation to Euler angles (degrees), by the shortest way.</summary>
    public static Tween DOLocalRotate(this Transform t, Vector3 endEuler, float duration)
        => Tween.To(() => t.localRotation, q => t.localRotation = q, MathUtil.Euler(endEuler), duration).SetTarget(t);

    /// <summary>Shake the local position around where it is, ending back there.</summary>
    public static Tween DOShakePosition(this Transform t, float duration, float strength = 1, int vibrato = 10, float randomness = 90, bool fadeOut = true)
        => t.DOShakePosition(duration, new Vector3(strength, strength, 0), vibrato, randomness, fadeOut);

    /// <summary>Shake the local position with a strength per axis.</summary>
    public static Tween DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool fadeOut = true)
        => Tween.Register(new ShakeTween(() => t.localPosition, v => t.localPosition = v, duration, strength, vibrato, randomness, fadeOut)).SetTarget(t);

    /// <summary>Punch the local scale by <paramref name="punch"/> and let it spring back.</summary>
    public static Tween DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1)
        => Tween.Register(new PunchTween(() => t.localScale, v => t.localScale = v, punch, duration, vibrato, elasticity)).SetTarget(t);

    /// <summary>Punch the local position by <paramref name="punch"/> and let it spring back.</summary>
    public static Tween DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1)
        => Tween.Register(new PunchTween(() => t.localPosition, v => t.localPosition = v, punch, duration, vibrato, elasticity)).SetTarget(t);

    /// <summary>Kill the tweens of this component (its transform's tweens for a transform).</summary>
    public static int DOKill(this Component c, bool complete = false) => Tween.DOKill(c, complete);
}
