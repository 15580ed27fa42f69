using System.Globalization;
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;
using Voltaru.Game.Services;

namespace Voltaru.Game.Progress;

/// <summary>
/// Player progress: diamonds, the current song, best scores and stars, song availability, balls, themes and
/// achievements. Every operation reads or writes the preferences directly; only the balance and the theme order
/// are cached. Lives across scenes.
/// </summary>
public sealed class CoreData : MonoBehaviour, IPlayerChoices
{
    public static CoreData? instance
    {
        get => ServiceRegistry.Find<CoreData>();
        set => ServiceRegistry.SetCurrent(value);
    }

    /// <summary>One trail gradient per ball; its length is the number of balls.</summary>
    public List<Gradient> ballGradient = new();

    /// <summary>Cached balance, loaded at first run.</summary>
    public int diamonds;

    /// <summary>Authored achievement records, in display order.</summary>
    public List<AchievementObj> achievementList = new();

    /// <summary>Cached theme order.</summary>
    public List<int>? themeArray;

    bool subscribed;

    static int TotalThemes => Configuration.instance?.totalThemes ?? 8;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        Runtime.Current.Services.Register<IPlayerChoices>(this);
        DontDestroyOnLoad(transform.root.gameObject);
    }

    protected override void Start()
    {
        if (instance != this)
            return;
        if (RemoteFilesData.instance != null && !subscribed)
        {
            RemoteFilesData.instance.onSongListLoaded += UpdateAchievement;
            subscribed = true;
        }
        diamonds = PlayerPrefs.GetInt("diamonds", 15);
        if (Configuration.instance != null && Configuration.instance.isDebug)
            SetDiamonds(2000);
    }

    protected override void OnDestroy()
    {
        if (instance != this)
            return;
        if (subscribed && RemoteFilesData.instance != null)
            RemoteFilesData.instance.onSongListLoaded -= UpdateAchievement;
        Runtime.Current.Services.Unregister<IPlayerChoices>(this);
        instance = null;
    }

    // ---- current song ----

    public Item? GetCurrentSong() => GetTheCurrentSong();

    /// <summary>The stored current song, else the first catalogue song whose catalogue type is "OPEN", else the first local song.</summary>
    public static Item? GetTheCurrentSong()
    {
        var data = RemoteFilesData.instance;
        if (data == null)
            return null;
        var id = PlayerPrefs.HasKey("current_song") ? PlayerPrefs.GetString("current_song") : null;
        if (id != null)
        {
            if (data.localSongList.TryGetValue(id, out var local))
                return local;
            if (data.songList.TryGetValue(id, out var song))
                return song;
        }
        foreach (var s in data.songList.Values)
        {
            if (s.type == "OPEN")
                return s;
        }
        foreach (var s in data.localSongList.Values)
            return s;
        return null;
    }

    public static void SetCurrentSong(string id) => PlayerPrefs.SetString("current_song", id);

    // ---- scores ----

    public static int GetBestScore(string id) => PlayerPrefs.GetInt("bestscore" + id, 0);

    public static void SetBestScore(int score, string id) => PlayerPrefs.SetInt("bestscore" + id, score);

    public static int GetBestStars(string id) => PlayerPrefs.GetInt("beststars" + id, 0);

    public static void SetBestStars(int stars, string id) => PlayerPrefs.SetInt("beststars" + id, stars);

    public static int GetSongVersion(string id) => ContentPrefs.GetSongVersion(id);

    public static void SetSongVersion(string id, int version) => ContentPrefs.SetSongVersion(id, version);

    // ---- diamonds ----

    public int GetDiamonds() => diamonds;

    /// <summary>Change the balance by <paramref name="change"/> (may be negative) and store it at once.</summary>
    public void IncreaseDiamonds(int change) => SetDiamonds(diamonds + change);

    public void SetDiamonds(int amount)
    {
        diamonds = amount;
        PlayerPrefs.SetInt("diamonds", amount);
    }

    // ---- songs ----

    /// <summary>The player's availability of a song, defaulting to its catalogue type; everything is open while UnlockAllSongs is set.</summary>
    public static SONGTYPE GetSongType(string id, string? def)
    {
        if (RemoteVariables.UnlockAllSongs != 0)
            return SONGTYPE.OPEN;
        var stored = PlayerPrefs.GetString(id, def ?? "");
        if (string.IsNullOrEmpty(stored))
            stored = def;
        if (SongTypes.TryParse(stored, out var type))
            return type;
        Log.Error($"Voltaru CoreData.GetSongType ex: '{stored}' of '{id}' names no song type");
        return SONGTYPE.LOCK;
    }

    /// <summary>Unlock a catalogue song once: report, count, re-check achievements, bind its theme.</summary>
    public void SetOpenSong(string id, bool achievement)
    {
        if (PlayerPrefs.GetString(id, "") == "OPEN")
            return;
        Item? song = null;
        RemoteFilesData.instance?.songList.TryGetValue(id, out song);
        int price = song != null && song.type == "LOCK" ? song.diamonds : 0;
        AnalyticHelper.Item_Buy(Buy_Type.SONG, song?.name, price, id);
        int count = SongUnlockCount();
        PlayerPrefs.SetString(id, "OPEN");
        PlayerPrefs.SetInt("SongUnlockCount", count + 1);
        if (achievement)
            AchievementObj.CheckTypes([AchievementType.UNLOCK_SONG_5, AchievementType.UNLOCK_SONG_10, AchievementType.UNLOCK_SONG_ALL]);
        AppsFlyerInit.TrackLvl();
        SetSelectedThemeBySong(id, false);
    }

    /// <summary>Open catalogue songs, counted once and then kept up by unlocks.</summary>
    public static int SongUnlockCount()
    {
        int stored = PlayerPrefs.GetInt("SongUnlockCount", 0);
        if (stored != 0)
            return stored;
        int count = 0;
        if (RemoteFilesData.instance != null)
        {
            foreach (var s in RemoteFilesData.instance.songList.Values)
            {
                if (s.path != null && GetSongType(s.path, s.type) == SONGTYPE.OPEN)
                    count++;
            }
        }
        PlayerPrefs.SetInt("SongUnlockCount", count);
        return count;
    }

    // ---- balls ----

    public static bool IsOpenBall(int id)
        => RemoteVariables.UnlockAllSongs == 1 || id == 0 || PlayerPrefs.GetString("balls", "").Contains(Wrap(id), StringComparison.Ordinal);

    public static void SetOpenBall(int id, bool achievement)
    {
        if (IsOpenBall(id))
            return;
        string text = id.ToString(CultureInfo.InvariantCulture);
        AnalyticHelper.Item_Buy(Buy_Type.BALL, text, RemoteVariables.BallPrice, text);
        PlayerPrefs.SetString("balls", PlayerPrefs.GetString("balls", "") + Wrap(id));
        if (achievement)
            AchievementObj.CheckTypes([AchievementType.UNLOCK_BALL_5, AchievementType.UNLOCK_BALL_10, AchievementType.UNLOCK_BALL_ALL]);
    }

    public static int GetSelectedBall() => PlayerPrefs.GetInt("selected_ball", 0);

    public static void SetSelectedBall(int id)
    {
        if (id != GetSelectedBall())
            AnalyticHelper.Item_Usage(Buy_Type.BALL, id.ToString(CultureInfo.InvariantCulture));
        PlayerPrefs.SetInt("selected_ball", id);
    }

    static string Wrap(int id) => "," + id.ToString(CultureInfo.InvariantCulture) + ",";

    // ---- themes ----

    public static bool IsOpenTheme(int id)
        => RemoteVariables.UnlockAllSongs == 1 || id == RemoteVariables.DefaultTheme || id == 0
           || PlayerPrefs.GetString("themes", "").Contains(Wrap(id), StringComparison.Ordinal);

    public static void SetOpenTheme(int id, bool achievement)
    {
        if (IsOpenTheme(id))
            return;
        PlayerPrefs.SetString("themes", PlayerPrefs.GetString("themes", "") + Wrap(id));
        if (achievement)
            AchievementObj.CheckTypes([AchievementType.UNLOCK_THEME_2, AchievementType.UNLOCK_THEME_ALL]);
    }

    /// <summary>The player's theme order: shuffled once per install and stored.</summary>
    public List<int> GetThemeArray()
    {
        int total = TotalThemes;
        if (themeArray != null && themeArray.Count == total)
            return themeArray;
        var stored = PlayerPrefs.GetString("ThemeArray", "");
        if (!string.IsNullOrEmpty(stored) && TryParseOrder(stored, out var parsed))
        {
            themeArray = parsed;
            return parsed;
        }
        if (!string.IsNullOrEmpty(stored))
            Log.Error($"Voltaru CoreData.GetThemeArray ex: stored order '{stored}' is not a list of theme ids; a new order is drawn");
        var order = Enumerable.Range(0, total).ToList();
        for (int i = 0; i < order.Count; i++)
        {
            int j = GameRandom.Range(i, order.Count);
            (order[i], order[j]) = (order[j], order[i]);
        }
        PlayerPrefs.SetString("ThemeArray", string.Join(",", order.Select(t => t.ToString(CultureInfo.InvariantCulture))));
        themeArray = order;
        return order;
    }

    static bool TryParseOrder(string text, out List<int> order)
    {
        order = new List<int>();
        foreach (var part in text.Split(','))
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
                return false;
            order.Add(v);
        }
        return true;
    }

    static List<int> ThemeOrder() => instance != null ? instance.GetThemeArray() : Enumerable.Range(0, TotalThemes).ToList();

    /// <summary>
    /// The theme of a song, or with no song the theme list's own choice. A song without a bound theme gets a random
    /// entry of the theme order, stored; a stored theme that is in the order is returned as stored, so the theme
    /// list sees its last choice and a song keeps its theme.
    /// </summary>
    public static int GetSelectedTheme(string? songID = null)
    {
        int force = Configuration.instance?.forceTheme ?? -1;
        if (force >= 0)
            return force;
        var order = ThemeOrder();
        string key = songID == null ? "selected_theme" : songID + "selected_theme";
        if (!PlayerPrefs.HasKey(key))
        {
            int drawn = order[GameRandom.Range(0, order.Count)];
            PlayerPrefs.SetInt(key, drawn);
            return drawn;
        }
        int fallback = PlayerPrefs.GetInt("selected_theme", RemoteVariables.DefaultTheme);
        int theme = PlayerPrefs.GetInt(key, fallback);
        return order.Contains(theme) ? theme : order[0];
    }

    /// <summary>Bind the eighth entry of the theme order to a song.</summary>
    public void SetSelectedThemeBySong(string songID, bool isLocal)
    {
        var order = GetThemeArray();
        if (order.Count < 8)
        {
            Log.Error($"Voltaru CoreData.SetSelectedThemeBySong ex: the theme order has {order.Count} entries, 8 needed");
            return;
        }
        PlayerPrefs.SetInt(songID + "selected_theme", order[7]);
    }

    /// <summary>
    /// A theme the player picked (in the theme list or the free-video offers) becomes the theme of the current
    /// song, so the next run of it shows the theme just chosen; other songs keep their own.
    /// </summary>
    public static void SetCurrentSongTheme(int theme)
    {
        var song = GetTheCurrentSong();
        if (song?.path != null)
            PlayerPrefs.SetInt(song.path + "selected_theme", theme);
    }

    /// <summary>The theme list's choice.</summary>
    public void SetSelectedTheme(int id)
    {
        if (id != GetSelectedTheme())
            AnalyticHelper.ChangeTheme(id + 1);
        PlayerPrefs.SetInt("selected_theme", id);
    }

    // ---- achievements ----

    /// <summary>Recompute every achievement record, in list order.</summary>
    public void UpdateAchievement()
    {
        foreach (var a in achievementList)
            a.UpdateStatus(true);
    }

    /// <summary>Whether the new challenge has been reached: the first new-challenge record is unlocked or received.</summary>
    public static bool CheckNewChallenge()
    {
        if (instance == null)
            return false;
        foreach (var a in instance.achievementList)
        {
            if (a.isNewChallenge())
                return a.status is AchievementStatus.UNLOCK or AchievementStatus.RECEIVED;
        }
        return false;
    }

    /// <summary>The sum of the best scores of every catalogue song.</summary>
    public static int TotalBestScore()
    {
        int total = 0;
        var songs = RemoteFilesData.instance?.songList;
        if (songs == null)
            return 0;
        foreach (var song in songs.Values)
        {
            if (song.path != null)
                total += GetBestScore(song.path);
        }
        return total;
    }

    int IPlayerChoices.GetSelectedBall() => GetSelectedBall();

    int IPlayerChoices.GetSelectedTheme(string songID) => GetSelectedTheme(songID);

    void IPlayerChoices.SetCurrentSong(string songID) => SetCurrentSong(songID);

    void IPlayerChoices.SetSelectedThemeBySong(string songID, bool isLocal) => SetSelectedThemeBySong(songID, isLocal);
}
