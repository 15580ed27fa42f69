/*
 * Turns the JSON body of a multi-path update into a PathUpdate, or into a Refusal that says why
 * not. Parse walks the members of the body and hands each to Apply, which splits the path, picks a
 * case by its root and part count, and passes profile paths on to ProfileScore or ProfileMember.
 * Each accepted value is added to the one PathUpdate passed down the calls, while a null return
 * means "go on". The first Refusal ends the walk and the partly filled update is dropped. Nothing
 * is stored here, and no state is kept between calls.
 */
using System.Text.Json;

namespace Voltaru.Leaderboard.Updates;

/// <summary>Why a request was refused: the HTTP status and a message for the client.</summary>
public sealed record Refusal(int Status, string Message);

/// <summary>
/// Reads a multi-path update as the game builds it and checks it against its writer: a player may write only
/// the board entries under their own account id, their own profile ("/Users/{auId}/…") and a Facebook link that
/// points at themselves. Any refused path refuses the whole update, so nothing of it is stored.
/// </summary>
public static class UpdateRules
{
    public const string BoardsRoot = "LeaderBoards";
    public const string UsersRoot = "Users";
    public const string LinksRoot = "Links";
    public const int MaxBoardIdLength = 128;

    /// <summary>The database path of a player's profile node.</summary>
    public static string ProfileKey(string auId) => "/" + UsersRoot + "/" + auId;

    /// <summary>
    /// Ordinal keys make the match case-sensitive, so "Name" is an unknown path. "score" is absent
    /// because ProfileMember handles it before looking here.
    /// </summary>
    static readonly Dictionary<string, ProfileText> TextMembers = new(StringComparer.Ordinal)
    {
        ["name"] = ProfileText.Name,
        ["fbId"] = ProfileText.FbId,
        ["gameData"] = ProfileText.GameData,
        ["lang"] = ProfileText.Lang,
        ["lastDate"] = ProfileText.LastDate,
        ["version"] = ProfileText.Version,
        ["createdDate"] = ProfileText.CreatedDate,
    };

    /// <summary>
    /// Exactly one half of the result is non-null. The writer must already be the authenticated
    /// account id, since every ownership check compares against it.
    /// </summary>
    public static (PathUpdate? update, Refusal? refusal) Parse(string writer, JsonElement body, LeaderboardOptions limits)
    {
        if (body.ValueKind != JsonValueKind.Object)
            return Refuse(400, "the update must be a JSON object of path → value");
        var update = new PathUpdate();
        int paths = 0;
        foreach (var member in body.EnumerateObject())
        {
            // With MaxBoards at 100 the limit is 216, so the 217th member is refused. Repeated
            // names count each time, and a whole score map counts as one path because
            // ProfileMember bounds its entries itself.
            if (++paths > limits.MaxBoards * 2 + 16)
                return Refuse(413, "too many paths in one update");
            var refusal = Apply(writer, member.Name, member.Value, update, limits);
            if (refusal != null)
                return (null, refusal);
        }
        // Reached by an empty object. An update holding only an empty score map passes, since
        // ScoreMap is then non-null and stands for replacing the stored map with nothing.
        if (update.IsEmpty)
            return Refuse(400, "the update names no path");
        return (update, null);
    }

    static Refusal? Apply(string writer, string path, JsonElement value, PathUpdate update, LeaderboardOptions limits)
    {
        // The leading slash yields an empty first part: "/LeaderBoards/b1/u7" gives "",
        // "LeaderBoards", "b1", "u7". The length test below makes parts[1] and parts[2] valid to
        // index.
        var parts = path.Split('/');
        if (parts.Length < 3 || parts[0].Length != 0)
            return new Refusal(400, "unknown path: " + Shown(path));
        // A known root with the wrong number of parts fails its guard and falls to the default, so
        // the cases may index up to the length they name.
        switch (parts[1])
        {
            case BoardsRoot when parts.Length == 4:
                {
                    if (!IsBoardId(parts[2]))
                        return new Refusal(400, "bad board id in path: " + Shown(path));
                    if (parts[3] != writer)
                        return new Refusal(403, "the path belongs to another player: " + Shown(path));
                    var score = Score(value, path, limits);
                    if (score.refusal != null)
                        return score.refusal;
                    update.BoardScores.Add((parts[2], score.value));
                    return null;
                }
            // Four parts name a profile member, as in "/Users/u7/name"; five name one board's
            // score, as in "/Users/u7/score/b1". Ownership is checked before either is looked at.
            case UsersRoot when parts.Length is 4 or 5:
                {
                    if (parts[2] != writer)
                        return new Refusal(403, "the path belongs to another player: " + Shown(path));
                    return parts.Length == 5
                        ? ProfileScore(parts, value, path, update, limits)
                        : ProfileMember(parts[3], value, path, update, limits);
                }
            case LinksRoot when parts.Length == 3:
                {
                    // Here the path holds no account id, so ownership is proved by the value
                    // instead, which must equal the writer.
                    if (!IsPlainText(parts[2], limits.MaxTextLength))
                        return new Refusal(400, "bad Facebook id in path: " + Shown(path));
                    if (value.ValueKind != JsonValueKind.String)
                        return new Refusal(422, "a link must be an account id: " + Shown(path));
                    if (value.GetString() != writer)
                        return new Refusal(403, "a link may only point at its writer: " + Shown(path));
                    update.Links.Add(parts[2]);
                    return null;
                }
            default:
                return new Refusal(400, "unknown path: " + Shown(path));
        }
    }

    static Refusal? ProfileScore(string[] parts, JsonElement value, string path, PathUpdate update, LeaderboardOptions limits)
    {
        if (parts[3] != "score")
            return new Refusal(400, "unknown path: " + Shown(path));
        if (!IsBoardId(parts[4]))
            return new Refusal(400, "bad board id in path: " + Shown(path));
        var score = Score(value, path, limits);
        if (score.refusal != null)
            return score.refusal;
        update.ProfileScores.Add((parts[4], score.value));
        return null;
    }

    static Refusal? ProfileMember(string member, JsonElement value, string path, PathUpdate update, LeaderboardOptions limits)
    {
        if (member == "score")
        {
            if (value.ValueKind != JsonValueKind.Object)
                return new Refusal(422, "a score map must be an object of board id → score: " + Shown(path));
            var map = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var entry in value.EnumerateObject())
            {
                // Tested before the insert, so with MaxBoards at 2 a third entry is refused. A
                // board repeated within the limit overwrites its earlier score.
                if (map.Count >= limits.MaxBoards)
                    return new Refusal(413, "too many boards in the score map");
                if (!IsBoardId(entry.Name))
                    return new Refusal(400, "bad board id in the score map: " + Shown(entry.Name));
                var score = Score(entry.Value, path + "/" + entry.Name, limits);
                if (score.refusal != null)
                    return score.refusal;
                map[entry.Name] = score.value;
            }
            update.ScoreMap = map;
            return null;
        }
        if (!TextMembers.TryGetValue(member, out var text))
            return new Refusal(400, "unknown path: " + Shown(path));
        if (value.ValueKind != JsonValueKind.String)
            return new Refusal(422, "a text is expected at " + Shown(path));
        var s = value.GetString()!;
        // Lengths are counted in UTF-16 units, so an emoji outside the basic plane takes two.
        int max = text switch
        {
            ProfileText.Name => limits.MaxNameLength,
            ProfileText.GameData => limits.MaxGameDataLength,
            _ => limits.MaxTextLength,
        };
        if (s.Length > max)
            return new Refusal(422, "the text at " + Shown(path) + " is longer than " + max + " characters");
        // Excess length was refused above, so this catches blank names and control characters.
        if (text == ProfileText.Name && !IsName(s, limits.MaxNameLength))
            return new Refusal(422, "a name must be 1 to " + limits.MaxNameLength + " characters without control characters");
        // Game data may hold control characters such as line breaks; names were tested just above
        // with their own message.
        if (text != ProfileText.GameData && text != ProfileText.Name && s.Any(char.IsControl))
            return new Refusal(422, "control characters at " + Shown(path));
        update.Texts.Add((text, s));
        return null;
    }

    static (int value, Refusal? refusal) Score(JsonElement value, string path, LeaderboardOptions limits)
    {
        // The kind is tested first because TryGetInt64 throws on a non-number. It returns false
        // for 12.5 or for a value beyond 64 bits.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out long score))
            return (0, new Refusal(422, "a whole-number score is expected at " + Shown(path)));
        // Comparing as a long refuses 3000000000 instead of letting it wrap. The cast below relies
        // on MaxScore fitting an int.
        if (score < 0 || score > limits.MaxScore)
            return (0, new Refusal(422, "score " + score + " is out of range 0.." + limits.MaxScore + " at " + Shown(path)));
        return ((int)score, null);
    }

    /// <summary>A board id: a song id without its extension, or "Total"; never empty, never a path.</summary>
    public static bool IsBoardId(string id) => id is not ("." or "..") && IsPlainText(id, MaxBoardIdLength);

    /// <summary>
    /// Trimming serves only the blank test: " Al " passes, counts as 4 characters and keeps its
    /// spaces.
    /// </summary>
    public static bool IsName(string name, int maxLength) => name.Trim().Length > 0 && name.Length <= maxLength && !name.Any(char.IsControl);

    /// <summary>
    /// The slash test matters for score map keys, which, unlike path parts, were never split on it.
    /// </summary>
    static bool IsPlainText(string s, int maxLength) => s.Length > 0 && s.Length <= maxLength && !s.Any(char.IsControl) && !s.Contains('/');

    static (PathUpdate?, Refusal?) Refuse(int status, string message) => (null, new Refusal(status, message));

    /// <summary>A path as it may be echoed back: cut short, without control characters.</summary>
    static string Shown(string path)
    {
        // Each control character becomes one '?', so the length is unchanged and the result is at
        // most 121 characters, ellipsis included.
        var clean = new string(path.Select(static c => char.IsControl(c) ? '?' : c).ToArray());
        return clean.Length > 120 ? clean[..120] + "…" : clean;
    }
}
