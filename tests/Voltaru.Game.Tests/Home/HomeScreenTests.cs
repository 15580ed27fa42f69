/*
 * Checks the Home scene's own screens: the five tabs, the back key, the settings switches and the
 * popups raised over them. The tests call the HomeManager and SettingList methods behind the
 * buttons and compare panels, highlights, backgrounds, Configuration's current_location and
 * PlayerPrefs. Some checks come right after a call, before any frame, to show what changes at
 * once; others wait with Step or Seconds for fades and popups. Values that matter from the first
 * run of Home are stored in beforeLaunch.
 */
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Engine.UI;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Shell;

namespace Voltaru.Game.Tests.Home;

/// <summary>The shipped home scene: its tabs with the background cross-fade, the back key, and the settings tab.</summary>
public sealed class HomeScreenTests
{
    /// <summary>
    /// The highlight is the first child of the tab's button, so the order of the children matters
    /// here.
    /// </summary>
    static bool Highlighted(HomeManager home, int tab) => home.bottomButtons[tab]!.transform.Children[0].gameObject.activeSelf;

    [Fact]
    public void A_new_tab_fades_its_background_in_over_the_old_one_and_the_same_tab_changes_nothing()
    {
        using var w = new HomeWorld();
        var home = w.Home;
        Assert.Equal(0, home.activeId);
        Assert.Equal(LOCATION_NAME.HOME, Configuration.instance!.current_location);
        Assert.True(home.bg1!.gameObject.activeSelf);
        Assert.False(home.bg2!.gameObject.activeSelf);
        Assert.Equal("Neon Tide", home.songName!.text);
        Assert.NotNull(home.diskMain!.sprite);

        // Nothing is stepped until the alpha checks below: the panel, highlight and location
        // switch within the call, and only the fade takes time.
        home.ShowSettings();
        Assert.Equal(HomeManager.SettingsTab, home.activeId);
        Assert.False(home.onTransition);
        // The two background images take turns. bg1 is switched off at once, while bg2 gets the
        // new tab's picture and starts almost transparent.
        Assert.False(home.bg1.gameObject.activeSelf);
        Assert.True(home.bg2.gameObject.activeSelf);
        Assert.Same(home.bgs[HomeManager.SettingsTab], home.bg2.sprite);
        Assert.True(home.bg2.drawnAlpha < 0.05f);
        Assert.False(home.contentTabs[0]!.activeSelf);
        Assert.True(home.contentTabs[4]!.activeSelf);
        Assert.True(Highlighted(home, 4));
        Assert.False(Highlighted(home, 0));
        Assert.Equal(LOCATION_NAME.SETTINGS, Configuration.instance.current_location);
        // About halfway: after 0.15 s the alpha must be between 0.3 and 0.7, and after 0.4 s in
        // all it must be full.
        w.Seconds(0.15f);
        Assert.InRange(home.bg2.drawnAlpha, 0.3f, 0.7f);
        w.Seconds(0.25f);
        Assert.Equal(1f, home.bg2.drawnAlpha, 2);

        // The tab on show only makes sure its panel is up.
        home.contentTabs[4]!.SetActive(false);
        // A repeated call brings the hidden panel back but must not start another change: bg2
        // stays the active image at full alpha instead of handing over to bg1.
        home.ShowSettings();
        Assert.True(home.contentTabs[4]!.activeSelf);
        Assert.True(home.bg2.gameObject.activeSelf);
        Assert.Equal(1f, home.bg2.drawnAlpha, 2);

        // Starting from settings, each entry is a real change of tab, the last one back to Home.
        // After every call one panel, one highlight and one of the two backgrounds may be active.
        foreach (var (show, tab) in new (Action, int)[] { (home.ShowThemeList, 1), (home.ShowBallList, 2), (home.ShowAchievement, 3), (home.ShowHome_Click, 0) })
        {
            show();
            Assert.Equal(tab, home.activeId);
            Assert.Single(home.contentTabs, t => t!.activeSelf);
            Assert.Single(Enumerable.Range(0, 5), i => Highlighted(home, i));
            Assert.True(home.bg1.gameObject.activeSelf ^ home.bg2.gameObject.activeSelf);
        }
    }

    [Fact]
    public void The_back_key_leaves_a_list_tab_for_home_then_asks_before_quitting()
    {
        using var w = new HomeWorld();
        w.Home.ShowSettings();
        // "home" is returned both when the key leaves a tab and when it opens the quit question,
        // so activeId and the popup tell the two apart.
        Assert.Equal("home", BackKeyRouter.Route());
        Assert.Equal(HomeManager.HomeTab, w.Home.activeId);
        w.Home.ShowBallList();
        BackKeyRouter.Route();
        Assert.Equal(HomeManager.HomeTab, w.Home.activeId);

        Assert.Equal("home", BackKeyRouter.Route());
        w.Step();
        var exit = HomeWorld.Popup<ExitPopUp>();
        Assert.NotNull(exit);
        // An open popup takes the key before Home does and answers with its own name. The wait
        // covers its closing.
        Assert.Equal("ExitPopUp", BackKeyRouter.Route());
        w.Seconds(0.4f);
        Assert.Null(HomeWorld.Popup<ExitPopUp>());

        BackKeyRouter.Route();
        w.Step();
        // The question was closed once and is opened again here, because only its Yes button
        // should request the quit.
        HomeWorld.Popup<ExitPopUp>()!.transform.Find("Window/YesButton")!.gameObject.GetComponent<Button>()!.Press();
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void The_settings_switches_store_music_and_sound_and_show_their_state()
    {
        using var w = new HomeWorld();
        w.Home.ShowSettings();
        w.Step(2);
        var settings = SettingList.instance!;
        Assert.Equal("V" + Util.AppVersion, settings.versionText!.text);
        Assert.Equal("English", settings.langText!.text);
        // Both switches start on and follow the same steps; only the method, picture and stored
        // key differ.
        foreach (var (toggle, image, key) in new (Action, Image, string)[] { (settings.MusicToggle, settings.music!, "music"), (settings.SoundToggle, settings.sound!, "sound") })
        {
            Assert.True(image.enabled);
            Assert.Equal("ON", image.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text);
            toggle();
            // The default is the opposite of the expected value, here and in the check after
            // switching back, so a key that was never written fails the test.
            Assert.Equal(0, PlayerPrefs.GetInt(key, 1));
            // Only the Image component is disabled, not its object, so the "Off" picture and the
            // label below it can still show.
            Assert.False(image.enabled);
            Assert.True(image.transform.Find("Off")!.gameObject.activeSelf);
            Assert.Equal("OFF", image.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text);
            toggle();
            Assert.Equal(1, PlayerPrefs.GetInt(key, 0));
            Assert.True(image.enabled);
        }
        Assert.False(Configuration.instance!.current_location == LOCATION_NAME.HOME);
        settings.ShowCredit();
        w.Step();
        Assert.Equal("V" + Util.AppVersion, HomeWorld.Popup<Credit>()!.versionText!.text);
        // The credits are closed with the back key and given time to go before the language popup
        // is opened.
        BackKeyRouter.Route();
        w.Seconds(0.4f);
        settings.ShowLanguageSelection();
        w.Step();
        Assert.NotNull(HomeWorld.Popup<Voltaru.Game.Content.Screens.LanguageSelection>());
        // Looks only for missing templates of these two popups, so other logged errors do not fail
        // this test.
        Assert.DoesNotContain(w.Logs.Errors, e => e.Contains("no popup template", StringComparison.Ordinal) && (e.Contains("Credit") || e.Contains("LanguageSelection")));
    }

    [Fact]
    public void The_first_run_of_home_offers_the_rate_prompt_to_a_player_with_a_good_score_and_shows_the_banner()
    {
        using var w = new HomeWorld(beforeLaunch: _ =>
        {
            // Stored before launch, because Home decides on the prompt when it first runs. A best
            // score's key is "bestscore" followed by the song's id.
            PlayerPrefs.SetInt("PlayCount", 5);
            PlayerPrefs.SetInt("bestscoreNeon Tide.mp3", 201);
        });
        Assert.True(w.Game.RunUntil(() => HomeWorld.Popup<RateUs>() != null, 2), "no rate prompt");
        Assert.True(w.Game.RunUntil(() => Voltaru.Game.Services.AdsManager.instance!.IsBannerShowing, 10), "no banner");
        // The tabs and bottom buttons make room for it.
        Assert.Equal(Voltaru.Engine.Services.AdViewStrips.BannerHeight, w.Home.transform.Find("Safe")!.gameObject.GetComponent<RectTransform>()!.offsetMin.Y);
    }

    [Fact]
    public void The_tips_hide_the_song_screen_until_they_close()
    {
        using var w = new HomeWorld();
        w.Home.ShowTips(1);
        w.Step();
        var tips = HomeWorld.Popup<Tips>()!;
        Assert.True(tips.closeBtn!.activeSelf);
        // The song screen is hidden while the tips are open, and the location changes with it.
        Assert.False(w.Home.homeContainer!.activeSelf);
        Assert.Equal(LOCATION_NAME.TIPS, Configuration.instance!.current_location);
        // Asking again while the tips are open must keep the same popup, not stack a second one.
        w.Home.ShowTips(1);
        w.Step();
        Assert.Same(tips, Tips.instance);
        // The song screen returns through the closing of the tips, so time is given for that
        // before the check.
        tips.Close();
        w.Seconds(0.5f);
        Assert.True(w.Home.homeContainer.activeSelf);
    }
}
