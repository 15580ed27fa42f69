using System.Diagnostics;

namespace Voltaru.Engine.Services;

/// <summary>One short message shown over the game.</summary>
/// <param name="text">The message.</param>
/// <param name="seconds">How long it stays up once shown.</param>
/// <param name="shownAt">Real time (seconds) it went up.</param>
public readonly record struct Toast(string text, float seconds, double shownAt)
{
    /// <summary>Real time (seconds) it goes away.</summary>
    public double expiresAt => shownAt + seconds;
}

/// <summary>
/// Toasts waiting to be shown, one at a time, each for its own seconds of real time (a toast stays
/// up while the game is paused by time scale). The host or the interface reads <see cref="Current"/>
/// every frame and draws it; nothing needs to tick the queue.
/// </summary>
public sealed class ToastQueue
{
    /// <summary>Seconds used when a toast asks for none (or for a nonsense length).</summary>
    public const float DefaultSeconds = 2f;

    /// <summary>Longest a toast may stay up, so a stray large value cannot cover the game for good.</summary>
    public const float MaxSeconds = 30f;

    /// <summary>How many toasts may wait; older waiting ones are dropped beyond it.</summary>
    public const int MaxWaiting = 8;

    static readonly Stopwatch Fallback = Stopwatch.StartNew();

    readonly Queue<(string Text, float Seconds, double QueuedAt)> waiting = new();
    readonly Func<double> clock;
    Toast? current;

    /// <summary>A queue on the engine's frame-sampled real clock (a stopwatch when no engine runs).</summary>
    public ToastQueue()
        : this(DefaultClock)
    {
    }

    /// <summary>A queue on the given real clock in seconds.</summary>
    public ToastQueue(Func<double> clock) => this.clock = clock;

    /// <summary>Queue a toast; it shows once those before it have gone.</summary>
    public void Show(string text, float seconds)
    {
        if (float.IsNaN(seconds) || seconds <= 0)
            seconds = DefaultSeconds;
        seconds = MathF.Min(seconds, MaxSeconds);
        lock (waiting)
        {
            waiting.Enqueue((text ?? "", seconds, clock()));
            while (waiting.Count > MaxWaiting)
                waiting.Dequeue();
        }
    }

    /// <summary>The toast up now, or null when there is none.</summary>
    public Toast? Current
    {
        get
        {
            lock (waiting)
            {
                Advance(clock());
                return current;
            }
        }
    }

    /// <summary>Number of toasts not yet shown.</summary>
    public int WaitingCount
    {
        get
        {
            lock (waiting)
                return waiting.Count;
        }
    }

    /// <summary>Take every toast down.</summary>
    public void Clear()
    {
        lock (waiting)
        {
            waiting.Clear();
            current = null;
        }
    }

    void Advance(double now)
    {
        while (true)
        {
            if (current is { } up && now < up.expiresAt)
                return;
            if (waiting.Count == 0)
            {
                current = null;
                return;
            }
            var next = waiting.Dequeue();
            // A toast starts when it was queued or when the one before it ended, whichever is later,
            // not when someone first looked: a queue nobody read for a while catches up exactly.
            double start = current is { } previous ? Math.Max(previous.expiresAt, next.QueuedAt) : next.QueuedAt;
            current = new Toast(next.Text, next.Seconds, start);
        }
    }

    static double DefaultClock() => Runtime.HasCurrent ? Time.realtimeSinceStartup : Fallback.Elapsed.TotalSeconds;
}
