namespace Voltaru.Engine.Services;

/// <summary>One custom analytics event: when, its name, and its parameters in the order they were added.</summary>
/// <param name="time">When it was logged (UTC).</param>
/// <param name="name">Event name.</param>
/// <param name="parameters">Parameter names with values (int, long, float, double, string, bool, an enumeration's name or null), no name twice.</param>
public sealed record AnalyticsEvent(DateTime time, string name, IReadOnlyList<KeyValuePair<string, object?>> parameters)
{
    /// <summary>The value of parameter <paramref name="key"/>, or null when it has none.</summary>
    public object? this[string key]
    {
        get
        {
            foreach (var p in parameters)
            {
                if (p.Key == key)
                    return p.Value;
            }
            return null;
        }
    }

    /// <summary>True when the event carries a parameter named <paramref name="key"/>.</summary>
    public bool Has(string key)
    {
        foreach (var p in parameters)
        {
            if (p.Key == key)
                return true;
        }
        return false;
    }
}

/// <summary>Where analytics events go. Called from any thread; must not throw.</summary>
public interface IAnalyticsSink
{
    /// <summary>Record one event.</summary>
    void Write(AnalyticsEvent e);
}

/// <summary>Keeps events in memory (tests).</summary>
public sealed class RecordingAnalyticsSink : IAnalyticsSink
{
    readonly List<AnalyticsEvent> events = new();

    /// <summary>Events so far, oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Events
    {
        get
        {
            lock (events)
                return events.ToArray();
        }
    }

    /// <summary>Names of the events so far, oldest first.</summary>
    public IReadOnlyList<string> Names => Events.Select(e => e.name).ToArray();

    /// <inheritdoc/>
    public void Write(AnalyticsEvent e)
    {
        lock (events)
            events.Add(e);
    }

    /// <summary>Forget every event.</summary>
    public void Clear()
    {
        lock (events)
            events.Clear();
    }
}
