namespace Voltaru.Engine;

/// <summary>
/// Tweens and callbacks on one timeline: <see cref="Append"/> puts a tween at the end, <see cref="Join"/>
/// runs one alongside the last appended, <c>Insert</c> at a given time. The sequence is itself a
/// tween (delay, loops, completion, kill); the tweens in it are driven by it and nowhere else.
/// </summary>
public sealed class Sequence : Tween
{
    readonly List<Entry> entries = new();
    readonly List<(double At, Action Callback)> callbacks = new();
    double lastAppendAt;
    double lastTime = -1;

    sealed class Entry(Tween tween, double at)
    {
        public readonly Tween Tween = tween;
        public readonly double At = at;
        public bool Done;
    }

    internal Sequence()
    {
        ease = Ease.Linear;
    }

    /// <summary>Add at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        lastAppendAt = duration;
        return Insert(duration, tween);
    }

    /// <summary>Add at the same time as the last appended tween.</summary>
    public Sequence Join(Tween tween) => Insert(lastAppendAt, tween);

    /// <summary>Add at <paramref name="atSeconds"/> from the sequence start.</summary>
    public Sequence Insert(float atSeconds, Tween tween) => Insert((double)atSeconds, tween);

    Sequence Insert(double at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (ReferenceEquals(tween, this) || tween.owner != null)
            throw new InvalidOperationException("a tween can be in one sequence only");
        tween.owner = this;
        at = Math.Max(0, at);
        entries.Add(new Entry(tween, at));
        duration = (float)Math.Max(duration, at + tween.FullLength);
        return this;
    }

    /// <summary>A pause at the end of the timeline.</summary>
    public Sequence AppendInterval(float seconds)
    {
        duration += MathF.Max(0, seconds);
        return this;
    }

    /// <summary>A call at the end of the timeline.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        callbacks.Add((Math.Max(0, atSeconds), callback));
        duration = MathF.Max(duration, atSeconds);
        return this;
    }

    internal override void Startup()
    {
    }

    internal override void Apply(float eased, float linear)
    {
        double time = eased * (double)duration;
        if (time < lastTime)
        {
            // A new loop: finish the callbacks of the old one, then start over.
            FireCallbacks(lastTime, duration + 1e-9);
            lastTime = -1;
            foreach (var e in entries)
                e.Done = false;
        }
        foreach (var e in entries)
        {
            var tw = e.Tween;
            if (tw.killed || tw.TargetGone)
                continue;
            double local = time - e.At;
            if (local < 0 && !tw.started)
                continue;
            double len = tw.FullLength;
            if (local > len)
                local = len;
            if (local < 0)
                local = 0;
            bool end;
            try
            {
                end = tw.GotoTime(local, force: local >= len);
            }
            catch (Exception ex)
            {
                Log.Error($"Voltaru Sequence.Apply ex: {ex.Message}");
                tw.killed = true;
                continue;
            }
            Fire(tw.onUpdate, "OnUpdate");
            if (end && !e.Done && local >= len)
            {
                e.Done = true;
                Fire(tw.onComplete, "OnComplete");
            }
        }
        FireCallbacks(lastTime, time);
        lastTime = time;
    }

    void FireCallbacks(double after, double upTo)
    {
        foreach (var (at, cb) in callbacks)
        {
            if (at > after && at <= upTo)
                Fire(cb, "Callback");
        }
    }

    internal void KillChildren()
    {
        foreach (var e in entries)
        {
            e.Tween.killed = true;
            if (e.Tween is Sequence s)
                s.KillChildren();
        }
    }
}
