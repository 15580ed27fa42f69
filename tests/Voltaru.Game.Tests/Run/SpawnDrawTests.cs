/*
 * Checks what the `Spawner` does to real blocks: where it puts them, which banner they carry,
 * whether they slide, when the diamond appears and which section a stretch of track gets. Each
 * test starts a `RunHost` through `Prepared`, sets the spawner's counters and flags by hand, makes
 * one of its calls and reads the blocks back. `Spawner.Intance` and `GameRandom` are reached
 * through statics, so the run has to be prepared before the spawner is read, and the seed set
 * before the draws it should fix.
 */
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Run;
using Voltaru.Game.Run.Rules;
using Voltaru.Game.Scenes;

namespace Voltaru.Game.Tests.Run;

/// <summary>
/// The track generator on a prepared theme scene, as proof that it applies the track's decisions faithfully: centred
/// starts and continues, banners, the diamond, slides and sections. The decisions themselves are tested without a
/// game world in <c>TrackRulesTests</c>.
/// </summary>
public sealed class SpawnDrawTests
{
    const string OpenSong = "Neon Tide.mp3";
    const string LockedSong = "Copper Sun.mp3";

    /// <summary>
    /// Starts a run on theme 0 without autoplay and fails the test at once with the starter's own
    /// message if that does not work. The caller owns the host and must dispose it.
    /// </summary>
    static RunHost Prepared(string song = OpenSong, Action? afterManagers = null)
    {
        var run = new RunHost();
        Assert.True(run.Start(song, 0, autoplay: false, afterManagers), run.Starter?.Failure ?? "the run was not prepared");
        return run;
    }

    /// <summary>
    /// Stores the values first and calls `HandleRemoteUpdate` last, so the update runs with the
    /// whole set in place. It needs a prepared run, since the managers object is looked up among
    /// the persistent ones. Values must be int, float or string: another type fails in the cast of
    /// the default case.
    /// </summary>
    static void Tune(params (string Key, object Value)[] values)
    {
        foreach (var (key, value) in values)
        {
            switch (value)
            {
                case int i:
                    PlayerPrefs.SetInt(key, i);
                    break;
                case float f:
                    PlayerPrefs.SetFloat(key, f);
                    break;
                default:
                    PlayerPrefs.SetString(key, (string)value);
                    break;
            }
        }
        Runtime.Current.Scenes.Persistent[GameBootstrap.ManagersName]!.GetComponent<RemoteVariables>()!.HandleRemoteUpdate();
    }

    /// <summary>Place a block as track index <paramref name="n"/>; its x.</summary>
    static float Place(Spawner s, int n, float prevPosX, Block? bl = null)
    {
        bl ??= s.blockList[1];
        // One short of `n`, so that `spawn` treats this block as number `n`.
        s.spawnCount = n - 1;
        s.prevPosX = prevPosX;
        s.spawn(bl);
        return bl.obj.transform.position.X;
    }

    /// <summary>
    /// Null stands for both a block without a text object and one whose text is switched off.
    /// </summary>
    static string? Banner(Block bl) => bl.text != null && bl.text.gameObject.activeSelf ? bl.text.text?.text : null;

    [Fact]
    public void Prepared_and_continued_tracks_start_centred_and_the_fourth_block_is_at_the_widest_distance()
    {
        using var run = Prepared();
        Tune(("Distance_MinMax1", "2:5"));
        var s = Spawner.Intance!;
        var seen = new HashSet<float>();
        // A fresh seed for each pass makes the 40 layouts differ from each other but repeat from
        // one test run to the next.
        for (int seed = 0; seed < 40; seed++)
        {
            GameRandom.Seed(seed);
            s.gamePrepare();
            for (int i = 0; i < 3; i++)
                Assert.Equal(0f, s.blockList[i].obj.transform.position.X);
            float fourth = s.blockList[3].obj.transform.position.X;
            // The range "2:5" allows distances from 2 to 5, and the fourth block has to take the
            // far end, so only its side is left to chance: -5 or 5.
            Assert.Equal(5f, MathF.Abs(fourth));
            seen.Add(fourth);
            Assert.Equal(RemoteVariables.Block_Span * 3, s.blockList[3].obj.transform.position.Z, 3);
        }
        // Both sides happen (the right-after-right rule flips the widest block too).
        Assert.Equal(2, seen.Count);

        // Leaves the counter far from its starting value, so that a continue which began the track
        // again would show in the last check.
        s.spawnCount = 40;
        s.gameContinue();
        Assert.All(s.blockList, b => Assert.Equal(0f, b.obj.transform.position.X));
        // Solved for the counter, this expects 40 - `Block_Total` + `blockList.Count` after the
        // continue.
        Assert.Equal(40, s.spawnCount + RemoteVariables.Block_Total - s.blockList.Count);
    }

    [Fact]
    public void The_high_score_banner_moves_on_when_the_endless_banner_takes_its_block()
    {
        using var run = Prepared();
        var s = Spawner.Intance!;
        int n = s.blockTotal + 5;
        // The best score and the pending endless banner both claim block `n`. The endless banner
        // wins, and `bestScore` moves to `n + 1` so that the next block can still announce the
        // high score.
        s.bestScore = n;
        s.endlessMode = true;
        s.showedEndlessModeText = false;
        var a = s.blockList[1];
        var b = s.blockList[2];
        var c = s.blockList[3];
        Place(s, n, 0, a);
        Assert.Equal("ENDLESS MODE", Banner(a));
        Assert.Equal(s.scaleTextSize, a.sq.transform.localScale);
        Assert.Equal(0f, a.obj.transform.position.X);
        Assert.False(a.pj.IsMoving);
        Assert.Equal(n + 1, s.bestScore);
        Place(s, n + 1, 0, b);
        Assert.Equal("NEW HIGHSCORE", Banner(b));
        Place(s, n + 2, 0, c);
        Assert.Null(Banner(c));
        Assert.Equal(s.blockScale, c.sq.transform.localScale);
        // A block placed again loses its banner and its width.
        Place(s, n + 3, 0, a);
        Assert.Null(Banner(a));
        Assert.Equal(s.blockScale, a.sq.transform.localScale);

        // A diamond placed on a block rides on it.
        GameRandom.Seed(5);
        // Switched off first, so that an active diamond can only come from the placements below.
        // The loop stops at the first one, while `c` is still the block it was put on.
        s.diamond.SetActive(false);
        for (int i = 0; i < 200 && !s.diamond.activeSelf; i++)
            Place(s, n + 4 + i, 0, c);
        Assert.True(s.diamond.activeSelf, "no diamond in 200 placements");
        Assert.Same(c.obj.transform, s.diamond.transform.parent);
    }

    [Theory]
    [InlineData("OPEN", false)]
    [InlineData("LOCK", true)]
    public void Open_songs_never_slide(string type, bool slides)
    {
        using var run = Prepared();
        Tune(("Block_EndlessMovingOnly", 0), ("UpSpeedFromScore", 0));
        var s = Spawner.Intance!;
        // Set directly on the loaded song, so both cases run on the same song and differ in the
        // type alone.
        s.song!.type = type;
        GameRandom.Seed(4);
        int moving = 0;
        for (int i = 0; i < 300; i++)
        {
            var bl = s.blockList[1 + i % (s.blockList.Count - 1)];
            // Cycles through track indices 4, 5 and 6 and leaves out the first block of the list.
            Place(s, 4 + i % 3, 0, bl);
            if (bl.pj.IsMoving)
                moving++;
        }
        Assert.Equal(slides, moving > 0);
        // 300 placements at one in ten give about 30; the wide range leaves room for the spread of
        // the draws.
        if (slides)
            Assert.InRange(moving, 10, 60); // one in ten
    }

    /// <summary>
    /// Adds the new-challenge achievement as already received. It is handed to `Prepared` as the
    /// `afterManagers` step because `CoreData.instance` has to exist by then.
    /// </summary>
    static void ChallengeReached()
    {
        var record = new AchievementObj(AchievementType.UNLOCK_SONG_5, RemoteVariables.Unlock_NewChallenge, 20);
        record.SetStatus(AchievementStatus.RECEIVED);
        CoreData.instance!.achievementList.Add(record);
    }

    [Theory]
    [InlineData(OpenSong, false)]
    [InlineData(LockedSong, true)]
    public void Open_catalogue_songs_never_get_challenge_sections(string song, bool challenges)
    {
        // Both songs get the same achievement, so the different outcome comes from the song.
        using var run = Prepared(song, ChallengeReached);
        var s = Spawner.Intance!;
        Assert.Equal(challenges, s.isNewChallenge);
        // The fake-block pool keeps its size either way.
        Assert.Equal(2 * s.blockTotal + 2, s.cloneList.Count);
        var modes = new HashSet<GAME_PLAY>();
        // Walks the counter through four whole intervals and collects the distinct modes: three
        // with challenges, a single one without.
        for (int count = 0; count < 4 * RemoteVariables.Distance_Interval; count++)
        {
            s.spawnCount = count;
            s.onGame();
            modes.Add(s.gamePlay);
        }
        Assert.Equal(challenges ? 3 : 1, modes.Count);
    }
}
