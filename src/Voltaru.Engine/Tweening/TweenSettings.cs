namespace Voltaru.Engine;

/// <summary>Chained settings of a tween; each returns the tween itself (a sequence stays a sequence).</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.ease = ease;
        t.easeCurve = null;
        return t;
    }

    /// <summary>Ease by a curve over 0..1.</summary>
    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween
    {
        t.easeCurve = curve;
        return t;
    }

    /// <summary>Wait this many seconds before starting (the start value is read after the wait).</summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        t.delay = MathF.Max(0, seconds);
        return t;
    }

    /// <summary>Play <paramref name="loops"/> times (-1: forever).</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        t.loops = loops == 0 ? 1 : loops < 0 ? -1 : loops;
        t.loopType = loopType;
        return t;
    }

    /// <summary>With true the tween runs on unscaled time (it keeps going while the time scale is 0).</summary>
    public static T SetUpdate<T>(this T t, bool ignoreTimeScale) where T : Tween
    {
        t.unscaled = ignoreTimeScale;
        return t;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween
    {
        t.relative = relative;
        return t;
    }

    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.target = target;
        return t;
    }

    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        t.id = id;
        return t;
    }

    /// <summary>Called once when the tween reaches its end (not when killed, nor when its target was destroyed).</summary>
    public static T OnComplete<T>(this T t, Action? action) where T : Tween
    {
        t.onComplete = action;
        return t;
    }

    /// <summary>Called after every step that changed the value.</summary>
    public static T OnUpdate<T>(this T t, Action? action) where T : Tween
    {
        t.onUpdate = action;
        return t;
    }

    /// <summary>Called when the tween starts (after its delay).</summary>
    public static T OnStart<T>(this T t, Action? action) where T : Tween
    {
        t.onStart = action;
        return t;
    }

    /// <summary>Called when the tween is killed or completes.</summary>
    public static T OnKill<T>(this T t, Action? action) where T : Tween
    {
        t.onKill = action;
        return t;
    }
}
