namespace Voltaru.Engine;

/// <summary>
/// A long-running operation (download, scene load) that a task can wait for by yielding it.
/// Completion is always published on the main thread, during the frame's input step.
/// </summary>
public abstract class AsyncOperation
{
    Action<AsyncOperation>? completed;

    /// <summary>True once the operation has finished (successfully or not).</summary>
    public bool isDone { get; private set; }

    /// <summary>Progress from 0 to 1.</summary>
    public virtual float progress { get; protected set; }

    /// <summary>Raised once on the main thread when the operation finishes; a late subscriber is called at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (isDone)
                value(this);
            else
                completed += value;
        }
        remove => completed -= value;
    }

    /// <summary>Mark the operation finished. Must run on the main thread.</summary>
    protected void Complete()
    {
        if (isDone)
            return;
        isDone = true;
        var handlers = completed;
        completed = null;
        handlers?.Invoke(this);
    }
}
