namespace Voltaru.Leaderboard.Updates;

/// <summary>A profile member the game writes as text.</summary>
public enum ProfileText
{
    Name,
    FbId,
    GameData,
    Lang,
    LastDate,
    Version,
    CreatedDate,
}

/// <summary>
/// One accepted multi-path update, already checked against its writer: every path named the writer's own
/// records and every value had the right kind and size.
/// </summary>
public sealed class PathUpdate
{
    /// <summary>"/LeaderBoards/{board}/{auId}" → score, the total included.</summary>
    public List<(string board, int score)> BoardScores { get; } = [];

    /// <summary>"{profileKey}/score" → the whole map, replacing the stored one.</summary>
    public Dictionary<string, int>? ScoreMap { get; set; }

    /// <summary>"{profileKey}/score/{board}" → score.</summary>
    public List<(string board, int score)> ProfileScores { get; } = [];

    public List<(ProfileText member, string value)> Texts { get; } = [];

    /// <summary>"/Links/{fbId}" → the writer's own account id.</summary>
    public List<string> Links { get; } = [];

    public bool IsEmpty => BoardScores.Count == 0 && ScoreMap == null && ProfileScores.Count == 0 && Texts.Count == 0 && Links.Count == 0;
}
