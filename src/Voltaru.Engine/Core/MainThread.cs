using System.Collections.Concurrent;

namespace Voltaru.Engine;

/// <summary>
/// Hands work from background threads (downloads, decoding) to the main thread.
/// The frame loop drains the queue at the start of every frame, so game code never sees another thread.
/// </summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> Queue = new();

    /// <summary>Queue an action to run on the main thread at the start of the next frame.</summary>
    public static void Post(Action action) => Queue.Enqueue(action);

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
        while (Queue.TryDequeue(out _))
        {
        }
    }
}
