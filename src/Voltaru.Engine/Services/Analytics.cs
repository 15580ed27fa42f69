using System.Diagnostics.CodeAnalysis;

namespace Voltaru.Engine.Services;

/// <summary>
/// The analytics service: custom events with a name and ordered parameters, written by the installed
/// <see cref="Sink"/> (by default JSON Lines in the user's data folder, <c>analytics.jsonl</c>).
/// Logging an event never throws and never blocks on anything but the append itself.
/// </summary>
public static class Analytics
{
    static IAnalyticsSink sink = new JsonLinesAnalyticsSink();

    static Analytics() => StaticState.Register(Reset);

    /// <summary>Where events go; setting null puts the JSON Lines file sink back.</summary>
    [AllowNull]
    public static IAnalyticsSink Sink
    {
        get => Volatile.Read(ref sink);
        set => Volatile.Write(ref sink, value ?? new JsonLinesAnalyticsSink());
    }

    /// <summary>The clock that stamps events (UTC); tests fix it.</summary>
    public static Func<DateTime> Clock { get; set; } = static () => DateTime.UtcNow;

    /// <summary>Log an event without parameters.</summary>
    public static void LogEvent(string name) => LogEvent(name, (IEnumerable<KeyValuePair<string, object?>>?)null);

    /// <summary>Log an event with parameters in the order given.</summary>
    public static void LogEvent(string name, params (string key, object? value)[] parameters) =>
        LogEvent(name, parameters.Select(static p => new KeyValuePair<string, object?>(p.key, p.value)));

    /// <summary>
    /// Log an event with parameters in the order given (a dictionary gives its insertion order). A name
    /// given twice keeps its first place and its last value, as a map would. An empty event name or
    /// parameter name is refused with an error log.
    /// </summary>
    public static void LogEvent(string name, IEnumerable<KeyValuePair<string, object?>>? parameters)
    {
        try
        {
            if (string.IsNullOrEmpty(name))
            {
                Log.Error("Voltaru Analytics.LogEvent ex: event without a name dropped");
                return;
            }
            var ordered = new List<KeyValuePair<string, object?>>();
            if (parameters != null)
            {
                foreach (var p in parameters)
                {
                    if (string.IsNullOrEmpty(p.Key))
                    {
                        Log.Error("Voltaru Analytics.LogEvent ex: parameter without a name dropped from " + name);
                        continue;
                    }
                    int at = ordered.FindIndex(q => q.Key == p.Key);
                    if (at >= 0)
                        ordered[at] = p;
                    else
                        ordered.Add(p);
                }
            }
            Sink.Write(new AnalyticsEvent(Clock().ToUniversalTime(), name, ordered));
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru Analytics.LogEvent ex: " + ex.Message);
        }
    }

    static void Reset()
    {
        Sink = new JsonLinesAnalyticsSink();
        Clock = static () => DateTime.UtcNow;
    }
}
