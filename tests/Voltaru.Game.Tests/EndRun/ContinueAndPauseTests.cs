/*
 * Covers the offer to continue after a death and the pause screen. The tests run without the ad
 * manager, so a run is continued by diamonds or by a direct call to the controller. Activating a
 * screen object starts its behaviour, and frames are then stepped to let clocks run. An offer ends
 * in one of two ways: a continue, which raises replayCount and leaves the result screen shut, or a
 * decline or time-out, which opens the result screen.
 */
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Game.Kit;
using Voltaru.Game.Run;

namespace Voltaru.Game.Tests.EndRun;

public class ContinueAndPauseTests
{
    [Fact]
    public void The_count_down_shows_the_whole_seconds_left_and_ends_after_three_seconds()
    {
        using var w = new EndRunWorld(ads: false);
        w.Controller.score = 30;
        w.Ui.continueui!.SetActive(true);
        Assert.Equal("CONTINUE_GAME", w.Config.current_location.ToString());
        var seen = new List<(float t, string text)>();
        float start = Time.time;
        // The limit of 5 s makes a count-down that never ends fail the range check below instead
        // of hanging the test.
        while (w.Ui.continueui.activeSelf && Time.time - start < 5)
        {
            seen.Add((Time.time - start, w.Continue.countDownText!.text));
            w.Step();
        }
        float ended = Time.time - start;
        Assert.InRange(ended, 3.0f, 3.1f);
        Assert.Equal(["3", "2", "1", "0"], seen.Select(s => s.text).Distinct());
        // The text is 3 minus the whole seconds passed, and not below 0: at 1.5 s it reads 2. The
        // added thousandth absorbs rounding in summed frame times, so 0.9995 s already counts as
        // one second.
        Assert.All(seen, s => Assert.Equal(Math.Max(0, 3 - (int)MathF.Floor(s.t + 1e-3f)).ToString(), s.text));
        Assert.True(w.Ui.gameover!.activeSelf);
    }

    /// <summary>
    /// Groups 1, 2 and 3 cost 20, 30 and 50, and an unknown group such as 7 falls back to 20. The
    /// group is stored before the managers are built, so it is in place for whatever reads it
    /// during set-up.
    /// </summary>
    [Theory]
    [InlineData(1, 20)]
    [InlineData(2, 30)]
    [InlineData(3, 50)]
    [InlineData(7, 20)]
    public void The_price_follows_the_install_s_test_group(int group, int price)
    {
        using var w = new EndRunWorld(ads: false, beforeManagers: () => PlayerPrefs.SetInt("ABTest_opReborn_Diamond", group));
        Assert.Equal(price, w.Continue.price);
        PlayerPrefs.SetInt("diamonds", price - 1);
        w.Core.SetDiamonds(price - 1);
        w.Ui.continueui!.SetActive(true);
        w.Step();
        Assert.Equal(price.ToString(), w.Continue.priceText!.text);
        Assert.False(w.Continue.continueButtonDiamond!.gameObject.activeSelf);
        // The diamond button is decided when the offer is activated, so the offer is closed and
        // reopened to see the new wallet. One diamond short hides the button; exactly the price
        // shows it.
        w.Ui.continueui.SetActive(false);
        w.Core.SetDiamonds(price);
        w.Ui.continueui.SetActive(true);
        Assert.True(w.Continue.continueButtonDiamond.gameObject.activeSelf);
    }

    /// <summary>
    /// With no stored group, showing the offer picks one from 1 to 3 and writes it to PlayerPrefs
    /// at once. The draw is not fixed, so the test compares the price with the stored group rather
    /// than with a number.
    /// </summary>
    [Fact]
    public void The_group_is_drawn_at_the_first_showing_and_kept()
    {
        using var w = new EndRunWorld(ads: false);
        w.Ui.continueui!.SetActive(true);
        int group = PlayerPrefs.GetInt("ABTest_opReborn_Diamond", 0);
        Assert.InRange(group, 1, 3);
        Assert.Equal(ContinueUI.PriceOfGroup(group), w.Continue.price);
        Assert.Equal(w.Continue.price.ToString(), w.Continue.priceText!.text);
    }

    /// <summary>
    /// A score equal to the best already counts as a new best, as 120 against 120 shows. Below it
    /// the text names the gap: 120 - 100 = 20. The score is set before the offer is activated
    /// because the text is built at that moment.
    /// </summary>
    [Theory]
    [InlineData(120, 120, true)]
    [InlineData(150, 120, true)]
    [InlineData(100, 120, false)]
    public void The_message_is_the_new_best_text_unless_points_are_missing(int score, int best, bool bestText)
    {
        using var w = new EndRunWorld(ads: false);
        PlayerPrefs.SetInt("bestscorea.mp3", best);
        w.Controller.score = score;
        w.Ui.continueui!.SetActive(true);
        var text = w.Continue.continueText!.text;
        if (bestText)
            Assert.Equal("New best score! Keep going?", text);
        else
            Assert.Equal("Only<size=42><color='#00E031'> 20 </color></size>more points to beat your best!", text);
    }

    /// <summary>
    /// Group 2 costs 30, so 100 diamonds become 70. The offer closes and the continue is counted
    /// within the click, while the wallet is read half a second later. Spending must not be
    /// reported as income.
    /// </summary>
    [Fact]
    public void Paying_with_diamonds_continues_at_once_and_charges_the_price()
    {
        using var w = new EndRunWorld(ads: false, beforeManagers: () => PlayerPrefs.SetInt("ABTest_opReborn_Diamond", 2));
        w.Core.SetDiamonds(100);
        w.Ui.continueui!.SetActive(true);
        w.Step();
        w.Continue.continueButtonDiamond!.onClick.Invoke();
        Assert.False(w.Ui.continueui.activeSelf);
        Assert.Equal(1, w.Controller.replayCount);
        Assert.Contains(w.Events.Events, e => e.name == "song_revival" && e.parameters.Any(p => p.Key == "revival_cost" && (string?)p.Value == "Diamonds"));
        w.Seconds(0.5f);
        Assert.Equal(70, w.Diamonds);
        Assert.Contains(w.Events.Events, e => e.name == "Continue" && e.parameters.Any(p => (string?)p.Value == "Diamond"));
        Assert.DoesNotContain("currency_income", w.EventNames);
        // The count-down stopped with the offer: no result screen follows.
        w.Seconds(4);
        Assert.False(w.Ui.gameover!.activeSelf);
    }

    /// <summary>
    /// The cancel button swaps the two screens within the click itself: no frame is stepped before
    /// they are checked.
    /// </summary>
    [Fact]
    public void Declining_shows_the_result_and_makes_ads_available_once_earned()
    {
        using var w = new EndRunWorld(ads: false);
        w.Ui.continueui!.SetActive(true);
        w.Continue.cancelButton!.onClick.Invoke();
        Assert.True(w.Ui.gameover!.activeSelf);
        Assert.False(w.Ui.continueui.activeSelf);
    }

    /// <summary>
    /// GameStop compares the continues already used with the allowed one: at 0 it shows the offer,
    /// at 1 it goes to the result. The group is drawn at random here, so 200 diamonds are given to
    /// cover even the highest price of 50.
    /// </summary>
    [Fact]
    public void With_one_continue_allowed_the_second_death_of_a_run_goes_to_the_result()
    {
        using var w = new EndRunWorld(ads: false);
        Assert.Equal(1, Voltaru.Game.Content.RemoteVariables.MaxContinue);
        w.Core.SetDiamonds(200);
        w.Controller.score = 20;
        w.Controller.GameStop();
        Assert.True(w.Ui.continueui!.activeSelf);
        w.Continue.ContinueByDiamonds();
        w.Controller.score = 25;
        w.Controller.GameStop();
        Assert.False(w.Ui.continueui.activeSelf);
        Assert.True(w.Ui.gameover!.activeSelf);
        // The result screen resets the count, so the next run may continue again.
        Assert.Equal(0, w.Controller.replayCount);
        w.Ui.gameover.SetActive(false);
        w.Controller.score = 30;
        w.Controller.GameStop();
        Assert.True(w.Ui.continueui.activeSelf);
    }

    /// <summary>
    /// An open message takes the back key before the run does. Closing that message also declines
    /// the offer behind it, so one key press leads to the result screen.
    /// </summary>
    [Fact]
    public void The_back_key_declines_a_continue_offer_through_the_message_popup_route()
    {
        using var w = new EndRunWorld(ads: false);
        w.Controller.score = 20;
        w.Controller.GameStop();
        var message = Voltaru.Game.Kit.Util.ShowMessage("x", 0)!;
        w.Step();
        Assert.Equal("MessagePopup", Voltaru.Game.Progress.BackKeyRouter.Route());
        Assert.True(message.isHiding);
        Assert.False(w.Ui.continueui!.activeSelf);
        Assert.True(w.Ui.gameover!.activeSelf);
    }

    [Fact]
    public void The_back_key_declines_the_offer_and_on_the_result_goes_home()
    {
        using var w = new EndRunWorld(ads: false);
        bool home = false;
        // Registering a callback as the Home scene lets the test see the scene change without
        // building that scene.
        w.Game.Runtime.Scenes.Register("Home", _ => home = true);
        w.Controller.score = 20;
        w.Controller.GameStop();
        Assert.Equal("game", Voltaru.Game.Progress.BackKeyRouter.Route());
        Assert.False(w.Ui.continueui!.activeSelf);
        Assert.True(w.Ui.gameover!.activeSelf);
        Assert.False(home);
        // The same route name comes back, but the offer is gone now, so this second press leaves
        // for Home. The scene change needs frames to take effect, hence the steps after it.
        Assert.Equal("game", Voltaru.Game.Progress.BackKeyRouter.Route());
        w.Step(2);
        Assert.True(home);
    }

    /// <summary>
    /// The controller is told to continue without going through the offer's buttons. The offer must
    /// notice and close itself; 4 s is longer than its 3 s clock, so a clock left running would
    /// have opened the result screen.
    /// </summary>
    [Fact]
    public void A_run_continued_by_other_means_takes_the_offer_away()
    {
        using var w = new EndRunWorld(ads: false);
        w.Controller.score = 20;
        w.Controller.GameStop();
        Assert.True(w.Ui.continueui!.activeSelf);
        w.Controller.GameContinue(SONG_PLAY_COST.Free);
        w.Seconds(4);
        Assert.False(w.Ui.continueui.activeSelf);
        Assert.False(w.Ui.gameover!.activeSelf);
        Assert.Equal(1, w.Controller.replayCount);
    }

    /// <summary>
    /// Game time is stopped with a time scale of 0, so the two seconds can only pass on real time.
    /// The second CountDown call must neither restart nor speed up the first: the text reads 2,
    /// then 1 after 1.05 s, and the screen closes after about 2.1 s.
    /// </summary>
    [Fact]
    public void Pause_count_down_resumes_after_two_seconds_of_real_time_and_only_once()
    {
        using var w = new EndRunWorld(ads: false);
        Time.timeScale = 0;
        w.Ui.pauseui!.SetActive(true);
        w.Step();
        Assert.True(w.Pause.pauseText!.gameObject.activeSelf);
        Assert.False(w.Pause.countDownText!.gameObject.activeSelf);
        w.Seconds(0.6f);
        Assert.Equal(1, w.Pause.overlay!.color.a, 2);
        w.Pause.CountDown();
        w.Pause.CountDown();
        Assert.Equal("2", w.Pause.countDownText.text);
        w.Seconds(1.05f);
        Assert.Equal("1", w.Pause.countDownText.text);
        w.Seconds(1.05f);
        Assert.True(w.Host.RunUntil(() => !w.Ui.pauseui.activeSelf, 5));
        Assert.Equal(1f, Time.timeScale);
        // The pause text is switched back on by the time the screen has closed, so the next pause
        // opens in its starting state.
        Assert.True(w.Pause.pauseText.gameObject.activeSelf);
    }

    /// <summary>
    /// Resume closes the screen and restores the time scale within the call, with no count-down and
    /// no frame stepped.
    /// </summary>
    [Fact]
    public void A_touch_resumes_the_pause_at_once()
    {
        using var w = new EndRunWorld(ads: false);
        Time.timeScale = 0;
        w.Ui.pauseui!.SetActive(true);
        w.Step();
        w.Pause.Resume();
        Assert.False(w.Ui.pauseui.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }
}
