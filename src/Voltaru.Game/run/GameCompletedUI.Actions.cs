/*
 * Carries out what the player picks once a run has ended: doubling its diamonds, opening or
 * playing the next song, replaying, leaving, viewing the ranking or sharing a picture. Offers paid
 * by video take two steps: the click only requests the video through ShowVideo, and
 * X2DiamondFinish or UnlockedVideo applies the reward afterwards. Sharing runs as a coroutine that
 * moves this screen into a frame, captures it and puts it back, with the effect field holding off
 * a second share meanwhile.
 */
using Voltaru.Engine;
using Voltaru.Engine.Services;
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

public sealed partial class GameCompletedUI
{
    /// <summary>File name of the shared screenshot in the user's data folder.</summary>
    public const string ScreenshotName = "screenshot.png";

    /// <summary>Full path of the shared screenshot.</summary>
    public static string ScreenshotPath => Path.Combine(Application.persistentDataPath, ScreenshotName);

    public void X2Diamond_Click()
    {
        PlayButton();
        ShowVideo(VIDEOREWARD.X2DIAMOND);
    }

    /// <summary>The double-diamonds video paid: the run's diamonds, star bonuses included, are added once more.</summary>
    public void X2DiamondFinish()
    {
        x2Diamond?.SetActive(false);
        var controller = GameController.controller;
        if (controller == null)
            return;
        // The grant must come before the doubling: with 12 diamonds the wallet gains 12 and the
        // run's count becomes 24, while the reverse order would pay 24.
        TopBar.Grant(controller.diamond, Income_Type.VIDEO_X2);
        controller.diamond *= 2;
        if (controller.diamond != 0)
            diamondText?.gameObject.SetActive(true);
    }

    /// <summary>
    /// Any type but VIDEO is bought with diamonds and opened at once; a VIDEO song stays closed
    /// here until UnlockedVideo runs.
    /// </summary>
    public void UnlockNextSong()
    {
        if (nextSong?.path == null)
            return;
        if (CoreData.GetSongType(nextSong.path, nextSong.type) != SONGTYPE.VIDEO)
        {
            int wallet = CoreData.instance != null ? CoreData.instance.diamonds : 0;
            // A wallet equal to the price is enough. With 30 diamonds and a price of 50, the
            // message asks for the missing 20 and nothing is charged.
            if (wallet < nextSong.diamonds)
            {
                Util.ShowNeedMore(nextSong.diamonds - wallet);
                return;
            }
            TopBar.Grant(-nextSong.diamonds, Income_Type.NONE);
            CoreData.instance?.SetOpenSong(nextSong.path, true);
            unlockSongPlay?.SetActive(true);
            if (unlockSongPrice != null)
                unlockSongPrice.transform.parent?.gameObject.SetActive(false);
            if (unlockSongDesc != null)
                unlockSongDesc.text = Util.Localized("SONG_UNLOCKED");
            return;
        }
        PlayButton();
        ShowVideo(VIDEOREWARD.UNLOCKSONG);
    }

    /// <summary>The unlock video paid: the next song is open and can be played.</summary>
    public void UnlockedVideo()
    {
        if (nextSong?.path == null)
            return;
        CoreData.instance?.SetOpenSong(nextSong.path, true);
        unlockVideo?.SetActive(false);
        unlockSongPlay?.SetActive(true);
        if (unlockSongDesc != null)
            unlockSongDesc.text = Util.Localized("SONG_UNLOCKED");
    }

    public void PlayNextSong()
    {
        PlayButton();
        if (nextSong?.path != null)
            Util.GoToGamePlay(nextSong.path);
    }

    public void Replay()
    {
        // Counted before the analytics call, so the reported number includes the replay now
        // starting.
        retry++;
        PlayButton();
        GameController.controller?.GamePrepare();
        if (song != null)
            AnalyticHelper.Song(SONG_STATUS.song_start, song, 0, retry, SONG_PLAY_COST.Free);
        gameObject.SetActive(false);
    }

    public void Back()
    {
        var config = Configuration.instance;
        if (config != null && config.isTutorial)
        {
            var path = song?.path ?? "";
            AnalyticHelper.Tutorial("tutorial_finish", config.playDuration, CoreData.GetBestScore(path), CoreData.GetBestStars(path), PlayerPrefs.GetInt("revive", 0), retry);
            // Cleared after reporting, so going back again does not send the tutorial's finish a
            // second time.
            config.isTutorial = false;
        }
        PlayButton();
        Util.FadeTo("Home");
    }

    public void Rank_Click()
    {
        var path = song?.path;
        // Local songs, and a result without a song path, open no board.
        if (path == null || (RemoteFilesData.instance != null && RemoteFilesData.instance.IsLocalSong(path)))
            return;
        PlayButton();
        // A leaderboard already on screen is kept instead of stacking a second one over it.
        if (ScreenFinder.Find<ILeaderBoard>() != null)
            return;
        var popup = Util.ShowPopUp("LeaderBoard");
        popup?.GetComponentInChildren<ILeaderBoard>(true)?.SetupBoard(Util.SongToBoardId(path), CoreData.GetBestScore(path));
    }

    /// <summary>Capture the screen in its share frame and hand the picture to the system's sharing.</summary>
    public void Share()
    {
        // Taps are ignored until CountedUp holds and while a share is running; ShareTask sets
        // effect again after the capture. The button click below is logged even for an ignored
        // tap.
        if (CountedUp && effect)
        {
            effect = false;
            PlayButton();
            StartCoroutine(ShareTask());
            if (song != null)
                AnalyticHelper.Share(song);
        }
        AnalyticHelper.ButtonClick(FIRE_EVENT.Button_Share);
    }

    IEnumerator<object?> ShareTask()
    {
        var rt = GetComponent<RectTransform>();
        var home = transform.parent;
        int index = SiblingIndex();
        if (shareScene != null && rt != null)
        {
            // The frame shows before the screen moves in, so the screen (and this task) never goes inactive.
            shareScene.SetActive(true);
            transform.SetParent(shareScene.transform, false);
            // Equal bottom and top offsets shift the screen 200 units down without changing its
            // height; the scale then shrinks it to three quarters.
            rt.offsetMin = rt.offsetMin with { Y = -200 };
            rt.offsetMax = rt.offsetMax with { Y = -200 };
            transform.localScale = new System.Numerics.Vector3(0.75f, 0.75f, 1);
        }
        var path = ScreenshotPath;
        try
        {
            // Removing the previous picture lets the existence check at the end tell whether this
            // capture produced a file. A failed delete is logged and the capture still goes ahead.
            if (FileStore.Exists(path))
                FileStore.Delete(path);
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru GameCompletedUI.Share ex: " + ex.Message);
        }
        var capture = Device.CaptureScreenshot(path);
        // The screen stays in the frame for at least one second, then up to about two more while
        // the capture is unfinished. Both waits use unscaled time, so a paused game does not stall
        // them.
        yield return new WaitForSecondsRealtime(1f);
        float waited = 0;
        while (!capture.isDone && waited < 2f)
        {
            waited += Time.unscaledDeltaTime;
            yield return null;
        }
        if (home != null)
        {
            transform.SetParent(home, false);
            // Changing parents loses the place among the siblings, so the index saved at the start
            // is put back.
            transform.SetSiblingIndex(index);
        }
        if (rt != null)
        {
            // The resting layout is taken to be zero vertical offsets and a scale of one; these
            // are fixed values, not ones saved before the move.
            rt.offsetMin = rt.offsetMin with { Y = 0 };
            rt.offsetMax = rt.offsetMax with { Y = 0 };
        }
        transform.localScale = System.Numerics.Vector3.One;
        // Hidden only after the screen has moved out, since deactivating its parent would stop
        // this coroutine.
        shareScene?.SetActive(false);
        effect = true;
        var social = SocialManager.Instance;
        if (FileStore.Exists(path) && social != null)
            social.ShareNative(path, "", "");
        else
            Util.ShowMessage("Can't save: " + path, 0);
    }

    /// <summary>
    /// Searches the parent's children for this transform. The 0 returned without a parent goes
    /// unused, as ShareTask then has no home to restore.
    /// </summary>
    int SiblingIndex()
    {
        var parent = transform.parent;
        if (parent == null)
            return 0;
        for (int i = 0; i < parent.childCount; i++)
        {
            if (parent.GetChild(i) == transform)
                return i;
        }
        return 0;
    }

    void ShowVideo(VIDEOREWARD reason)
    {
        if (AdsManager.instance != null)
            AdsManager.instance.ShowRewardedVideo(reason, null);
        else
            Util.ShowMessage(Util.Localized("REWARD_VIDEO_UNAVAILABLE"), 0);
    }

    static void PlayButton()
    {
        if (SoundManager.instance != null)
            SoundManager.instance.PlayGameButton();
    }
}
