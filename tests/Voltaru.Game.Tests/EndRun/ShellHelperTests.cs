/*
 * Checks small helpers around the game: the frame rate overlay, the JSON save record and the
 * building of the top bar. The tests are independent, and each makes its own host, world or log
 * capture. The overlay test steps a headless host at a fixed rate, so its reading can be compared
 * exactly.
 */
using Voltaru.Engine;
using Voltaru.Game.Kit;
using Voltaru.Game.Scenes;
using Voltaru.Game.Shell;

namespace Voltaru.Game.Tests.EndRun;

public class ShellHelperTests
{
    /// <summary>
    /// The limits are uneven: exactly 30 is still green, while exactly 10 is already yellow. Red
    /// covers only what lies between them.
    /// </summary>
    [Theory]
    [InlineData(60f, "green")]
    [InlineData(30f, "green")]
    [InlineData(29.9f, "red")]
    [InlineData(10.5f, "red")]
    [InlineData(10f, "yellow")]
    public void Frame_rate_colour_thresholds(float fps, string colour)
    {
        var expected = colour switch
        {
            "green" => Color.green,
            "red" => Color.red,
            _ => Color.yellow,
        };
        Assert.Equal(expected, HUDFPS.ColorOf(fps));
    }

    [Fact]
    public void The_frame_rate_overlay_reads_the_average_of_each_interval()
    {
        using var host = new HeadlessHost(1f / 60f);
        var hud = new GameObject("HUD").AddComponent<HUDFPS>();
        hud.render = true;
        hud.nbDecimal = 2;
        // Every frame lasts 1/60 second, so any full interval averages 60, shown with the two
        // decimals set above. The run must be long enough for an interval to end.
        host.RunSeconds(1.2f);
        Assert.Equal("60.00", hud.Reading);
        Assert.Equal(Color.green, hud.ReadingColor);
        var text = hud.GetComponentInChildren<Voltaru.Engine.UI.Text>()!;
        Assert.Equal("60.00 FPS\n", text.text);
    }

    sealed class Record
    {
        public int level = 0;
        public string name = "";
    }

    [Fact]
    public void A_save_data_record_reads_json_and_falls_back_to_a_fresh_one()
    {
        using var cap = new LogCapture();
        var info = new RuloBaseDataInfo<Record>();
        info.SetData("""{ "level": 4, "name": "x" }""");
        Assert.Equal(4, info.GetData().level);
        // Empty text gives a fresh record silently, and the 4 loaded before must not survive.
        // Broken text gives a fresh one too but logs, hence exactly one error in the end.
        info.SetData("");
        Assert.Equal(0, info.GetData().level);
        info.SetData("{ broken");
        Assert.Equal(0, info.GetData().level);
        Assert.Single(cap.Errors);
        // An empty name falls back to one that contains the record's type name.
        info.NameData = "";
        Assert.Contains("Record", info.NameData, StringComparison.Ordinal);
    }

    [Fact]
    public void The_home_top_bar_has_its_three_buttons_and_the_run_bar_none()
    {
        using var w = new EndRunWorld(ads: false);
        Assert.Null(w.Bar.transform.Find("LeaderBoardButton"));
        var home = RunScreens.BuildTopBar(w.Ui, withButtons: true);
        Assert.NotNull(home.transform.Find("LeaderBoardButton"));
        Assert.NotNull(home.transform.Find("FreeVideoButton"));
        Assert.NotNull(home.transform.Find("DiamondContainer/ShopButton"));
    }
}
