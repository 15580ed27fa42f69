using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Audio;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Services;
using Voltaru.Game.Social;

namespace Voltaru.Game.Shell;

/// <summary>
/// The home screen: five content tabs (songs, themes, balls, achievements, settings) switched with a
/// background cross-fade, the home popups, and the start of a run of the current song. When the scene first
/// runs it plays the menu music, offers the daily gift and the rate prompt, and shows the banner.
/// </summary>
public sealed class HomeManager : MonoBehaviour, IHomeScreen, IHomeBackKey
{
    public const int HomeTab = 0;
    public const int ThemeTab = 1;
    public const int BallTab = 2;
    public const int AchievementTab = 3;
    public const int SettingsTab = 4;

    /// <summary>Seconds of the background cross-fade.</summary>
    public const float FadeTime = 0.3f;

    public static HomeManager? instance
    {
        get => ServiceRegistry.Find<HomeManager>();
        set => ServiceRegistry.SetCurrent(value);
    }

    /// <summary>The home content; hidden while the tips opened from it show.</summary>
    public GameObject? homeContainer;

    public MonoBehaviour? ballList;
    public MonoBehaviour? themeList;
    public Image? bg1;
    public Image? bg2;
    public Text? songName;

    /// <summary>One per tab; the first child of each is its highlight.</summary>
    public GameObject?[] bottomButtons = [];

    /// <summary>The background picture of each tab.</summary>
    public Sprite?[] bgs = [];

    public GameObject?[] contentTabs = [];
    public int activeId;
    public bool onTransition;
    public Image? diskMain;
    public GameObject? achievementBadge;

    /// <summary>The menu music: the current song softly, and the rows' previews.</summary>
    public GroundMusic? groundMusic;

    bool hiddenForTips;

    /// <summary>Seconds between two looks at whether a share quest can be claimed.</summary>
    public const float BadgeCheckInterval = 0.25f;

    float nextBadgeCheck;

    protected override void Awake()
    {
        instance = this;
        Runtime.Current.Services.Register<IHomeScreen>(this);
        Runtime.Current.Services.Register<IHomeBackKey>(this);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
        Runtime.Current.Services.Unregister<IHomeScreen>(this);
        Runtime.Current.Services.Unregister<IHomeBackKey>(this);
    }

    protected override void Start()
    {
        ShowHome();
        groundMusic?.PlayMusic();
        if (!Configuration.IntroIsOn() && ServiceRegistry.Find<IDailyGiftDays>() is { } gift && gift.GetActiveDay() >= 0)
            Util.ShowPopUp("DailyGift");
        RateUs.CheckAndOpenRate();
        AdsManager.instance?.showbanner();
    }

    protected override void Update()
    {
        // The quests read their dates from the preferences: four times a second is soon enough for a badge and
        // keeps a frame of the home screen free of allocations.
        if (achievementBadge != null && Time.unscaledTime >= nextBadgeCheck)
        {
            nextBadgeCheck = Time.unscaledTime + BadgeCheckInterval;
            // A registry lookup: searching the scene every frame would cost as much as the scene is large.
            bool claimable = ServiceRegistry.Find<IShareQuests>()?.ShareClaimable() == true;
            bool badge = claimable || CoreUser.instance == null || CoreUser.instance.user == null;
            if (achievementBadge.activeSelf != badge)
                achievementBadge.SetActive(badge);
        }
        // The tips hide the home content while they show; it comes back once they have gone.
        if (hiddenForTips && Tips.instance == null)
        {
            hiddenForTips = false;
            if (activeId == HomeTab)
                homeContainer?.SetActive(true);
        }
    }

    public void ShowHome_Click()
    {
        if (onTransition)
            return;
        PlayButtonSound();
        ShowHome();
    }

    public void ShowHome()
    {
        if (onTransition)
            return;
        TopBar.instance?.ToggleDiamond(true);
        var song = CoreData.GetTheCurrentSong();
        if (songName != null)
            songName.text = song?.name ?? "";
        if (diskMain != null && song?.path != null)
            diskMain.sprite = Util.GetThemeDisk(song.path) ?? diskMain.sprite;
        if (Tips.instance != null)
            Destroy(Tips.instance.gameObject);
        homeContainer?.SetActive(true);
        ChangeContentTo(HomeTab);
        Configuration.instance?.SetCurrentLocation(LOCATION_NAME.HOME, false);
    }

    public void ShowThemeList()
    {
        if (onTransition)
            return;
        PlayButtonSound();
        TopBar.instance?.ToggleDiamond(true);
        ChangeContentTo(ThemeTab);
    }

    public void ShowBallList()
    {
        if (onTransition)
            return;
        PlayButtonSound();
        TopBar.instance?.ToggleDiamond(true);
        ChangeContentTo(BallTab);
        Configuration.instance?.SetCurrentLocation(LOCATION_NAME.BALL_LIST, false);
    }

    public void ShowAchievement()
    {
        if (onTransition)
            return;
        PlayButtonSound();
        TopBar.instance?.ToggleDiamond(true);
        ChangeContentTo(AchievementTab);
        Configuration.instance?.SetCurrentLocation(LOCATION_NAME.ACHIEVEMENT, false);
    }

    public void ShowSettings()
    {
        if (onTransition)
            return;
        PlayButtonSound();
        AnalyticHelper.ButtonClick(FIRE_EVENT.Button_Settings);
        ChangeContentTo(SettingsTab);
        Configuration.instance?.SetCurrentLocation(LOCATION_NAME.SETTINGS, false);
    }

    /// <summary>The tips popup: style 1 from the home screen's button, 2 while a song downloads (no close button).</summary>
    public void ShowTips(int style)
    {
        PlayButtonSound();
        if (Tips.instance == null)
        {
            var popup = Util.ShowPopUp("Tips");
            if (popup != null)
            {
                homeContainer?.SetActive(false);
                hiddenForTips = true;
                popup.GetComponent<Tips>()?.SetStyle(style);
                if (style == 1)
                    AnalyticHelper.ButtonClick(FIRE_EVENT.Button_Tips);
            }
        }
        Configuration.instance?.SetCurrentLocation(LOCATION_NAME.TIPS, false);
    }

    public void ShowDailyGift()
    {
        PlayButtonSound();
        Util.ShowPopUp("DailyGift");
        AnalyticHelper.ButtonClick(FIRE_EVENT.Button_DailyReward);
    }

    /// <summary>The leaderboard of all songs, with the sum of every catalogue song's best score.</summary>
    public void ShowLeaderBoard()
    {
        PlayButtonSound();
        int total = TopBar.TotalBestScore();
        CoreData.SetBestScore(total, "Total");
        if (ScreenFinder.Find<ILeaderBoard>() != null)
            return;
        Util.ShowPopUp("LeaderBoard")?.GetComponentInChildren<ILeaderBoard>(true)?.SetupBoard("Total", total);
    }

    /// <summary>The run of the current song.</summary>
    public void Play()
    {
        AdsManager.instance?.hidebanner();
        var song = CoreData.GetTheCurrentSong();
        if (song?.path == null)
            return;
        PlayButtonSound();
        Util.GoToGamePlay(song.path);
        groundMusic?.StopMusic(false);
    }

    public void Event_Click()
    {
        PlayButtonSound();
        Util.ShowPopUp("EasterEvent");
    }

    /// <summary>Show tab <paramref name="index"/>: the new background fades in over the old one, which goes at once.</summary>
    public void ChangeContentTo(int index)
    {
        if (index < 0 || index >= contentTabs.Length)
            return;
        if (index == activeId)
        {
            contentTabs[index]?.SetActive(true);
            return;
        }
        onTransition = true;
        bool firstActive = bg1 != null && bg1.gameObject.activeSelf;
        var incoming = firstActive ? bg2 : bg1;
        var outgoing = firstActive ? bg1 : bg2;
        if (incoming != null)
        {
            incoming.gameObject.SetActive(true);
            if (index < bgs.Length && bgs[index] != null)
                incoming.sprite = bgs[index];
            incoming.drawnAlpha = 0;
            incoming.CrossFadeAlpha(1, FadeTime, false);
        }
        outgoing?.CrossFadeAlpha(0, FadeTime, false);
        Highlight(activeId, false);
        Highlight(index, true);
        if (activeId >= 0 && activeId < contentTabs.Length)
            contentTabs[activeId]?.SetActive(false);
        outgoing?.gameObject.SetActive(false);
        onTransition = false;
        activeId = index;
        contentTabs[index]?.SetActive(true);
    }

    void Highlight(int tab, bool on)
    {
        if (tab < 0 || tab >= bottomButtons.Length || bottomButtons[tab] is not { } button)
            return;
        var children = button.transform.Children;
        if (children.Count > 0)
            children[0].gameObject.SetActive(on);
    }

    /// <summary>The back key on the home screen (after the popups): a list tab goes home, else the exit confirmation.</summary>
    public bool HandleBackKey()
    {
        if (this == null || !isActiveAndEnabled)
            return false;
        if (activeId == SettingsTab && contentTabs[SettingsTab]?.GetComponent<SettingList>() is { } settings)
        {
            settings.Close();
            return true;
        }
        if (activeId != HomeTab)
        {
            ShowHome();
            return true;
        }
        Util.ShowPopUp("ExitPopUp");
        return true;
    }

    static void PlayButtonSound()
    {
        if (SoundManager.instance != null)
            SoundManager.instance.PlayGameButton();
    }
}
