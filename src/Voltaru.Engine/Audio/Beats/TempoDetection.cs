namespace Voltaru.Engine.Audio.Beats;

/// <summary>
/// A tempo analysis running on a worker thread. Completes on the main thread with <see cref="result"/> set,
/// or with <see cref="error"/> set and <see cref="result"/> null (unreadable or undecodable file).
/// </summary>
public sealed class TempoDetection : BackgroundOperation<BeatAnalysis>
{
    internal TempoDetection(string path, Func<BeatAnalysis> analyse)
        : base(analyse, "no analysis") => this.path = path;

    /// <summary>The file being analysed.</summary>
    public string path { get; }

    /// <summary>The analysis once done; null while running or after a failure.</summary>
    public BeatAnalysis? result => Result;

    /// <summary>Why the analysis failed; null while running or on success.</summary>
    public string? error => Error;
}
