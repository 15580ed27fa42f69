namespace Voltaru.Engine.Audio;

/// <summary>
/// A clip being decoded on a worker thread (a 3-minute MP3 takes a moment). Completes on the main thread,
/// with <see cref="clip"/> set, or with <see cref="error"/> set and <see cref="clip"/> null.
/// </summary>
public sealed class AudioClipLoad : AsyncOperation
{
    internal AudioClipLoad(string name, Func<AudioClip> decode)
    {
        this.name = name;
        Task.Run(() =>
        {
            AudioClip? result = null;
            string? failure = null;
            try
            {
                result = decode();
            }
            catch (Exception ex)
            {
                failure = ex.Message;
            }
            MainThread.Post(() => Finish(result, failure));
        });
    }

    /// <summary>The file path or name being loaded.</summary>
    public string name { get; }

    /// <summary>The decoded clip once done; null while loading or after a failure.</summary>
    public AudioClip? clip { get; private set; }

    /// <summary>Why the load failed; null while loading or on success.</summary>
    public string? error { get; private set; }

    void Finish(AudioClip? result, string? failure)
    {
        clip = result;
        error = result == null ? failure ?? "no audio decoded" : null;
        progress = 1f;
        Complete();
    }
}
