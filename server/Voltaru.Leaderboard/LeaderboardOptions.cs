namespace Voltaru.Leaderboard;

/// <summary>The service's settings (section "Leaderboard" of appsettings.json, the environment or the command line).</summary>
public sealed class LeaderboardOptions
{
    public const string Section = "Leaderboard";

    /// <summary>The SQLite file; empty means leaderboard.db in the user's data folder.</summary>
    public string SqlitePath { get; set; } = "";

    /// <summary>Highest score a board (the total included) accepts; anything above is refused as absurd.</summary>
    public int MaxScore { get; set; } = 10_000_000;

    public int MaxBodyBytes { get; set; } = 256 * 1024;

    public int MaxNameLength { get; set; } = 40;

    /// <summary>Longest short profile text (language, dates, version, Facebook id).</summary>
    public int MaxTextLength { get; set; } = 64;

    public int MaxGameDataLength { get; set; } = 128 * 1024;

    /// <summary>Most boards in one score map or one update.</summary>
    public int MaxBoards { get; set; } = 1000;

    /// <summary>Longest board list a read may ask for.</summary>
    public int MaxListLength { get; set; } = 200;

    /// <summary>Requests per second a signed-in player may sustain, and the burst above it.</summary>
    public int PlayerPermitsPerSecond { get; set; } = 10;

    public int PlayerBurst { get; set; } = 40;

    /// <summary>Requests per minute from one address without a valid token (sign-ups, avatars).</summary>
    public int AnonymousPermitsPerMinute { get; set; } = 60;

    public string ResolveSqlitePath()
    {
        if (SqlitePath.Length > 0)
            return SqlitePath;
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data))
            data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "voltaru-leaderboard", "leaderboard.db");
    }
}
