/*
 * Checks the stored progress: diamonds, current song, unlocks, themes, test cases and challenges.
 * Each test builds a ProgressFixture, which resets the preferences to memory, fills the catalogue
 * and steps the runtime once so that the components start. Calls then go through CoreData or
 * Configuration, and the outcome is read back from the same calls, from PlayerPrefs or from the
 * recorded events. The static methods work on the fixture's components, so a fixture must exist
 * before they are called.
 */
using Voltaru.Engine.Storage;
using Voltaru.Game.Content;
using Voltaru.Game.Progress;

namespace Voltaru.Game.Tests.Progress;

public sealed class CoreDataTests
{
    /// <summary>
    /// Three of the five songs are open from the start (b, c and e), and the first in order is
    /// locked. The expected counts and the fallback song below depend on this.
    /// </summary>
    static readonly (string, string, int)[] Catalogue =
        [("a.mp3", "LOCK", 50), ("b.mp3", "OPEN", 0), ("c.mp3", "OPEN", 0), ("d.mp3", "VIDEO", 0), ("e.mp3", "OPEN", 0)];

    [Fact]
    public void FreshInstallHasFifteenDiamondsAndChangesAreStoredAtOnce()
    {
        using var f = new ProgressFixture(Catalogue);
        Assert.Equal(15, f.Core.GetDiamonds());
        // The balance may go below zero: 15 − 20 is stored as −5, not held at 0.
        f.Core.IncreaseDiamonds(-20);
        Assert.Equal(-5, PlayerPrefs.GetInt("diamonds"));
    }

    [Fact]
    public void CurrentSongFallsBackToFirstOpenCatalogueSongAndLocalSongsWin()
    {
        using var f = new ProgressFixture(Catalogue);
        Assert.Equal("b.mp3", CoreData.GetTheCurrentSong()!.path);
        // The local song has the same key as a catalogue song, so the name "mine" shows which list
        // is searched first.
        f.Data.localSongList["a.mp3"] = new Item { path = "a.mp3", name = "mine", type = "OPEN" };
        CoreData.SetCurrentSong("a.mp3");
        Assert.Equal("mine", CoreData.GetTheCurrentSong()!.name);
        CoreData.SetCurrentSong("gone.mp3");
        Assert.Equal("b.mp3", CoreData.GetTheCurrentSong()!.path);
        // The fallback only affects what is returned. The stored choice is left alone, though no
        // list has that song.
        Assert.Equal("gone.mp3", PlayerPrefs.GetString("current_song"));
    }

    [Fact]
    public void UnlockingASongCountsReportsAndBindsThemeOnce()
    {
        using var f = new ProgressFixture(Catalogue);
        PlayerPrefs.SetString("d.mp3", "");
        Assert.Equal(SONGTYPE.VIDEO, CoreData.GetSongType("d.mp3", "VIDEO"));
        f.Core.SetOpenSong("a.mp3", false);
        f.Core.SetOpenSong("a.mp3", false);
        // The three open songs plus a.mp3 make 4. The second call for the same song adds nothing
        // to the count and sends no second event.
        Assert.Equal(4, PlayerPrefs.GetInt("SongUnlockCount"));
        var buys = f.Events.Events.Where(e => e.name == "item_buy").ToList();
        var buy = Assert.Single(buys);
        // Spending is reported as a negative amount, here the catalogue price of 50.
        Assert.Equal("-50", buy["item_value"]);
        Assert.Equal("a.mp3", buy["item_id"]);
        Assert.Equal(f.Core.GetThemeArray()[7], PlayerPrefs.GetInt("a.mp3selected_theme"));
        Assert.Equal(SONGTYPE.OPEN, CoreData.GetSongType("a.mp3", "LOCK"));
    }

    /// <summary>
    /// The value 2 opens songs only, 1 opens balls and themes too, and 0 leaves everything to the
    /// stored unlocks.
    /// </summary>
    [Theory]
    [InlineData(2, true, false)]
    [InlineData(1, true, true)]
    [InlineData(0, false, false)]
    public void UnlockAllSongsOpensSongsButBallsAndThemesOnlyAtOne(int unlockAll, bool songOpen, bool ballOpen)
    {
        using var f = new ProgressFixture(Catalogue);
        f.SetTuning("UnlockAllSongs", unlockAll);
        Assert.Equal(songOpen, CoreData.GetSongType("a.mp3", "LOCK") == SONGTYPE.OPEN);
        Assert.Equal(ballOpen, CoreData.IsOpenBall(7));
        Assert.Equal(ballOpen, CoreData.IsOpenTheme(6));
    }

    [Fact]
    public void BallIdsAreMatchedBetweenCommas()
    {
        using var f = new ProgressFixture(Catalogue);
        // The text "12" contains both "1" and "2", so a plain substring search would wrongly
        // report those balls as open. Ball 0 is open without having been unlocked.
        CoreData.SetOpenBall(12, false);
        Assert.True(CoreData.IsOpenBall(12));
        Assert.False(CoreData.IsOpenBall(1));
        Assert.False(CoreData.IsOpenBall(2));
        Assert.True(CoreData.IsOpenBall(0));
    }

    [Fact]
    public void ThemeOrderIsDrawnOnceAndSelectedThemesStayPut()
    {
        using var f = new ProgressFixture(Catalogue);
        var order = f.Core.GetThemeArray();
        // Sorted, the order gives 0 to 7, so each theme occurs exactly once.
        Assert.Equal(Enumerable.Range(0, 8), order.OrderBy(x => x));
        Assert.Equal(string.Join(",", order), PlayerPrefs.GetString("ThemeArray"));
        int first = CoreData.GetSelectedTheme("x.mp3");
        Assert.Contains(first, order);
        Assert.Equal(first, CoreData.GetSelectedTheme("x.mp3"));
        f.Core.SetSelectedTheme(3);
        Assert.Equal(3, CoreData.GetSelectedTheme());
        // No theme has the number 42, so the first theme of the drawn order is used instead.
        PlayerPrefs.SetInt("y.mp3selected_theme", 42);
        Assert.Equal(order[0], CoreData.GetSelectedTheme("y.mp3"));
        // A forced theme wins even over the choice already stored for x.mp3.
        f.Config.forceTheme = 5;
        Assert.Equal(5, CoreData.GetSelectedTheme("x.mp3"));
    }

    [Fact]
    public void ABCaseIsDrawnOncePerTestName()
    {
        using var f = new ProgressFixture(Catalogue);
        int id = Configuration.GetABTestID(3, "price");
        Assert.InRange(id, 1, 3);
        // Ten equal reads make a redraw on each call all but impossible to miss: with three cases
        // it would pass by luck about once in 59,000 times.
        for (int i = 0; i < 10; i++)
            Assert.Equal(id, Configuration.GetABTestID(3, "price"));
        Assert.True(PlayerPrefs.HasKey("ABTest_opprice"));
        Assert.False(PlayerPrefs.HasKey("ABTest_opother"));
    }

    [Fact]
    public void InterstitialsBecomeAvailablePastTwoOpenSongsOrOnceSwitchedOn()
    {
        // Only one song is open, so the count alone does not make ads available and the switch has
        // to.
        using var f = new ProgressFixture(("a.mp3", "OPEN", 0), ("b.mp3", "LOCK", 10), ("c.mp3", "LOCK", 10));
        Assert.False(Configuration.isAdAvailable());
        Configuration.SetTutorialAdOn();
        Assert.True(Configuration.isAdAvailable());
    }

    [Fact]
    public void NewChallengeFollowsTheFirstChallengeRecordAndEmptyListsAreFine()
    {
        using var f = new ProgressFixture(Catalogue);
        // The list is still empty here, and both calls must cope with that.
        f.Core.UpdateAchievement();
        Assert.False(CoreData.CheckNewChallenge());
        f.Core.achievementList.Add(new AchievementObj(AchievementType.UNLOCK_SONG_5, 5, 20));
        f.Core.achievementList.Add(new AchievementObj(AchievementType.PERFECT_10, 10, 20));
        // Twelve perfects pass the target of 10 and unlock the second record, but only the first
        // record can announce a new challenge.
        PlayerPrefs.SetInt("perfect_count", 12);
        f.Core.UpdateAchievement();
        Assert.False(CoreData.CheckNewChallenge());
        Assert.Equal(AchievementStatus.UNLOCK, f.Core.achievementList[1].status);
        // With three songs already open, a.mp3 and d.mp3 bring the count to the 5 that the first
        // record asks for.
        f.Core.SetOpenSong("a.mp3", false);
        f.Core.SetOpenSong("d.mp3", false);
        f.Core.UpdateAchievement();
        Assert.True(CoreData.CheckNewChallenge());
        Assert.Equal(AchievementStatus.RECEIVED, f.Core.achievementList[0].status);
    }
}
