/*
 * Does its bookkeeping in one pass when the screen is enabled and leaves the animation to later
 * frames. OnEnable calls Show, which reads the run from GameController.controller, grants the
 * diamonds, stores a best through StoreBest and fills the labels. From then on Update moves the
 * two counters while the StarEffect coroutine pops the stars and pays their bonuses; the two meet
 * in controller.diamond, which the coroutine raises and Update counts towards. Show must read the
 * old stars and best score before StoreBest overwrites them.
 */
using System.Globalization;
using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Engine.UI;
using Voltaru.Game.Audio;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Services;
using Voltaru.Game.Shell;
using Voltaru.Game.Social;

namespace Voltaru.Game.Run;

/// <summary>
/// The result screen that ends every run: it counts up the score and the diamonds, stores a new best with its
/// stars, awards the stars one by one with a bonus for each star new on this song, offers to double the
/// diamonds by a video, proposes a next song, shows the rank, and offers replay, home, leaderboard and share.
/// </summary>
public sealed partial class GameCompletedUI : MonoBehaviour
{
    /// <summary>Screens this tall or less (height / width) have no room for the next-song box.</summary>
    public const float NextSongMinAspect = 1.5f;

    public Button? menuButton;
    public Text? scoreText;
    public Text? bestScoreText;
    public Text? diamondText;
    public Text? rankText;
    public Text? songName;
    public Button? replayButton;
    public Button? shareButton;
    public GameObject? x2Diamond;
    public GameObject? unlockSong;
    public GameObject? unlockSongPlay;
    public GameObject? unlockVideo;
    public Text? unlockSongName;
    public Text? unlockSongAuthor;
    public Text? unlockSongPrice;
    public Text? unlockSongDesc;
    public GameObject? star1;
    public GameObject? star2;
    public GameObject? star3;
    public GameObject? starExplo;
    public GameObject? shareScene;

    Item? nextSong;
    int score;
    int highestScore;
    /// <summary>
    /// Running value of the score counter. Show restarts it at 0 and CountedUp compares it with
    /// score, so a run of 0 points counts as finished at once.
    /// </summary>
    float scoreUpdate;
    float diamondUpdate;
    /// <summary>
    /// While false, OnEnable and OnDisable return at once, so enabling the screen neither grants
    /// nor stores anything.
    /// </summary>
    bool effect = true;
    int retry;
    int stars;
    /// <summary>
    /// Best stars on this song before the run; StarEffect pays a bonus only for stars above it.
    /// </summary>
    int oldStars;
    Item? song;

    /// <summary>The proposed next song, or null.</summary>
    public Item? NextSong => nextSong;

    /// <summary>Stars of the run shown now.</summary>
    public int Stars => stars;

    /// <summary>True once the score has counted up.</summary>
    public bool CountedUp => scoreUpdate >= score;

    protected override void OnEnable()
    {
        if (!effect)
            return;
        // A failure in Show is logged and the screen stays open with whatever was set before it;
        // the steps after the failing one are skipped.
        try
        {
            Show();
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru GameCompletedUI.Show ex: " + ex.Message);
        }
    }

    protected override void OnDisable()
    {
        if (!effect)
            return;
        // Hidden so that the next showing starts without stars and StarEffect can pop them in
        // again.
        star1?.SetActive(false);
        star2?.SetActive(false);
        star3?.SetActive(false);
    }

    void Show()
    {
        var config = Configuration.instance;
        config?.SetCurrentLocation(LOCATION_NAME.RESULT_GAME, false);
        TopBar.instance?.ToggleScore(false);
        SoundManager.instance?.PlayGameCompleted();

        var controller = GameController.controller;
        song = CoreData.instance?.GetCurrentSong();
        var path = song?.path ?? "";
        score = controller != null ? controller.score : 0;
        // Must come before StoreBest, which writes this run's stars over the old count: read
        // later, a first three-star run would find 3 here and earn no bonus.
        oldStars = CoreData.GetBestStars(path);
        int collected = controller != null ? controller.diamond : 0;
        if (collected != 0)
            TopBar.Grant(collected, Income_Type.COLLECT_DIAMOND);

        highestScore = CoreData.GetBestScore(path);
        scoreUpdate = 0;
        diamondUpdate = 0;
        stars = controller != null ? controller.GetStars() : 0;
        // With an old best of 120, a run of 150 shows 150 as the best, while a run of 90 or 120
        // leaves 120 on screen and in the store.
        if (StoreBest(score, stars, song))
            highestScore = score;

        if (song != null)
        {
            AnalyticHelper.Song(SONG_STATUS.song_result, song, 0, 0, SONG_PLAY_COST.None);
            // Endless mode above 0 is reported as a song played to its end; otherwise the run is
            // reported as a failure, with the music time the spawner saved.
            bool endless = Ball.b != null && Ball.b.ph != null && Ball.b.ph.endlessMode > 0;
            if (!endless)
                AnalyticHelper.Song(SONG_STATUS.song_fail, song, Spawner.Intance != null ? Spawner.Intance.savedMusicTime : 0, 0, SONG_PLAY_COST.None);
            else
                AnalyticHelper.Song(SONG_STATUS.song_end, song, 0, 0, SONG_PLAY_COST.None);
        }

        if (songName != null)
            songName.text = song?.name ?? "";
        if (unlockSongDesc != null)
            unlockSongDesc.text = Util.Localized("NEW_SONG_CAN_UNLOCK");

        nextSong = PickNextSong(path, CoreData.instance != null ? CoreData.instance.diamonds : 0);
        // Runs after the general description is set above, because its default case replaces that
        // text.
        ShowNextSongBox();

        StartCoroutine(StarEffect());
        x2Diamond?.SetActive(true);
        diamondText?.gameObject.SetActive(collected != 0);

        if (rankText != null)
            rankText.text = RankText(path);

        if (controller != null)
        {
            // A run with continues adds every one of them to the running total, so 3 continues
            // raise "revive" by 3; "retry" grows by 1 and only for a run without continues.
            if (controller.replayCount > 0)
            {
                PlayerPrefs.SetInt("revive", PlayerPrefs.GetInt("revive", 0) + controller.replayCount);
                AchievementObj.CheckTypes([AchievementType.REVIVE_20, AchievementType.REVIVE_50]);
            }
            else if (retry > 0)
            {
                PlayerPrefs.SetInt("retry", PlayerPrefs.GetInt("retry", 0) + 1);
            }
            // GameStart counts a play only when this is 0, and GameStop weighs it when offering a
            // continue, so a leftover value would make the next run on this controller look
            // continued.
            controller.replayCount = 0;
            // Keeps a maximum, not a sum: a stored 12 stays 12 after a run that reached 9.
            PlayerPrefs.SetInt("perfect_count", Math.Max(PlayerPrefs.GetInt("perfect_count", 0), controller.perfectCountMax));
        }

        if (bestScoreText != null)
            bestScoreText.text = highestScore.ToString(CultureInfo.InvariantCulture);
        if (scoreText != null)
            scoreText.text = "0";
    }

    /// <summary>
    /// The next song to propose: the first catalogue song that is locked at a price the wallet can pay or
    /// unlocked by a video; else, among the other songs, the one with the fewest best stars (first of equals).
    /// </summary>
    public static Item? PickNextSong(string currentPath, int wallet)
    {
        var songs = RemoteFilesData.instance?.songList;
        if (songs == null)
            return null;
        // The first match in list order wins, not the cheapest: with a wallet of 50 and locked
        // songs at 80, 40 and 20, the one at 40 is returned. The current song is not left out in
        // this pass.
        foreach (var s in songs.Values)
        {
            if (s.path == null)
                continue;
            var type = CoreData.GetSongType(s.path, s.type);
            if ((type == SONGTYPE.LOCK && s.diamonds <= wallet) || type == SONGTYPE.VIDEO)
                return s;
        }
        Item? fewest = null;
        int least = int.MaxValue;
        foreach (var s in songs.Values)
        {
            if (s.path == null || s.path == currentPath)
                continue;
            int st = CoreData.GetBestStars(s.path);
            // The strict comparison keeps the earlier song on a tie: best stars of 2, 1, 1 pick
            // the second song. With no other song to look at, the result stays null.
            if (st < least)
            {
                least = st;
                fewest = s;
            }
        }
        return fewest;
    }

    void ShowNextSongBox()
    {
        if (unlockSong == null)
            return;
        // A width of 0 counts as roomy, which also avoids dividing by it. 1080 by 1920 gives 1.78
        // and shows the box; 1536 by 2048 gives 1.33 and hides it, as does exactly 1.5.
        bool roomy = Screen.width <= 0 || (float)Screen.height / Screen.width > NextSongMinAspect;
        if (nextSong?.path == null || !roomy)
        {
            unlockSong.SetActive(false);
            return;
        }
        unlockSong.SetActive(true);
        if (unlockSongName != null)
            unlockSongName.text = nextSong.name ?? "";
        if (unlockSongAuthor != null)
            unlockSongAuthor.text = Util.Localized("NEXT_SONG");
        // The text's parent is switched, so the whole button appears or vanishes with its price.
        var priceButton = unlockSongPrice != null ? unlockSongPrice.transform.parent?.gameObject : null;
        // Each case sets all three controls, since they keep their state from the previous
        // showing.
        switch (CoreData.GetSongType(nextSong.path, nextSong.type))
        {
            case SONGTYPE.LOCK:
                if (unlockSongPrice != null)
                    unlockSongPrice.text = nextSong.diamonds.ToString(CultureInfo.InvariantCulture);
                priceButton?.SetActive(true);
                unlockSongPlay?.SetActive(false);
                unlockVideo?.SetActive(false);
                break;
            case SONGTYPE.VIDEO:
                unlockVideo?.SetActive(true);
                unlockSongPlay?.SetActive(false);
                priceButton?.SetActive(false);
                break;
            default:
                unlockSongPlay?.SetActive(true);
                priceButton?.SetActive(false);
                unlockVideo?.SetActive(false);
                if (unlockSongDesc != null)
                    unlockSongDesc.text = Util.Localized("SONG_NEED_IMPROVE");
                break;
        }
    }

    static string RankText(string path)
    {
        // Dashes stand for a rank that is not known yet (no user, or friends not loaded) and for a
        // rank of 0 or less.
        var core = CoreUser.instance;
        if (core == null || core.user == null || !core.loadedFriend)
            return "--";
        long rank = core.user.GetMyRank(Util.SongToBoardId(path));
        return rank > 0 ? rank.ToString(CultureInfo.InvariantCulture) : "--";
    }

    protected override void Update()
    {
        var controller = GameController.controller;
        // Read anew each frame because GiveStarBonus raises it: with 10 collected and a bonus of
        // 5, a counter that has reached 10 runs on to 15.
        int diamond = controller != null ? controller.diamond : 0;
        if (scoreText != null)
        {
            if (scoreUpdate < score)
            {
                // Steps in proportion to the score, so any positive score takes about one second:
                // 200 points grow by 4 in a frame of 0.02 s. The Min below hides the overshoot of
                // the last step.
                scoreUpdate += Time.deltaTime * score;
                scoreText.text = Math.Round(Math.Min(scoreUpdate, score), MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);
            }
            else
            {
                scoreText.text = score.ToString(CultureInfo.InvariantCulture);
            }
        }
        else if (scoreUpdate < score)
        {
            // Advances without a label too, so that CountedUp still becomes true.
            scoreUpdate += Time.deltaTime * score;
        }
        if (diamondText != null)
        {
            if (diamondUpdate < diamond)
            {
                diamondUpdate += Time.deltaTime * diamond;
                diamondText.text = "+" + Math.Round(Math.Min(diamondUpdate, diamond), MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);
            }
            else
            {
                diamondText.text = "+" + diamond.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    IEnumerator<object?> StarEffect()
    {
        yield return new WaitForSeconds(0.5f);
        var starObjects = new[] { star1, star2, star3 };
        for (int k = 1; k <= 3 && stars >= k; k++)
        {
            var star = starObjects[k - 1];
            if (star != null)
            {
                star.SetActive(true);
                // t falls by 3 per second, so a pop lasts about a third of a second. The last
                // frame rarely lands on the end, hence the exact scale set after the loop.
                for (float t = 1; t > 0; t -= 3 * Time.deltaTime)
                {
                    float s = StarPopScale(1f - t);
                    star.transform.localScale = new Vector3(s, s, 0);
                    yield return null;
                }
                star.transform.localScale = new Vector3(1, 1, 0);
            }
            transform.DOShakePosition(0.1f, new Vector3(2, 2, 0));
            SoundManager.instance?.PlayStar();
            // Three stars against an old best of 1 pay twice, for k = 2 and k = 3. A missing star
            // object does not cost the player the bonus.
            if (oldStars < k)
                GiveStarBonus();
        }
    }

    /// <summary>
    /// Scale of a star <paramref name="progress"/> (0 to 1) into its pop: it grows from nothing to a little past
    /// full size and settles on it, so it never shrinks away before it lands.
    /// </summary>
    public static float StarPopScale(float progress) =>
        EaseFunctions.Evaluate(Ease.OutBack, Math.Clamp(progress, 0f, 1f));

    void GiveStarBonus()
    {
        int bonus = RemoteVariables.StarBonus;
        TopBar.Grant(bonus, Income_Type.COLLECT_STARS);
        var controller = GameController.controller;
        if (controller == null)
            return;
        // Raises the run's displayed count; the bonus itself was granted above. Show hides the
        // label when nothing was collected, so it is switched on here.
        controller.diamond += bonus;
        if (diamondText != null)
        {
            diamondText.gameObject.SetActive(true);
            diamondText.text = "+" + controller.diamond.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Store a run's score and stars when the score beats the song's best (then the achievements are checked);
    /// false, with nothing changed, otherwise.
    /// </summary>
    public static bool StoreBest(int score, int stars, Item? song)
    {
        var path = song?.path;
        // An equal score is no new best, so the stars stay untouched as well.
        // GameController.OnApplicationQuit relies on the same test when the game closes during a
        // run.
        if (path == null || CoreData.GetBestScore(path) >= score)
            return false;
        // The score goes through CoreUser when there is one, else straight to CoreData; the stars
        // go to CoreData either way.
        if (CoreUser.instance != null)
            CoreUser.instance.ReportScore(score, path);
        else
            CoreData.SetBestScore(score, path);
        CoreData.SetBestStars(stars, path);
        // Checked last, once the new score and stars have been handed over.
        AchievementObj.CheckTypes([AchievementType.SCORE_100, AchievementType.SCORE_250, AchievementType.SCORE_500, AchievementType.SCORE_1000]);
        AchievementObj.CheckTypes([AchievementType.STARS_1, AchievementType.STARS_10, AchievementType.STARS_ALL]);
        return true;
    }
}
