using System.Collections;

namespace Voltaru.Engine;

/// <summary>Base of the things a task can yield to wait on.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Resume after a number of scaled seconds (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float seconds { get; } = seconds;
}

/// <summary>Resume after a number of real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float seconds { get; } = seconds;
}

/// <summary>Resume after the frame has been rendered.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}

/// <summary>Resume in the first frame the condition holds (checked once per frame after update).</summary>
public sealed class WaitUntil(Func<bool> predicate) : YieldInstruction
{
    public Func<bool> predicate { get; } = predicate;
}

/// <summary>Resume in the first frame the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> predicate) : YieldInstruction
{
    public Func<bool> predicate { get; } = predicate;
}

/// <summary>Handle of a running resumable task.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Stack<IEnumerator<object?>> stack = new();
    internal object? waitingOn;
    internal double resumeAt;
    internal int yieldedFrame;
    internal bool endOfFrame;

    internal Coroutine(Behaviour? owner) => Owner = owner;

    /// <summary>The behaviour that owns the task, or null for engine-owned tasks.</summary>
    public Behaviour? Owner { get; }

    /// <summary>True until the task finishes or is stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>Stop the task; it will not resume again.</summary>
    public void Stop()
    {
        if (!IsRunning)
            return;
        IsRunning = false;
        stack.Clear();
        waitingOn = null;
        Owner?.coroutines?.Remove(this);
    }
}

/// <summary>Runs resumable tasks: each step goes to the next yield, which says what to wait for.</summary>
public sealed class Coroutines
{
    readonly List<Coroutine> active = new();
    readonly List<Coroutine> endOfFrame = new();
    int compactNeeded;

    /// <summary>Number of running tasks (for tests and diagnostics).</summary>
    public int Count => active.Count(c => c.IsRunning);

    internal Coroutine Start(Behaviour owner, IEnumerator<object?> routine)
    {
        var co = new Coroutine(owner);
        if (!owner.isActiveAndEnabled)
        {
            Log.Error($"Voltaru Coroutines.Start ex: {owner.GetType().Name} on '{owner.name}' is inactive; the task was not started");
            co.IsRunning = false;
            return co;
        }
        (owner.coroutines ??= new List<Coroutine>()).Add(co);
        return Begin(co, routine);
    }

    /// <summary>Start a task that no behaviour owns (engine housekeeping).</summary>
    public Coroutine StartUnowned(IEnumerator<object?> routine) => Begin(new Coroutine(null), routine);

    Coroutine Begin(Coroutine co, IEnumerator<object?> routine)
    {
        co.stack.Push(routine);
        active.Add(co);
        Advance(co);
        return co;
    }

    internal static IEnumerator<object?> Wrap(IEnumerator routine)
    {
        while (routine.MoveNext())
            yield return routine.Current;
    }

    /// <summary>Resume every task whose wait is over. Called once per frame after update.</summary>
    internal void ResumeFrame()
    {
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var co = active[i];
            if (!co.IsRunning)
            {
                compactNeeded++;
                continue;
            }
            if (!co.endOfFrame && Ready(co))
                Advance(co);
        }
        if (compactNeeded > 0)
        {
            active.RemoveAll(static c => !c.IsRunning);
            compactNeeded = 0;
        }
    }

    /// <summary>Resume the tasks that waited for the end of the frame.</summary>
    internal void ResumeEndOfFrame()
    {
        if (endOfFrame.Count == 0)
            return;
        int count = endOfFrame.Count;
        for (int i = 0; i < count; i++)
        {
            var co = endOfFrame[i];
            co.endOfFrame = false;
            if (co.IsRunning)
                Advance(co);
        }
        endOfFrame.RemoveRange(0, count);
    }

    static bool Ready(Coroutine co)
    {
        switch (co.waitingOn)
        {
            case null:
                return Time.frameCount > co.yieldedFrame;
            case WaitForSeconds:
                return Time.frameCount > co.yieldedFrame && Time.timeAsDouble >= co.resumeAt;
            case WaitForSecondsRealtime:
                return Time.frameCount > co.yieldedFrame && Time.realtimeSinceStartup >= co.resumeAt;
            case WaitUntil u:
                return u.predicate();
            case WaitWhile w:
                return !w.predicate();
            case AsyncOperation op:
                return op.isDone;
            case Coroutine other:
                return !other.IsRunning;
            default:
                return Time.frameCount > co.yieldedFrame;
        }
    }

    void Advance(Coroutine co)
    {
        while (co.IsRunning)
        {
            var top = co.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                Runtime.ReportException(co.Owner, "coroutine", ex);
                co.Stop();
                return;
            }
            if (!co.IsRunning)
                return;
            if (!more)
            {
                co.stack.Pop();
                if (co.stack.Count == 0)
                {
                    co.Stop();
                    return;
                }
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator<object?> nested)
            {
                co.stack.Push(nested);
                continue;
            }
            if (y is IEnumerator plain)
            {
                co.stack.Push(Wrap(plain));
                continue;
            }
            co.waitingOn = y;
            co.yieldedFrame = Time.frameCount;
            switch (y)
            {
                case WaitForSeconds s:
                    co.resumeAt = Time.timeAsDouble + s.seconds;
                    break;
                case WaitForSecondsRealtime r:
                    co.resumeAt = Time.realtimeSinceStartup + r.seconds;
                    break;
                case WaitForEndOfFrame:
                    co.endOfFrame = true;
                    endOfFrame.Add(co);
                    break;
                case WaitUntil or WaitWhile or AsyncOperation or Coroutine:
                    // A condition that already holds resumes in the same frame's resume pass, like the first check.
                    break;
            }
            return;
        }
    }

    internal void Clear()
    {
        foreach (var c in active)
            c.IsRunning = false;
        active.Clear();
        endOfFrame.Clear();
    }
}
