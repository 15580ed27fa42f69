/*
 * Runs one offer of the free-video popup, whose type decides its texts, what a press does and what
 * a finished video grants. SetValues fills the item, and a THEME item fills itself in Start from
 * its own fields; an HOURLY item instead counts down in Update from a stored time. Button_Click
 * pays the hourly gift, plays content already owned, or asks for a rewarded video, and Completed
 * stores the unlock. The active state of the "Play" child is the shared flag for owned content:
 * SetValues and Completed set it, Button_Click reads it.
 */
using System.Globalization;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Audio;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress.Screens;
using Voltaru.Game.Services;
using Voltaru.Game.Shell;

namespace Voltaru.Game.Progress.Screens;

/// <summary>One offer of the free-video popup: a video for an unlock or diamonds, or the 30-minute gift.</summary>
public sealed class FreeVideoItem : MonoBehaviour
{
    /// <summary>
    /// Minutes and seconds, two digits each: 125 seconds left give 125 / 60 = 2 and 125 % 60 = 5,
    /// shown as 02 : 05.
    /// </summary>
    public const string TIMEFORMAT = "{0:00} : {1:00}";

    /// <summary>Seconds between two 30-minute gifts, and the gift's diamonds.</summary>
    public const int HourlySeconds = 1800;
    public const int HourlyDiamonds = 5;

    public Text? title;
    public Text? text;
    public Image? bg;
    public Image? ballPreview;
    public FREEVIDEO_TYPE type = FREEVIDEO_TYPE.DIAMOND;
    public string? idString;
    public int idInt;
    public int index;
    public Color giftColorInactive = new(1, 1, 1, 0.35f);
    public Color giftColor = Color.white;
    public Image? giftImg;
    public string freeText = "FREE";

    /// <summary>
    /// Remaining seconds last written to the text; the start value lies far outside the countdown,
    /// so the first Update draws.
    /// </summary>
    int shownRemaining = int.MinValue;

    GameObject? Play => transform.Find("Play")?.gameObject;

    protected override void Awake()
    {
        if (type == FREEVIDEO_TYPE.HOURLY)
        {
            if (title != null)
                title.text = DiamondBonus.XDiamonds(HourlyDiamonds);
            giftImg = transform.Find("Image")?.gameObject.GetComponent<Image>();
            // The image's own colour has to be read before Update tints it, since the free state
            // restores it.
            if (giftImg != null)
                giftColor = giftImg.color;
        }
        freeText = Util.Localized("FREE");
    }

    protected override void Start()
    {
        if (type == FREEVIDEO_TYPE.THEME)
            SetValues(type, bg?.sprite, idString, idInt, index);
    }

    public void SetValues(FREEVIDEO_TYPE t, Sprite? background, string? song, int id, int at)
    {
        type = t;
        idString = song;
        idInt = id;
        index = at;
        // A null background keeps the sprite already there.
        if (bg != null && background != null)
            bg.sprite = background;
        if (text != null)
            text.text = freeText;
        ballPreview?.gameObject.SetActive(t == FREEVIDEO_TYPE.BALL);
        switch (t)
        {
            case FREEVIDEO_TYPE.BALL:
                SetTitle("Ball " + id.ToString(CultureInfo.InvariantCulture));
                if (ballPreview != null)
                    DailyGift.ShowBall(id, ballPreview);
                break;
            case FREEVIDEO_TYPE.THEME:
                SetTitle(Util.Localized("THEME2_NAME") + " " + Util.Localized("THEME"));
                break;
            case FREEVIDEO_TYPE.SONG:
                Item? item = null;
                if (song != null)
                    RemoteFilesData.instance?.songList.TryGetValue(song, out item);
                // Falls back from the catalogue name to the id, then to an empty title when no id
                // was given.
                SetTitle(item?.name ?? song ?? "");
                break;
            case FREEVIDEO_TYPE.DIAMOND:
                int bonus = Configuration.instance?.diamondsVideoBonus ?? 0;
                SetTitle(DiamondBonus.XDiamonds(bonus));
                if (FreeVideo.instance is { } popup)
                    popup.diamondBonusText = title;
                break;
        }
        // Has to follow the assignments above, because Owned reads the fields and not the
        // arguments.
        Play?.SetActive(Owned());
    }

    void SetTitle(string s)
    {
        if (title != null)
            title.text = s;
    }

    protected override void Update()
    {
        if (type != FREEVIDEO_TYPE.HOURLY || text == null)
            return;
        // Whole elapsed seconds are subtracted: 61.5 s since the last gift give 1800 - 61 = 1739,
        // shown as 28 : 59.
        int r = HourlyRemaining();
        // Rebuilt only when the shown second changes.
        if (r == shownRemaining)
            return;
        shownRemaining = r;
        if (r > 0)
        {
            text.text = string.Format(CultureInfo.InvariantCulture, TIMEFORMAT, r / 60, r % 60);
            if (giftImg != null)
                giftImg.color = giftColorInactive;
        }
        else
        {
            text.text = freeText;
            if (giftImg != null)
                giftImg.color = giftColor;
        }
    }

    /// <summary>Seconds until the 30-minute gift is free (0 or less: free; it pays once more than 1800 s have passed).</summary>
    public static int HourlyRemaining() => HourlySeconds - (int)Math.Floor(SecondsSinceHourly());

    static double SecondsSinceHourly()
    {
        var now = Configuration.Now();
        var stored = Configuration.GetGiftTime("hourlygift_time");
        if (StoredDate.TryParse(stored, out var last))
            return (now - last).TotalSeconds;
        Log.Error($"Voltaru FreeVideoItem.HourlyRemaining ex: stored time '{stored}' does not parse; the gift restarts its wait");
        // Storing the present time gives the next read a valid start, and returning 0 means a full
        // 1800 s wait.
        Configuration.SetGiftTime("hourlygift_time", StoredDate.ToText(now));
        return 0;
    }

    public void Button_Click()
    {
        if (FreeVideo.instance is { } popup)
            popup.currentIndex = index;
        SoundManager.instance?.PlayGameButton();
        if (type == FREEVIDEO_TYPE.HOURLY)
        {
            if (SecondsSinceHourly() > HourlySeconds)
            {
                // The wait restarts before the grant, so a second press finds about 0 s elapsed
                // and pays nothing; the next Update brings the countdown back.
                Configuration.SetGiftTime("hourlygift_time", StoredDate.ToText(Configuration.Now()));
                TopBar.GrantAtOnce(HourlyDiamonds, Income_Type.HOURLY_GIFT);
            }
            return;
        }
        // Owned content plays without a video. A DIAMOND item is never owned, so its press goes on
        // to the request below.
        if (Play is { activeSelf: true })
        {
            PlayOwned();
            return;
        }
        // HOURLY has already returned, so the default arm serves DIAMOND.
        var reason = type switch
        {
            FREEVIDEO_TYPE.SONG => VIDEOREWARD.UNLOCKSONG,
            FREEVIDEO_TYPE.BALL => VIDEOREWARD.UNLOCKBALL,
            FREEVIDEO_TYPE.THEME => VIDEOREWARD.UNLOCKTHEME,
            _ => VIDEOREWARD.GETDIAMOND,
        };
        AdsManager.instance?.ShowRewardedVideo(reason, null);
    }

    void PlayOwned()
    {
        var current = CoreData.GetTheCurrentSong()?.path;
        switch (type)
        {
            case FREEVIDEO_TYPE.SONG when idString != null:
                Util.GoToGamePlay(idString);
                HomeManager.instance?.groundMusic?.StopMusic(false);
                return;
            case FREEVIDEO_TYPE.BALL:
                CoreData.SetSelectedBall(idInt);
                break;
            case FREEVIDEO_TYPE.THEME:
                CoreData.instance?.SetSelectedTheme(idInt);
                CoreData.SetCurrentSongTheme(idInt);
                break;
            default:
                return;
        }
        // A ball or theme is tried out in the current song; with no current song the choice is
        // stored but no game starts.
        if (current != null)
        {
            Util.GoToGamePlay(current);
            HomeManager.instance?.groundMusic?.StopMusic(false);
        }
    }

    /// <summary>The video of this item has paid: its unlock is granted and it offers to play.</summary>
    public void Completed()
    {
        switch (type)
        {
            case FREEVIDEO_TYPE.SONG when idString != null:
                // With the list alive, the unlock goes through the song's row, which stores it and
                // swaps in an open row; otherwise the stored flag is set directly.
                if (SongList.instance is { } list)
                    list.OpenSongByID(idString);
                else
                    CoreData.instance?.SetOpenSong(idString, true);
                break;
            case FREEVIDEO_TYPE.BALL:
                CoreData.SetOpenBall(idInt, true);
                break;
            case FREEVIDEO_TYPE.THEME:
                CoreData.SetOpenTheme(idInt, true);
                break;
            default:
                // Diamond and hourly items, and a song without an id, have no unlock to store, so
                // Play stays as it was.
                return;
        }
        Play?.SetActive(true);
    }

    /// <summary>
    /// A song counts as owned when its id is in the catalogue and its availability comes out as
    /// OPEN; a null id or absent catalogue gives false.
    /// </summary>
    bool Owned() => type switch
    {
        FREEVIDEO_TYPE.BALL => CoreData.IsOpenBall(idInt),
        FREEVIDEO_TYPE.THEME => CoreData.IsOpenTheme(idInt),
        FREEVIDEO_TYPE.SONG => idString != null && RemoteFilesData.instance?.songList.TryGetValue(idString, out var s) == true
                               && CoreData.GetSongType(idString, s.type) == SONGTYPE.OPEN,
        _ => false,
    };
}
