namespace Voltaru.Leaderboard.Storage;

/// <summary>
/// The schema, one numbered step at a time, in SQL that SQLite and PostgreSQL both read. Steps are applied in
/// order at start and recorded in schema_migrations; a shipped step is never edited, a change is a new step.
/// </summary>
public static class Migrations
{
    public static readonly IReadOnlyList<(int version, string name, string sql)> Steps =
    [
        (1, "players, boards, friends", """
            CREATE TABLE players (
                au_id TEXT PRIMARY KEY,
                token_hash TEXT NOT NULL,
                friend_code TEXT NOT NULL UNIQUE,
                created_at BIGINT NOT NULL,
                name TEXT NOT NULL,
                fb_id TEXT NOT NULL DEFAULT '',
                game_data TEXT NOT NULL DEFAULT '',
                lang TEXT NOT NULL DEFAULT '',
                last_date TEXT NOT NULL DEFAULT '',
                version TEXT NOT NULL DEFAULT '',
                created_date TEXT NOT NULL DEFAULT ''
            );
            CREATE TABLE board_scores (
                board TEXT NOT NULL,
                au_id TEXT NOT NULL,
                score BIGINT NOT NULL,
                reached_at BIGINT NOT NULL,
                PRIMARY KEY (board, au_id)
            );
            CREATE TABLE profile_scores (
                au_id TEXT NOT NULL,
                board TEXT NOT NULL,
                score BIGINT NOT NULL,
                PRIMARY KEY (au_id, board)
            );
            CREATE TABLE links (
                fb_id TEXT PRIMARY KEY,
                au_id TEXT NOT NULL
            );
            CREATE TABLE friends (
                au_id TEXT NOT NULL,
                friend_id TEXT NOT NULL,
                since BIGINT NOT NULL,
                PRIMARY KEY (au_id, friend_id)
            );
            CREATE TABLE applied_updates (
                au_id TEXT NOT NULL,
                update_id TEXT NOT NULL,
                applied_at BIGINT NOT NULL,
                PRIMARY KEY (au_id, update_id)
            );
            """),
        // A rank is 1 + the players above + the earlier ties. Counting the players above from the scores alone
        // walks half a board on average; these counts per exact score and per band of 1024 scores bound it
        // to a few thousand rows whatever the board's size or spread.
        (2, "rank counts", """
            CREATE INDEX board_scores_rank ON board_scores (board, score DESC, reached_at, au_id);
            CREATE TABLE score_counts (
                board TEXT NOT NULL,
                score BIGINT NOT NULL,
                players BIGINT NOT NULL,
                PRIMARY KEY (board, score)
            );
            CREATE TABLE score_bands (
                board TEXT NOT NULL,
                band BIGINT NOT NULL,
                players BIGINT NOT NULL,
                PRIMARY KEY (board, band)
            );
            INSERT INTO score_counts (board, score, players)
                SELECT board, score, COUNT(*) FROM board_scores GROUP BY board, score;
            INSERT INTO score_bands (board, band, players)
                SELECT board, score / 1024, COUNT(*) FROM board_scores GROUP BY board, score / 1024;
            """),
    ];

    /// <summary>Scores per band of the rank counts.</summary>
    public const long BandWidth = 1024;

    public static int Latest => Steps[^1].version;
}
