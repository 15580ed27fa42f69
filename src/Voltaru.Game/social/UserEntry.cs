using System.Globalization;
using System.Text;
using System.Text.Json;
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;

namespace Voltaru.Game.Social;

/// <summary>
/// The leaderboard and profile record of one person: identity, best score and rank per board, and the progress
/// backup. Every database write is built as one path → value update and handed to <see cref="CoreUser.transport"/>.
/// </summary>
public sealed class UserEntry
{
    public string auId = "";
    public string fbId = "";
    public string name = "";
    public string photoUrl = "";
    public Dictionary<string, int>? scores = new(StringComparer.Ordinal);
    public Dictionary<string, long> ranks = new(StringComparer.Ordinal);
    public string gameData = "";
    public string createdDate = "";
    public string lastDate = "";
    public string lang = "";
    public string version = "";
    public string profileKey = "";

    /// <summary>Clock of the backup's date; tests fix it.</summary>
    public static Func<DateTime> Now { get; set; } = static () => WallClock.Now;

    static UserEntry() => StaticState.Register(static () => Now = static () => WallClock.Now);

    static readonly string[] IntMembers =
        ["bonus_fb_login", "bonus_sharing", "revive", "RateLater", "perfect_count", "selected_theme", "retry", "selected_ball", "dailygift_number", "istop1"];

    /// <summary>Store a new best on a board with the new total, write both to the boards and the profile, re-rank.</summary>
    public void SaveScores(string boardId, int score, int total)
    {
        scores ??= new Dictionary<string, int>(StringComparer.Ordinal);
        scores[boardId] = score;
        scores["Total"] = total;
        // Without an account id the paths would name nobody; the local ranks still follow.
        if (auId.Length > 0)
        {
            Send(new OrderedDictionary<string, object?>(StringComparer.Ordinal)
            {
                ["/LeaderBoards/" + boardId + "/" + auId] = score,
                ["/LeaderBoards/Total/" + auId] = total,
                [profileKey + "/score/" + boardId] = score,
                [profileKey + "/score/Total"] = total,
            });
        }
        SetMyRank(boardId);
        SetMyRank("Total");
    }

    /// <summary>Write the profile: name, the Facebook link, every board score and the whole score map.</summary>
    public void SaveProfiles()
    {
        if (auId.Length == 0 || scores == null)
            return;
        var update = new OrderedDictionary<string, object?>(StringComparer.Ordinal)
        {
            [profileKey + "/name"] = name,
        };
        if (fbId.Length > 0)
        {
            update[profileKey + "/fbId"] = fbId;
            update["/Links/" + fbId] = auId;
        }
        foreach (var (board, score) in scores)
            update["/LeaderBoards/" + board + "/" + auId] = score;
        update[profileKey + "/score"] = new Dictionary<string, int>(scores, StringComparer.Ordinal);
        Send(update);
    }

    /// <summary>Write the progress backup with the language, the date, the version and, once, the creation date.</summary>
    public void Backup()
    {
        var update = new OrderedDictionary<string, object?>(StringComparer.Ordinal)
        {
            [profileKey + "/gameData"] = GetGameData(),
            [profileKey + "/lang"] = Configuration.GetLanguageID() ?? "",
            [profileKey + "/lastDate"] = Now().ToString("yyyy-MM-dd hh:mm:ss", CultureInfo.InvariantCulture),
            [profileKey + "/version"] = Util.AppVersion,
        };
        if (!string.IsNullOrEmpty(createdDate))
            update[profileKey + "/createdDate"] = createdDate;
        Send(update);
        createdDate = "";
    }

    /// <summary>The progress backup: a JSON object of the saved progress, members in a fixed order.</summary>
    public string GetGameData()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            void Int(string key) => w.WriteNumber(key, PlayerPrefs.GetInt(key, 0));
            void Str(string key) => w.WriteString(key, PlayerPrefs.GetString(key, ""));
            Int("bonus_fb_login");
            Int("bonus_sharing");
            Int("diamonds");
            Str("themes");
            Int("selected_theme");
            Str("balls");
            Int("selected_ball");
            Int("RateLater");
            Int("dailygift_number");
            Str("dailygift_date");
            Int("retry");
            Int("revive");
            Int("istop1");
            Int("perfect_count");
            var songs = RemoteFilesData.instance?.songList;
            if (songs != null)
            {
                foreach (var song in songs.Values)
                {
                    if (song.path == null || CoreData.GetSongType(song.path, song.type) != SONGTYPE.OPEN)
                        continue;
                    Int("beststars" + song.path);
                    if (scores == null || !scores.ContainsKey(Util.SongToBoardId(song.path)))
                        Str(song.path);
                }
            }
            var achievements = CoreData.instance?.achievementList;
            if (achievements != null)
            {
                foreach (var a in achievements)
                {
                    if (a.status == AchievementStatus.RECEIVED)
                        Int(AchievementObj.PRE_STATUS + a.type);
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Restore the progress from <see cref="gameData"/>. A text that is not a JSON object is refused before any
    /// preference changes; members of the wrong kind are skipped one by one.
    /// </summary>
    public bool RestoreGameData()
    {
        if (string.IsNullOrEmpty(gameData))
            return false;
        List<(string key, JsonElement value)> members;
        JsonDocument? doc = null;
        try
        {
            doc = JsonDocument.Parse(gameData);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error("Voltaru UserEntry.RestoreGameData ex: the backup is not a JSON object");
                doc.Dispose();
                doc = null;
                members = [];
            }
            else
            {
                members = doc.RootElement.EnumerateObject().Select(static p => (p.Name, p.Value)).ToList();
            }
        }
        catch (JsonException ex)
        {
            Log.Error("Voltaru UserEntry.RestoreGameData ex: " + ex.Message);
            members = [];
        }
        // A rejected backup leaves the store exactly as it was: not even the achievement refresh runs.
        if (doc == null)
            return false;
        using (doc)
        {
            PlayerPrefs.SetInt("opened_song_total", 0);
            if (scores != null)
            {
                var songs = RemoteFilesData.instance?.songList;
                if (songs != null)
                {
                    foreach (var song in songs.Values)
                    {
                        if (song.path == null)
                            continue;
                        PlayerPrefs.DeleteKey("bestscore" + song.path);
                        PlayerPrefs.DeleteKey("beststars" + song.path);
                        PlayerPrefs.DeleteKey(song.path);
                    }
                }
                foreach (var (board, score) in scores)
                {
                    var songId = Util.BoardToSongId(board);
                    PlayerPrefs.SetInt("bestscore" + songId, score);
                    PlayerPrefs.SetString(songId, "OPEN");
                }
            }
            var achievements = CoreData.instance?.achievementList;
            if (achievements != null)
            {
                foreach (var a in achievements)
                    PlayerPrefs.DeleteKey(AchievementObj.PRE_STATUS + a.type);
            }
            foreach (var (key, value) in members)
                RestoreMember(key, value);
        }
        Finish();
        return true;

        static void Finish()
        {
            CoreData.instance?.UpdateAchievement();
            PlayerPrefs.Save();
        }
    }

    void RestoreMember(string key, JsonElement value)
    {
        if (key.Length == 0)
            return;
        if (Array.IndexOf(IntMembers, key) >= 0)
        {
            DataUpdate_Int(key, ValueText(value));
            return;
        }
        if (key == "diamonds")
        {
            if (TryWhole(ValueText(value), out int d))
            {
                if (CoreData.instance != null)
                    CoreData.instance.SetDiamonds(d);
                else
                    PlayerPrefs.SetInt("diamonds", d);
            }
            return;
        }
        if (key.Contains("beststars", StringComparison.Ordinal) || key.Contains("bestscore", StringComparison.Ordinal) || key.Contains(AchievementObj.PRE_STATUS, StringComparison.Ordinal))
        {
            DataUpdate_Int(key, ValueText(value));
            return;
        }
        if (value.ValueKind is JsonValueKind.Object or JsonValueKind.Array)
        {
            Log.Warning("Voltaru UserEntry.RestoreGameData: skipped " + key + ", a " + value.ValueKind + " where a text belongs");
            return;
        }
        PlayerPrefs.SetString(key, ValueText(value) ?? "");
    }

    static string? ValueText(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Number => value.GetRawText(),
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        JsonValueKind.Null => null,
        _ => null,
    };

    static bool TryWhole(string? text, out int value)
    {
        value = 0;
        return text != null && int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Rank on a board among the player and friends; recomputed when missing; 0 when there is none.</summary>
    public long GetMyRank(string boardID)
    {
        if (!ranks.TryGetValue(boardID, out long r) || r == 0)
            SetMyRank(boardID);
        return ranks.TryGetValue(boardID, out r) ? r : 0;
    }

    public void SetMyRank(string boardID) => CoreUser.RankBoard(this, CoreUser.instance?.friendList, boardID);

    /// <summary>Store <paramref name="value"/> as the int preference <paramref name="key"/> when it is a whole number.</summary>
    public void DataUpdate_Int(string key, string? value)
    {
        if (TryWhole(value, out int v))
            PlayerPrefs.SetInt(key, v);
    }

    public void Delete()
    {
    }

    static void Send(IReadOnlyDictionary<string, object?> update)
    {
        var transport = CoreUser.transport;
        if (transport == null)
            return;
        try
        {
            transport.Update(update);
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru UserEntry.Send ex: " + ex.Message);
        }
    }
}
