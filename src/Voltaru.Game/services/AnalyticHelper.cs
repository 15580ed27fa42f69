/*
 * Turns game actions into named events with ordered parameters. The public event methods build a
 * list and hand it to Send, which passes it to Analytics.LogEvent and logs an exception instead of
 * letting it out. The ad methods and Start_Session then also report to AppsFlyerInit. Location and
 * A/B state come from the IAnalyticsContext found in ServiceRegistry, which may be absent. Many
 * event names are enum names turned to text, so renaming such an enum value changes what is sent.
 */
using System.Globalization;
using Voltaru.Engine;
using Voltaru.Engine.Services;
using Voltaru.Engine.Storage;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;

namespace Voltaru.Game.Services;

/// <summary>
/// Builds every analytics event the game sends. Parameters keep the order they are added in; all events go to
/// the engine's analytics sink, and a failing sink never reaches the game.
/// </summary>
public static class AnalyticHelper
{
    /// <summary>Parameters of one event, in order.</summary>
    public sealed class Params : List<KeyValuePair<string, object?>>
    {
        /// <summary>
        /// Lets the nested braces of a collection initializer add a key and a value. This is a
        /// list, so a repeated key is kept twice and not replaced.
        /// </summary>
        public void Add(string key, object? value) => Add(new KeyValuePair<string, object?>(key, value));
    }

    /// <summary>A new parameter map; with the screen, "location" = the current location's name.</summary>
    public static Params GetDefaultParam(bool includeScreen)
    {
        var p = new Params();
        // POPUP_CLOSE is sent when no context is registered or it returns null.
        if (includeScreen)
            p.Add("location", ServiceRegistry.Find<IAnalyticsContext>()?.GetCurrentLocation() ?? LOCATION_NAME.POPUP_CLOSE.ToString());
        return p;
    }

    /// <summary>
    /// Only the sink call is guarded; parameters are built by the caller before Send is entered, so
    /// an exception raised there is not caught here.
    /// </summary>
    internal static void Send(string name, Params? parameters = null)
    {
        try
        {
            Analytics.LogEvent(name, parameters);
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru AnalyticHelper.Send ex: " + ex.Message);
        }
    }

    public static void ButtonClick(FIRE_EVENT type) => Send(type.ToString());

    public static void FireEvent(FIRE_EVENT type, Params? map) => Send(type.ToString(), map);

    public static void FireString(string text) => Send(text);

    public static void PreviewSong_Click(string songName)
        => Send("PreviewSong", new Params { { "SongName", Util.SongToBoardId(songName) } });

    public static void ChangeTheme(int themeid) => Send("Change_Theme", new Params { { "ThemeID", themeid } });

    public static void ChangeBall(int id) => Send("Change_Ball", new Params { { "BallID", id } });

    public static void FireNotifications(string id) => Send("Notifications_Click", new Params { { "ID", id } });

    public static void FacebookLogin(LOGIN_TYPE type) => Send("Facebook_Login", new Params { { "Type", type.ToString() } });

    public static void Rank_View(FIRE_EVENT type, string boardID) => Send(type.ToString(), new Params { { "SongName", boardID } });

    /// <summary>
    /// Type 2 gives "Video" and 3 gives "Diamond"; any other number, such as 0, gives "Free".
    /// </summary>
    public static void LocalSongAdd(int type)
        => Send("LocalSong_Add", new Params { { "Type", type == 2 ? "Video" : type == 3 ? "Diamond" : "Free" } });

    /// <summary>Run start, end, revival and result events.</summary>
    public static void Song(SONG_STATUS st, Item song, float song_time, int count, SONG_PLAY_COST cost)
    {
        var p = new Params();
        // A song counts as local only if it has a path and RemoteFilesData has an instance to
        // confirm it; otherwise it is reported by path, name and type.
        bool local = song.path != null && RemoteFilesData.instance != null && RemoteFilesData.instance.IsLocalSong(song.path);
        if (local)
        {
            // A fixed id stands for all local songs, so their path and name stay out of the event.
            p.Add("song_id", "local_song");
        }
        else
        {
            p.Add("song_id", song.path);
            p.Add("item_name", song.name);
            p.Add("song_unlock", song.type);
        }
        if (song_time > 0)
            p.Add("song_time", song_time);
        // The meaning of count follows the status: with song_revival and 2 the event gets
        // revival_times = "2". Statuses other than retry and revival ignore count and cost.
        if (st == SONG_STATUS.song_retry)
        {
            p.Add("retry_times", Text(count));
            p.Add("retry_cost", cost.ToString());
        }
        if (st == SONG_STATUS.song_revival)
        {
            p.Add("revival_times", Text(count));
            p.Add("revival_cost", cost.ToString());
        }
        Send(st.ToString(), p);
    }

    public static void Currency_Income(Income_Type income_type, int income_value)
        => Send("currency_income", new Params { { "item_source", income_type.ToString() }, { "item_value", Text(income_value) } });

    public static void Item_Buy(Buy_Type item_type, string? item_name, int item_value, string? item_id)
    {
        // The price is negated, so a cost of 50 goes out as "-50", the opposite sign to
        // Currency_Income. A null name is still sent, while an empty id is dropped.
        var p = new Params { { "item_type", item_type.ToString() }, { "item_name", item_name }, { "item_value", Text(-item_value) } };
        if (!string.IsNullOrEmpty(item_id))
            p.Add("item_id", item_id);
        Send("item_buy", p);
    }

    public static void Item_Usage(Buy_Type item_type, string item_name)
    {
        var p = GetDefaultParam(true);
        p.Add("item_type", item_type.ToString());
        p.Add("item_name", item_name);
        Send("item_usage", p);
    }

    /// <summary>Tutorial progress; only "tutorial_finish" carries the figures.</summary>
    public static void Tutorial(string name, float total_time, int score, int stars, int revival_times, int retry_times)
    {
        // The comparison is exact and case-sensitive; under any other name the figures are
        // discarded.
        if (name != "tutorial_finish")
        {
            Send(name);
            return;
        }
        Send(name, new Params
        {
            { "total_time", total_time },
            { "score", score },
            { "stars", stars },
            { "revival_times", revival_times },
            { "retry_times", retry_times },
        });
    }

    public static void Screen(LOCATION_NAME name) => Send("screen", new Params { { "item_name", name.ToString() } });

    public static void Share(Item song)
    {
        var p = GetDefaultParam(true);
        p.Add("song_id", song.path);
        p.Add("item_name", song.name);
        p.Add("song_unlock", song.type);
        Send("share", p);
    }

    /// <summary>The A/B case, only while a test is active.</summary>
    public static void ABTest()
    {
        var c = ServiceRegistry.Find<IAnalyticsContext>();
        if (c?.ActiveABTestName is not { } name)
            return;
        // A test called "X" sends "XB" when IsABTestNew is true and "XA" when not.
        Send(name + (c.IsABTestNew() ? "B" : "A"));
    }

    public static void Rad(Click_Impression ci, VIDEOREWARD reason)
    {
        var p = GetDefaultParam(true);
        p.Add("reward", reason.ToString());
        Send("rad_" + ci, p);
        // Still runs when the sink fails, because Send does not rethrow.
        AppsFlyerInit.TrackAd(ci == Click_Impression.impression ? AppsFlyerInit.KEY.video_ads : AppsFlyerInit.KEY.video_ads_click);
    }

    public static void Fad(Click_Impression ci)
    {
        Send("fad_" + ci, GetDefaultParam(true));
        AppsFlyerInit.TrackAd(ci == Click_Impression.impression ? AppsFlyerInit.KEY.interstitial_ads : AppsFlyerInit.KEY.interstitial_ads_click);
    }

    public static void Bad(Click_Impression ci)
    {
        Send("bad_" + ci, GetDefaultParam(true));
        // Only a click goes to AppsFlyerInit; other banner events go to the sink alone.
        if (ci == Click_Impression.click)
            AppsFlyerInit.TrackAdBanner(AppsFlyerInit.KEY.banner_ad_click);
    }

    /// <summary>Start of a session: the device, the local time, then the session-count bucket.</summary>
    public static void Start_Session()
    {
        Send("session", new Params { { "country", Device.deviceModel }, { "start_time", Now() } });
        AppsFlyerInit.TrackSession();
    }

    /// <summary>End of the previous session, reported only when its duration was recorded.</summary>
    public static void End_Session()
    {
        if (!PlayerPrefs.HasKey("Session_Duration"))
            return;
        float duration = PlayerPrefs.GetFloat("Session_Duration", 0f);
        // Deleted before sending, so one recorded duration is reported at most once, even if the
        // sink fails.
        PlayerPrefs.DeleteKey("Session_Duration");
        float play = PlayerPrefs.GetFloat("Session_Play", 0f);
        // Has the same event name as Start_Session; end_time in place of start_time tells them
        // apart.
        Send("session", new Params
        {
            { "country", Device.deviceModel },
            { "duration", Text(duration) },
            { "play", Text(play) },
            { "end_time", Now() },
        });
    }

    /// <summary>
    /// Invariant "G" is month/day/year with a 24-hour time, whatever language the device uses.
    /// </summary>
    static string Now() => WallClock.Now.ToString("G", CultureInfo.InvariantCulture);

    static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Keeps the decimal point, so 1.5 is sent as "1.5" and not as "1,5" under some device
    /// languages.
    /// </summary>
    static string Text(float v) => v.ToString(CultureInfo.InvariantCulture);
}
