using Voltaru.Engine;
using Voltaru.Engine.Services;
using Voltaru.Engine.Storage;
using Voltaru.Engine.UI;
using Voltaru.Game.Audio;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;
using Voltaru.Game.Services;
using Voltaru.Game.Shell;
using Voltaru.Game.Social;

namespace Voltaru.Game.Progress.Screens;

/// <summary>
/// One row of the song list: the song's name in its availability, stars, best score and rank of an open song,
/// the price of a locked one, the try or video button of a pushed one, and the spinning disc that previews it.
/// </summary>
public sealed class SongItem : MonoBehaviour
{
    public string songID = "";
    public Text? nameText;
    public Text? bestScoreText;
    public Text? priceText;
    public GameObject? rankPanel;
    public GameObject? star1;
    public GameObject? star2;
    public GameObject? star3;
    public SONGTYPE type = SONGTYPE.LOCK;
    public int price;

    /// <summary>The spinning disc; its parent holds the "Play" and "Pause" buttons and the spinner "Disk/Loading".</summary>
    public Animation? diskAnim;

    /// <summary>The disc of the song being previewed, shared by every row and kept across list builds.</summary>
    public static Animation? diskAnimPlaying;

    /// <summary>The spinner of the disc being previewed (hidden by the menu music once the preview sounds).</summary>
    public static GameObject? loadingImg;

    CoreUser? subscribed;

    // The best-score text is kept with the score and language it was made for, so that a row scrolled back
    // into view costs nothing.
    int shownBest = int.MinValue;
    string? shownBestFormat;
    string bestKey = "";

    static SongItem() => StaticState.Register(static () =>
    {
        diskAnimPlaying = null;
        loadingImg = null;
    });

    /// <summary>True when this row's song is an imported file.</summary>
    public bool IsLocal => RemoteFilesData.instance != null && RemoteFilesData.instance.IsLocalSong(songID);

    protected override void Awake()
    {
        if (rankPanel != null && CoreUser.instance != null)
        {
            Subscribe(CoreUser.instance);
            FriendLoaded();
        }
    }

    protected override void OnEnable()
    {
        if (diskAnimPlaying != null)
        {
            // It resumes after a rebuild; a disc that turns already keeps turning.
            if (!diskAnimPlaying.isPlaying)
                diskAnimPlaying.Play();
        }
        else if (diskAnim != null && songID.Length > 0 && CurrentSongId() == songID)
        {
            // The current song's disc turns as the song that plays softly on the menu.
            diskAnim.Play();
            diskAnimPlaying = diskAnim;
            ShowPlaying(this, true);
        }
        if (type == SONGTYPE.OPEN)
            ShowBest();
    }

    protected override void OnDestroy()
    {
        if (subscribed != null)
            subscribed.onFriendLoaded -= FriendLoaded;
        subscribed = null;
        if (diskAnimPlaying == diskAnim)
            diskAnimPlaying = null;
    }

    /// <summary>Fill the row with <paramref name="item"/> in availability <paramref name="songType"/>.</summary>
    public void SetSong(SONGTYPE songType, Item item)
    {
        type = songType;
        songID = item.path ?? "";
        bestKey = "bestscore" + songID;
        if (nameText != null)
            nameText.text = item.name ?? songID;
        switch (songType)
        {
            case SONGTYPE.OPEN:
                {
                    int stars = CoreData.GetBestStars(songID);
                    star1?.SetActive(stars > 0);
                    star2?.SetActive(stars > 1);
                    star3?.SetActive(stars > 2);
                    break;
                }
            case SONGTYPE.PUSH:
                {
                    bool tried = CoreData.GetBestScore(songID) > 0;
                    transform.Find("TryButton")?.gameObject.SetActive(!tried);
                    transform.Find("VideoButton")?.gameObject.SetActive(tried);
                    break;
                }
            case SONGTYPE.LOCK:
                price = item.diamonds;
                if (priceText != null)
                    priceText.text = price.ToString(System.Globalization.CultureInfo.InvariantCulture);
                break;
        }
        shownBest = int.MinValue;
        if (gameObject.activeInHierarchy)
            OnEnable();
        FriendLoaded();
    }

    void ShowBest()
    {
        if (bestScoreText == null)
            return;
        int best = PlayerPrefs.GetInt(bestKey, 0);
        string format = Util.Localized("BEST_X");
        if (best == shownBest && ReferenceEquals(format, shownBestFormat))
            return;
        shownBest = best;
        shownBestFormat = format;
        bestScoreText.text = format.Replace("{0}", best > 0 ? best.ToString(System.Globalization.CultureInfo.InvariantCulture) : "--", StringComparison.Ordinal);
    }

    /// <summary>Listen for the friends' scores (the rank follows them).</summary>
    public void Subscribe(CoreUser coreUser)
    {
        if (subscribed != null)
            subscribed.onFriendLoaded -= FriendLoaded;
        subscribed = coreUser;
        coreUser.onFriendLoaded += FriendLoaded;
    }

    /// <summary>The player's rank on this song's board, on open rows once the friends are known.</summary>
    public void FriendLoaded()
    {
        if (type != SONGTYPE.OPEN || rankPanel == null)
            return;
        var user = CoreUser.instance;
        if (user == null || !user.loadedFriend || CoreData.GetBestScore(songID) <= 0)
            return;
        long rank = user.user?.GetMyRank(Util.SongToBoardId(songID)) ?? 0;
        var text = rankPanel.transform.Find("Text")?.gameObject.GetComponent<Text>();
        if (text != null)
            text.text = rank <= 0 ? "--" : rank.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The row's main button: play, buy, watch a video, or try a pushed song once.</summary>
    public void ItemClick()
    {
        switch (type)
        {
            case SONGTYPE.PUSH:
                PlayButtonSound();
                if (CoreData.GetBestScore(songID) <= 0)
                {
                    AnalyticHelper.FireString("PushNewSong_Try");
                    UnlockPushSong.songid = songID;
                    Util.GoToGamePlay(songID);
                    return;
                }
                RequestUnlockVideo();
                return;
            case SONGTYPE.OPEN:
                PlayButtonSound();
                if (IsLocal && !DeviceStorage.IsRegularFile(songID))
                {
                    Util.ShowMessage(Util.Localized("MISSING_SONG_FILE") + "\n<color='#00E031'>" + songID + "</color>", 0);
                    return;
                }
                MenuMusic()?.StopMusic(false);
                Util.GoToGamePlay(songID);
                return;
            case SONGTYPE.VIDEO:
                PlayButtonSound();
                RequestUnlockVideo();
                return;
            default:
                PlayButtonSound();
                BuyWithDiamonds();
                return;
        }
    }

    void BuyWithDiamonds()
    {
        var core = CoreData.instance;
        if (core == null)
            return;
        int balance = core.GetDiamonds();
        if (balance < price)
        {
            Util.ShowNeedMore(price - balance);
            return;
        }
        TopBar.Grant(-price, Income_Type.NONE);
        SongList.instance?.OpenSong(this);
    }

    void RequestUnlockVideo()
    {
        if (AdsManager.instance != null)
            AdsManager.instance.ShowRewardedVideo(VIDEOREWARD.UNLOCKSONG, this);
    }

    /// <summary>The disc button: start this song's preview, or stop it when it is the one playing.</summary>
    public void ItemPlaySong()
    {
        PlayButtonSound();
        loadingImg?.SetActive(false);
        var playButton = DiskParent()?.Find("Play");
        if (playButton != null && !playButton.gameObject.activeSelf)
        {
            MenuMusic()?.StopMusic(false);
            diskAnim?.Stop();
            if (diskAnimPlaying == diskAnim)
                diskAnimPlaying = null;
            ShowPlaying(this, false);
            return;
        }
        loadingImg = DiskParent()?.Find("Disk/Loading")?.gameObject;
        loadingImg?.SetActive(true);
        MenuMusic()?.PlayMusicOnline(songID, loadingImg);
        var previous = diskAnimPlaying;
        if (previous != null && previous != diskAnim)
        {
            previous.Stop();
            var other = previous.gameObject.GetComponentInParent<SongItem>();
            if (other != null)
                ShowPlaying(other, false);
        }
        diskAnim?.Play();
        diskAnimPlaying = diskAnim;
        ShowPlaying(this, true);
    }

    /// <summary>The leaderboard of this song.</summary>
    public void ShowBoard()
    {
        PlayButtonSound();
        string board = Util.SongToBoardId(songID);
        Util.ShowPopUp("LeaderBoard")?.GetComponentInChildren<ILeaderBoard>(true)?.SetupBoard(board, CoreData.GetBestScore(songID));
    }

    /// <summary>The details popup of this imported song.</summary>
    public void ShowDetails_Click()
    {
        PlayButtonSound();
        var popup = Util.ShowPopUp("SongDetails");
        var details = popup != null ? popup.GetComponent<SongDetails>() : null;
        var data = RemoteFilesData.instance;
        if (details != null && data != null && data.localSongList.TryGetValue(songID, out var song))
            details.SetSong(song);
    }

    Transform? DiskParent() => diskAnim != null ? diskAnim.transform.parent : null;

    static void ShowPlaying(SongItem row, bool playing)
    {
        var parent = row.DiskParent();
        parent?.Find("Pause")?.gameObject.SetActive(playing);
        parent?.Find("Play")?.gameObject.SetActive(!playing);
    }

    static string? CurrentSongId() => CoreData.GetTheCurrentSong()?.path;

    static GroundMusic? MenuMusic() => Shell.HomeManager.instance?.groundMusic;

    static void PlayButtonSound()
    {
        if (SoundManager.instance != null)
            SoundManager.instance.PlayGameButton();
    }
}
