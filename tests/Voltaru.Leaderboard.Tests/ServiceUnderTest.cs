using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;

namespace Voltaru.Leaderboard.Tests;

/// <summary>A signed-up player with a client that sends their token.</summary>
public sealed record Player(string AuId, string Token, string FriendCode, string ProfileKey, HttpClient Client);

/// <summary>
/// The service's own application in the in-process test host, on a fresh SQLite file or a fresh PostgreSQL
/// database, with optional settings on top of appsettings.json.
/// </summary>
public sealed class ServiceUnderTest : IDisposable
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    readonly WebApplicationFactory<Program> factory;
    readonly string? scratch;

    public ServiceUnderTest(string backend, IReadOnlyDictionary<string, string>? settings = null, string? sqliteFile = null)
    {
        var all = new Dictionary<string, string?>(StringComparer.Ordinal);
        if (backend == Postgres)
        {
            all["ConnectionStrings:Postgres"] = ThrowawayPostgres.Shared.NewDatabase();
        }
        else
        {
            if (sqliteFile == null)
            {
                scratch = Directory.CreateTempSubdirectory("voltaru-lb-").FullName;
                sqliteFile = Path.Combine(scratch, "leaderboard.db");
            }
            all["Leaderboard:SqlitePath"] = sqliteFile;
            all["ConnectionStrings:Postgres"] = "";
        }
        foreach (var (k, v) in settings ?? new Dictionary<string, string>())
            all[k] = v;
        factory = new WebApplicationFactory<Program>().WithWebHostBuilder(b =>
        {
            foreach (var (k, v) in all)
                b.UseSetting(k, v);
        });
    }

    public HttpClient Anonymous() => factory.CreateClient();

    public async Task<Player> SignUpAsync(string name)
    {
        var response = await Anonymous().PostAsJsonAsync("/v1/accounts", new { name });
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        var client = factory.CreateClient();
        var token = body.GetProperty("token").GetString()!;
        client.DefaultRequestHeaders.Authorization = AuthenticationHeaderValue.Parse("Bearer " + token);
        return new Player(body.GetProperty("auId").GetString()!, token, body.GetProperty("friendCode").GetString()!, body.GetProperty("profileKey").GetString()!, client);
    }

    public void Dispose()
    {
        factory.Dispose();
        if (scratch != null)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(scratch, recursive: true);
        }
    }
}

/// <summary>Requests as the game's transport sends them.</summary>
public static class Requests
{
    public static Task<HttpResponseMessage> SendUpdateAsync(this Player p, string id, object update) =>
        p.Client.PostAsJsonAsync("/v1/updates", new { id, update });

    /// <summary>The four paths of a new best: the board's and the total's entries and the profile's scores.</summary>
    public static Dictionary<string, object> BestScore(this Player p, string board, int score, int total) => new()
    {
        ["/LeaderBoards/" + board + "/" + p.AuId] = score,
        ["/LeaderBoards/Total/" + p.AuId] = total,
        [p.ProfileKey + "/score/" + board] = score,
        [p.ProfileKey + "/score/Total"] = total,
    };

    public static async Task<JsonElement> GetJsonAsync(this HttpClient client, string path)
    {
        var response = await client.GetAsync(path);
        Assert.True(response.IsSuccessStatusCode, path + " → " + (int)response.StatusCode + " " + await response.Content.ReadAsStringAsync());
        return await response.Content.ReadFromJsonAsync<JsonElement>();
    }

    public static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    /// <summary>(auId, score, rank) of a board's global list, in order.</summary>
    public static async Task<List<(string auId, long score, long rank)>> BoardAsync(this HttpClient client, string board, int limit = 100)
    {
        var body = await client.GetJsonAsync("/v1/boards/" + Uri.EscapeDataString(board) + "?limit=" + limit);
        return body.GetProperty("entries").EnumerateArray()
            .Select(static e => (e.GetProperty("auId").GetString()!, e.GetProperty("score").GetInt64(), e.GetProperty("rank").GetInt64())).ToList();
    }

    public static async Task<(long score, long rank)> MyRankAsync(this HttpClient client, string board)
    {
        var body = await client.GetJsonAsync("/v1/boards/" + Uri.EscapeDataString(board) + "/me");
        return (body.GetProperty("score").GetInt64(), body.GetProperty("rank").GetInt64());
    }
}

/// <summary>The databases the API tests run on: SQLite always; PostgreSQL where a server can be started, and always in CI.</summary>
public static class Backends
{
    public static IEnumerable<object[]> All()
    {
        yield return [ServiceUnderTest.Sqlite];
        if (ThrowawayPostgres.Unavailable == null || ThrowawayPostgres.Required)
            yield return [ServiceUnderTest.Postgres];
    }
}

/// <summary>
/// Stands for the PostgreSQL runs of every theory over <see cref="Backends"/>: skipped with the reason where no
/// server can be started, unless VOLTARU_REQUIRE_POSTGRES=1 (CI), where that must fail instead.
/// </summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        var reason = ThrowawayPostgres.Unavailable;
        if (reason != null && !ThrowawayPostgres.Required)
            Skip = reason + "; the PostgreSQL runs of the API tests are left out (set " + ThrowawayPostgres.RequireVariable + "=1 to fail instead)";
    }
}
