namespace Voltaru.Engine.Audio;

/// <summary>
/// A clip being decoded on a worker thread (a 3-minute MP3 takes a moment). Completes on the main thread,
/// with <see cref="clip"/> set, or with <see cref="error"/> set and <see cref="clip"/> null. A streamed song
/// completes as soon as its start is decoded; the worker goes on filling the clip.
/// </summary>
public sealed class AudioClipLoad : BackgroundOperation<AudioClip>
{
    // `decode` hands the clip to its callback once it is usable, then may go on working on it.
    internal AudioClipLoad(string name, Action<Action<AudioClip>> decode)
        : base(decode, "no audio decoded", "AudioClipLoad " + name) => this.name = name;

    /// <summary>The file path or name being loaded.</summary>
    public string name { get; }

    /// <summary>The decoded clip once done; null while loading or after a failure.</summary>
    public AudioClip? clip => Result;

    /// <summary>Why the load failed; null while loading or on success.</summary>
    public string? error => Error;
}
