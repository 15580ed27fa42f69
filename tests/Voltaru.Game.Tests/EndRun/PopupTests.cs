/*
 * Checks the popups of the game: the rate prompt, messages, tips, and what happens when a popup
 * has no template or no place to open. Popups are opened through Util, which puts them under a
 * home screen if one exists and otherwise under the run's interface. Closing a message has effects
 * beyond the popup, since it can end a continue offer or lead home. Rate decisions are driven by
 * counters and scores that the tests write to PlayerPrefs first.
 */
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;
using Voltaru.Game.Shell;

namespace Voltaru.Game.Tests.EndRun;

public class PopupTests
{
    /// <summary>
    /// The thresholds are written to PlayerPrefs first, then HandleRemoteUpdate takes them over.
    /// Called in the other order, the new numbers would be missed.
    /// </summary>
    static void Tuning(int playCountToRate, int scoreToRate)
    {
        PlayerPrefs.SetInt("RateAtPlayCount", playCountToRate);
        PlayerPrefs.SetInt("RateAtScore", scoreToRate);
        new GameObject("Tuning").AddComponent<RemoteVariables>().HandleRemoteUpdate();
    }

    /// <summary>
    /// With thresholds of 3 plays and 100 points, 3 plays are enough but the score must be above
    /// the limit: 101 opens the prompt, 100 does not. After one "later" the limit doubles, so 200
    /// fails and 201 opens. A stored 2 or 99 stops the prompt even at 900 points.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 101, true)]
    [InlineData(0, 3, 100, false)]
    [InlineData(0, 2, 500, false)]
    [InlineData(1, 3, 200, false)]
    [InlineData(1, 3, 201, true)]
    [InlineData(2, 3, 900, false)]
    [InlineData(99, 3, 900, false)]
    public void Rate_prompt_opens_after_enough_plays_and_a_good_score(int rateLater, int plays, int best, bool opens)
    {
        using var w = new EndRunWorld();
        Tuning(3, 100);
        PlayerPrefs.SetInt("RateLater", rateLater);
        PlayerPrefs.SetInt("PlayCount", plays);
        // The score belongs to a song other than the current "a.mp3", so the prompt looks at the
        // catalogue's open songs and not just at the one played.
        PlayerPrefs.SetInt("bestscoreb.mp3", best);
        Assert.Equal(opens, RateUs.CheckAndOpenRate());
        w.Step();
        Assert.Equal(opens, GameObject.FindObjectOfType<RateUs>() != null);
    }

    /// <summary>
    /// The 9 plays and 900 points are well past both thresholds, so the locked state of the only
    /// scored song is what keeps the prompt shut.
    /// </summary>
    [Fact]
    public void Only_open_songs_count_for_the_rate_prompt()
    {
        using var w = new EndRunWorld(songs: [("a.mp3", "OPEN", 0), ("x.mp3", "LOCK", 30)]);
        Tuning(3, 100);
        PlayerPrefs.SetInt("PlayCount", 9);
        PlayerPrefs.SetInt("bestscorex.mp3", 900);
        Assert.False(RateUs.CheckAndOpenRate());
    }

    [Fact]
    public void Rate_buttons_set_the_later_count()
    {
        using var w = new EndRunWorld();
        var rate = Util.ShowPopUp("RateUs")!.GetComponent<RateUs>()!;
        rate.RateLater();
        Assert.Equal(1, PlayerPrefs.GetInt("RateLater", 0));
        w.Seconds(0.5f);
        // The variable still holds its reference; the comparison is true because the engine treats
        // a destroyed object as equal to null.
        Assert.True(rate == null);
        var again = Util.ShowPopUp("RateUs")!.GetComponent<RateUs>()!;
        again.DontAsk();
        Assert.Equal(99, PlayerPrefs.GetInt("RateLater", 0));
    }

    /// <summary>
    /// Without a configured store the address is empty. Otherwise the id in the query is replaced
    /// by the app's own and the other parameters stay. Opening the page also stores 99, the same
    /// value as "don't ask", which ends the rate prompt.
    /// </summary>
    [Fact]
    public void The_rate_action_opens_the_store_page_with_the_app_id()
    {
        using var w = new EndRunWorld();
        Assert.Equal("", Util.GetAppUrl());
        w.Game.WriteSettings("""{ "RemoteSettingsPath": "", "store": { "address": "https://store.example.org/store/apps/details?hl=en&id=old" } }""");
        Assert.Equal("https://store.example.org/store/apps/details?hl=en&id=org.voltaru.game", Util.GetAppUrl());
        Util.RateUs();
        Assert.Equal(["https://store.example.org/store/apps/details?hl=en&id=org.voltaru.game"], w.Device.OpenedAddresses);
        Assert.Equal(99, PlayerPrefs.GetInt("RateLater", 0));
        Assert.Contains("Button_Rate_Us", w.EventNames);
    }

    /// <summary>
    /// The second call returns null and leaves the first text in place, so a caller has to expect
    /// null from ShowMessage.
    /// </summary>
    [Fact]
    public void A_second_message_while_one_is_open_is_dropped()
    {
        using var w = new EndRunWorld();
        Assert.NotNull(Util.ShowMessage("first", 0));
        Assert.Null(Util.ShowMessage("second", 0));
        w.Step();
        Assert.Equal("first", w.MessageText);
        Assert.Single(w.Ui.GetComponentsInChildren<MessagePopup>(true), m => m != null && m.isLive);
    }

    /// <summary>
    /// The window starts more than 400 units above its resting place at 0 and arrives within 0.35
    /// s. Closing runs the way back, and the popup is destroyed only after that slide, so it still
    /// exists 0.15 s into it.
    /// </summary>
    [Fact]
    public void A_message_slides_down_and_back_up_then_is_gone()
    {
        using var w = new EndRunWorld();
        var popup = Util.ShowMessage("hello", 0)!;
        var window = popup.transform.Find("Window")!;
        w.Step();
        Assert.True(window.localPosition.Y > 400);
        w.Seconds(0.35f);
        Assert.Equal(0, window.localPosition.Y, 1);
        Assert.Equal(1, popup.bg!.drawnAlpha, 2);
        popup.Close();
        w.Seconds(0.15f);
        Assert.True(window.localPosition.Y > 0);
        w.Seconds(0.3f);
        Assert.True(popup == null);
        Assert.Null(w.Message);
    }

    [Fact]
    public void Closing_a_message_with_function_1_in_the_game_scene_goes_home()
    {
        using var w = new EndRunWorld();
        bool homeLoaded = false;
        w.Game.Runtime.Scenes.Register("Home", _ => homeLoaded = true);
        var popup = Util.ShowMessage("CANT_LOAD_SONG", 1)!;
        w.Step();
        popup.Close();
        w.Step(2);
        Assert.True(homeLoaded);
    }

    /// <summary>
    /// The run's interface exists here too, yet the popup is parented to the home screen, which
    /// therefore comes first. Function 1 then calls ShowHome once, within Close, where the game
    /// scene would load Home instead.
    /// </summary>
    [Fact]
    public void Closing_a_message_on_the_home_screen_shows_the_home_tab()
    {
        using var w = new EndRunWorld();
        var home = new GameObject("Home").AddComponent<FakeHome>();
        var popup = Util.ShowMessage("x", 1)!;
        Assert.Same(home.transform, popup.transform.parent);
        popup.Close();
        Assert.Equal(1, home.shown);
    }

    /// <summary>
    /// Function 0 has no action of its own, so the change from offer to result comes from closing
    /// the message alone.
    /// </summary>
    [Fact]
    public void Closing_any_message_ends_a_continue_offer_that_is_up()
    {
        using var w = new EndRunWorld();
        w.Controller.score = 30;
        w.Ui.continueui!.SetActive(true);
        w.Step();
        Util.ShowMessage("anything", 0)!.Close();
        Assert.False(w.Ui.continueui.activeSelf);
        Assert.True(w.Ui.gameover!.activeSelf);
    }

    /// <summary>
    /// Style 2 hides the close button and shows the second title; style 1 reverses both, so the
    /// same popup can be released once the download is over.
    /// </summary>
    [Fact]
    public void Tips_opened_during_a_download_cannot_be_closed_by_the_player()
    {
        using var w = new EndRunWorld();
        var tips = Util.ShowPopUp("Tips")!.GetComponent<Tips>()!;
        tips.SetStyle(2);
        Assert.False(tips.closeBtn!.activeSelf);
        Assert.True(tips.title2!.activeSelf);
        tips.SetStyle(1);
        Assert.True(tips.closeBtn.activeSelf);
        Assert.False(tips.title2.activeSelf);
    }

    [Fact]
    public void A_popup_without_a_template_is_logged_and_nothing_opens()
    {
        using var w = new EndRunWorld();
        Assert.Null(Util.ShowPopUp("LeaderBoard"));
        Util.ShowNeedMore(12);
        Assert.Contains(w.Logs.Errors, e => e.Contains("Prefabs/LeaderBoard", StringComparison.Ordinal));
        Assert.Contains(w.Logs.Errors, e => e.Contains("Prefabs/Shop", StringComparison.Ordinal));
    }

    /// <summary>
    /// The interface is destroyed immediately because the message is requested in the same frame,
    /// with no step in between.
    /// </summary>
    [Fact]
    public void Without_a_home_screen_or_run_interface_no_popup_opens()
    {
        using var w = new EndRunWorld();
        EngineObject.DestroyImmediate(w.Ui.gameObject);
        Assert.Null(Util.ShowMessage("nowhere", 0));
    }

    /// <summary>
    /// Found through IHomeScreen by the popup code; it only counts how often the home tab is
    /// requested.
    /// </summary>
    sealed class FakeHome : MonoBehaviour, IHomeScreen
    {
        public int shown;

        public void ShowHome() => shown++;
    }
}
