namespace Voltaru.Engine.Services;

/// <summary>One download of the remote settings document; finishes on the main thread.</summary>
public sealed class RemoteSettingsFetch : AsyncOperation
{
    internal RemoteSettingsFetch(string address) => this.address = address;

    /// <summary>The address asked for.</summary>
    public string address { get; }

    /// <summary>Why the download or the reading failed; null otherwise.</summary>
    public string? error { get; private set; }

    /// <summary>True when this download's values were applied (false on failure, and for an answer overtaken by a later download).</summary>
    public bool applied { get; private set; }

    internal void Finish(string? failure, bool wasApplied)
    {
        error = failure;
        applied = wasApplied;
        progress = 1f;
        Complete();
    }
}
