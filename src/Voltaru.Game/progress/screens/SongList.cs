using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Engine.UI;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;
using Voltaru.Game.Services;
using Voltaru.Game.Social;

namespace Voltaru.Game.Progress.Screens;

/// <summary>
/// The song list of the home screen: imported songs first, a separator, then the catalogue songs in catalogue
/// order by availability (hidden songs not listed, one released on the push timer), the import buttons below
/// the last row. The stored availability is the state; rows only mirror it and are rebuilt after each change.
/// </summary>
public sealed partial class SongList : MonoBehaviour, ISongListRewards, ISongListReload
{
    /// <summary>Height of one row in layout units.</summary>
    public const float RowHeight = 105f;

    /// <summary>Space the separator takes between the imported and the catalogue rows.</summary>
    public const float LineHeight = 25f;

    /// <summary>Space below the last row (the import buttons sit there).</summary>
    public const float TailHeight = 450f;

    public static SongList? instance
    {
        get => ServiceRegistry.Find<SongList>();
        set => ServiceRegistry.SetCurrent(value);
    }

    /// <summary>The scrolling content; its anchored y grows as the list scrolls up.</summary>
    public RectTransform? container;

    public GameObject? localItem;
    public GameObject? openedItem;
    public GameObject? lockedItem;
    public GameObject? videoItem;
    public GameObject? pushItem;
    public GameObject? lineObj;
    public GameObject? upButton;

    /// <summary>The login row at the head of the list; its local position anchors every row. Hidden at each build.</summary>
    public GameObject? facebookButton;

    public Dictionary<string, GameObject> items = new(StringComparer.Ordinal);
    public Dictionary<string, GameObject> localItems = new(StringComparer.Ordinal);
    public float positionY;

    public static int localItemPrice = 50;
    public static int freeAdding = 1;

    /// <summary>The import button pressed last: 1 free, 2 video, 3 diamonds (read by the file chooser).</summary>
    public int buttonType;

    Coroutine? pendingSelector;
    GameObject? fileSelector;

    static SongList() => StaticState.Register(static () =>
    {
        localItemPrice = 50;
        freeAdding = 1;
    });

    protected override void Awake()
    {
        instance = this;
        Runtime.Current.Services.Register<ISongListRewards>(this);
        Runtime.Current.Services.Register<ISongListReload>(this);
    }

    protected override void Start()
    {
        Util.UpdateBannerContent(transform);
        BuidListNew();
    }

    RemoteFilesData? catalogueSource;

    // A catalogue that arrives while the list shows (a newer download) is listed at once.
    protected override void OnEnable()
    {
        catalogueSource = RemoteFilesData.instance;
        if (catalogueSource != null)
            catalogueSource.onSongListLoaded += BuidListNew;
    }

    protected override void OnDisable()
    {
        if (catalogueSource != null)
            catalogueSource.onSongListLoaded -= BuidListNew;
        catalogueSource = null;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
        Runtime.Current.Services.Unregister<ISongListRewards>(this);
        Runtime.Current.Services.Unregister<ISongListReload>(this);
    }

    /// <summary>Build the whole list again from the stored availability, the imported songs and the catalogue.</summary>
    public void BuidListNew()
    {
        var data = RemoteFilesData.instance;
        if (container == null || facebookButton == null || data == null)
            return;
        container.anchoredPosition = Vector2.Zero;
        positionY = 0;
        BeginRows();
        foreach (var row in localItems.Values)
        {
            if (row != null)
                Destroy(row);
        }
        localItems.Clear();
        facebookButton.SetActive(false);

        foreach (var song in data.localSongList.Values)
        {
            var row = Instantiate(localItem!, facebookButton.transform.parent);
            row.GetComponent<SongItem>()?.SetSong(CoreData.GetSongType(song.path!, song.type), song);
            PlaceRow(row, positionY);
            localItems[song.path!] = row;
            positionY += RowHeight;
        }
        if (lineObj != null)
        {
            if (data.localSongList.Count > 0)
            {
                PlaceObject(lineObj, positionY);
                lineObj.SetActive(true);
                positionY += LineHeight;
            }
            else
            {
                lineObj.SetActive(false);
            }
        }

        bool pushDue = PushIsDue();
        bool pushed = false;
        var live = new HashSet<string>(StringComparer.Ordinal);
        foreach (var song in data.songList.Values)
        {
            string id = song.path!;
            var t = CoreData.GetSongType(id, song.type);
            if (t == SONGTYPE.HIDE)
            {
                if (!pushDue || pushed)
                    continue;
                ScrollToAnchoredPosition(0.7f, new Vector2(0, positionY));
                t = SONGTYPE.PUSH;
                PlayerPrefs.SetString(id, nameof(SONGTYPE.PUSH));
                PlayerPrefs.SetString(FirstOpenKey, StoredDate.ToText(Configuration.Now()));
                pushed = true;
            }
            if (UnlockPushSong.songid == id)
            {
                Util.ShowPopUp("UnlockPushSong");
                ScrollToAnchoredPosition(0, new Vector2(0, positionY));
                AnalyticHelper.FireString("PushNewSong");
            }
            GameObject? row = items.TryGetValue(id, out var existing) ? existing : null;
            if (row != null && row.GetComponent<SongItem>()?.type != t)
            {
                Destroy(row);
                row = null;
            }
            // A destroyed row compares equal to null but is not a null reference.
            if (row == null)
                row = Instantiate(TemplateOf(t)!, facebookButton.transform.parent);
            row.GetComponent<SongItem>()?.SetSong(t, song);
            PlaceRow(row, positionY);
            items[id] = row;
            live.Add(id);
            positionY += RowHeight;
        }
        // Songs a new catalogue no longer lists (or that went hidden) lose their rows.
        foreach (var id in items.Keys.Where(k => !live.Contains(k)).ToList())
        {
            if (items[id] != null)
                Destroy(items[id]);
            items.Remove(id);
        }
        PlaceUploadButtons();
        container.sizeDelta = container.sizeDelta with { Y = positionY + TailHeight };
        ScrollChange();
    }

    /// <summary>Key of the push timer's start.</summary>
    public const string FirstOpenKey = "first_open_time";

    /// <summary>True when a hidden song is due: the push timer started more than <c>PushNewSongDate</c> days ago. Starts the timer on first use.</summary>
    static bool PushIsDue()
    {
        var now = Configuration.Now();
        var stored = PlayerPrefs.GetString(FirstOpenKey, "");
        if (string.IsNullOrEmpty(stored) || !StoredDate.TryParse(stored, out var first))
        {
            PlayerPrefs.SetString(FirstOpenKey, StoredDate.ToText(now));
            return false;
        }
        return first < now.AddHours(-RemoteVariables.PushNewSongDate * 24.0);
    }

    GameObject? TemplateOf(SONGTYPE t) => t switch
    {
        SONGTYPE.PUSH => pushItem,
        SONGTYPE.OPEN => openedItem,
        SONGTYPE.VIDEO => videoItem,
        _ => lockedItem,
    };

    /// <summary>Destroy every row and empty both song lists of the data files (a debug import refills them).</summary>
    public void ClearAllItems()
    {
        foreach (var row in items.Values.Concat(localItems.Values))
        {
            if (row != null)
                Destroy(row);
        }
        items.Clear();
        localItems.Clear();
        BeginRows();
        var data = RemoteFilesData.instance;
        if (data != null)
        {
            data.songList.Clear();
            data.localSongList.Clear();
        }
    }

    /// <summary>Unlock the song of <paramref name="entry"/> (a row) and put an open row in its place.</summary>
    public void OpenSong(Component entry)
    {
        var source = entry as SongItem ?? entry.gameObject.GetComponent<SongItem>();
        var data = RemoteFilesData.instance;
        if (source == null || data == null || openedItem == null || !data.songList.TryGetValue(source.songID, out var song))
            return;
        CoreData.instance?.SetOpenSong(source.songID, true);
        var row = Instantiate(openedItem, openedItem.transform.parent);
        row.GetComponent<SongItem>()?.SetSong(SONGTYPE.OPEN, song);
        row.transform.localPosition = source.transform.localPosition;
        ReplaceRow(source.gameObject, row);
        row.SetActive(true);
        Destroy(source.gameObject);
    }

    /// <summary>Open the song whose row the list holds (the free-video popup's song gift).</summary>
    public void OpenSongByID(string songId)
    {
        if (items.TryGetValue(songId, out var row) && row != null && row.GetComponent<SongItem>() is { } item)
            OpenSong(item);
    }

    /// <summary>The list again after the player's record was reloaded.</summary>
    public void ReloadSongs() => BuidListNew();

    /// <summary>Dismiss the login row for good and rebuild.</summary>
    public void DisableFacebookButton()
    {
        if (Configuration.instance != null)
            Configuration.instance.showFacebookLogin = false;
        BuidListNew();
    }

    /// <summary>An import button: 1 free, 2 video, 3 diamonds.</summary>
    public void UploadButton_Click(int type)
    {
        buttonType = type;
        if (Audio.SoundManager.instance != null)
            Audio.SoundManager.instance.PlayGameButton();
        switch (type)
        {
            case 2:
                // The browser opens when the video has been watched to its end.
                AdsManager.instance?.ShowRewardedVideo(VIDEOREWARD.UPLOADSONG, this);
                return;
            case 1:
                PrepareShowFileSelector(0);
                return;
            default:
                int balance = CoreData.instance?.GetDiamonds() ?? 0;
                if (balance < localItemPrice)
                {
                    Util.ShowNeedMore(localItemPrice - balance);
                    return;
                }
                PrepareShowFileSelector(0);
                return;
        }
    }

    /// <summary>Open the music-file browser after <paramref name="waitTime"/> seconds (once: an open browser stays the only one).</summary>
    public void PrepareShowFileSelector(float waitTime)
    {
        if (pendingSelector != null)
            StopCoroutine(pendingSelector);
        pendingSelector = StartCoroutine(ShowFileSelector(waitTime));
    }

    IEnumerator<object?> ShowFileSelector(float waitTime)
    {
        if (fileSelector != null)
            yield break;
        fileSelector = Util.ShowPopUp("FileSelector");
        if (fileSelector == null)
            yield break;
        fileSelector.SetActive(false);
        yield return new WaitForSeconds(waitTime);
        if (!Engine.Services.Device.HasStoragePermission)
        {
            bool granted = false;
            Engine.Services.Device.RequestStoragePermission(g => granted = g);
            while (!granted)
            {
                if (fileSelector == null)
                    yield break;
                yield return null;
            }
        }
        if (fileSelector != null)
            fileSelector.SetActive(true);
        pendingSelector = null;
    }
}
