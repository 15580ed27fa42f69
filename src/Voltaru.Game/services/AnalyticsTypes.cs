namespace Voltaru.Game.Services;

/// <summary>Generic event names; the value's name is the event name.</summary>
public enum FIRE_EVENT
{
    Start,
    Play,
    Continue,
    Finish,
    Button_Menu,
    Button_FreeVideo,
    Button_Share,
    Button_Tips,
    Button_Replay,
    Button_DailyReward,
    Button_Shop,
    Button_Settings,
    Button_Rate_Us,
    Wrong_Play,
    Wrong_Play_Fixed,
    First_Open_Game,
    DailyReward_1,
    DailyReward_2,
    DailyReward_3,
    DailyReward_4,
    DailyReward_5,
    Change_Language,
    Change_Theme,
    Change_Ball,
    VideoNoneSkipable_Attempt,
    VideoNoneSkipable_Play,
    VideoNoneSkipable_Finish,
    VideoNoneSkipable_Loaded,
    VideoNoneSkipable_LoadFailed,
    VideoSkipable_Attempt,
    VideoSkipable_Play,
    VideoSkipable_Finish,
    PreviewSong,
    Facebook_Login,
    Facebook_Share,
    Twitter_Share,
    Friend_Rank_View,
    Global_Rank_View,
    Notifications_Click,
    LocalSong,
    LocalSong_Add,
    LocalSong_Remove,
    Change_Adn,
    FreeVideo_AutoOpen,
    FreeVideo_Click_Normal,
    FreeVideo_Click_Force,
    BannerAds_Show,
    BannerAds_Loaded,
    BannerAds_LoadFailed,
}

/// <summary>Song event kinds; the value's name is the event name.</summary>
public enum SONG_STATUS
{
    song_fail = 0,
    song_start = 1,
    song_end = 2,
    song_retry = 3,
    song_revival = 4,
    song_result = 5,
}

/// <summary>Ad event kinds.</summary>
public enum Click_Impression
{
    click = 0,
    impression = 1,
    finish = 2,
}

/// <summary>What was bought.</summary>
public enum Buy_Type
{
    BALL = 0,
    SONG = 1,
    CONTINUE = 2,
    LOCAL_SONG = 3,
}

/// <summary>Sign-in kind.</summary>
public enum LOGIN_TYPE
{
    New_User = 0,
    Existing_User = 1,
}

/// <summary>Why a rewarded video is requested.</summary>
public enum VIDEOREWARD
{
    SKIPABLE = 0,
    UNLOCKBALL = 1,
    UNLOCKTHEME = 2,
    UNLOCKSONG = 3,
    CONTINUE = 4,
    GETDIAMOND = 5,
    X2DIAMOND = 6,
    UPLOADSONG = 7,
    SKIPABLE_ENDGAME = 8,
    SKIPABLE_SCROLL = 9,
}

/// <summary>A plain event record; nothing sends it, kept for callers that build events ahead of time.</summary>
public sealed class CustomEvent
{
    public string eventName;
    public Dictionary<string, string> eventParams;

    public CustomEvent(string name)
        : this(name, new Dictionary<string, string>())
    {
    }

    public CustomEvent(string name, string key, string value)
        : this(name, new Dictionary<string, string> { [key] = value })
    {
    }

    public CustomEvent(string name, Dictionary<string, string>? parameters)
    {
        eventName = name;
        eventParams = parameters ?? new Dictionary<string, string>();
    }
}
