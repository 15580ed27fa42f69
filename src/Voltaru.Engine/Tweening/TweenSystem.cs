/*
 * Holds the list of running tweens and advances them once per frame. Add appends a tween;
 * PostUpdate moves the live ones forward and fires their callbacks, and then Compact drops the
 * dead entries. Killing a tween sets a flag on it, so a killed one can stay in the list until the
 * next Compact, and counts and searches skip it. Tweens with an owner are skipped in the same way,
 * and Compact removes them too.
 */
namespace Voltaru.Engine;

/// <summary>
/// Steps every running tween once per frame after update (scaled or unscaled seconds per tween).
/// Stepping allocates nothing; finished and killed tweens are dropped at the end of the step.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    readonly List<Tween> tweens = new(64);

    /// <summary>Running tweens (sequences count once).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in tweens)
            {
                if (!t.killed && t.owner == null)
                    n++;
            }
            return n;
        }
    }

    internal void Add(Tween t) => tweens.Add(t);

    public override void PostUpdate()
    {
        float scaled = Time.deltaTime;
        float unscaled = Time.unscaledDeltaTime;
        // The count is taken before the loop, so a tween added by a callback during this step
        // first moves on the next frame.
        int count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (t.killed || t.owner != null || t.paused)
                continue;
            if (t.TargetGone)
            {
                // The object went away: end quietly, no completion.
                t.killed = true;
                if (t is Sequence gone)
                    gone.KillChildren();
                continue;
            }
            t.elapsed += t.unscaled ? unscaled : scaled;
            bool done;
            try
            {
                done = t.GotoTime(t.elapsed);
            }
            catch (Exception ex)
            {
                // An exception ends just this tween, without Finish, and the loop goes on with the
                // next one.
                Log.Error($"Voltaru TweenSystem.PostUpdate ex: {ex.Message}\n{ex.StackTrace}");
                t.killed = true;
                continue;
            }
            if (t.started)
                Tween.Fire(t.onUpdate, "OnUpdate");
            if (done)
            {
                t.Finish();
                if (t is Sequence s)
                    s.KillChildren();
            }
        }
        Compact();
    }

    void Compact()
    {
        // Live tweens slide down over dead ones and keep their order: A, killed B, C becomes A, C,
        // C, and the last slot is then cut off.
        int w = 0;
        for (int r = 0; r < tweens.Count; r++)
        {
            var t = tweens[r];
            if (t.killed || t.owner != null)
                continue;
            tweens[w++] = t;
        }
        if (w < tweens.Count)
            tweens.RemoveRange(w, tweens.Count - w);
    }

    internal int KillTarget(object target, bool complete)
    {
        int n = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.killed || t.owner != null || !SameTarget(t.target, target))
                continue;
            t.Kill(complete);
            if (t is Sequence s)
                s.KillChildren();
            n++;
        }
        return n;
    }

    internal bool HasTarget(object target)
    {
        foreach (var t in tweens)
        {
            if (!t.killed && t.owner == null && SameTarget(t.target, target))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Engine objects match by reference only; other targets also match through Equals, so two
    /// equal strings count as one target. A null target matches only null.
    /// </summary>
    static bool SameTarget(object? a, object b) => ReferenceEquals(a, b) || (a is not EngineObject && a != null && a.Equals(b));

    internal void KillAll()
    {
        foreach (var t in tweens)
            t.killed = true;
        tweens.Clear();
    }

    public override void Dispose() => KillAll();
}
