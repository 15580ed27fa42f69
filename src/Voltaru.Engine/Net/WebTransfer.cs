/*
 * Downloads or reads one file in the background and hands its outcome to the request in a single
 * Publish call. RunAsync drives the path: FetchAsync picks HTTP or disk by the address, both
 * routes feed ReadBodyAsync, and Interpret then checks or decodes the result unless plain data was
 * asked for. Expected failures travel as WebOutcome values rather than exceptions. The running
 * byte count is shared by the limit check, progress reports and error texts and is never reset, so
 * an instance serves one run.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Voltaru.Engine.Audio;

namespace Voltaru.Engine.Net;

/// <summary>The finished state of a transfer, handed to the main thread in one piece.</summary>
internal sealed record WebOutcome(
    WebRequestResult Result,
    string? Error,
    int ResponseCode,
    byte[]? Bytes = null,
    string? Charset = null,
    Texture2D? Texture = null,
    AudioClip? AudioClip = null)
{
    /// <summary>
    /// Leaves the payload fields null. A response code of 0 means that no HTTP status was received,
    /// as with a refused address or a disk read.
    /// </summary>
    public static WebOutcome Failure(WebRequestResult result, string error, int responseCode = 0) => new(result, error, responseCode);
}

/// <summary>
/// One download on a background thread: fetches the whole file over HTTP(S) or from disk, watching
/// for stalls and short bodies, then turns it into a picture or a clip when asked to.
/// </summary>
internal sealed class WebTransfer(WebRequest request, string url, WebRequestKind kind, TimeSpan stallTimeout, long maxBytes, string? destination, CancellationToken abort)
{
    /// <summary>
    /// Sizes both the read buffer and the file streams' own buffers, so it also bounds how many
    /// bytes arrive between two progress reports.
    /// </summary>
    const int ChunkSize = 64 * 1024;

    /// <summary>Largest buffer reserved up front from an announced length; the rest grows as bytes arrive.</summary>
    const int MaxReserve = 1024 * 1024;

    /// <summary>
    /// Shared by all transfers so that connections are pooled and reused. It is built on the first
    /// HTTP request; reading from disk never touches it.
    /// </summary>
    static readonly Lazy<HttpClient> Client = new(CreateClient);

    /// <summary>
    /// Bytes already accepted by the sink. Received adds a chunk only after it was written, so a
    /// refused chunk is not counted in any message.
    /// </summary>
    long total;

    public async Task RunAsync()
    {
        WebOutcome outcome;
        try
        {
            // The cleanup and Publish below depend on this having finished completely: by then
            // ReadBodyAsync has closed the destination file.
            outcome = await FetchAsync().ConfigureAwait(false);
            if (outcome.Result == WebRequestResult.Success && kind != WebRequestKind.Data)
                outcome = Interpret(outcome);
        }
        catch (Exception ex)
        {
            // Nothing may escape a background thread; an unexpected failure is still an answer.
            outcome = WebOutcome.Failure(WebRequestResult.ConnectionError, ex.Message);
        }
        // A file that did not arrive whole, or is not what was asked for, never stays behind.
        if (outcome.Result != WebRequestResult.Success && destination != null)
            TryDelete(destination);
        // Comes after the cleanup, so whoever sees a failed outcome does so once removal of the
        // partial file has been tried.
        request.Publish(outcome);
    }

    async Task<WebOutcome> FetchAsync()
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return WebOutcome.Failure(WebRequestResult.ConnectionError, $"Invalid address \"{url}\"");
        // A rooted path such as C:\data\a.png also parses as a file URI and takes this branch;
        // LocalPath undoes percent escapes.
        if (uri.IsFile)
            return await ReadFileAsync(uri.LocalPath).ConfigureAwait(false);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return WebOutcome.Failure(WebRequestResult.ConnectionError, $"Unsupported address scheme \"{uri.Scheme}\" in {url}");
        return await DownloadAsync(uri).ConfigureAwait(false);
    }

    async Task<WebOutcome> DownloadAsync(Uri uri)
    {
        // The clock starts here, so connecting and waiting for the headers must fit into one stall
        // interval. The linked token fires on abort or stall, and the catch filters below ask the
        // two sources which one it was.
        using var stall = new CancellationTokenSource(stallTimeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abort, stall.Token);
        long? length = null;
        // Stays 0 until headers arrive, which is how the catch blocks tell a failed connection
        // from a body that broke off.
        int code = 0;
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            // Returns once the headers are in. Without this option the client would buffer the
            // whole body first, before the size limit and the progress reports could act on it.
            using var response = await Client.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            code = (int)response.StatusCode;
            // Only a 2xx answer carries the file; an error page or an unfollowed redirect is not it.
            if (code is < 200 or > 299)
                return WebOutcome.Failure(WebRequestResult.ProtocolError, $"HTTP {code} {response.ReasonPhrase}".TrimEnd(), code);
            // Null for a chunked answer, and for one the handler decompresses, since it drops the
            // compressed length. Progress then has no known end and the short-body check is
            // skipped.
            length = response.Content.Headers.ContentLength;
            if (TooLarge(length, code) is WebOutcome refused)
                return refused;
            // Gives the first body chunk a full interval of its own, whatever the headers took.
            stall.CancelAfter(stallTimeout);
            await using var body = await response.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
            return await ReadBodyAsync(body, length, stall, code, response.Content.Headers.ContentType?.CharSet, linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            // Abort is tested before stall, so if both have fired the outcome reports the abort.
            return WebOutcome.Failure(WebRequestResult.ConnectionError, "Request aborted", code);
        }
        catch (OperationCanceledException) when (stall.IsCancellationRequested)
        {
            return WebOutcome.Failure(WebRequestResult.ConnectionError, StalledText(), code);
        }
        catch (HttpRequestException ex)
        {
            // With no status yet, the connection itself failed and the client's message says why.
            // With one, the body was under way, so the byte counts are reported as well.
            return code == 0
                ? WebOutcome.Failure(WebRequestResult.ConnectionError, ex.Message, code)
                : EndedEarly(length, ex.Message, code);
        }
        catch (IOException ex)
        {
            return EndedEarly(length, ex.Message, code);
        }
    }

    async Task<WebOutcome> ReadFileAsync(string path)
    {
        using var stall = new CancellationTokenSource(stallTimeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abort, stall.Token);
        long? length = null;
        // Opening a directory as a file fails with an access error; testing first gives a message
        // that names the real cause.
        if (Directory.Exists(path))
            return WebOutcome.Failure(WebRequestResult.ConnectionError, "Not a file: " + path);
        try
        {
            // The sharing flags let other programs write, rename or delete the file meanwhile. If
            // it shrinks after its length is taken, ReadBodyAsync reports an early end.
            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, ChunkSize, useAsync: true);
            length = file.Length;
            if (TooLarge(length, 0) is WebOutcome refused)
                return refused;
            return await ReadBodyAsync(file, length, stall, 0, null, linked.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            // Both exception types derive from IOException, so this handler has to stand before
            // the general one at the end.
            return WebOutcome.Failure(WebRequestResult.ConnectionError, "File not found: " + path);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            return WebOutcome.Failure(WebRequestResult.ConnectionError, "Request aborted");
        }
        catch (OperationCanceledException) when (stall.IsCancellationRequested)
        {
            return WebOutcome.Failure(WebRequestResult.ConnectionError, StalledText());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return WebOutcome.Failure(WebRequestResult.ConnectionError, ex.Message);
        }
    }

    /// <summary>
    /// Reads to the end into memory or into the destination file, restarting the stall clock after every
    /// chunk and refusing the body as soon as it passes the size limit (a compressed body counts as it
    /// inflates). A known length that was not reached is an early end, so a short body can never pass for the
    /// whole file.
    /// </summary>
    async Task<WebOutcome> ReadBodyAsync(Stream body, long? length, CancellationTokenSource stall, int code, string? charset, CancellationToken token)
    {
        Stream sink;
        if (destination != null)
        {
            try
            {
                // GetFullPath comes first because a bare name such as "a.ogg" has no directory
                // part to create.
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(destination))!);
                // Create empties a file that already exists, and no other handle can open it until
                // the sink is closed.
                sink = new FileStream(destination, FileMode.Create, FileAccess.Write, FileShare.None, ChunkSize, useAsync: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return WebOutcome.Failure(WebRequestResult.DataProcessingError, $"Cannot write {destination}: {ex.Message}", code);
            }
        }
        else
        {
            // An announced 300,000 bytes are reserved exactly, 50 MB only as 1 MB, and an unknown
            // length as 0. The cap also keeps the cast to int in range.
            sink = new MemoryStream((int)Math.Min(length ?? 0, MaxReserve));
        }
        try
        {
            var chunk = new byte[ChunkSize];
            while (true)
            {
                int n = await body.ReadAsync(chunk, token).ConfigureAwait(false);
                if (n == 0)
                    break;
                // Checked before writing, so the sink never holds more than the limit. With a
                // limit of 100,000, a first chunk of 65,536 passes and a second of the same size
                // (131,072) is refused; reaching exactly 100,000 is allowed.
                if (total + n > maxBytes)
                    return WebOutcome.Failure(WebRequestResult.DataProcessingError, $"File too large: more than the limit of {maxBytes} bytes", code);
                try
                {
                    // Has its own try because the callers take an IOException for a failure of the
                    // source; a full disk would otherwise be reported as a broken transfer.
                    await sink.WriteAsync(chunk.AsMemory(0, n), token).ConfigureAwait(false);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException && sink is FileStream)
                {
                    return WebOutcome.Failure(WebRequestResult.DataProcessingError, $"Cannot write {destination}: {ex.Message}", code);
                }
                Received(n, length, stall);
            }
            // Receiving 600 of 1000 known bytes fails here even though the stream ended normally.
            // More bytes than announced are not an error.
            if (length is long known && total < known)
                return EndedEarly(length, null, code);
            if (sink is FileStream file)
            {
                try
                {
                    // Forces buffered bytes out while an error can still change the answer, since
                    // CloseQuietly swallows IOException. The second flush asks the system to write
                    // its own cache to disk.
                    await file.FlushAsync(token).ConfigureAwait(false);
                    file.Flush(flushToDisk: true);
                }
                catch (IOException ex)
                {
                    return WebOutcome.Failure(WebRequestResult.DataProcessingError, $"Cannot write {destination}: {ex.Message}", code);
                }
                // Bytes stays null for a file destination, so later steps have to work from the
                // path.
                return new WebOutcome(WebRequestResult.Success, null, code, null, charset);
            }
            return new WebOutcome(WebRequestResult.Success, null, code, ((MemoryStream)sink).ToArray(), charset);
        }
        finally
        {
            // Runs before the outcome reaches RunAsync, which may delete or inspect the file; the
            // exclusive handle must be gone by then.
            await CloseQuietly(sink).ConfigureAwait(false);
        }
    }

    // After a failed write (a full disk) the file's buffer still holds bytes, and closing tries them once more
    // and throws again; that must not replace the answer already decided. A successful file is flushed before.
    static async ValueTask CloseQuietly(Stream sink)
    {
        try
        {
            await sink.DisposeAsync().ConfigureAwait(false);
        }
        catch (IOException)
        {
            // The write failure that led here is the answer.
        }
    }

    /// <summary>
    /// An unknown length compares as false and passes; ReadBodyAsync then enforces the limit on the
    /// bytes that really arrive.
    /// </summary>
    WebOutcome? TooLarge(long? length, int code) => length > maxBytes
        ? WebOutcome.Failure(WebRequestResult.DataProcessingError, $"File too large: {length} bytes announced, the limit is {maxBytes}", code)
        : null;

    void Received(int n, long? length, CancellationTokenSource stall)
    {
        // Added before reporting, so the progress shown includes this chunk. CancelAfter replaces
        // the pending deadline, so only a gap between chunks counts as a stall, not the total
        // duration.
        total += n;
        stall.CancelAfter(stallTimeout);
        request.ReportReceived(total, length);
    }

    /// <summary>
    /// Builds texts such as "Transfer ended early: received 600 of 1000 bytes (reason)", leaving
    /// out the counts or the reason when unknown.
    /// </summary>
    WebOutcome EndedEarly(long? length, string? detail, int code)
    {
        var text = length is long known
            ? $"Transfer ended early: received {total} of {known} bytes"
            : "Transfer ended early";
        if (!string.IsNullOrEmpty(detail))
            text += " (" + detail + ")";
        return WebOutcome.Failure(WebRequestResult.ConnectionError, text, code);
    }

    /// <summary>
    /// 30 seconds prints as "30" and 2.5 as "2.5", with a point in every system language.
    /// </summary>
    string StalledText() =>
        $"Transfer stalled: no data for {stallTimeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s ({total} bytes received)";

    WebOutcome Interpret(WebOutcome fetched)
    {
        var name = FileName();
        if (kind == WebRequestKind.AudioFile)
        {
            // Needs a destination: this kind is checked on disk and gets no clip here. A null
            // problem means the file passed.
            var problem = AudioFileCheck.Problem(destination!);
            return problem == null
                ? fetched
                : WebOutcome.Failure(WebRequestResult.DataProcessingError, $"Audio file {name} is not playable: {problem}", fetched.ResponseCode);
        }
        // The kinds from here on decode from memory, so they rely on a fetch without a
        // destination.
        var data = fetched.Bytes!;
        if (kind == WebRequestKind.Texture)
        {
            // The copy keeps the raw bytes and response code beside the decoded object; a failure
            // keeps only the code.
            return Texture2D.TryLoad(data, name, out var texture, out var error)
                ? fetched with { Texture = texture }
                : WebOutcome.Failure(WebRequestResult.DataProcessingError, $"Invalid picture {name}: {error}", fetched.ResponseCode);
        }

        var decoder = WebRequest.AudioDecoder ?? AudioClip.Load;
        try
        {
            var clip = decoder(data, Path.GetFileNameWithoutExtension(name));
            return clip != null
                ? fetched with { AudioClip = clip }
                : WebOutcome.Failure(WebRequestResult.DataProcessingError, $"Audio file {name} could not be decoded", fetched.ResponseCode);
        }
        catch (Exception ex)
        {
            // Caught here rather than in RunAsync, which would report a connection error and lose
            // the response code.
            return WebOutcome.Failure(WebRequestResult.DataProcessingError, $"Audio file {name} could not be decoded: {ex.Message}", fetched.ResponseCode);
        }
    }

    string FileName()
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return url;
        // The web path /music/my%20song.ogg gives "my song.ogg"; a query is not part of the
        // segments. An empty name falls back to the whole address.
        var name = uri.IsFile ? Path.GetFileName(uri.LocalPath) : Uri.UnescapeDataString(uri.Segments.LastOrDefault() ?? "");
        return string.IsNullOrEmpty(name) ? url : name;
    }

    static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only logged: the outcome already holds the failure that matters to the caller.
            Log.Warning($"Voltaru WebRequest.Send: could not remove the unfinished {path}: {ex.Message}");
        }
    }

    static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            // Picks up address changes of a long-running game's data server.
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        var client = new HttpClient(handler)
        {
            // Each request watches for stalls itself; a whole-file limit would cut off slow but live downloads.
            Timeout = Timeout.InfiniteTimeSpan,
        };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Voltaru", "1.0"));
        return client;
    }
}
