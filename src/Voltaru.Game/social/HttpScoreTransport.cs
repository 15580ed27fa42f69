using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Voltaru.Engine;
using Voltaru.Engine.Storage;

namespace Voltaru.Game.Social;

/// <summary>What one pass over the journal did.</summary>
public readonly record struct SendReport(int Applied, int AlreadyApplied, int Dropped, bool Finished, string? Stopped);

/// <summary>
/// Sends the score journal to the online leaderboard service. Every update is appended to the local journal first
/// (exactly as without a service) and then sent from it, in order, by a background pass; the byte offset of the
/// last line the service has answered is kept in "score_updates.sent" beside it. Each line's update id is the hash
/// of the line, so a line sent again after a kill, a lost answer or a restart is recognised by the service as
/// already applied: offline play, a service that is down, or a kill mid-send loses nothing and counts nothing twice.
/// </summary>
public sealed class HttpScoreTransport : IScoreTransport, IDisposable
{
    public const string CursorFileName = "score_updates.sent";

    /// <summary>The preference that holds the service token of the signed-in player.</summary>
    public const string TokenPreference = "leaderboard_token";

    static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(2);
    static readonly TimeSpan LastRetry = TimeSpan.FromSeconds(60);

    readonly JournalScoreTransport journal;
    readonly HttpClient http;
    readonly SemaphoreSlim onePass = new(1, 1);
    readonly CancellationTokenSource closing = new();
    volatile string? token;
    int kicked;

    /// <param name="service">The service address, such as http://localhost:5080/.</param>
    /// <param name="folder">Folder of the journal; null for the user's data folder.</param>
    /// <param name="handler">The HTTP stack; null for the system's.</param>
    public HttpScoreTransport(Uri service, string? folder = null, HttpMessageHandler? handler = null)
    {
        journal = new JournalScoreTransport(folder);
        http = handler == null ? new HttpClient() : new HttpClient(handler);
        http.BaseAddress = service;
        http.Timeout = TimeSpan.FromSeconds(15);
    }

    public string JournalPath => journal.FilePath;

    public string CursorPath => Path.Combine(Path.GetDirectoryName(journal.FilePath)!, CursorFileName);

    /// <summary>"{auId}.{secret}" of the signed-in player; without one the journal only grows. Setting it starts a send.</summary>
    public string? Token
    {
        get => token;
        set
        {
            token = NullIfBlank(value);
            Kick();
        }
    }

    /// <summary>Clock of the journal's stamps; tests fix it.</summary>
    public Func<DateTime> Clock
    {
        get => journal.Clock;
        set => journal.Clock = value;
    }

    /// <summary>Where the token is read from, on the caller's thread, at every update and refresh.</summary>
    public Func<string?>? TokenSource { get; set; }

    public void Update(IReadOnlyDictionary<string, object?> update)
    {
        journal.Update(update);
        Refresh();
    }

    /// <summary>Reads the token again and sends what is pending.</summary>
    public void Refresh()
    {
        if (TokenSource != null)
            token = NullIfBlank(TokenSource());
        Kick();
    }

    static string? NullIfBlank(string? text) => string.IsNullOrWhiteSpace(text) ? null : text;

    /// <summary>Send in the background after each update (tests turn it off and call <see cref="SendPendingAsync"/>).</summary>
    public bool AutoSend { get; set; } = true;

    /// <summary>Starts a background pass unless one is already waiting to run.</summary>
    public void Kick()
    {
        if (!AutoSend || token == null || Interlocked.Exchange(ref kicked, 1) == 1)
            return;
        _ = Task.Run(async () =>
        {
            var retry = FirstRetry;
            while (!closing.IsCancellationRequested)
            {
                Interlocked.Exchange(ref kicked, 0);
                var report = await SendPendingAsync();
                if (report.Finished || token == null)
                    return;
                // Offline or the service is down: try again later, waiting longer each time.
                try
                {
                    await Task.Delay(retry, closing.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                retry = retry * 2 > LastRetry ? LastRetry : retry * 2;
                if (Interlocked.Exchange(ref kicked, 1) == 1)
                    return;
            }
        });
    }

    /// <summary>
    /// Sends every journal line after the cursor, in order, and moves the cursor past each line the service has
    /// answered. Stops at the first line that must be tried again later (no answer, 401, 429, 5xx).
    /// </summary>
    public async Task<SendReport> SendPendingAsync()
    {
        await onePass.WaitAsync();
        try
        {
            int applied = 0, replayed = 0, dropped = 0;
            var bearer = token;
            if (bearer == null)
                return new SendReport(0, 0, 0, false, "no token");
            long offset = ReadCursor();
            foreach (var (line, end) in LinesAfter(offset))
            {
                var body = RequestBody(line);
                if (body == null)
                {
                    Log.Error("Voltaru HttpScoreTransport.Send ex: skipped a journal line that is not an update");
                    dropped++;
                    WriteCursor(end);
                    continue;
                }
                var (outcome, detail) = await PostAsync(body, bearer);
                switch (outcome)
                {
                    case Outcome.Applied:
                        applied++;
                        break;
                    case Outcome.AlreadyApplied:
                        replayed++;
                        break;
                    case Outcome.Refused:
                        // The service will never take this update; it stays in the journal as a record.
                        Log.Error("Voltaru HttpScoreTransport.Send ex: the service refused an update: " + detail);
                        dropped++;
                        break;
                    default:
                        Log.Warning("Voltaru HttpScoreTransport.Send: will try again later: " + detail);
                        return new SendReport(applied, replayed, dropped, false, detail);
                }
                WriteCursor(end);
            }
            return new SendReport(applied, replayed, dropped, true, null);
        }
        finally
        {
            onePass.Release();
        }
    }

    enum Outcome
    {
        Applied,
        AlreadyApplied,
        Refused,
        Later,
    }

    async Task<(Outcome, string?)> PostAsync(byte[] body, string bearer)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "v1/updates") { Content = new ByteArrayContent(body) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
            using var response = await http.SendAsync(request, closing.Token);
            var text = await response.Content.ReadAsStringAsync(closing.Token);
            if (response.StatusCode == HttpStatusCode.OK)
                return (AppliedFlag(text) ? Outcome.Applied : Outcome.AlreadyApplied, null);
            int status = (int)response.StatusCode;
            if (status is 401 or 408 or 429 || status >= 500)
                return (Outcome.Later, "HTTP " + status);
            return (Outcome.Refused, "HTTP " + status + " " + Log.Quote(text));
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
        {
            return (Outcome.Later, ex.Message);
        }
    }

    static bool AppliedFlag(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return !doc.RootElement.TryGetProperty("applied", out var a) || a.ValueKind != JsonValueKind.False;
        }
        catch (JsonException)
        {
            return true;
        }
    }

    /// <summary>{"id": hash of the line, "update": the line's update}, or null when the line holds no update.</summary>
    static byte[]? RequestBody(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("update", out var update) || update.ValueKind != JsonValueKind.Object)
                return null;
            using var stream = new MemoryStream();
            using (var w = new Utf8JsonWriter(stream))
            {
                w.WriteStartObject();
                w.WriteString("id", "j" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(line)))[..40]);
                w.WritePropertyName("update");
                update.WriteTo(w);
                w.WriteEndObject();
            }
            return stream.ToArray();
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Complete lines from the offset on, with the offset just past each; a line still being written waits.</summary>
    IEnumerable<(string line, long end)> LinesAfter(long offset)
    {
        byte[] rest;
        try
        {
            using var file = FileStore.Open(journal.FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (offset > file.Length)
                offset = 0; // the journal was replaced: send it all again; the service knows what it has
            file.Position = offset;
            rest = new byte[file.Length - offset];
            file.ReadExactly(rest);
        }
        catch (IOException)
        {
            yield break; // no journal yet
        }
        int start = 0;
        for (int i = 0; i < rest.Length; i++)
        {
            if (rest[i] != (byte)'\n')
                continue;
            var line = Encoding.UTF8.GetString(rest, start, i - start).Trim();
            start = i + 1;
            if (line.Length > 0)
                yield return (line, offset + start);
        }
    }

    long ReadCursor()
    {
        try
        {
            return long.TryParse(FileStore.ReadText(CursorPath).Trim(), out long n) && n >= 0 ? n : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    void WriteCursor(long offset)
    {
        try
        {
            var temp = CursorPath + ".tmp";
            FileStore.WriteText(temp, offset.ToString(System.Globalization.CultureInfo.InvariantCulture));
            FileStore.Replace(temp, CursorPath);
        }
        catch (Exception ex)
        {
            // The line is sent again next time and taken as already applied.
            Log.Error("Voltaru HttpScoreTransport.WriteCursor ex: " + ex.Message);
        }
    }

    public void Dispose()
    {
        closing.Cancel();
        http.Dispose();
    }
}
