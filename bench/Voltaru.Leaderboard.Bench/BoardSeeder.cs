/*
 * Loads benchmark boards in bulk, on PostgreSQL through binary COPY and on SQLite through prepared
 * inserts in one transaction. SeedAsync opens the connection, picks the loader by the connection's
 * type, then derives score_counts and score_bands from board_scores and refreshes the planner's
 * statistics. That order matters, because the counts are grouped from the rows just written. Both
 * loaders number players from 0 and draw scores board by board, player by player, from one shared
 * random source.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;
using Voltaru.Leaderboard.Storage;

namespace Voltaru.Leaderboard.Bench;

/// <summary>Fills a board with many players straight into the tables, then builds its rank counts as the migration does.</summary>
static class BoardSeeder
{
    /// <summary>
    /// Thirty-two lower-case hex digits padded with zeros, so 255 becomes thirty zeros and ff. The
    /// players and their scores are tied together by calling this with the same number.
    /// </summary>
    public static string PlayerId(int i) => i.ToString("x32");

    /// <summary>A unique eight-letter code per player, in the friend code alphabet.</summary>
    static string Code(int i)
    {
        // Thirty-one characters, used as the digits of a base-31 number.
        const string alphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";
        var c = new char[8];
        // Fills from the last place backwards: 0 gives AAAAAAAA, 31 gives AAAAAABA and 32 gives
        // AAAAAABB. Eight places hold more values than an int has, so codes do not repeat; the
        // number must not be negative, or the index would be.
        for (int k = 7; k >= 0; k--, i /= alphabet.Length)
            c[k] = alphabet[i % alphabet.Length];
        return new string(c);
    }

    public static async Task SeedAsync(SqlDialect dialect, IReadOnlyList<(string board, Func<Random, long> draw)> boards, int players)
    {
        // The fixed seed repeats the same draws on each run, so runs with equal boards and player
        // counts can be compared.
        var random = new Random(12345);
        await using var db = await dialect.OpenAsync();
        if (db is NpgsqlConnection pg)
            await SeedPostgresAsync(pg, boards, players, random);
        else
            await SeedSqliteAsync((SqliteConnection)db, boards, players, random);
        // Only the derived tables are emptied. Rows already in board_scores stay and are counted
        // again below together with the new ones.
        await Exec(db, "DELETE FROM score_counts; DELETE FROM score_bands;");
        // A band is the score divided by 1024 as integers: 2500 falls in band 2, which spans 2048
        // to 3071.
        await Exec(db, """
            INSERT INTO score_counts (board, score, players) SELECT board, score, COUNT(*) FROM board_scores GROUP BY board, score;
            INSERT INTO score_bands (board, band, players) SELECT board, score / 1024, COUNT(*) FROM board_scores GROUP BY board, score / 1024;
            """);
        // What autovacuum does on a live server soon after a bulk load: statistics, and the visibility map that lets
        // the rank's tie count read the index alone.
        await Exec(db, db is NpgsqlConnection ? "VACUUM ANALYZE" : "ANALYZE");
    }

    static async Task SeedPostgresAsync(NpgsqlConnection db, IReadOnlyList<(string board, Func<Random, long> draw)> boards, int players, Random random)
    {
        // The braces end this import before the next begins, as a connection can run only one COPY
        // at a time.
        await using (var copy = await db.BeginBinaryImportAsync("COPY players (au_id, token_hash, friend_code, created_at, name) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 0; i < players; i++)
            {
                // Binary COPY converts nothing: the values must follow the column list in order
                // and carry the columns' exact types, hence 0L for a bigint.
                await copy.StartRowAsync();
                await copy.WriteAsync(PlayerId(i), NpgsqlDbType.Text);
                await copy.WriteAsync("-", NpgsqlDbType.Text);
                await copy.WriteAsync(Code(i), NpgsqlDbType.Text);
                await copy.WriteAsync(0L, NpgsqlDbType.Bigint);
                await copy.WriteAsync("Player " + i, NpgsqlDbType.Text);
            }
            // Without this call, disposing the importer cancels the COPY and no rows are kept.
            await copy.CompleteAsync();
        }
        foreach (var (board, draw) in boards)
        {
            await using var copy = await db.BeginBinaryImportAsync("COPY board_scores (board, au_id, score, reached_at) FROM STDIN (FORMAT BINARY)");
            for (int i = 0; i < players; i++)
            {
                await copy.StartRowAsync();
                await copy.WriteAsync(board, NpgsqlDbType.Text);
                await copy.WriteAsync(PlayerId(i), NpgsqlDbType.Text);
                await copy.WriteAsync(draw(random), NpgsqlDbType.Bigint);
                // The player's number serves as the time, so players with equal scores on a board
                // still have distinct times, lower numbers first.
                await copy.WriteAsync((long)i, NpgsqlDbType.Bigint);
            }
            await copy.CompleteAsync();
        }
    }

    static async Task SeedSqliteAsync(SqliteConnection db, IReadOnlyList<(string board, Func<Random, long> draw)> boards, int players, Random random)
    {
        // One transaction for all inserts; otherwise SQLite would commit each row separately,
        // which is far slower.
        await using var tx = (SqliteTransaction)await db.BeginTransactionAsync();
        var player = db.CreateCommand();
        player.Transaction = tx;
        player.CommandText = "INSERT INTO players (au_id, token_hash, friend_code, created_at, name) VALUES ($id, '-', $code, 0, $name)";
        // The parameters are created once and only their values change per row, so the same
        // command is reused throughout.
        var pid = player.Parameters.Add("$id", SqliteType.Text);
        var pcode = player.Parameters.Add("$code", SqliteType.Text);
        var pname = player.Parameters.Add("$name", SqliteType.Text);
        for (int i = 0; i < players; i++)
        {
            pid.Value = PlayerId(i);
            pcode.Value = Code(i);
            pname.Value = "Player " + i;
            player.ExecuteNonQuery();
        }
        var score = db.CreateCommand();
        score.Transaction = tx;
        score.CommandText = "INSERT INTO board_scores (board, au_id, score, reached_at) VALUES ($board, $id, $score, $at)";
        var sb = score.Parameters.Add("$board", SqliteType.Text);
        var sid = score.Parameters.Add("$id", SqliteType.Text);
        var ss = score.Parameters.Add("$score", SqliteType.Integer);
        var sat = score.Parameters.Add("$at", SqliteType.Integer);
        foreach (var (board, draw) in boards)
        {
            for (int i = 0; i < players; i++)
            {
                sb.Value = board;
                sid.Value = PlayerId(i);
                ss.Value = draw(random);
                sat.Value = (long)i;
                score.ExecuteNonQuery();
            }
        }
        await tx.CommitAsync();
    }

    static async Task Exec(DbConnection db, string sql)
    {
        await using var command = db.CreateCommand();
        command.CommandText = sql;
        // Ten minutes, in seconds: grouping or vacuuming a large board can outlast the usual
        // 30-second default.
        command.CommandTimeout = 600;
        await command.ExecuteNonQueryAsync();
    }
}
