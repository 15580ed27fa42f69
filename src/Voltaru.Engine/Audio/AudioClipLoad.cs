namespace Voltaru.Engine.Audio;

/// <summary>
/// A clip being decoded on a worker thread (a 3-minute MP3 takes a moment). Completes on the main thread,
/// with <see cref="clip"/> set, or with <see cref="error"/> set and <see cref="clip"/> null.
/// </summary>
public sealed class AudioClipLoad : BackgroundOperation<AudioClip>
{
    internal AudioClipLoad(string name, Func<AudioClip> decode)
        : base(decode, "no audio decoded") => this.name = name;

    /// <summary>The file path or name being loaded.</summary>
    public string name { get; }

    /// <summary>The decoded clip once done; null while loading or after a failure.</summary>
    public AudioClip? clip => Result;

    /// <summary>Why the load failed; null while loading or on success.</summary>
    public string? error => Error;
}
