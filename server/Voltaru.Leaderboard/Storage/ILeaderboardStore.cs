using Voltaru.Leaderboard.Updates;

namespace Voltaru.Leaderboard.Storage;

public sealed record NewPlayer(string AuId, string TokenHash, string FriendCode, string Name);

/// <summary>One row of a board's global list; ranks are distinct, ties going to whoever reached the score first.</summary>
public sealed record BoardEntry(string AuId, string Name, long Score, long Rank);

/// <summary>A player's stored record: profile, score map and (for the player alone) the progress backup.</summary>
public sealed record PlayerRecord(
    string AuId,
    string Name,
    string FbId,
    string FriendCode,
    IReadOnlyDictionary<string, long> Scores,
    string GameData,
    string Lang,
    string LastDate,
    string Version,
    string CreatedDate);

/// <summary>A write refused while it was being applied (a Facebook link held by another account, an own friend code).</summary>
public sealed class RefusedException(Refusal refusal) : Exception(refusal.Message)
{
    public Refusal Refusal { get; } = refusal;
}

/// <summary>Where the service keeps players, boards and friends: a SQLite file or a PostgreSQL database.</summary>
public interface ILeaderboardStore
{
    /// <summary>Brings the schema to the newest version; safe to run from several instances at once.</summary>
    Task MigrateAsync(CancellationToken ct = default);

    Task<int> SchemaVersionAsync();

    /// <summary>False when the account id or the friend code is already taken.</summary>
    Task<bool> CreatePlayerAsync(NewPlayer player);

    /// <summary>The stored token hash (hex), or null for an unknown account.</summary>
    Task<string?> TokenHashAsync(string auId);

    /// <summary>Applies a checked update in one transaction; false when this update id was applied before.</summary>
    Task<bool> ApplyAsync(string auId, string updateId, PathUpdate update);

    Task<IReadOnlyList<BoardEntry>> TopAsync(string board, int limit);

    /// <summary>The player's score and rank on a board; (0, 0) without a score there.</summary>
    Task<(long score, long rank)> RankAsync(string board, string auId);

    Task<PlayerRecord?> RecordAsync(string auId);

    /// <summary>The friends' records, without their backups.</summary>
    Task<IReadOnlyList<PlayerRecord>> FriendsAsync(string auId);

    /// <summary>Makes the owner of the code and the player friends of each other; null for an unknown code.</summary>
    Task<string?> AddFriendAsync(string auId, string friendCode);

    Task<bool> AreFriendsAsync(string auId, string otherId);
}
