/*
 * Drives the leaderboard popup as a small state machine over two cached lists, one per tab.
 * SetupBoard picks the board and drops what was cached for another one, then the shared tab
 * routine either draws a cached list, keeps the loading sign up, or asks CoreUser for data.
 * Answers come back later, the friends through an event subscribed in Awake and the global list
 * through a callback, and both store their list before drawing. Drawing destroys the old rows and
 * builds new BoardItem copies stacked downwards. The board id, the active tab and the two loading
 * flags are shared by these steps and decide whether a late answer is still shown.
 */
using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Engine.UI;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Services;

namespace Voltaru.Game.Social.Screens;

/// <summary>
/// The leaderboard popup: one board ("Total" or a song's) in a friends tab and a global tab, rows with medals for
/// the first three, the player's own fixed row, and the sign-in panel while there is no player record. The friends
/// come ranked from <see cref="CoreUser"/>; the global list comes from the service, or the tab says it is offline.
/// </summary>
public sealed class BoardManager : PopupUI, ILeaderBoard
{
    public Sprite? bgMe, bgDefault, avatarDefault, rankBgDefault;
    public Sprite? total_rank1, total_rank2, total_rank3, song_rank1, song_rank2, song_rank3;
    public Text? titleText;
    public RectTransform? container;
    public BoardItem? boardItem;
    public BoardItem? boardItemMe;
    public List<BoardItem> boardItems = new();
    public GameObject? friendButton, globalButton;
    /// <summary>
    /// Starts empty, so the first SetupBoard with a real id counts as a change of board and fills
    /// the title, score and caches.
    /// </summary>
    public string boardID = "";
    public int myScore;
    /// <summary>
    /// Distance from the top for the next row; InsertEntries resets it and InsertEntry advances it.
    /// </summary>
    public float positionY;
    public int currentEntry;
    /// <summary>
    /// Null means not fetched for this board, so showing the tab sends a request; an empty list
    /// means fetched with no entries, except while the matching loading flag is set.
    /// </summary>
    public List<UserEntry>? globalList, friendList;
    public GameObject? loading;
    public GameObject? facebookLogin;

    /// <summary>The clear state of a tab with nothing to show (offline, or no entries); its child "Text" says why.</summary>
    public GameObject? emptyState;

    /// <summary>The player's friend code and the field and button to add a friend by theirs.</summary>
    public Text? friendCodeText;
    public TextEntry? friendCodeEntry;
    public TextEntry? nameEntry;
    public Text? signInMessage;

    public bool activedGlobal;
    public bool isLoadingFriend, isLoadingGlobal;

    /// <summary>
    /// The CoreUser whose events were taken in Awake, kept so that OnDestroy unsubscribes from that
    /// same object even if CoreUser.instance has changed since.
    /// </summary>
    CoreUser? subscribed;

    public static BoardManager? instance
    {
        get => ServiceRegistry.Find<BoardManager>();
        set => ServiceRegistry.SetCurrent(value);
    }

    protected override void Awake()
    {
        instance = this;
        subscribed = CoreUser.instance;
        if (subscribed != null)
        {
            subscribed.onFriendLoaded += FriendLoaded;
            subscribed.onLogged += UserLogged;
            subscribed.onSignInFailed += SignInFailed;
        }
        Util.UpdateBannerContent(transform);
        Configuration.instance?.SetCurrentLocation(LOCATION_NAME.LEADERBOARD, true);
    }

    protected override void OnDestroy()
    {
        if (subscribed != null)
        {
            subscribed.onFriendLoaded -= FriendLoaded;
            subscribed.onLogged -= UserLogged;
            subscribed.onSignInFailed -= SignInFailed;
        }
        // A newer popup may already have registered itself, and its registration must survive the
        // end of this one.
        if (instance == this)
            instance = null;
    }

    public void SetupBoard(string boardId, int bestScore)
    {
        if (container != null)
            container.anchoredPosition = Vector2.Zero;
        gameObject.SetActive(true);
        // Opening the same board again keeps the cached lists, so it is drawn without a new
        // request.
        if (boardId != boardID)
        {
            if (titleText != null)
                titleText.text = boardId == "Total" ? Util.Localized("LEADERBOARD") : SongTitle(boardId);
            boardID = boardId;
            myScore = bestScore;
            globalList = null;
            friendList = null;
            // Clearing the flags lets the new board send its own requests; a global answer still
            // under way for the old board is dropped in GlobalLoaded.
            isLoadingFriend = false;
            isLoadingGlobal = false;
        }
        ShowFriendsBoard();
    }

    /// <summary>
    /// Falls back to the board id while the song list is not loaded, or when the song is unknown or
    /// has no name.
    /// </summary>
    static string SongTitle(string boardId)
    {
        var songs = RemoteFilesData.instance?.songList;
        var id = Util.BoardToSongId(boardId);
        return songs != null && songs.TryGetValue(id, out var song) && !string.IsNullOrEmpty(song.name) ? song.name! : boardId;
    }

    public void ShowFriendsBoard()
    {
        friendButton?.SetActive(true);
        globalButton?.SetActive(false);
        ShowLeaderBoard(false);
    }

    public void ShowGlobalBoard()
    {
        friendButton?.SetActive(false);
        globalButton?.SetActive(true);
        ShowLeaderBoard(true);
    }

    void ShowLeaderBoard(bool isGlobal)
    {
        activedGlobal = isGlobal;
        // Hidden before any of the early returns below, so nothing from the other tab stays
        // visible while loading; InsertEntries brings back what applies.
        boardItemMe?.gameObject.SetActive(false);
        emptyState?.SetActive(false);
        var me = CoreUser.instance?.user;
        if (me == null)
        {
            facebookLogin?.SetActive(true);
            TabButtons(false);
            friendCodeText?.gameObject.SetActive(false);
            friendCodeEntry?.transform.parent?.gameObject.SetActive(false);
            loading?.SetActive(false);
            if (signInMessage != null)
                signInMessage.text = CoreUser.online ? "" : Util.Localized("LEADERBOARD_OFFLINE");
            return;
        }
        facebookLogin?.SetActive(false);
        TabButtons(true);
        foreach (var row in boardItems)
            row.gameObject.SetActive(false);
        friendCodeText?.gameObject.SetActive(true);
        if (friendCodeText != null)
            friendCodeText.text = Util.Localized("YOUR_FRIEND_CODE").Replace("{0}", CoreUser.friendCode.Length > 0 ? CoreUser.friendCode : "--");
        friendCodeEntry?.transform.parent?.gameObject.SetActive(!isGlobal && CoreUser.online);
        if (isGlobal)
        {
            // Tested before globalList, because that list is an empty placeholder during a request
            // and would otherwise be drawn as a board without scores.
            if (isLoadingGlobal)
            {
                loading?.SetActive(true);
                return;
            }
            if (globalList != null)
            {
                InsertEntries(globalList, true);
                return;
            }
            // Counted per request, not per showing: a cached list has already returned above.
            AnalyticHelper.Rank_View(FIRE_EVENT.Global_Rank_View, boardID);
            globalList = new List<UserEntry>();
            loading?.SetActive(true);
            isLoadingGlobal = true;
            // The callback keeps the board that was asked for, while boardID may change before the
            // answer. If "Total" was requested and a song's board is opened meanwhile, the two
            // differ and the answer is ignored.
            string board = boardID;
            CoreUser.instance!.FetchGlobalBoard(board, (list, error) => GlobalLoaded(board, list, error));
            return;
        }
        if (isLoadingFriend)
        {
            loading?.SetActive(true);
            return;
        }
        if (friendList != null)
        {
            InsertEntries(friendList, false);
            return;
        }
        loading?.SetActive(true);
        isLoadingFriend = true;
        AnalyticHelper.Rank_View(FIRE_EVENT.Friend_Rank_View, boardID);
        // The result arrives through onFriendLoaded, so the flag is set before the call for
        // FriendLoaded to clear.
        CoreUser.instance!.ReloadFriends(false);
    }

    void TabButtons(bool shown)
    {
        friendButton?.transform.parent?.gameObject.SetActive(shown);
        globalButton?.transform.parent?.gameObject.SetActive(shown);
    }

    void GlobalLoaded(string board, List<UserEntry>? list, string? error)
    {
        if (this == null || board != boardID)
            return;
        // Cleared after the board check, so a late answer for another board cannot end the loading
        // state of the current one.
        isLoadingGlobal = false;
        if (list == null)
        {
            // Nothing cached, so the next showing of the tab asks again.
            globalList = null;
            if (activedGlobal)
                ShowEmpty(error ?? Util.Localized("LEADERBOARD_OFFLINE"));
            return;
        }
        // Stored even while the friends tab is open; switching to the global tab then draws it at
        // once.
        globalList = list;
        if (activedGlobal && gameObject.activeInHierarchy)
            InsertEntries(list, true);
    }

    void ShowEmpty(string text)
    {
        loading?.SetActive(false);
        if (emptyState == null)
            return;
        emptyState.SetActive(true);
        var label = emptyState.transform.Find("Text")?.gameObject.GetComponent<Text>();
        if (label != null)
            label.text = text;
    }

    public void InsertEntries(List<UserEntry> entries, bool isGlobal)
    {
        if (isGlobal != activedGlobal)
            return;
        // Friends arrive already ranked, but the global list is sorted here into a new list,
        // leaving the cached one as it was. Entries without a rank on this board go last.
        if (isGlobal)
            entries = entries.OrderBy(e => e.ranks.TryGetValue(boardID, out long r) ? r : long.MaxValue).ToList();
        foreach (var row in boardItems)
        {
            if (row != null)
                Destroy(row.gameObject);
        }
        boardItems.Clear();
        loading?.SetActive(false);
        positionY = 0;
        currentEntry = 0;
        if (!gameObject.activeInHierarchy)
            return;
        // A top margin of 50, then 105 per row. Three entries end at 50 + 3 × 105 = 365, which
        // makes the container 515 high with the 150 added below.
        positionY += 50;
        // Stays 0 when the player is not among the entries, which SetupMe shows as "--".
        long myRank = 0;
        var me = CoreUser.instance?.user;
        foreach (var entry in entries)
        {
            if (me != null && entry.auId == me.auId && entry.ranks.TryGetValue(boardID, out long r))
                myRank = r;
            InsertEntry(entry);
        }
        if (container != null)
            container.sizeDelta = container.sizeDelta with { Y = positionY + 150 };
        if (entries.Count == 0)
            ShowEmpty(Util.Localized("NO_SCORES_YET"));
        if (boardItemMe != null)
        {
            boardItemMe.gameObject.SetActive(true);
            boardItemMe.SetupMe(myRank, myScore, me?.photoUrl);
        }
        // First place among friends does not count. The flag is also part of the progress backup
        // written by UserEntry.
        if (isGlobal && myRank == 1)
        {
            PlayerPrefs.SetInt("istop1", 1);
            AchievementObj.CheckTypes([AchievementType.HIGHEST_SCORE]);
        }
    }

    void InsertEntry(UserEntry entry)
    {
        if (boardItem == null)
            return;
        if (currentEntry >= boardItems.Count)
        {
            var copy = Instantiate(boardItem.gameObject, boardItem.transform.parent, false).GetComponent<BoardItem>()!;
            boardItems.Add(copy);
        }
        var row = boardItems[currentEntry];
        // Must precede Setup, which takes the medal and background sprites from this popup.
        row.board = this;
        row.gameObject.SetActive(true);
        row.Setup(entry, boardID);
        // Each row gets the position before the advance below: 50, 155, 260 and so on.
        float offset = positionY;
        StartCoroutine(MoveDownNextFrame(row, offset));
        currentEntry++;
        positionY += 105;
    }

    static IEnumerator<object?> MoveDownNextFrame(BoardItem row, float offset)
    {
        yield return null;
        // The copy starts where the template stands, so the offset is subtracted from its own
        // position. The row may have been destroyed by a redraw during the wait.
        if (row != null)
            row.transform.localPosition -= new Vector3(0, offset, 0);
    }

    public void FacebookLogin_Click()
    {
        PlayButtonSound();
        if (signInMessage != null)
            signInMessage.text = "";
        // Signs in with the typed name; a failure comes back as text through SignInFailed.
        CoreUser.instance?.SignIn(nameEntry?.text);
    }

    public void AddFriend_Click()
    {
        PlayButtonSound();
        var code = friendCodeEntry?.text;
        CoreUser.instance?.AddFriend(code, error =>
        {
            if (this == null)
                return;
            if (error != null)
            {
                Util.ShowMessage(error, 0);
                return;
            }
            friendCodeEntry?.Clear();
            // Drops the outdated list and marks the friends as loading without sending a request
            // from here; the state ends when onFriendLoaded reaches FriendLoaded.
            friendList = null;
            isLoadingFriend = true;
            if (!activedGlobal)
                loading?.SetActive(true);
        });
    }

    /// <summary>
    /// Swaps the sign-in panel for the loading sign; the rows follow once FriendLoaded runs.
    /// </summary>
    void UserLogged()
    {
        if (!gameObject.activeInHierarchy)
            return;
        loading?.SetActive(true);
        facebookLogin?.SetActive(false);
    }

    void SignInFailed(string text)
    {
        if (signInMessage != null)
            signInMessage.text = text;
    }

    void FriendLoaded()
    {
        // The flag and the list are set before the tab is shown, since ShowLeaderBoard checks them
        // in that order and would otherwise stay on the loading sign. The event names no board, so
        // the list is taken for the current one.
        isLoadingFriend = false;
        friendList = CoreUser.instance?.GetFriendList(boardID);
        if (this != null && gameObject.activeInHierarchy)
            ShowFriendsBoard();
    }
}
