/*
 * Runs the game's score transport against the real leaderboard service, which the tests start and
 * stop on a loopback port. Updates enter through SaveScores and the static CoreUser.transport,
 * wait as lines in a journal file, and leave when the transport sends them; the tests then read
 * the boards back over HTTP. One temporary folder holds both the service's SQLite file and the
 * game's journal, so accounts, scores and unsent updates outlive a stopped service or a disposed
 * transport. Sign-up has to happen while the service runs, because the player's id and token come
 * from it.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Voltaru.Game.Social;

namespace Voltaru.Leaderboard.Tests;

/// <summary>The game's HTTP transport against the real service on a loopback port that can go down and come back.</summary>
[Collection(GameCollection.Name)]
public sealed class GameTransportTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("voltaru-transport-").FullName;
    /// <summary>
    /// Picked once per test instance and reused by later starts, so a restarted service comes back
    /// at the address a transport already holds.
    /// </summary>
    readonly int port = ThrowawayPostgres.FreePort();
    WebApplication? service;

    string Database => Path.Combine(folder, "leaderboard.db");

    Uri Address => new($"http://127.0.0.1:{port}/");

    async Task StartServiceAsync()
    {
        // The database is a file in the test's folder, so a second build finds the accounts and
        // scores of the first.
        service = LeaderboardApp.Build([$"--urls=http://127.0.0.1:{port}", $"--Leaderboard:SqlitePath={Database}",
            "--ConnectionStrings:Postgres=", "--Logging:LogLevel:Default=Warning"]);
        await service.StartAsync();
    }

    async Task StopServiceAsync()
    {
        await service!.StopAsync();
        await service.DisposeAsync();
        // Cleared so that Dispose does not stop the same application again; calling this without a
        // started service fails.
        service = null;
    }

    async Task<(string auId, string token)> SignUpAsync(string name)
    {
        using var http = new HttpClient { BaseAddress = Address };
        var body = await (await http.PostAsJsonAsync("/v1/accounts", new { name })).Content.ReadFromJsonAsync<JsonElement>();
        return (body.GetProperty("auId").GetString()!, body.GetProperty("token").GetString()!);
    }

    async Task<List<(string auId, long score, long rank)>> BoardAsync(string token, string board)
    {
        using var http = new HttpClient { BaseAddress = Address };
        http.DefaultRequestHeaders.Authorization = new("Bearer", token);
        return await http.BoardAsync(board);
    }

    /// <summary>
    /// With AutoSend off, lines move only when a test calls SendPendingAsync, which keeps the
    /// reported counts predictable. A new transport on the same folder carries on from the journal
    /// and cursor the last one left, as a restarted game would.
    /// </summary>
    HttpScoreTransport Transport(string? token) => new(Address, Path.Combine(folder, "game")) { AutoSend = false, Token = token };

    /// <summary>A new best as the game's record builds it, through the game's static transport.</summary>
    static void NewBest(HttpScoreTransport transport, UserEntry player, string board, int score, int total)
    {
        // The transport is static and so shared by the whole process: the earlier one goes back
        // even if SaveScores throws, and two tests must not swap it at the same time.
        var before = CoreUser.transport;
        CoreUser.transport = transport;
        try
        {
            player.SaveScores(board, score, total);
        }
        finally
        {
            CoreUser.transport = before;
        }
    }

    [Fact]
    public async Task Offline_play_reaches_the_service_in_order_when_it_is_back_and_a_resend_counts_once()
    {
        Directory.CreateDirectory(Path.Combine(folder, "game"));
        await StartServiceAsync();
        var (auId, token) = await SignUpAsync("Ana");
        await StopServiceAsync();

        var player = new UserEntry { auId = auId, name = "Ana", profileKey = "/Users/" + auId };
        using (var offline = Transport(token))
        {
            NewBest(offline, player, "Neon Tide", 120, 120);
            NewBest(offline, player, "Neon Tide", 150, 150);
            var down = await offline.SendPendingAsync();
            // A failed connection uses nothing up: neither update counts as applied, and both
            // lines stay in the journal for the next transport.
            Assert.Equal((0, false), (down.Applied, down.Finished));
            Assert.Equal(2, File.ReadAllLines(offline.JournalPath).Length);
        }

        await StartServiceAsync();
        using (var back = Transport(token))
        {
            var sent = await back.SendPendingAsync();
            // Both waiting lines are applied. The second number, 0 here, counts lines the service
            // had already taken, and the third those it refused or could not read.
            Assert.Equal(new SendReport(2, 0, 0, true, null), sent);
            // Scores of 120 and then 150 leave one row for the player, at the better value.
            Assert.Equal([(auId, 150L, 1L)], await BoardAsync(token, "Neon Tide"));
            Assert.Equal([(auId, 150L, 1L)], await BoardAsync(token, "Total"));

            // Killed after the service answered but before the cursor moved: the restart sends both lines again.
            File.WriteAllText(back.CursorPath, "0");
        }
        using (var restarted = Transport(token))
        {
            // With the cursor back at 0 both lines go out again, and the service recognises them
            // as already applied, so the boards do not change.
            Assert.Equal(new SendReport(0, 2, 0, true, null), await restarted.SendPendingAsync());
            // The new total is the two bests together: 150 on Neon Tide and 80 on Copper Sun make
            // 230.
            NewBest(restarted, player, "Copper Sun", 80, 230);
            Assert.Equal(new SendReport(1, 0, 0, true, null), await restarted.SendPendingAsync());
        }
        Assert.Equal([(auId, 150L, 1L)], await BoardAsync(token, "Neon Tide"));
        Assert.Equal([(auId, 230L, 1L)], await BoardAsync(token, "Total"));
    }

    [Fact]
    public async Task Without_a_good_token_nothing_is_dropped_and_a_refused_or_torn_line_does_not_stop_the_rest()
    {
        await StartServiceAsync();
        var (auId, token) = await SignUpAsync("Ana");
        var (otherId, _) = await SignUpAsync("Bo");
        var player = new UserEntry { auId = auId, name = "Ana", profileKey = "/Users/" + auId };
        var stranger = new UserEntry { auId = otherId, name = "Bo", profileKey = "/Users/" + otherId };
        Directory.CreateDirectory(Path.Combine(folder, "game"));

        using (var signedOut = Transport(null))
        {
            NewBest(signedOut, player, "Neon Tide", 100, 100);
            // Without a token the run stops and says why, and the line with score 100 stays in the
            // journal.
            Assert.Equal("no token", (await signedOut.SendPendingAsync()).Stopped);
        }
        using (var wrong = Transport(auId + ".not-the-secret"))
        {
            var refused = await wrong.SendPendingAsync();
            // A rejected token says nothing about the update itself, so the line is neither
            // applied nor dropped and waits for a good token.
            Assert.Equal((0, 0, false), (refused.Applied, refused.Dropped, refused.Finished));
        }

        using var transport = Transport(token);
        NewBest(transport, stranger, "Neon Tide", 999, 999); // another player's paths: refused for good
        File.AppendAllText(transport.JournalPath, "{\"time\":\"2026-12-25T10:00:00.000Z\",\"upd"); // cut short by a kill
        // The one applied is the 100 left from the signed-out run, and the one dropped is the
        // stranger's 999. The torn text has no line end yet and is not counted.
        Assert.Equal(new SendReport(1, 0, 1, true, null), await transport.SendPendingAsync());

        // The next line closes the torn one instead of joining it; the torn one is skipped.
        NewBest(transport, player, "Neon Tide", 140, 140);
        // Now the 140 is applied and the torn line, closed at last, is the one dropped.
        Assert.Equal(new SendReport(1, 0, 1, true, null), await transport.SendPendingAsync());
        Assert.Equal([(auId, 140L, 1L)], await BoardAsync(token, "Neon Tide"));
        // Dropped lines are passed for good, so another run finds nothing to send.
        Assert.Equal(new SendReport(0, 0, 0, true, null), await transport.SendPendingAsync());
    }

    [Fact]
    public async Task In_the_background_an_update_made_while_the_service_is_down_arrives_once_it_is_up()
    {
        await StartServiceAsync();
        var (auId, token) = await SignUpAsync("Ana");
        await StopServiceAsync();
        Directory.CreateDirectory(Path.Combine(folder, "game"));
        // AutoSend keeps its default here and nothing calls SendPendingAsync, so the transport has
        // to send and retry by itself, taking its token from TokenSource.
        using var transport = new HttpScoreTransport(Address, Path.Combine(folder, "game")) { TokenSource = () => token };
        NewBest(transport, new UserEntry { auId = auId, name = "Ana", profileKey = "/Users/" + auId }, "Neon Tide", 70, 70);

        await StartServiceAsync();
        // The first try failed at once; the retry comes 2 s later. Wait for it, bounded.
        var board = new List<(string, long, long)>();
        // 150 rounds of 100 ms allow at least 15 s, well past the 2 s retry; if nothing arrives,
        // the list stays empty and the assertion fails.
        for (int i = 0; i < 150 && board.Count == 0; i++)
        {
            await Task.Delay(100);
            board = await BoardAsync(token, "Neon Tide");
        }
        Assert.Equal([(auId, 70L, 1L)], board);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("https://board.example.org/voltaru", "https://board.example.org/voltaru/")]
    [InlineData("ftp://board.example.org/", null)]
    [InlineData("localhost:5080", null)]
    [InlineData("", null)]
    public void A_service_address_is_an_absolute_http_one(string text, string? expected)
    {
        // The added slash matters for a base with a path: relative addresses resolve below
        // "voltaru/", but would replace a bare "voltaru". "localhost:5080" fails because it parses
        // as an address whose scheme is "localhost".
        Assert.Equal(expected, LeaderboardService.ParseAddress(text)?.AbsoluteUri);
        var settings = Path.Combine(folder, "settings.json");
        File.WriteAllText(settings, JsonSerializer.Serialize(new Dictionary<string, string> { [LeaderboardService.SettingsKey] = text }));
        Assert.Equal(expected, LeaderboardService.Resolve(null, settings)?.AbsoluteUri);
        // An address given directly wins over the settings file, whether the file's own is usable
        // or not.
        Assert.Equal("http://10.0.0.1/", LeaderboardService.Resolve("http://10.0.0.1", settings)?.AbsoluteUri);
        Assert.Null(LeaderboardService.Resolve(null, Path.Combine(folder, "none.json")));
    }


    public void Dispose()
    {
        service?.StopAsync().GetAwaiter().GetResult();
        // Pooled connections can keep the database file open, so they are closed after the service
        // stops and before the folder is deleted.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}
