using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Voltaru.Engine;

namespace Voltaru.Game.Social;

/// <summary>An account made by the sign-up: the token is the player's secret and is never logged.</summary>
public sealed record LeaderboardAccount(string auId, string token, string profileKey, string friendCode, string name, string photoUrl);

/// <summary>An answer of the service: the value, or the text that says why there is none.</summary>
public readonly record struct ServiceAnswer<T>(T? Value, string? Error)
{
    public bool Ok => Error == null;
}

/// <summary>
/// The reads and the account requests of the online leaderboard service (the score writes go through
/// <see cref="HttpScoreTransport"/>). Requests run off the main thread; callers wait for the task in a
/// resumable task. Failures come back as an error text, never as an exception.
/// </summary>
public sealed class LeaderboardClient : IDisposable
{
    readonly HttpClient http;

    public LeaderboardClient(Uri service, HttpMessageHandler? handler = null)
    {
        Address = service;
        http = handler == null ? new HttpClient() : new HttpClient(handler);
        http.BaseAddress = service;
        http.Timeout = TimeSpan.FromSeconds(15);
    }

    public Uri Address { get; }

    /// <summary>A picture address from the service made absolute: relative ones are taken under the service's address.</summary>
    public string ResolvePicture(string? photoUrl)
    {
        if (string.IsNullOrEmpty(photoUrl))
            return "";
        if (Uri.TryCreate(photoUrl, UriKind.Absolute, out var absolute) && photoUrl.StartsWith(absolute.Scheme + ":", StringComparison.OrdinalIgnoreCase))
        {
            if (absolute.Scheme == Uri.UriSchemeHttp || absolute.Scheme == Uri.UriSchemeHttps)
                return absolute.AbsoluteUri;
            // A picture the service names may only be fetched from the web, never read from this machine.
            Log.Error($"Voltaru LeaderboardClient.ResolvePicture ex: {Log.Quote(photoUrl)} is not an http or https address; no picture");
            return "";
        }
        // "/v1/avatars/…" is an API path, and the API lives under the service address (which may have a path prefix).
        return new Uri(Address, photoUrl.TrimStart('/')).AbsoluteUri;
    }

    public Task<ServiceAnswer<LeaderboardAccount>> SignUpAsync(string name) =>
        SendAsync(HttpMethod.Post, "v1/accounts", null, Body("name", name), root => new LeaderboardAccount(
            Str(root, "auId"), Str(root, "token"), Str(root, "profileKey"), Str(root, "friendCode"), Str(root, "name"), ResolvePicture(Str(root, "photoUrl"))));

    /// <summary>The player's own friend code.</summary>
    public Task<ServiceAnswer<string>> FriendCodeAsync(string token) =>
        SendAsync(HttpMethod.Get, "v1/me", token, null, root => Str(root, "friendCode"));

    public Task<ServiceAnswer<List<UserEntry>>> FriendsAsync(string token) =>
        SendAsync(HttpMethod.Get, "v1/friends", token, null, root =>
            Array(root, "friends").Select(ReadFriend).ToList());

    /// <summary>Befriends the owner of a code (both ways); the answer is the new friend's record.</summary>
    public Task<ServiceAnswer<UserEntry>> AddFriendAsync(string token, string friendCode) =>
        SendAsync(HttpMethod.Post, "v1/friends", token, Body("friendCode", friendCode), root =>
            root.TryGetProperty("friend", out var f) && f.ValueKind == JsonValueKind.Object ? ReadFriend(f) : throw new JsonException("no friend in the answer"));

    /// <summary>The global list of a board, best first, each entry with its score and rank on the board.</summary>
    public Task<ServiceAnswer<List<UserEntry>>> BoardAsync(string token, string boardId, int limit = 100) =>
        SendAsync(HttpMethod.Get, "v1/boards/" + Uri.EscapeDataString(boardId) + "?limit=" + limit, token, null, root =>
            Array(root, "entries").Select(e =>
            {
                var entry = new UserEntry { auId = Str(e, "auId"), name = Str(e, "name"), photoUrl = ResolvePicture(Str(e, "photoUrl")) };
                entry.scores![boardId] = e.TryGetProperty("score", out var s) && s.TryGetInt32(out int score) ? score : 0;
                entry.ranks[boardId] = e.TryGetProperty("rank", out var r) && r.TryGetInt64(out long rank) ? rank : 0;
                return entry;
            }).ToList());

    UserEntry ReadFriend(JsonElement f)
    {
        var entry = new UserEntry { auId = Str(f, "auId"), name = Str(f, "name"), fbId = Str(f, "fbId"), photoUrl = ResolvePicture(Str(f, "photoUrl")), profileKey = Str(f, "profileKey") };
        if (f.TryGetProperty("scores", out var scores) && scores.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in scores.EnumerateObject())
            {
                if (p.Value.TryGetInt32(out int score))
                    entry.scores![p.Name] = score;
            }
        }
        return entry;
    }

    static byte[] Body(string member, string value)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString(member, value);
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    static string Str(JsonElement e, string member) =>
        e.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    static IEnumerable<JsonElement> Array(JsonElement e, string member) =>
        e.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.Array ? v.EnumerateArray().Where(static x => x.ValueKind == JsonValueKind.Object) : [];

    async Task<ServiceAnswer<T>> SendAsync<T>(HttpMethod method, string path, string? token, byte[]? body, Func<JsonElement, T> read)
    {
        try
        {
            using var request = new HttpRequestMessage(method, path);
            if (body != null)
            {
                request.Content = new ByteArrayContent(body);
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            }
            if (token != null)
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = await http.SendAsync(request).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return new(default, "HTTP " + (int)response.StatusCode + ErrorText(text));
            using var doc = JsonDocument.Parse(text);
            return new(read(doc.RootElement), null);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException or JsonException or InvalidOperationException)
        {
            return new(default, ex.Message);
        }
    }

    // The service's own explanation ({"error": "…"}), kept short for a log line or a message.
    static string ErrorText(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String)
                return ": " + Log.Quote(e.GetString() ?? "");
        }
        catch (JsonException)
        {
        }
        return "";
    }

    public void Dispose() => http.Dispose();
}
