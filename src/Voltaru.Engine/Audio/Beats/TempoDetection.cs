namespace Voltaru.Engine.Audio.Beats;

/// <summary>
/// A tempo analysis running on a worker thread. Completes on the main thread with <see cref="result"/> set,
/// or with <see cref="error"/> set and <see cref="result"/> null (unreadable or undecodable file).
/// </summary>
public sealed class TempoDetection : AsyncOperation
{
    internal TempoDetection(string path, Func<BeatAnalysis> analyse)
    {
        this.path = path;
        Task.Run(() =>
        {
            BeatAnalysis? found = null;
            string? failure = null;
            try
            {
                found = analyse();
            }
            catch (Exception ex)
            {
                failure = ex.Message;
            }
            MainThread.Post(() => Finish(found, failure));
        });
    }

    /// <summary>The file being analysed.</summary>
    public string path { get; }

    /// <summary>The analysis once done; null while running or after a failure.</summary>
    public BeatAnalysis? result { get; private set; }

    /// <summary>Why the analysis failed; null while running or on success.</summary>
    public string? error { get; private set; }

    void Finish(BeatAnalysis? found, string? failure)
    {
        result = found;
        error = found == null ? failure ?? "no analysis" : null;
        progress = 1f;
        Complete();
    }
}
