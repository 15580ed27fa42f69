namespace Voltaru.Engine;

/// <summary>
/// Work run on a worker thread (decoding, analysis) whose outcome is published on the main thread: the result,
/// or the failure's message with no result.
/// </summary>
public abstract class BackgroundOperation<T> : AsyncOperation
    where T : class
{
    /// <summary>Start <paramref name="work"/> on a worker; its exception becomes <see cref="Error"/>.</summary>
    protected BackgroundOperation(Func<T> work, string noResult)
    {
        MainThread.BeginWork();
        Task.Run(() =>
        {
            T? found = null;
            string? failure = null;
            try
            {
                found = work();
            }
            catch (Exception ex)
            {
                failure = ex.Message;
            }
            MainThread.PostResult(() => Finish(found, failure ?? noResult));
        });
    }

    /// <summary>
    /// Start <paramref name="work"/> on a worker. It hands its result over once, through the callback, as soon as
    /// the result is usable, and may go on working on it (a song that streams in): the operation completes at the
    /// hand-over. An exception before it becomes <see cref="Error"/>; one after it is logged as a warning.
    /// </summary>
    protected BackgroundOperation(Action<Action<T>> work, string noResult, string what)
    {
        // Counted until the hand-over, like any worker, so a host that keeps pace with workers waits for it.
        MainThread.BeginWork();
        Task.Run(() =>
        {
            bool handed = false;
            try
            {
                work(found =>
                {
                    if (handed)
                        return;
                    handed = true;
                    MainThread.PostResult(() => Finish(found, noResult));
                });
                if (!handed)
                    MainThread.PostResult(() => Finish(null, noResult));
            }
            catch (Exception ex)
            {
                if (!handed)
                    MainThread.PostResult(() => Finish(null, ex.Message));
                else
                    Log.Warning("Voltaru " + what + ": stopped after its result was handed over: " + ex.Message);
            }
        });
    }

    /// <summary>The outcome once done; null while running or after a failure.</summary>
    protected T? Result { get; private set; }

    /// <summary>Why it failed; null while running or on success.</summary>
    protected string? Error { get; private set; }

    void Finish(T? found, string failure)
    {
        Result = found;
        Error = found == null ? failure : null;
        progress = 1f;
        Complete();
    }
}
