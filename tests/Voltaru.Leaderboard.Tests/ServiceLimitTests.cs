/*
 * Checks the service's request budgets and its schema migration. The budget tests lower the limits
 * through settings, so that a handful of requests over HTTP is enough to reach them. The migration
 * tests create their own database and also use SqlLeaderboardStore directly, since they need to
 * start several stores together or read the schema version. Pooled SQLite connections have to be
 * cleared before a test's folder is deleted.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.Data.Sqlite;
using Voltaru.Leaderboard.Storage;

namespace Voltaru.Leaderboard.Tests;

public sealed class ServiceLimitTests
{
    [Fact]
    public async Task Each_player_has_their_own_request_budget()
    {
        // A burst of 3 with one permit back per second: the five quick calls in the loop outrun
        // the refill, so the sixth is refused.
        using var service = new ServiceUnderTest(ServiceUnderTest.Sqlite, new Dictionary<string, string>
        {
            ["Leaderboard:PlayerBurst"] = "3",
            ["Leaderboard:PlayerPermitsPerSecond"] = "1",
        });
        var ana = await service.SignUpAsync("Ana");
        var bo = await service.SignUpAsync("Bo");
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 5; i++)
            statuses.Add((await ana.Client.GetAsync("/v1/me")).StatusCode);
        // Only the first status is checked, because how many of the next four pass depends on how
        // much is refilled meanwhile.
        Assert.Equal(HttpStatusCode.OK, statuses[0]);
        var limited = await ana.Client.GetAsync("/v1/me");
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        Assert.NotNull(limited.Headers.RetryAfter);
        // Bo calls from the same test host while Ana is refused, which shows that the budget
        // belongs to the player and not to the address.
        Assert.Equal(HttpStatusCode.OK, (await bo.Client.GetAsync("/v1/me")).StatusCode);
    }

    [Fact]
    public async Task Sign_ups_from_one_address_are_limited_and_need_a_name()
    {
        // Refused sign-ups spend permits too: the two bad names and Ana use up all three, so Bo,
        // the fourth, gets 429.
        using var service = new ServiceUnderTest(ServiceUnderTest.Sqlite, new Dictionary<string, string> { ["Leaderboard:AnonymousPermitsPerMinute"] = "3" });
        var client = service.Anonymous();
        Assert.Equal((HttpStatusCode)422, (await client.PostAsJsonAsync("/v1/accounts", new { name = "" })).StatusCode);
        // The control character sits between two letters, so trimming the ends of the name would
        // not remove it.
        Assert.Equal((HttpStatusCode)422, (await client.PostAsJsonAsync("/v1/accounts", new { name = "a\u0007b" })).StatusCode);
        Assert.Equal(HttpStatusCode.Created, (await client.PostAsJsonAsync("/v1/accounts", new { name = "Ana" })).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await client.PostAsJsonAsync("/v1/accounts", new { name = "Bo" })).StatusCode);
        // The health check still answers once the address has spent its sign-up permits.
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/health")).StatusCode);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Instances_starting_at_once_on_one_database_migrate_it_once(string backend)
    {
        var folder = Directory.CreateTempSubdirectory("voltaru-lb-start-").FullName;
        try
        {
            var connection = backend == ServiceUnderTest.Postgres ? ThrowawayPostgres.Shared.NewDatabase() : Path.Combine(folder, "leaderboard.db");
            // A new dialect for each store, so the four share nothing but the database, like
            // separate instances.
            SqlDialect Dialect() => backend == ServiceUnderTest.Postgres ? new PostgresDialect(connection) : new SqliteDialect(connection);
            var stores = Enumerable.Range(0, 4).Select(_ => new SqlLeaderboardStore(Dialect(), TimeProvider.System)).ToList();
            // Task.Run puts each migration on a pool thread. SQLite's async calls complete
            // synchronously, so without it the four would run one after another and never compete.
            await Task.WhenAll(stores.Select(static s => Task.Run(() => s.MigrateAsync())));
            Assert.Equal(Migrations.Latest, await stores[0].SchemaVersionAsync());
            // Another store than the one asked for the version writes a player, so the schema is
            // shown to be usable and not just numbered.
            Assert.True(await stores[1].CreatePlayerAsync(new NewPlayer(new string('a', 32), "h", "AAAAAAAA", "Ana")));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_database_of_the_first_schema_moves_to_the_newest_with_its_scores_ranked()
    {
        var folder = Directory.CreateTempSubdirectory("voltaru-lb-migrate-").FullName;
        try
        {
            var file = Path.Combine(folder, "leaderboard.db");
            string auId;
            // A file passed in by the caller is not deleted when the service is disposed, so it is
            // still there to edit and to open again.
            using (var first = new ServiceUnderTest(ServiceUnderTest.Sqlite, sqliteFile: file))
            {
                var ana = await first.SignUpAsync("Ana");
                auId = ana.AuId;
                Assert.True((await ana.SendUpdateAsync("a1", ana.BestScore("Neon Tide", 2000, 2000))).IsSuccessStatusCode);
            }
            // Take the file back to version 1: the rank counts of version 2 are gone, the scores stay.
            using (var db = new SqliteConnection("Data Source=" + file))
            {
                db.Open();
                using var down = db.CreateCommand();
                // Bo's score is inserted straight into the table, so no rank counts exist for it
                // and the migration has to build them from the stored scores.
                down.CommandText = """
                    DROP TABLE score_counts; DROP TABLE score_bands; DROP INDEX board_scores_rank;
                    DELETE FROM schema_migrations WHERE version > 1;
                    INSERT INTO players (au_id, token_hash, friend_code, created_at, name) VALUES ('b0', 'x', 'BBBBBBBB', 0, 'Bo');
                    INSERT INTO board_scores (board, au_id, score, reached_at) VALUES ('Neon Tide', 'b0', 5000, 0);
                    """;
                down.ExecuteNonQuery();
            }
            SqliteConnection.ClearAllPools();

            // Starting the service on the old file has to migrate it before the first requests can
            // work.
            using var again = new ServiceUnderTest(ServiceUnderTest.Sqlite, sqliteFile: file);
            var cy = await again.SignUpAsync("Cy");
            Assert.Equal([("b0", 5000L, 1L), (auId, 2000L, 2L)], await cy.Client.BoardAsync("Neon Tide"));
            Assert.True((await cy.SendUpdateAsync("c1", cy.BestScore("Neon Tide", 3000, 3000))).IsSuccessStatusCode);
            // One score, Bo's 5000, is above 3000, so Cy is second and Ana's 2000 moves down to
            // third.
            Assert.Equal((3000L, 2L), await cy.Client.MyRankAsync("Neon Tide"));

            var store = new SqlLeaderboardStore(new SqliteDialect(file), TimeProvider.System);
            Assert.Equal(Migrations.Latest, await store.SchemaVersionAsync());
            // Migrating a database that is already at the newest version must succeed and leave
            // the version as it is.
            await store.MigrateAsync();
            Assert.Equal(Migrations.Latest, await store.SchemaVersionAsync());
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
