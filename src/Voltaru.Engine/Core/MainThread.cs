using System.Collections.Concurrent;

namespace Voltaru.Engine;

/// <summary>
/// Hands work from background threads (downloads, decoding) to the main thread.
/// The frame loop drains the queue at the start of every frame, so game code never sees another thread.
/// </summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> Queue = new();
    static readonly AutoResetEvent Posted = new(false);
    static int workInFlight;

    /// <summary>Queue an action to run on the main thread at the start of the next frame.</summary>
    public static void Post(Action action)
    {
        Queue.Enqueue(action);
        Posted.Set();
    }

    /// <summary>Background jobs started with <see cref="BeginWork"/> whose result has not been posted yet.</summary>
    public static int WorkInFlight => Volatile.Read(ref workInFlight);

    /// <summary>Count a background job (a download, a decode) until it posts its result with <see cref="PostResult"/>.</summary>
    public static void BeginWork() => Interlocked.Increment(ref workInFlight);

    /// <summary>Post the result of a job counted by <see cref="BeginWork"/>.</summary>
    public static void PostResult(Action action)
    {
        Interlocked.Decrement(ref workInFlight);
        Post(action);
    }

    /// <summary>Block until something is posted or <paramref name="timeout"/> passes; true when something was.</summary>
    public static bool WaitForPost(TimeSpan timeout) => !Queue.IsEmpty || Posted.WaitOne(timeout);

    /// <summary>
    /// Block until every counted job has posted its result, or <paramref name="limit"/> has passed; false when work
    /// was still running at the limit. A host stepping on a fixed frame time waits here so a load lands on the same
    /// frame however busy the machine is.
    /// </summary>
    public static bool WaitForWork(TimeSpan limit)
    {
        long deadline = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        while (WorkInFlight > 0)
        {
            long left = deadline - Environment.TickCount64;
            if (left <= 0)
                return false;
            Posted.WaitOne(TimeSpan.FromMilliseconds(Math.Min(left, 20)));
        }
        return true;
    }

    /// <summary>Run every queued action; returns how many ran. Called by the frame loop (and by tests without one).</summary>
    public static int Drain()
    {
        int count = 0;
        while (Queue.TryDequeue(out var action))
        {
            count++;
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Error("Voltaru MainThread.Drain ex: " + ex.Message);
            }
        }
        return count;
    }

    /// <summary>Drop anything queued (host teardown).</summary>
    public static void Clear()
    {
        // Jobs still running keep their count: they post (and are dropped) when they end.
        while (Queue.TryDequeue(out _))
        {
        }
    }
}
