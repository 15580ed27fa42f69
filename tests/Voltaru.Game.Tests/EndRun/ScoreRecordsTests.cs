/*
 * Checks how best scores, ranks, backups and profiles are kept, both in local preferences and in
 * the updates sent out for a signed-in player. The tests set PlayerPrefs and w.Users.user, call
 * ReportScore, GetFriendList, RestoreGameData or SaveProfiles, or pause the app, and then read the
 * preferences and the world's journal file. Without a user, scores stay local. The journal holds
 * one update per line, so the number of lines also shows how many writes took place.
 */
using System.Text.Json;
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Game.Content;
using Voltaru.Game.Progress;
using Voltaru.Game.Social;

namespace Voltaru.Game.Tests.EndRun;

public class ScoreRecordsTests
{
    /// <summary>
    /// Board names carry no file extension: "a" is the board of a.mp3. Each entry gets the same id,
    /// so tests that need several players tell them apart by reference.
    /// </summary>
    static UserEntry Player(params (string board, int score)[] scores)
    {
        var u = new UserEntry { auId = "u1", name = "Me", profileKey = "/Profiles/u1" };
        foreach (var (b, s) in scores)
            u.scores![b] = s;
        return u;
    }

    /// <summary>
    /// A missing file means that nothing was written and gives an empty list. Clone detaches each
    /// element from its JsonDocument, so it stays usable after the document is gone.
    /// </summary>
    static List<JsonElement> Journal(EndRunWorld w) =>
        File.Exists(w.JournalFile)
            ? File.ReadAllLines(w.JournalFile).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("update").Clone()).ToList()
            : [];

    [Fact]
    public void Without_a_sign_in_a_best_score_is_stored_locally_and_nothing_is_written()
    {
        using var w = new EndRunWorld(ads: false);
        Assert.Null(w.Users.user);
        // A second song with a stored best shows that the total is a sum over songs: 40 + 100 =
        // 140.
        PlayerPrefs.SetInt("bestscoreb.mp3", 40);
        w.Users.ReportScore(100, "a.mp3");
        Assert.Equal(100, CoreData.GetBestScore("a.mp3"));
        Assert.Equal(140, CoreData.GetBestScore("Total"));
        Assert.Empty(Journal(w));
    }

    [Fact]
    public void A_new_best_writes_the_four_paths_and_ranks_the_player()
    {
        using var w = new EndRunWorld(ads: false);
        w.Users.user = Player();
        PlayerPrefs.SetInt("bestscoreb.mp3", 40);
        w.Users.ReportScore(100, "a.mp3");
        var update = Assert.Single(Journal(w));
        // The names are compared in order, so this fixes the sequence of paths as well as their
        // spelling. Each value is written twice, under the board for ranking and under the
        // player's profile.
        Assert.Equal(
            ["/LeaderBoards/a/u1", "/LeaderBoards/Total/u1", "/Profiles/u1/score/a", "/Profiles/u1/score/Total"],
            update.EnumerateObject().Select(p => p.Name));
        Assert.Equal(100, update.GetProperty("/LeaderBoards/a/u1").GetInt32());
        Assert.Equal(140, update.GetProperty("/Profiles/u1/score/Total").GetInt32());
        Assert.Equal(1, w.Users.user.GetMyRank("a"));
        Assert.Equal(1, w.Users.user.ranks["Total"]);
    }

    [Fact]
    public void An_imported_song_keeps_its_best_locally_without_a_board_write()
    {
        using var w = new EndRunWorld(ads: false);
        w.Users.user = Player();
        // The entry in localSongList is what marks the song as imported, so it must be there
        // before the score is reported.
        w.Data.localSongList["mine.mp3"] = new Item { path = "mine.mp3", name = "Mine", type = "OPEN" };
        w.Users.ReportScore(70, "mine.mp3");
        Assert.Equal(70, CoreData.GetBestScore("mine.mp3"));
        Assert.Empty(Journal(w));
    }

    [Fact]
    public void Friends_are_ranked_best_first_with_distinct_places_and_the_player_alone_is_first()
    {
        using var w = new EndRunWorld(ads: false);
        var me = Player(("a", 50));
        w.Users.user = me;
        // The list includes the player, so it has one row even without friends. On board "b" the
        // player has no score, which gives an empty list and rank 0.
        Assert.Single(w.Users.GetFriendList("a"));
        Assert.Equal(1, me.ranks["a"]);
        Assert.Empty(w.Users.GetFriendList("b"));
        Assert.Equal(0, me.GetMyRank("b"));

        var f1 = Player(("a", 80));
        var f2 = Player(("a", 50));
        // An entry whose scores are null must be left out without failing, so four entries give
        // three rows.
        var f3 = new UserEntry { scores = null };
        w.Users.friendList.AddRange([f1, f2, f3]);
        var list = w.Users.GetFriendList("a");
        Assert.Equal(3, list.Count);
        Assert.Same(f1, list[0]);
        Assert.Equal(1, f1.ranks["a"]);
        // The player and f2 both have 50. They get places 2 and 3, not a shared one, but which of
        // them comes first is left open, so the ranks are sorted before the comparison.
        Assert.Equal([2L, 3L], new[] { me.ranks["a"], f2.ranks["a"] }.Order());
    }

    [Fact]
    public void The_backup_lists_progress_in_order_and_goes_out_when_the_app_is_paused()
    {
        // The three songs show what the backup takes in: the locked b.mp3 is absent, a.mp3 adds
        // only its stars, and c.mp3 adds its stars and its own key.
        using var w = new EndRunWorld(ads: false, songs: [("a.mp3", "OPEN", 0), ("b.mp3", "LOCK", 10), ("c.mp3", "OPEN", 0)]);
        PlayerPrefs.SetString("themes", ",3,");
        PlayerPrefs.SetInt("beststarsa.mp3", 2);
        w.Core.SetDiamonds(77);
        var me = Player(("a", 10));
        me.createdDate = "2026-01-02";
        // The clock is replaced before the pause because lastDate is taken from it.
        UserEntry.Now = () => new DateTime(2026, 12, 23, 15, 4, 5);
        w.Users.user = me;
        w.Game.Runtime.NotifyPause(true);
        var update = Assert.Single(Journal(w));
        // The game data travels as a JSON text inside the update, so it has to be parsed a second
        // time.
        var data = JsonDocument.Parse(update.GetProperty("/Profiles/u1/gameData").GetString()!).RootElement;
        Assert.Equal(
            ["bonus_fb_login", "bonus_sharing", "diamonds", "themes", "selected_theme", "balls", "selected_ball", "RateLater",
             "dailygift_number", "dailygift_date", "retry", "revive", "istop1", "perfect_count",
             "beststarsa.mp3", "beststarsc.mp3", "c.mp3"],
            data.EnumerateObject().Select(p => p.Name));
        Assert.Equal(77, data.GetProperty("diamonds").GetInt32());
        Assert.Equal(",3,", data.GetProperty("themes").GetString());
        Assert.Equal("2026-12-23 03:04:05", update.GetProperty("/Profiles/u1/lastDate").GetString());
        Assert.Equal("2026-01-02", update.GetProperty("/Profiles/u1/createdDate").GetString());
        // The creation date is sent once. Writing it empties the field, and the update of the
        // second pause then has no createdDate path.
        Assert.Equal("", me.createdDate);
        w.Game.Runtime.NotifyPause(true);
        Assert.False(Journal(w)[1].TryGetProperty("/Profiles/u1/createdDate", out _));
    }

    /// <summary>
    /// The first three are valid JSON of the wrong kind and the last does not parse. Both sorts
    /// must be refused before any preference is touched.
    /// </summary>
    [Theory]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"just text\"")]
    [InlineData("42")]
    [InlineData("{ not json")]
    public void A_backup_that_is_not_an_object_changes_no_preference(string backup)
    {
        using var w = new EndRunWorld(ads: false);
        PlayerPrefs.SetInt("bestscorea.mp3", 55);
        PlayerPrefs.SetInt("opened_song_total", 9);
        PlayerPrefs.SetString("a.mp3", "OPEN");
        // A stale achievement status that a refresh would rewrite.
        w.Core.achievementList.Add(new AchievementObj(AchievementType.PERFECT_10, 10, 5));
        PlayerPrefs.SetInt("perfect_count", 50);
        PlayerPrefs.SetInt("achie_PERFECT_10", (int)AchievementStatus.LOCK);
        var me = Player(("a", 1));
        me.gameData = backup;
        // A restore clears some keys before it fills them, so a refusal that came too late would
        // already have lost progress. The checks below look for such losses.
        Assert.False(me.RestoreGameData());
        Assert.Equal((int)AchievementStatus.LOCK, PlayerPrefs.GetInt("achie_PERFECT_10", 0));
        Assert.Equal(55, PlayerPrefs.GetInt("bestscorea.mp3", 0));
        Assert.Equal(9, PlayerPrefs.GetInt("opened_song_total", 0));
        Assert.Equal("OPEN", PlayerPrefs.GetString("a.mp3", ""));
        Assert.NotEmpty(w.Logs.Errors);
    }

    [Fact]
    public void A_restore_puts_back_scores_totals_and_members_and_skips_wrong_types()
    {
        using var w = new EndRunWorld(ads: false);
        PlayerPrefs.SetInt("beststarsb.mp3", 3);
        PlayerPrefs.SetInt("retry", 4);
        var me = Player(("a", 120), ("Total", 120));
        // Mixes good and bad members. The text "250" is accepted as a number, "lots" is not and
        // leaves the local retry at 4, and neither the fraction 2.5 nor the object under balls is
        // stored.
        me.gameData = """{ "diamonds": "250", "retry": "lots", "revive": 7, "themes": ",1,2,", "beststarsa.mp3": 2.5, "selected_ball": 3, "balls": {"x": 1}, "dailygift_date": "12/01/2026 10:00:00" }""";
        Assert.True(me.RestoreGameData());
        // Song scores come from the entry's scores and not from gameData. Each one restores the
        // best score and also marks its key OPEN, even for "Total".
        Assert.Equal(120, PlayerPrefs.GetInt("bestscorea.mp3", 0));
        Assert.Equal("OPEN", PlayerPrefs.GetString("a.mp3", ""));
        Assert.Equal(120, PlayerPrefs.GetInt("bestscoreTotal", 0));
        Assert.Equal("OPEN", PlayerPrefs.GetString("Total", ""));
        // Local stars that the backup lacks are removed, unlike retry, which keeps its local value
        // when the backup's is unusable.
        Assert.False(PlayerPrefs.HasKey("beststarsb.mp3"));
        Assert.False(PlayerPrefs.HasKey("beststarsa.mp3"));
        Assert.Equal(250, w.Core.diamonds);
        Assert.Equal(4, PlayerPrefs.GetInt("retry", 0));
        Assert.Equal(7, PlayerPrefs.GetInt("revive", 0));
        Assert.Equal(3, PlayerPrefs.GetInt("selected_ball", 0));
        Assert.Equal(",1,2,", PlayerPrefs.GetString("themes", ""));
        Assert.Equal("", PlayerPrefs.GetString("balls", ""));
        Assert.Equal("12/01/2026 10:00:00", PlayerPrefs.GetString("dailygift_date", ""));
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, PlayerPrefs.GetInt("opened_song_total", -1));
    }

    [Fact]
    public void A_restore_drops_received_achievements_that_are_not_in_the_backup()
    {
        using var w = new EndRunWorld(ads: false);
        w.Core.achievementList.Add(new AchievementObj(AchievementType.SCORE_100, 100, 5));
        w.Core.achievementList.Add(new AchievementObj(AchievementType.SCORE_250, 250, 5));
        PlayerPrefs.SetInt("achie_SCORE_100", (int)AchievementStatus.RECEIVED);
        PlayerPrefs.SetInt("achie_SCORE_250", (int)AchievementStatus.RECEIVED);
        var me = Player();
        // Only SCORE_250 is in the backup, so the locally received SCORE_100 must lose that status
        // while the other keeps it.
        me.gameData = """{ "achie_SCORE_250": 2 }""";
        me.RestoreGameData();
        Assert.NotEqual((int)AchievementStatus.RECEIVED, PlayerPrefs.GetInt("achie_SCORE_100", 0));
        Assert.Equal((int)AchievementStatus.RECEIVED, PlayerPrefs.GetInt("achie_SCORE_250", 0));
    }

    [Fact]
    public void The_profile_update_holds_the_name_the_link_and_every_score()
    {
        using var w = new EndRunWorld(ads: false);
        var me = Player(("a", 30), ("Total", 30));
        me.fbId = "fb9";
        me.SaveProfiles();
        // Neither this entry, which has an id but null scores, nor the blank one below may write
        // anything or throw. Assert.Single then proves that the one line belongs to the first
        // player.
        new UserEntry { scores = null, auId = "x" }.SaveProfiles();
        new UserEntry().SaveProfiles();
        var update = Assert.Single(Journal(w));
        Assert.Equal(
            ["/Profiles/u1/name", "/Profiles/u1/fbId", "/Links/fb9", "/LeaderBoards/a/u1", "/LeaderBoards/Total/u1", "/Profiles/u1/score"],
            update.EnumerateObject().Select(p => p.Name));
        // Here the profile gets all its scores as one object, where ReportScore writes one path
        // per board.
        Assert.Equal(30, update.GetProperty("/Profiles/u1/score").GetProperty("a").GetInt32());
    }

    [Fact]
    public void Friends_load_completes_at_once_only_when_there_are_none_to_load()
    {
        using var w = new EndRunWorld(ads: false);
        int raised = 0;
        w.Users.onFriendLoaded += () => raised++;
        // No frame is run between the calls, so the event must be raised inside
        // ReloadFriends(true) itself, and not at all for false.
        w.Users.ReloadFriends(false);
        Assert.Equal(0, raised);
        w.Users.ReloadFriends(true);
        Assert.Equal(1, raised);
        Assert.True(w.Users.loadedFriend);
    }
}
