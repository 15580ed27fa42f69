using System.Numerics;

namespace Voltaru.Engine;

/// <summary>How a looping tween repeats.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Loops alternate forward and backward.</summary>
    Yoyo,
}

/// <summary>
/// A running change of a value over time, stepped by the <see cref="TweenSystem"/> after update each
/// frame on the scaled clock (or the unscaled one with <see cref="TweenSettings.SetUpdate{T}"/>). The
/// start value is read when the tween starts (after its delay). A tween whose target was destroyed
/// ends silently. Settings are chained: <c>t.DOLocalMoveY(0, 0.3f).SetEase(Ease.OutExpo).OnComplete(done)</c>.
/// </summary>
public abstract class Tween
{
    internal float duration;
    internal float delay;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease = Ease.OutQuad;
    internal AnimationCurve? easeCurve;
    internal bool unscaled;
    internal object? target;
    internal object? id;
    internal Action? onComplete;
    internal Action? onUpdate;
    internal Action? onKill;
    internal Action? onStart;
    internal double elapsed;
    internal bool started;
    internal bool killed;
    internal bool completed;
    internal bool paused;
    internal Sequence? owner;
    internal bool relative;

    /// <summary>The object the tween changes (for <see cref="DOKill"/> and silent ending on destruction).</summary>
    public object? Target => target;

    /// <summary>Optional id for lookups.</summary>
    public object? Id => id;

    /// <summary>Not killed and not finished.</summary>
    public bool IsActive() => !killed;

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying() => !killed && !paused;

    /// <summary>Ran to its end.</summary>
    public bool IsComplete() => completed;

    /// <summary>Length of one loop in seconds (without the delay).</summary>
    public float Duration(bool includeLoops = true) => includeLoops ? (loops < 0 ? float.PositiveInfinity : duration * loops) : duration;

    /// <summary>Seconds played, delay excluded.</summary>
    public float Elapsed() => (float)Math.Max(0, elapsed - delay);

    /// <summary>Stop here; with <paramref name="complete"/> jump to the end first (calling the completion).</summary>
    public void Kill(bool complete = false)
    {
        if (killed)
            return;
        if (complete)
        {
            Complete();
            return;
        }
        killed = true;
        Fire(onKill, "OnKill");
    }

    /// <summary>Jump to the end value and finish (an endless loop ends at the end of its current loop).</summary>
    public void Complete()
    {
        if (killed)
            return;
        double end = loops < 0
            ? delay + (Math.Floor(Math.Max(0, elapsed - delay) / Math.Max(duration, 1e-6)) + 1) * duration
            : delay + (double)duration * loops;
        elapsed = end;
        try
        {
            GotoTime(end, force: true);
        }
        catch (Exception ex)
        {
            Log.Error($"Voltaru Tween.Complete ex: {ex.Message}");
        }
        Finish();
    }

    public void Pause() => paused = true;

    public void Play() => paused = false;

    /// <summary>Back to the start value and play again.</summary>
    public void Restart()
    {
        if (killed)
            return;
        elapsed = 0;
        paused = false;
        if (started)
            ApplyProgress(0, 0);
    }

    /// <summary>A wait for a task: resumes when the tween is killed or complete.</summary>
    public IEnumerator<object?> WaitForCompletion()
    {
        while (!killed)
            yield return null;
    }

    internal void Finish()
    {
        if (killed)
            return;
        completed = true;
        killed = true;
        Fire(onComplete, "OnComplete");
        Fire(onKill, "OnKill");
    }

    internal static void Fire(Action? action, string what)
    {
        if (action == null)
            return;
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Error($"Voltaru Tween.{what} ex: {ex.Message}\n{ex.StackTrace}");
        }
    }

    /// <summary>True when the target is an engine object that has been destroyed.</summary>
    internal bool TargetGone => target is EngineObject eo && eo.IsDestroyed;

    /// <summary>Full length including delay and loops (endless loops count once, inside sequences).</summary>
    internal double FullLength => delay + (double)duration * (loops < 0 ? 1 : loops);

    /// <summary>Go to a time since the tween was started (delay included). True when it reached its end.</summary>
    internal bool GotoTime(double time, bool force = false)
    {
        double t = time - delay;
        if (t < 0 && !force)
            return false;
        if (t < 0)
            t = 0;
        if (!started)
        {
            started = true;
            Startup();
            Fire(onStart, "OnStart");
        }
        if (duration <= 0)
        {
            int last = loops < 0 ? 0 : loops - 1;
            ApplyProgress(1, last);
            return loops >= 0 || force;
        }
        bool done = loops >= 0 && t >= (double)duration * loops;
        int loop;
        float n;
        if (done)
        {
            loop = loops - 1;
            n = 1;
        }
        else
        {
            loop = (int)Math.Floor(t / duration);
            n = (float)((t - (double)loop * duration) / duration);
        }
        ApplyProgress(n, loop);
        return done;
    }

    void ApplyProgress(float n, int loop)
    {
        bool backward = loopType == LoopType.Yoyo && (loop & 1) == 1;
        float p = backward ? 1 - n : n;
        float eased = easeCurve != null ? easeCurve.Evaluate(p) : EaseFunctions.Evaluate(ease, p);
        Apply(eased, p);
    }

    /// <summary>Read the start value.</summary>
    internal abstract void Startup();

    /// <summary>Set the value for eased progress <paramref name="eased"/> (raw progress <paramref name="linear"/>).</summary>
    internal abstract void Apply(float eased, float linear);

    /// <summary>Register a new tween with the current runtime's tween system.</summary>
    internal static T Register<T>(T tween) where T : Tween
    {
        Runtime.Current.GetSystem<TweenSystem>().Add(tween);
        return tween;
    }

    // ---- Factories ------------------------------------------------------------------------------

    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => Register(new ValueTween<float>(getter, setter, endValue, duration, TweenMath.LerpFloat, TweenMath.AddFloat));

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => Register(new ValueTween<Vector2>(getter, setter, endValue, duration, TweenMath.LerpVector2, TweenMath.AddVector2));

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => Register(new ValueTween<Vector3>(getter, setter, endValue, duration, TweenMath.LerpVector3, TweenMath.AddVector3));

    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => Register(new ValueTween<Color>(getter, setter, endValue, duration, TweenMath.LerpColor, TweenMath.AddColor));

    /// <summary>A rotation by the shortest way.</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration)
        => Register(new ValueTween<Quaternion>(getter, setter, endValue, duration, TweenMath.SlerpQuaternion, TweenMath.AddQuaternion));

    /// <summary>A value from <paramref name="from"/> to <paramref name="to"/> handed to <paramref name="onValue"/>.</summary>
    public static Tween Virtual(float from, float to, float duration, Action<float> onValue)
    {
        float v = from;
        return To(() => v, x =>
        {
            v = x;
            onValue(x);
        }, to, duration);
    }

    /// <summary>Call <paramref name="callback"/> after <paramref name="delay"/> seconds (scaled unless <paramref name="ignoreTimeScale"/>).</summary>
    public static Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = false)
    {
        var t = Register(new IntervalTween(delay));
        t.unscaled = ignoreTimeScale;
        t.onComplete = callback;
        return t;
    }

    /// <summary>A new empty sequence.</summary>
    public static Sequence Sequence() => Register(new Sequence());

    /// <summary>Kill every tween of <paramref name="target"/>; returns how many.</summary>
    public static int DOKill(object target, bool complete = false)
        => Runtime.HasCurrent ? Runtime.Current.FindSystem<TweenSystem>()?.KillTarget(target, complete) ?? 0 : 0;

    /// <summary>Kill every running tween.</summary>
    public static void KillAll() => Runtime.Current.FindSystem<TweenSystem>()?.KillAll();

    /// <summary>True when <paramref name="target"/> has a running tween.</summary>
    public static bool IsTweening(object target)
        => Runtime.HasCurrent && (Runtime.Current.FindSystem<TweenSystem>()?.HasTarget(target) ?? false);
}

/// <summary>A pause of some seconds (sequences, delayed calls).</summary>
internal sealed class IntervalTween : Tween
{
    public IntervalTween(float seconds)
    {
        duration = MathF.Max(0, seconds);
        ease = Ease.Linear;
    }

    internal override void Startup()
    {
    }

    internal override void Apply(float eased, float linear)
    {
    }
}
