using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Audio;
using Voltaru.Game.Kit;
using Voltaru.Game.Shell;
using static Voltaru.Game.Scenes.ScreensStyle;

namespace Voltaru.Game.Scenes;

/// <summary>
/// Builds the scene "Home": the tab backgrounds, the top bar with its shop, free-video and leaderboard buttons,
/// the five content tabs (songs, themes, balls, achievements, settings) and the bottom buttons that switch them.
/// Tabs whose screens are built elsewhere come from their templates ("Prefabs/ThemeList", …) when registered.
/// </summary>
public static class HomeScene
{
    public const string SceneName = "Home";

    /// <summary>Height of the bottom button strip.</summary>
    public const float BottomHeight = 130f;

    /// <summary>Height the top bar takes.</summary>
    public const float TopHeight = 150f;

    /// <summary>Template names of the list tabs built by their own screens, by tab index (1..3).</summary>
    public static readonly string[] ListTemplates = ["", "ThemeList", "BallList", "Achievements"];

    static readonly string[] TabCaptions = ["SONGS", "THEMES", "BALLS", "ACHIEVEMENTS", "SETTINGS"];

    /// <summary>Register the scene and the popup templates it opens.</summary>
    public static void Register()
    {
        SceneManager.Register(SceneName, _ => Build());
        HomePopups.Register();
        LeaderBoardPopup.Register();
    }

    /// <summary>Assemble the home scene into the scene being loaded; returns its manager.</summary>
    public static HomeManager Build()
    {
        PopupsTemplates.Register();
        HomePopups.Register();
        var canvas = UiFactory.CreateCanvas("HomeCanvas");
        canvas.gameObject.SetActive(false);
        UiFactory.CreateImage("Base", canvas, new Color(0.02f, 0.01f, 0.07f, 1)).rectTransform.Stretch();
        var home = canvas.gameObject.AddComponent<HomeManager>();
        var music = new GameObject("GroundMusic");
        music.transform.SetParent(canvas.transform, false);
        home.groundMusic = music.AddComponent<GroundMusic>();
        home.bgs = HomeArt.Backgrounds();
        home.bg1 = UiFactory.CreateImage("Bg1", canvas, Color.white, home.bgs[0]);
        home.bg1.rectTransform.Stretch();
        home.bg1.raycastTarget = false;
        home.bg2 = UiFactory.CreateImage("Bg2", canvas, Color.white, home.bgs[0]);
        home.bg2.rectTransform.Stretch();
        home.bg2.raycastTarget = false;
        home.bg2.gameObject.SetActive(false);

        // Everything but the top bar moves up while a banner shows under it.
        var safe = UiFactory.CreateStretched("Safe", canvas);
        safe.gameObject.AddComponent<BannerInset>();
        var tabs = UiFactory.CreateStretched("Tabs", safe);
        tabs.offsetMin = new Vector2(0, BottomHeight);
        tabs.offsetMax = new Vector2(0, -TopHeight);
        home.contentTabs = new GameObject?[5];
        home.contentTabs[HomeManager.HomeTab] = HomeSongsTab.Build(home, tabs).gameObject;
        LeaderBoardHeader.Attach(home);
        for (int i = 1; i <= 3; i++)
            home.contentTabs[i] = ListTab(tabs, i);
        home.contentTabs[HomeManager.SettingsTab] = HomeSettingsTab.Build(tabs).gameObject;
        for (int i = 1; i < home.contentTabs.Length; i++)
            home.contentTabs[i]!.SetActive(false);

        var bar = RunScreens.BuildTopBar(canvas, withButtons: true);
        // No run score on the menu.
        bar.scoreTextWhite!.transform.parent!.gameObject.SetActive(false);
        home.bottomButtons = BuildBottomButtons(home, safe);
        canvas.gameObject.SetActive(true);
        return home;
    }

    /// <summary>A list tab from its template, or, until that screen exists, a panel with the tab's title.</summary>
    static GameObject ListTab(RectTransform tabs, int index)
    {
        var name = ListTemplates[index];
        var template = Runtime.Current.Resources.Has(Util.PopupFolder + name) ? Resources.Load<GameObject>(Util.PopupFolder + name) : null;
        if (template != null)
            return EngineObject.Instantiate(template, tabs.transform);
        Log.Warning("Voltaru HomeScene.Build: no template " + Util.PopupFolder + name + "; the tab shows its title only");
        var panel = UiFactory.CreateStretched(name, tabs);
        Label("Title", panel, T(TabCaptions[index]), new Vector2(0, 370), new Vector2(640, 80), 52, bold: true);
        var card = CardPanel("Card", panel, new Vector2(0, -20), new Vector2(640, 480));
        UiFactory.CreateImage("Icon", card, new Vector2(0, 60), new Vector2(160, 160), Cyan with { a = 0.5f }, TabIcon(index)).raycastTarget = false;
        Label("Soon", card, T("LOCKED"), new Vector2(0, -110), new Vector2(560, 60), 34, Muted);
        return panel.gameObject;
    }

    static Sprite TabIcon(int tab) => tab switch
    {
        0 => Play,
        1 => Gem,
        2 => Circle,
        3 => Star,
        _ => Ring,
    };

    static GameObject?[] BuildBottomButtons(HomeManager home, RectTransform parent)
    {
        var strip = UiFactory.CreateImage("BottomButtons", parent, new Color(0.04f, 0.03f, 0.12f, 0.92f));
        var rt = strip.rectTransform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = new Vector2(1, 0);
        rt.pivot = new Vector2(0.5f, 0);
        rt.sizeDelta = new Vector2(0, BottomHeight);
        rt.anchoredPosition = Vector2.Zero;
        UiFactory.CreateImage("Edge", strip, new Vector2(0, BottomHeight / 2), new Vector2(720, 2), Cyan with { a = 0.25f }).raycastTarget = false;
        Action[] clicks = [home.ShowHome_Click, home.ShowThemeList, home.ShowBallList, home.ShowAchievement, home.ShowSettings];
        var buttons = new GameObject?[5];
        for (int i = 0; i < 5; i++)
        {
            var button = UiFactory.CreateButton("Tab" + i, strip, new Vector2(-288 + i * 144, 0), new Vector2(140, BottomHeight - 10), new Color(1, 1, 1, 0), null, clicks[i]);
            button.transition = ButtonTransition.ColorTintAndScale;
            // The first child is the highlight of the tab on show.
            var highlight = UiFactory.CreateImage("Highlight", button, new Vector2(0, 14), new Vector2(96, 70), Cyan with { a = 0.22f }, Pill);
            highlight.raycastTarget = false;
            highlight.gameObject.SetActive(i == 0);
            UiFactory.CreateImage("Icon", button, new Vector2(0, 14), new Vector2(46, 46), i == 3 ? Gold : Color.white, TabIcon(i)).raycastTarget = false;
            if (i == 0)
                button.transform.Find("Icon")!.localEulerAngles = new Vector3(0, 0, -90);
            Label("Caption", button, T(TabCaptions[i]), new Vector2(0, -40), new Vector2(142, 32), i == 3 ? 16 : 20, Muted);
            buttons[i] = button.gameObject;
        }
        var badge = UiFactory.CreateImage("Badge", buttons[3]!.transform, new Vector2(30, 42), new Vector2(22, 22), Magenta, Circle);
        badge.raycastTarget = false;
        home.achievementBadge = badge.gameObject;
        return buttons;
    }
}
