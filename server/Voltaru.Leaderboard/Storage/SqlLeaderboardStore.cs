/*
 * Keeps players, boards, friends and profiles in SQL through Dapper. Reads open their own
 * connection, while the writes after migration go through WriteAsync, which wraps them in a
 * transaction and repeats it on transient failures. A board's scores live in board_scores, and
 * score_counts and score_bands hold player counts derived from them; ApplyBoardScoresAsync changes
 * all three together, and RankAsync gives right ranks only while they agree. The profile's score
 * map is a separate table that does not affect ranks. MigrateAsync has to finish before the other
 * methods are used.
 */
using System.Data.Common;
using Dapper;
using Voltaru.Leaderboard.Updates;

namespace Voltaru.Leaderboard.Storage;

/// <summary>
/// The store over either database. Every value reaches SQL as a parameter; the only text put into a statement
/// is a column name taken from a fixed table.
/// </summary>
public sealed class SqlLeaderboardStore(SqlDialect dialect, TimeProvider clock) : ILeaderboardStore
{
    public SqlDialect Dialect => dialect;

    /// <summary>
    /// These names are concatenated into an UPDATE, so they must remain literals. A ProfileText
    /// member without an entry makes ApplyAsync throw and roll back.
    /// </summary>
    static readonly Dictionary<ProfileText, string> TextColumns = new()
    {
        [ProfileText.Name] = "name",
        [ProfileText.FbId] = "fb_id",
        [ProfileText.GameData] = "game_data",
        [ProfileText.Lang] = "lang",
        [ProfileText.LastDate] = "last_date",
        [ProfileText.Version] = "version",
        [ProfileText.CreatedDate] = "created_date",
    };

    /// <summary>
    /// UTC ticks of 100 ns, fine enough to order most ties by time; the account id settles equal
    /// ticks.
    /// </summary>
    long Now => clock.GetUtcNow().UtcTicks;

    /// <summary>
    /// Pending steps share one transaction, so a failing step leaves neither its tables nor its
    /// version row behind, nor those of the steps run before it in this call.
    /// </summary>
    public async Task MigrateAsync(CancellationToken ct = default)
    {
        await using var db = await dialect.OpenAsync();
        await using var tx = await db.BeginTransactionAsync(ct);
        // Taken before the versions are read, so an instance that waited here sees the steps the
        // other one has just committed. The PostgreSQL lock ends with the transaction and needs no
        // release.
        if (dialect.MigrationLock != null)
            await db.ExecuteAsync(dialect.MigrationLock, transaction: tx);
        await db.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_at BIGINT NOT NULL)", transaction: tx);
        var done = (await db.QueryAsync<long>("SELECT version FROM schema_migrations", transaction: tx)).ToHashSet();
        foreach (var (version, name, sql) in Migrations.Steps)
        {
            // A database at version 1 runs step 2 alone, which also fills the count tables from
            // the existing scores.
            if (done.Contains(version))
                continue;
            await db.ExecuteAsync(sql, transaction: tx);
            await db.ExecuteAsync("INSERT INTO schema_migrations (version, name, applied_at) VALUES (@version, @name, @now)",
                new { version, name, now = Now }, tx);
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// Gives 0 when no step is recorded, but the schema_migrations table itself must already exist.
    /// </summary>
    public async Task<int> SchemaVersionAsync()
    {
        await using var db = await dialect.OpenAsync();
        return (int)await db.ExecuteScalarAsync<long>("SELECT COALESCE(MAX(version), 0) FROM schema_migrations");
    }

    /// <summary>
    /// The conflict clause names no column, so it covers both the account id and the unique friend
    /// code. The insert then affects 0 rows instead of 1, which becomes false.
    /// </summary>
    public Task<bool> CreatePlayerAsync(NewPlayer player) => WriteAsync(async (db, tx) =>
        await db.ExecuteAsync("""
            INSERT INTO players (au_id, token_hash, friend_code, created_at, name)
            VALUES (@AuId, @TokenHash, @FriendCode, @now, @Name)
            ON CONFLICT DO NOTHING
            """, new { player.AuId, player.TokenHash, player.FriendCode, player.Name, now = Now }, tx) == 1);

    public async Task<string?> TokenHashAsync(string auId)
    {
        await using var db = await dialect.OpenAsync();
        return await db.ExecuteScalarAsync<string?>("SELECT token_hash FROM players WHERE au_id = @auId", new { auId });
    }

    /// <summary>
    /// Everything here stands or falls together: a refusal also undoes the recorded update id, so
    /// the same id can be sent again later.
    /// </summary>
    public Task<bool> ApplyAsync(string auId, string updateId, PathUpdate update) => WriteAsync(async (db, tx) =>
    {
        long now = Now;
        // The update id goes in first: a replay finds it and the whole transaction is dropped.
        int fresh = await db.ExecuteAsync(
            "INSERT INTO applied_updates (au_id, update_id, applied_at) VALUES (@auId, @updateId, @now) ON CONFLICT DO NOTHING",
            new { auId, updateId, now }, tx);
        // Returning false still commits, but nothing has been written by then.
        if (fresh == 0)
            return false;

        foreach (var fbId in update.Links)
        {
            // No owner leads to the insert; an id the player already holds passes the check, and
            // the insert then does nothing.
            var owner = await db.ExecuteScalarAsync<string?>("SELECT au_id FROM links WHERE fb_id = @fbId" + dialect.ForUpdate, new { fbId }, tx);
            if (owner != null && owner != auId)
                throw new RefusedException(new Refusal(403, "that Facebook id is linked to another player"));
            await db.ExecuteAsync("INSERT INTO links (fb_id, au_id) VALUES (@fbId, @auId) ON CONFLICT (fb_id) DO NOTHING", new { fbId, auId }, tx);
        }

        foreach (var (member, value) in update.Texts)
            await db.ExecuteAsync("UPDATE players SET " + TextColumns[member] + " = @value WHERE au_id = @auId", new { value, auId }, tx);

        // Null leaves the stored map alone, while an empty map clears it: the delete runs and
        // there are no rows to insert.
        if (update.ScoreMap != null)
        {
            await db.ExecuteAsync("DELETE FROM profile_scores WHERE au_id = @auId", new { auId }, tx);
            await db.ExecuteAsync("INSERT INTO profile_scores (au_id, board, score) VALUES (@auId, @board, @score)",
                update.ScoreMap.Select(e => new { auId, board = e.Key, score = (long)e.Value }), tx);
        }
        // Comes after the replacement so that single scores win over the map: a map with A = 5 and
        // a single score A = 7 end as 7. Boards not named here keep their score.
        if (update.ProfileScores.Count > 0)
        {
            await db.ExecuteAsync("""
                INSERT INTO profile_scores (au_id, board, score) VALUES (@auId, @board, @score)
                ON CONFLICT (au_id, board) DO UPDATE SET score = excluded.score
                """, update.ProfileScores.Select(e => new { auId, e.board, score = (long)e.score }), tx);
        }

        await ApplyBoardScoresAsync(db, tx, auId, update.BoardScores, now);
        return true;
    });

    /// <summary>
    /// Writes the scores and collects the change in player counts, then applies the net changes.
    /// Moving from 1500 to 2100 gives -1 at score 1500 and +1 at 2100, and for the bands -1 at 1
    /// and +1 at 2. Moving from 1500 to 1600 stays in band 1, whose changes cancel out.
    /// </summary>
    async Task ApplyBoardScoresAsync(DbConnection db, DbTransaction tx, string auId, List<(string board, int score)> scores, long now)
    {
        if (scores.Count == 0)
            return;
        var counts = new Dictionary<(string board, long score), long>();
        var bands = new Dictionary<(string board, long band), long>();
        // The integer division must match the one in RankSql and the 1024 in migration step 2;
        // another band width needs score_bands rebuilt.
        void Count(string board, long score, long delta)
        {
            counts[(board, score)] = counts.GetValueOrDefault((board, score)) + delta;
            bands[(board, score / Migrations.BandWidth)] = bands.GetValueOrDefault((board, score / Migrations.BandWidth)) + delta;
        }
        // Rows are touched in one order (board, then score) in every transaction, so two writers never wait on
        // each other in a circle.
        foreach (var (board, score) in scores.OrderBy(static s => s.board, StringComparer.Ordinal))
        {
            // Null means no score on this board yet. If a board appears twice in one update, the
            // second pass reads what the first wrote, so the counts still add up.
            var old = await db.QuerySingleOrDefaultAsync<long?>(
                "SELECT score FROM board_scores WHERE board = @board AND au_id = @auId" + dialect.ForUpdate, new { board, auId }, tx);
            // An equal score keeps its old reached_at, so sending it again does not cost the
            // player their place among ties. Any other score replaces the old one, a lower one
            // included.
            if (old == score)
                continue;
            await db.ExecuteAsync("""
                INSERT INTO board_scores (board, au_id, score, reached_at) VALUES (@board, @auId, @score, @now)
                ON CONFLICT (board, au_id) DO UPDATE SET score = excluded.score, reached_at = excluded.reached_at
                """, new { board, auId, score = (long)score, now }, tx);
            // A first score has no old count to take away, so the board's total grows by one; a
            // changed score moves a player from one count to another.
            if (old is long was)
                Count(board, was, -1);
            Count(board, score, +1);
        }
        // Net changes of zero are skipped, which saves a write and a row lock. A count that falls
        // to 0 keeps its row, which adds nothing to the sums in RankSql.
        foreach (var ((board, score), delta) in counts.Where(static c => c.Value != 0).OrderBy(static c => c.Key.board, StringComparer.Ordinal).ThenBy(static c => c.Key.score))
        {
            await db.ExecuteAsync("""
                INSERT INTO score_counts (board, score, players) VALUES (@board, @score, @delta)
                ON CONFLICT (board, score) DO UPDATE SET players = score_counts.players + excluded.players
                """, new { board, score, delta }, tx);
        }
        // Bands follow the counts in the same fixed order, for the same reason as above.
        foreach (var ((board, band), delta) in bands.Where(static c => c.Value != 0).OrderBy(static c => c.Key.board, StringComparer.Ordinal).ThenBy(static c => c.Key.band))
        {
            await db.ExecuteAsync("""
                INSERT INTO score_bands (board, band, players) VALUES (@board, @band, @delta)
                ON CONFLICT (board, band) DO UPDATE SET players = score_bands.players + excluded.players
                """, new { board, band, delta }, tx);
        }
    }

    /// <summary>A board's best, ordered as the ranks are (the benchmark also times these two inside the database).</summary>
    internal const string TopSql = """
        SELECT b.au_id, p.name, b.score FROM board_scores b JOIN players p ON p.au_id = b.au_id
        WHERE b.board = @board ORDER BY b.score DESC, b.reached_at, b.au_id LIMIT @limit
        """;

    /// <summary>
    /// A player's score and the number of players ranked above: one round trip, the own row, then the counts above
    /// it and the earlier ties.
    /// </summary>
    internal const string RankSql = """
        WITH mine AS (SELECT score, reached_at FROM board_scores WHERE board = @board AND au_id = @auId)
        SELECT m.score, CAST(
            (SELECT COALESCE(SUM(players), 0) FROM score_bands WHERE board = @board AND band > m.score / @width)
          + (SELECT COALESCE(SUM(players), 0) FROM score_counts
                WHERE board = @board AND score > m.score AND score < (m.score / @width + 1) * @width)
          + (SELECT COUNT(*) FROM board_scores b WHERE b.board = @board AND b.score = m.score
                AND (b.reached_at < m.reached_at OR (b.reached_at = m.reached_at AND b.au_id < @auId)))
          AS BIGINT)
        FROM mine m
        """;

    public async Task<IReadOnlyList<BoardEntry>> TopAsync(string board, int limit)
    {
        await using var db = await dialect.OpenAsync();
        var rows = await db.QueryAsync<(string auId, string name, long score)>(TopSql, new { board, limit });
        // The rank is the position in the sorted result, starting at 1, so tied scores still get
        // different ranks.
        return rows.Select(static (r, i) => new BoardEntry(r.auId, r.name, r.score, i + 1)).ToList();
    }

    /// <summary>
    /// Adds up three groups of players ahead. For a score of 1500, in band 1, these are the bands
    /// from 2 up (scores from 2048), the exact counts for 1501 to 2047, and the ties at 1500 that
    /// came earlier. With 3, 2 and 1 players in them, 6 are above and the rank is 7.
    /// </summary>
    public async Task<(long score, long rank)> RankAsync(string board, string auId)
    {
        await using var db = await dialect.OpenAsync();
        var rows = (await db.QueryAsync<(long score, long above)>(RankSql, new { board, auId, width = Migrations.BandWidth })).ToList();
        // Without a score on the board the query returns no row. A leader has 0 above and rank 1,
        // so rank 0 is free to mean "not ranked".
        return rows.Count == 0 ? (0, 0) : (rows[0].score, rows[0].above + 1);
    }

    public async Task<PlayerRecord?> RecordAsync(string auId)
    {
        await using var db = await dialect.OpenAsync();
        var row = await db.QuerySingleOrDefaultAsync<PlayerRow>(PlayerRow.Select + " WHERE au_id = @auId", new { auId });
        if (row == null)
            return null;
        var scores = await db.QueryAsync<(string board, long score)>("SELECT board, score FROM profile_scores WHERE au_id = @auId", new { auId });
        // The primary key on account and board rules out duplicate keys, on which ToDictionary
        // would throw.
        return row.ToRecord(scores.ToDictionary(static s => s.board, static s => s.score, StringComparer.Ordinal), withBackup: true);
    }

    /// <summary>
    /// Two queries serve the whole list, however many friends there are, and the lookup joins them
    /// in memory.
    /// </summary>
    public async Task<IReadOnlyList<PlayerRecord>> FriendsAsync(string auId)
    {
        await using var db = await dialect.OpenAsync();
        var rows = await db.QueryAsync<PlayerRow>(PlayerRow.Select + " WHERE au_id IN (SELECT friend_id FROM friends WHERE au_id = @auId) ORDER BY name, au_id", new { auId });
        var scores = (await db.QueryAsync<(string auId, string board, long score)>("""
            SELECT au_id, board, score FROM profile_scores
            WHERE au_id IN (SELECT friend_id FROM friends WHERE au_id = @auId)
            """, new { auId })).ToLookup(static s => s.auId);
        // A lookup yields an empty sequence for a missing key, so a friend without scores gets an
        // empty map rather than an error.
        return rows.Select(r => r.ToRecord(scores[r.au_id].ToDictionary(static s => s.board, static s => s.score, StringComparer.Ordinal), withBackup: false)).ToList();
    }

    public Task<string?> AddFriendAsync(string auId, string friendCode) => WriteAsync(async (db, tx) =>
    {
        var friend = await db.ExecuteScalarAsync<string?>("SELECT au_id FROM players WHERE friend_code = @friendCode", new { friendCode }, tx);
        // An unknown code writes nothing, and the null goes back to the caller.
        if (friend == null)
            return null;
        if (friend == auId)
            throw new RefusedException(new Refusal(400, "that is your own friend code"));
        // A code is given by its owner, so taking it makes the two friends of each other.
        await db.ExecuteAsync("INSERT INTO friends (au_id, friend_id, since) VALUES (@a, @b, @now) ON CONFLICT DO NOTHING",
            new[] { new { a = auId, b = friend, now = Now }, new { a = friend, b = auId, now = Now } }, tx);
        // Also returned when the two were friends already: the conflicting rows are skipped and
        // keep their first date.
        return friend;
    });

    public async Task<bool> AreFriendsAsync(string auId, string otherId)
    {
        await using var db = await dialect.OpenAsync();
        // One direction is enough, because AddFriendAsync writes both rows in one transaction.
        return await db.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM friends WHERE au_id = @auId AND friend_id = @otherId", new { auId, otherId }) > 0;
    }

    /// <summary>One write transaction, run again on a deadlock; in SQLite one at a time.</summary>
    async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        var gate = dialect.WriteGate;
        // Waits outside the try, so the finally block never releases a gate that was not taken.
        // The gate stays held through the retries.
        if (gate != null)
            await gate.WaitAsync();
        try
        {
            // Up to four attempts; a transient failure on the fourth reaches the caller.
            for (int attempt = 1; ; attempt++)
            {
                // Each attempt gets a new connection and transaction, and the work runs again from
                // its beginning. It must therefore keep no state between runs outside the
                // database; ApplyBoardScoresAsync, for example, creates its dictionaries anew.
                await using var db = await dialect.OpenAsync();
                await using var tx = await db.BeginTransactionAsync();
                try
                {
                    var result = await work(db, tx);
                    // Inside the try because a serialization failure can also surface at commit.
                    // Exceptions that the filter lets pass, such as RefusedException, leave the
                    // transaction uncommitted, and disposing it rolls it back.
                    await tx.CommitAsync();
                    return result;
                }
                catch (Exception ex) when (attempt < 4 && dialect.IsTransient(ex))
                {
                    await tx.RollbackAsync();
                }
            }
        }
        finally
        {
            gate?.Release();
        }
    }

    /// <summary>
    /// Dapper fills these properties by column name. A property that no longer matches its column
    /// raises no error and just keeps its empty string.
    /// </summary>
    sealed class PlayerRow
    {
        /// <summary>
        /// Has no WHERE clause; callers append their own, starting with a space.
        /// </summary>
        public const string Select = "SELECT au_id, name, fb_id, friend_code, game_data, lang, last_date, version, created_date FROM players";
#pragma warning disable IDE1006 // columns as the database names them
        public string au_id { get; set; } = "";
        public string name { get; set; } = "";
        public string fb_id { get; set; } = "";
        public string friend_code { get; set; } = "";
        public string game_data { get; set; } = "";
        public string lang { get; set; } = "";
        public string last_date { get; set; } = "";
        public string version { get; set; } = "";
        public string created_date { get; set; } = "";
#pragma warning restore IDE1006

        /// <summary>
        /// Without the backup, the friend code, language, dates and version are blanked too, so
        /// friends see the id, name, Facebook id and scores.
        /// </summary>
        public PlayerRecord ToRecord(Dictionary<string, long> scores, bool withBackup) => withBackup
            ? new PlayerRecord(au_id, name, fb_id, friend_code, scores, game_data, lang, last_date, version, created_date)
            : new PlayerRecord(au_id, name, fb_id, "", scores, "", "", "", "", "");
    }
}
