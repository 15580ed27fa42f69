using System.Globalization;
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;

namespace Voltaru.Game.Social;

/// <summary>State of the online database connection.</summary>
public enum FirebaseStatus
{
    INIT = 0,
    READY = 1,
    FAILED = 2,
}

public delegate void FriendLoadedHandler();

public delegate void LoggedHandler();

/// <summary>
/// Who the player is on the leaderboards and who the friends are. A new best score is stored locally with the
/// all-songs total and, when there is a player record, written to the boards. Without a sign-in there is no
/// record (<see cref="user"/> null), no friends, and ranks are the player's own.
/// </summary>
public sealed partial class CoreUser : MonoBehaviour
{
    public static CoreUser? instance
    {
        get => ServiceRegistry.Find<CoreUser>();
        set => ServiceRegistry.SetCurrent(value);
    }

    /// <summary>The player's own record; null until a sign-in supplies one.</summary>
    public UserEntry? user;

    public List<UserEntry> friendList = new();

    public bool loadedFriend;

    public static FirebaseStatus firebaseStatus = FirebaseStatus.INIT;

    /// <summary>Where the records go; null drops them. By default the local journal in the data folder.</summary>
    public static IScoreTransport? transport = new JournalScoreTransport();

    public event FriendLoadedHandler? onFriendLoaded;

    public event LoggedHandler? onLogged;

    static CoreUser() => StaticState.Register(static () =>
    {
        firebaseStatus = FirebaseStatus.INIT;
        transport = new JournalScoreTransport();
    });

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(transform.root.gameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused || instance != this)
            return;
        PlayerPrefs.Save();
        user?.Backup();
    }

    protected override void OnApplicationQuit()
    {
        if (instance == this)
            PlayerPrefs.Save();
    }

    /// <summary>Store a new best score with the new total; write it to the boards when there is a player record.</summary>
    public void ReportScore(int score, string songID)
    {
        CoreData.SetBestScore(score, songID);
        int total = CoreData.TotalBestScore();
        CoreData.SetBestScore(total, "Total");
        var files = RemoteFilesData.instance;
        bool local = files != null && files.IsLocalSong(songID);
        if (user != null && !local)
            user.SaveScores(Util.SongToBoardId(songID), score, total);
    }

    /// <summary>The player and the friends with a score on the board, best first; each entry's rank is its place.</summary>
    public List<UserEntry> GetFriendList(string boardId) => RankBoard(user, friendList, boardId);

    /// <summary>Rank <paramref name="player"/> and <paramref name="friends"/> on a board (see <see cref="GetFriendList"/>).</summary>
    public static List<UserEntry> RankBoard(UserEntry? player, IEnumerable<UserEntry>? friends, string boardId)
    {
        var list = new List<UserEntry>();
        if (player?.scores != null && player.scores.ContainsKey(boardId))
            list.Add(player);
        if (friends != null)
        {
            foreach (var f in friends)
            {
                if (f != null && f != player && f.scores != null && f.scores.ContainsKey(boardId))
                    list.Add(f);
            }
        }
        list.Sort((a, b) => b.scores![boardId].CompareTo(a.scores![boardId]));
        for (int i = 0; i < list.Count; i++)
            list[i].ranks[boardId] = i + 1;
        return list;
    }

    /// <summary>
    /// Completes at once when the friends are known to be loaded (or forced) and there are none to load, or none
    /// can be fetched; with a signed-in player and a service the friends are fetched again, and that load completes.
    /// </summary>
    public void ReloadFriends(bool force)
    {
        bool fetchable = user != null && LeaderboardService.Client != null;
        if ((loadedFriend || force) && (friendList.Count == 0 || !fetchable))
            CompletedLoadFriend();
        else
            LoadFriends();
    }

    public void CompletedLoadFriend()
    {
        ScreenFinder.Find<IScreenOverlay>()?.HideOverlay();
        loadedFriend = true;
        onFriendLoaded?.Invoke();
        ScreenFinder.Find<ILeaderBoardHeader>()?.FriendLoadedTrigger();
    }

    /// <summary>After a sign-in: once the catalogue is there, the record's scores become the local bests and are written.</summary>
    public IEnumerator<object?> UpdateMyScores()
    {
        while (RemoteFilesData.instance == null || RemoteFilesData.instance.songList.Count == 0)
            yield return null;
        if (user == null)
            yield break;
        user.scores = LocalBoardScores();
        user.SaveProfiles();
    }

    /// <summary>Board id → best score of every open catalogue song with a best above 0, plus "Total" → their sum.</summary>
    public static Dictionary<string, int> LocalBoardScores()
    {
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        int total = 0;
        foreach (var song in RemoteFilesData.instance?.songList.Values ?? Enumerable.Empty<Item>())
        {
            if (song.path == null || CoreData.GetSongType(song.path, song.type) != SONGTYPE.OPEN)
                continue;
            int best = CoreData.GetBestScore(song.path);
            if (best <= 0)
                continue;
            map[Util.SongToBoardId(song.path)] = best;
            total += best;
        }
        map["Total"] = total;
        return map;
    }

    /// <summary>Bring the song list and the diamond counter up to date after a restore.</summary>
    public void ReloadUI()
    {
        ScreenFinder.Find<ISongListReload>()?.ReloadSongs();
        ScreenFinder.Find<IDiamondDisplay>()?.RefreshDiamonds();
    }

    /// <summary>Raised by a sign-in when the player has logged in.</summary>
    public void RaiseLogged() => onLogged?.Invoke();

    /// <summary>The login buttons: the sign-in is the name field of the leaderboard popup, so that popup opens on the "Total" board.</summary>
    public void FacebookLogin()
    {
        if (user != null || !Runtime.HasCurrent)
            return;
        int total = CoreData.TotalBestScore();
        if (ScreenFinder.Find<ILeaderBoard>() == null)
            Util.ShowPopUp("LeaderBoard")?.GetComponentInChildren<ILeaderBoard>(true)?.SetupBoard("Total", total);
    }

    // Sign-in steps of a platform identity; the desktop has none.

    public void InitializeFacebook()
    {
    }

    public void InitializeFirebase()
    {
    }

    public void GetStats()
    {
    }

    public void OnInitFacebookComplete()
    {
    }

    public void OnFacebookHideUnity(bool isGameShown)
    {
    }

    public void FacebookLoginFireBase()
    {
    }

    public void AuthStateChanged()
    {
    }
}
