/*
 * Drives the leaderboard HTTP API from sign-up to board, checking what a player reads back after
 * writing. Apart from the check that PostgreSQL is there, each test starts its own
 * ServiceUnderTest, signs players up on it, sends score updates through them and reads boards,
 * ranks and records with their clients. The tests that take a backend name run once for each entry
 * of Backends.All, so the storage choices must give the same answers. Each update carries an id
 * chosen by the test; a player needs a new id for each new write, because a repeated one is
 * answered but not applied.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Voltaru.Leaderboard.Tests;

public sealed class BoardApiTests
{
    /// <summary>
    /// Asks for a new database and parses its connection string, so the prefix is checked on the
    /// database name itself and not somewhere else in the string.
    /// </summary>
    [PostgresFact]
    public void A_PostgreSQL_server_is_there_for_the_API_tests()
    {
        Assert.Null(ThrowawayPostgres.Unavailable);
        Assert.StartsWith("voltaru_", new Npgsql.NpgsqlConnectionStringBuilder(ThrowawayPostgres.Shared.NewDatabase()).Database);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_new_best_shows_on_the_board_in_the_rank_and_in_the_players_record(string backend)
    {
        using var service = new ServiceUnderTest(backend);
        var ana = await service.SignUpAsync("Ana");
        // This key is the prefix of the paths the profile and backup updates below write to.
        Assert.Equal("/Users/" + ana.AuId, ana.ProfileKey);

        var first = await ana.SendUpdateAsync("run-1", ana.BestScore("Neon Tide", 120, 120));
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        // A replayed update is answered 200 as well, so only this flag shows that the write took
        // effect.
        Assert.True((await first.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("applied").GetBoolean());

        // Boards are for signed-in players: the same kind of read without an account gets 401, so
        // the reads below go through Ana's client.
        var board = await service.Anonymous().GetAsync("/v1/boards/Total");
        Assert.Equal(HttpStatusCode.Unauthorized, board.StatusCode);
        var top = await ana.Client.GetJsonAsync("/v1/boards/Neon%20Tide");
        var entry = Assert.Single(top.GetProperty("entries").EnumerateArray());
        Assert.Equal(("Ana", 120, 1), (entry.GetProperty("name").GetString(), entry.GetProperty("score").GetInt64(), entry.GetProperty("rank").GetInt64()));
        // The one update filled two boards: the song's own and Total, where 120 also gives rank 1.
        Assert.Equal((120L, 1L), await ana.Client.MyRankAsync("Total"));
        // A board on which the player has no score answers score 0 and rank 0 instead of an error.
        // Real ranks start at 1.
        Assert.Equal((0L, 0L), await ana.Client.MyRankAsync("Paper Lanterns"));

        // The picture must load without signing in, unlike the board that links to it. The first
        // four bytes are compared with the PNG signature, so the body is checked as well as its
        // declared type.
        var picture = await service.Anonymous().GetAsync(entry.GetProperty("photoUrl").GetString());
        Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, (await picture.Content.ReadAsByteArrayAsync())[..4]);

        // The profile update and the backup as the game builds them, then the record a restore reads.
        Assert.True((await ana.SendUpdateAsync("profile-1", new Dictionary<string, object>
        {
            [ana.ProfileKey + "/name"] = "Ana B",
            [ana.ProfileKey + "/fbId"] = "10001",
            ["/Links/10001"] = ana.AuId,
            ["/LeaderBoards/Neon Tide/" + ana.AuId] = 120,
            ["/LeaderBoards/Total/" + ana.AuId] = 120,
            [ana.ProfileKey + "/score"] = new Dictionary<string, int> { ["Neon Tide"] = 120, ["Total"] = 120 },
        })).IsSuccessStatusCode);
        // The backup is JSON carried inside a string. It is compared below as a whole string, so a
        // service that parsed and rewrote it, even with the same values, would fail the test.
        const string backup = "{\"bonus_fb_login\":0,\"diamonds\":75,\"themes\":\",0,\"}";
        Assert.True((await ana.SendUpdateAsync("backup-1", new Dictionary<string, object>
        {
            [ana.ProfileKey + "/gameData"] = backup,
            [ana.ProfileKey + "/lang"] = "en",
            [ana.ProfileKey + "/lastDate"] = "2026-12-25 10:41:07",
            [ana.ProfileKey + "/version"] = "1.0.0",
            [ana.ProfileKey + "/createdDate"] = "2026-12-25 10:40:00",
        })).IsSuccessStatusCode);
        // One record gathers what three updates wrote: the name is now "Ana B" in place of the
        // sign-up name, the backup fields come from the last update, and the score of 120 is still
        // there.
        var me = await ana.Client.GetJsonAsync("/v1/me");
        Assert.Equal("Ana B", me.GetProperty("name").GetString());
        Assert.Equal("10001", me.GetProperty("fbId").GetString());
        Assert.Equal(backup, me.GetProperty("gameData").GetString());
        Assert.Equal("en", me.GetProperty("lang").GetString());
        Assert.Equal("2026-12-25 10:40:00", me.GetProperty("createdDate").GetString());
        Assert.Equal(ana.FriendCode, me.GetProperty("friendCode").GetString());
        Assert.Equal(120, me.GetProperty("scores").GetProperty("Neon Tide").GetInt32());
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_replayed_update_counts_once_even_after_a_newer_one(string backend)
    {
        // An update sets the score even when it is lower than the stored one, so a late copy of an
        // old update would do real damage if it were applied twice.
        using var service = new ServiceUnderTest(backend);
        var ana = await service.SignUpAsync("Ana");
        var bo = await service.SignUpAsync("Bo");
        Assert.True((await bo.SendUpdateAsync("b1", bo.BestScore("Copper Sun", 300, 300))).IsSuccessStatusCode);
        Assert.True((await ana.SendUpdateAsync("a1", ana.BestScore("Copper Sun", 200, 200))).IsSuccessStatusCode);
        Assert.True((await ana.SendUpdateAsync("a2", ana.BestScore("Copper Sun", 400, 400))).IsSuccessStatusCode);

        // A client that lost the answer to "a1" sends it again after "a2": it is taken as done, not as a 200.
        var replay = await ana.SendUpdateAsync("a1", ana.BestScore("Copper Sun", 200, 200));
        Assert.Equal(HttpStatusCode.OK, replay.StatusCode);
        Assert.False((await replay.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("applied").GetBoolean());

        // Had the second "a1" been applied, Ana would have dropped from 400 to 200 and Bo's 300
        // would lead.
        Assert.Equal([(ana.AuId, 400L, 1L), (bo.AuId, 300L, 2L)], await ana.Client.BoardAsync("Copper Sun"));
        Assert.Equal((300L, 2L), await bo.Client.MyRankAsync("Copper Sun"));
        // Update ids belong to their writer: Bo may use an id Ana used.
        Assert.True((await (await bo.SendUpdateAsync("a1", bo.BestScore("Copper Sun", 500, 500))).Content.ReadFromJsonAsync<JsonElement>()).GetProperty("applied").GetBoolean());
        Assert.Equal((500L, 1L), await bo.Client.MyRankAsync("Copper Sun"));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Own_ranks_agree_with_the_global_list_through_ties_and_band_crossings(string backend)
    {
        // Checks two ways of getting a rank against each other: the position in the board's list
        // and the answer to a player's own rank request.
        using var service = new ServiceUnderTest(backend);
        var players = new List<Player>();
        foreach (var name in new[] { "P0", "P1", "P2", "P3", "P4", "P5", "P6" })
            players.Add(await service.SignUpAsync(name));
        // Scores on both sides of the 1024 band edge, a tie, a zero; then some move up, down and across bands.
        int[][] rounds =
        [
            [5, 1500, 1500, 3000, 0, 1023, 1024],
            [2048, 1500, 7, 3000, 1500, 1024, 1023],
        ];
        int round = 0;
        foreach (var scores in rounds)
        {
            // The round number makes the update ids "r1" and "r2". With one id for both rounds,
            // the second would count as a replay and no score would move. Players can share an id
            // because ids belong to their writer.
            round++;
            for (int i = 0; i < players.Count; i++)
                Assert.True((await players[i].SendUpdateAsync("r" + round, players[i].BestScore("Static Bloom", scores[i], scores[i]))).IsSuccessStatusCode);

            var board = await players[0].Client.BoardAsync("Static Bloom");
            // A score of 0 is listed too: round 1 must read 3000, 1500, 1500, 1024, 1023, 5, 0.
            Assert.Equal(scores.OrderDescending().Select(static s => (long)s), board.Select(static e => e.score));
            // Tied players don't share a rank. In round 1 the two scores of 1500 take ranks 2 and
            // 3, and the next player has rank 4.
            Assert.Equal(Enumerable.Range(1, players.Count).Select(static r => (long)r), board.Select(static e => e.rank));
            foreach (var p in players)
            {
                // Single throws when a player is missing from the list or stands in it twice, so
                // this also checks that moving a score leaves exactly one entry.
                var listed = board.Single(e => e.auId == p.AuId);
                Assert.Equal((listed.score, listed.rank), await p.Client.MyRankAsync("Static Bloom"));
            }
        }
        // The tie of 1500: P1 reached it in round 1, P4 only in round 2, so P1 ranks first.
        var ties = (await players[0].Client.BoardAsync("Static Bloom")).Where(static e => e.score == 1500).Select(static e => e.auId);
        Assert.Equal([players[1].AuId, players[4].AuId], ties);
        Assert.Equal(3, (await players[0].Client.BoardAsync("Static Bloom", limit: 3)).Count);
    }

    [Theory]
    [InlineData("/v1/boards/Total?limit=0", HttpStatusCode.BadRequest)]
    [InlineData("/v1/boards/Total?limit=100000", HttpStatusCode.BadRequest)]
    [InlineData("/v1/boards/..", HttpStatusCode.NotFound)]
    [InlineData("/v1/users/0123456789abcdef0123456789abcdef", HttpStatusCode.NotFound)]
    public async Task Bad_reads_get_a_clear_refusal(string path, HttpStatusCode expected)
    {
        // The requests are sent signed in, so each refusal comes from the path or the limit and
        // not from a missing account, which would give 401.
        using var service = new ServiceUnderTest(ServiceUnderTest.Sqlite);
        var ana = await service.SignUpAsync("Ana");
        var response = await ana.Client.GetAsync(path);
        Assert.Equal(expected, response.StatusCode);
    }
}
