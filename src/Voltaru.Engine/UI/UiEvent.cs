namespace Voltaru.Engine.UI;

/// <summary>
/// A list of listeners called in the order they were added. A failing listener is logged and the others
/// still run. When the owning component is copied from a template, listeners that are methods of
/// components inside the copied subtree are re-pointed to the copies (lambdas are kept as they are).
/// </summary>
public sealed class UiEvent
{
    readonly List<Action> listeners = new();
    Action[]? snapshot;

    public int listenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        snapshot = null;
    }

    public void RemoveListener(Action listener)
    {
        if (listeners.Remove(listener))
            snapshot = null;
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        snapshot = null;
    }

    /// <summary>Call every listener; listeners added or removed meanwhile take effect next time.</summary>
    public void Invoke()
    {
        snapshot ??= listeners.ToArray();
        var list = snapshot;
        for (int i = 0; i < list.Length; i++)
        {
            try
            {
                list[i]();
            }
            catch (Exception ex)
            {
                UiEvents.Report(list[i], ex);
            }
        }
    }

    /// <summary>A copy for a cloned owner.</summary>
    public UiEvent CloneFor(CloneContext context)
    {
        var copy = new UiEvent();
        foreach (var l in listeners)
            copy.listeners.Add(UiEvents.Remap(l, context));
        return copy;
    }
}

/// <summary>A listener list passing one value (a scroll position, a toggle state).</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> listeners = new();
    Action<T>[]? snapshot;

    public int listenerCount => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        snapshot = null;
    }

    public void RemoveListener(Action<T> listener)
    {
        if (listeners.Remove(listener))
            snapshot = null;
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        snapshot = null;
    }

    public void Invoke(T value)
    {
        snapshot ??= listeners.ToArray();
        var list = snapshot;
        for (int i = 0; i < list.Length; i++)
        {
            try
            {
                list[i](value);
            }
            catch (Exception ex)
            {
                UiEvents.Report(list[i], ex);
            }
        }
    }

    public UiEvent<T> CloneFor(CloneContext context)
    {
        var copy = new UiEvent<T>();
        foreach (var l in listeners)
            copy.listeners.Add(UiEvents.Remap(l, context));
        return copy;
    }
}

static class UiEvents
{
    public static void Report(Delegate listener, Exception ex)
    {
        string who = listener.Method.DeclaringType?.Name ?? "listener";
        Log.Error($"Voltaru {who}.{listener.Method.Name} ex: {ex.Message}\n{ex.StackTrace}");
    }

    /// <summary>A listener that is a method of a copied component is bound to the copy.</summary>
    public static TDelegate Remap<TDelegate>(TDelegate listener, CloneContext context) where TDelegate : Delegate
    {
        if (listener.Target is EngineObject target)
        {
            var mapped = context.Map(target);
            if (!ReferenceEquals(mapped, target))
                return (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), mapped, listener.Method);
        }
        return listener;
    }
}
