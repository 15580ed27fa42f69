/*
 * Checks how the top bar applies a change of diamonds. With the bar showing, UpdateDiamond plays a
 * sound and shows a label at once, stores the balance a little later and then counts the number on
 * the bar towards it. Hiding the bar must not lose the change, whether it is hidden before the
 * call or while the label shows. Time moves only through w.Step and w.Seconds, so each stage can
 * be read on its own.
 */
using Voltaru.Game.Kit;

namespace Voltaru.Game.Tests.EndRun;

public class TopBarTests
{
    [Fact]
    public void A_spend_with_the_bar_showing_labels_then_lowers_the_balance_and_counts_down()
    {
        using var w = new EndRunWorld(ads: false);
        w.Core.SetDiamonds(50);
        // The shown number is set by hand so that the count down starts from 50.
        w.Bar.diamiondText!.text = "50";
        w.Bar.UpdateDiamond(-10, Income_Type.NONE);
        Assert.Equal(["buy"], w.Sounding);
        Assert.Equal("-10", w.Bar.diamondPlusText!.text);
        Assert.True(w.Bar.diamondPlusText.gameObject.activeSelf);
        // The balance is still 50 after 0.3 seconds and is 40 by 0.5, when the label has gone too.
        // The last half second is for the counting.
        w.Seconds(0.3f);
        Assert.Equal(50, w.Diamonds);
        w.Seconds(0.2f);
        Assert.Equal(40, w.Diamonds);
        Assert.False(w.Bar.diamondPlusText.gameObject.activeSelf);
        w.Seconds(0.5f);
        Assert.Equal("40", w.Bar.diamiondText.text);
        Assert.DoesNotContain("currency_income", w.EventNames);
    }

    /// <summary>
    /// A gain makes a sound only from 5 upwards, and 3 and 4 stay silent. A loss sounds even at 1.
    /// </summary>
    [Theory]
    [InlineData(3, null)]
    [InlineData(4, null)]
    [InlineData(5, "coins")]
    [InlineData(0, null)]
    [InlineData(-1, "buy")]
    public void The_sound_follows_the_size_of_the_change(int change, string? sound)
    {
        using var w = new EndRunWorld(ads: false);
        // Lets the world settle first, so that a sound heard afterwards can only come from the
        // change.
        w.Seconds(2);
        Assert.Empty(w.Sounding);
        w.Bar.UpdateDiamond(change, Income_Type.VIDEO);
        Assert.Equal(sound == null ? Array.Empty<string>() : [sound], w.Sounding);
        if (change == 0)
            Assert.Equal("-0", w.Bar.diamondPlusText!.text);
    }

    [Fact]
    public void A_hidden_bar_changes_the_balance_at_once_and_counts_when_shown_again()
    {
        using var w = new EndRunWorld(ads: false);
        w.Core.SetDiamonds(10);
        w.Bar.diamiondText!.text = "10";
        w.Bar.gameObject.SetActive(false);
        w.Bar.UpdateDiamond(100, Income_Type.VIDEO);
        Assert.Equal(110, w.Diamonds);
        Assert.Contains(w.Events.Events, e => e.name == "currency_income" && e.parameters.Any(p => p.Key == "item_value" && (string?)p.Value == "100"));
        // A frame with the bar hidden must not move the shown number, although the balance is
        // already 110.
        w.Step();
        Assert.Equal("10", w.Bar.diamiondText.text);
        w.Bar.gameObject.SetActive(true);
        w.Step();
        // At 60 frames a second a change of 100 counts in steps of 4.
        Assert.Equal("14", w.Bar.diamiondText.text);
        // The remaining 96 takes 24 more frames at 4 each, about 0.4 seconds, so one second is
        // enough.
        w.Seconds(1);
        Assert.Equal("110", w.Bar.diamiondText.text);
    }

    [Fact]
    public void A_bar_hidden_while_its_label_shows_still_stores_the_change()
    {
        using var w = new EndRunWorld(ads: false);
        w.Core.SetDiamonds(10);
        w.Bar.UpdateDiamond(20, Income_Type.COLLECT_DIAMOND);
        // One frame is too short for the delayed store, so the 30 below comes from hiding the bar.
        // The later check shows that the 20 is not added a second time.
        w.Step();
        w.Bar.gameObject.SetActive(false);
        Assert.Equal(30, w.Diamonds);
        w.Seconds(1);
        Assert.Equal(30, w.Diamonds);
    }

    [Fact]
    public void The_result_screen_hides_the_score_and_the_counter()
    {
        using var w = new EndRunWorld(ads: false);
        w.Bar.ToggleScore(false);
        Assert.False(w.Bar.scoreTextWhite!.transform.parent!.gameObject.activeSelf);
        Assert.False(w.Bar.diamondContainer!.activeSelf);
        // The score is set before GamePrepare because that call copies it into the label as well
        // as showing the score again.
        w.Controller.score = 12;
        w.Bar.GamePrepare();
        Assert.True(w.Bar.scoreTextWhite.transform.parent!.gameObject.activeSelf);
        Assert.Equal("12", w.Bar.scoreTextBlack!.text);
    }
}
