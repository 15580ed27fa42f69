using System.Text;
using Voltaru.Engine.Audio;

namespace Voltaru.Engine.Net;

/// <summary>What a <see cref="WebRequest"/> makes of the downloaded bytes.</summary>
public enum WebRequestKind
{
    /// <summary>Bytes and text.</summary>
    Data,

    /// <summary>A PNG or JPEG picture, checked and wrapped as a <see cref="Texture2D"/>.</summary>
    Texture,

    /// <summary>An MP3 or WAV file decoded into an <see cref="AudioClip"/>.</summary>
    Audio,

    /// <summary>
    /// An MP3 or WAV file streamed into <see cref="WebRequest.destinationPath"/> and checked there (its frames
    /// walked to the end and counted against its header) before the request succeeds.
    /// </summary>
    AudioFile,
}

/// <summary>How a request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not finished yet.</summary>
    InProgress,

    /// <summary>The whole file arrived (and, for pictures and audio, was understood).</summary>
    Success,

    /// <summary>No complete answer: unreachable, refused, stalled, cut short, aborted, or a missing file.</summary>
    ConnectionError,

    /// <summary>The server answered with a status other than 2xx.</summary>
    ProtocolError,

    /// <summary>
    /// The file arrived but is not a valid picture or audio file, is larger than <see cref="WebRequest.maxBytes"/>,
    /// or could not be written to <see cref="WebRequest.destinationPath"/>.
    /// </summary>
    DataProcessingError,
}

/// <summary>
/// A whole-file download over http, https or file://, yielded by a task like any
/// <see cref="AsyncOperation"/>. Create it with <see cref="Get"/>, <see cref="GetTexture"/> or
/// <see cref="GetAudioClip"/>, adjust <see cref="stallTimeout"/> if needed, then <see cref="Send"/>.
/// <para>
/// The transfer runs on a background thread; its outcome (<see cref="AsyncOperation.isDone"/>, <see cref="error"/>,
/// <see cref="bytes"/> and the rest) becomes visible all at once on the main thread, through
/// <see cref="MainThread.Post"/>. Only <see cref="progress"/> moves while the transfer runs: the share
/// of the announced length received so far (it stays 0 when the server announces no length) and 1
/// once the request has succeeded.
/// </para>
/// <para>
/// A request never throws: a bad address, a refused connection, an HTTP status outside 2xx, a body
/// shorter than its Content-Length, no data for <see cref="stallTimeout"/>, a missing file or a
/// picture that is not a valid PNG/JPEG all end the request with <see cref="error"/> set.
/// </para>
/// </summary>
public sealed class WebRequest : AsyncOperation
{
    static long defaultStallTicks = TimeSpan.FromSeconds(30).Ticks;
    static long defaultMaxBytes = 64L * 1024 * 1024;
    static Func<byte[], string, AudioClip?>? audioDecoder;

    readonly CancellationTokenSource abort = new();
    float liveProgress;
    long received;
    bool sent;
    string? decodedText;

    WebRequest(string url, WebRequestKind kind, string? destination = null)
    {
        this.url = url ?? "";
        this.kind = kind;
        destinationPath = destination;
        stallTimeout = DefaultStallTimeout;
        maxBytes = DefaultMaxBytes;
    }

    /// <summary>
    /// Largest body any request accepts, after decompression (64 MB unless changed). Applies to requests
    /// created afterwards; each kind of file sets its own <see cref="maxBytes"/>.
    /// </summary>
    public static long DefaultMaxBytes
    {
        get => Interlocked.Read(ref defaultMaxBytes);
        set => Interlocked.Exchange(ref defaultMaxBytes, CheckLimit(value));
    }

    /// <summary>
    /// How long any request may go without receiving a byte before it fails (30 s unless changed).
    /// Applies to requests created afterwards.
    /// </summary>
    public static TimeSpan DefaultStallTimeout
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref defaultStallTicks));
        set => Interlocked.Exchange(ref defaultStallTicks, CheckTimeout(value).Ticks);
    }

    /// <summary>
    /// Replaces how downloaded audio becomes a clip; null (the default) uses
    /// <see cref="AudioClip.Load(byte[], string)"/>, which reads MP3 and WAV. It receives the file's
    /// bytes and the clip name (the address's file name without extension) and returns the clip, or
    /// null or an exception when the data is not playable. It runs on the download's background
    /// thread, so decoding never holds up a frame, and must not touch main-thread state.
    /// </summary>
    public static Func<byte[], string, AudioClip?>? AudioDecoder
    {
        get => Volatile.Read(ref audioDecoder);
        set => Volatile.Write(ref audioDecoder, value);
    }

    /// <summary>A request for a file's bytes and text.</summary>
    public static WebRequest Get(string url) => new(url, WebRequestKind.Data);

    /// <summary>A request for a PNG or JPEG picture; <see cref="texture"/> holds it on success.</summary>
    public static WebRequest GetTexture(string url) => new(url, WebRequestKind.Texture);

    /// <summary>A request for an MP3 or WAV file; <see cref="audioClip"/> holds the decoded clip.</summary>
    public static WebRequest GetAudioClip(string url) => new(url, WebRequestKind.Audio);

    /// <summary>
    /// A request that streams the file into <paramref name="path"/> (created or replaced; removed again when
    /// the request fails) instead of holding it in memory; <see cref="bytes"/> stays null.
    /// </summary>
    public static WebRequest GetFile(string url, string path) => new(url, WebRequestKind.Data, path ?? throw new ArgumentNullException(nameof(path)));

    /// <summary>
    /// As <see cref="GetFile"/>, for an MP3 or WAV file that must be playable: the request succeeds only when
    /// the written file walks as audio to its end and is as long as its header says.
    /// </summary>
    public static WebRequest GetAudioFile(string url, string path) => new(url, WebRequestKind.AudioFile, path ?? throw new ArgumentNullException(nameof(path)));

    /// <summary>The file:// address of a local path (made absolute, special characters escaped).</summary>
    public static string FileUrl(string path) => new Uri(Path.GetFullPath(path)).AbsoluteUri;

    /// <summary>The address asked for.</summary>
    public string url { get; }

    /// <summary>What the bytes are turned into.</summary>
    public WebRequestKind kind { get; }

    /// <summary>Longest wait for the next byte (connecting included); set before <see cref="Send"/>.</summary>
    public TimeSpan stallTimeout
    {
        get;
        set
        {
            if (sent)
                throw new InvalidOperationException("the stall limit must be set before the request is sent");
            field = CheckTimeout(value);
        }
    }

    /// <summary>
    /// Largest body accepted, counted after decompression while it is read; a longer body, or a longer
    /// announced length, fails the request (<see cref="WebRequestResult.DataProcessingError"/>). Set before
    /// <see cref="Send"/>.
    /// </summary>
    public long maxBytes
    {
        get;
        set
        {
            if (sent)
                throw new InvalidOperationException("the size limit must be set before the request is sent");
            field = CheckLimit(value);
        }
    }

    /// <summary>The file the body is written to, or null when it is kept in <see cref="bytes"/>.</summary>
    public string? destinationPath { get; }

    /// <summary>True once <see cref="Send"/> has been called.</summary>
    public bool isSent => sent;

    /// <summary>Share of the file received, 0 to 1 (see the class notes).</summary>
    public override float progress
    {
        get => Volatile.Read(ref liveProgress);
        protected set => Volatile.Write(ref liveProgress, value);
    }

    /// <summary>Bytes received so far.</summary>
    public long downloadedBytes => Interlocked.Read(ref received);

    /// <summary>How the request ended; <see cref="WebRequestResult.InProgress"/> until <see cref="AsyncOperation.isDone"/>.</summary>
    public WebRequestResult result { get; private set; }

    /// <summary>Why the request failed; null while it runs and after success.</summary>
    public string? error { get; private set; }

    /// <summary>The HTTP status of the answer (0 for file:// and when no answer came).</summary>
    public int responseCode { get; private set; }

    /// <summary>The whole file after success; null otherwise.</summary>
    public byte[]? bytes { get; private set; }

    /// <summary>
    /// The file as text after success (the charset the server names, else UTF-8; a byte-order mark
    /// is honoured and removed); null otherwise.
    /// </summary>
    public string? text => bytes == null ? null : decodedText ??= DecodeText(bytes, Charset);

    /// <summary>The picture of a <see cref="GetTexture"/> request after success; null otherwise.</summary>
    public Texture2D? texture { get; private set; }

    /// <summary>The clip of a <see cref="GetAudioClip"/> request after success; null otherwise.</summary>
    public AudioClip? audioClip { get; private set; }

    /// <summary>The charset named by the server's Content-Type, if any.</summary>
    internal string? Charset { get; private set; }

    /// <summary>Start the transfer; returns this request so a task can yield it. Calling it again does nothing.</summary>
    public WebRequest Send()
    {
        if (sent || isDone)
            return this;
        sent = true;
        var transfer = new WebTransfer(this, url, kind, stallTimeout, maxBytes, destinationPath, abort.Token);
        MainThread.BeginWork();
        Task.Run(transfer.RunAsync);
        return this;
    }

    /// <summary>Stop the transfer: the request ends at once with the error "Request aborted". Main thread only.</summary>
    public void Abort()
    {
        if (isDone)
            return;
        abort.Cancel();
        Finish(WebOutcome.Failure(WebRequestResult.ConnectionError, "Request aborted", responseCode));
    }

    /// <summary>Called by the transfer thread as bytes arrive.</summary>
    internal void ReportReceived(long total, long? length)
    {
        Interlocked.Exchange(ref received, total);
        if (length is > 0)
            progress = (float)Math.Min(1.0, (double)total / length.Value);
    }

    /// <summary>Called by the transfer thread when it is over; publishes on the main thread.</summary>
    internal void Publish(WebOutcome outcome) => MainThread.PostResult(() => Finish(outcome));

    void Finish(WebOutcome outcome)
    {
        if (isDone)
            return;
        result = outcome.Result;
        error = outcome.Error;
        responseCode = outcome.ResponseCode;
        Charset = outcome.Charset;
        if (outcome.Result == WebRequestResult.Success)
        {
            bytes = outcome.Bytes;
            texture = outcome.Texture;
            audioClip = outcome.AudioClip;
            progress = 1f;
        }
        else
        {
            Log.Warning($"Voltaru WebRequest.Send: {url} failed: {error}");
        }
        Complete();
    }

    static long CheckLimit(long value) =>
        value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the size limit must be positive");

    static TimeSpan CheckTimeout(TimeSpan value) =>
        value > TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the stall limit must be positive");

    internal static string DecodeText(byte[] data, string? charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim().Trim('"'));
            }
            catch (ArgumentException)
            {
                // An unknown charset name: UTF-8 is the best guess for this game's files.
            }
        }
        int skip = 0;
        if (data.AsSpan().StartsWith(Encoding.UTF8.Preamble))
        {
            encoding = Encoding.UTF8;
            skip = 3;
        }
        else if (data.AsSpan().StartsWith(Encoding.Unicode.Preamble))
        {
            encoding = Encoding.Unicode;
            skip = 2;
        }
        else if (data.AsSpan().StartsWith(Encoding.BigEndianUnicode.Preamble))
        {
            encoding = Encoding.BigEndianUnicode;
            skip = 2;
        }
        return encoding.GetString(data, skip, data.Length - skip);
    }
}
