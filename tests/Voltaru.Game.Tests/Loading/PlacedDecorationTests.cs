/*
 * Watches small decorations where the game shows them: the snowy theme's deer and sleigh, the
 * touch tip that closes the first-launch run, and the gift button on the home screen. Two tests
 * launch ShippedGame, and the third uses a HomeWorld whose clock it replaces. Motion is sampled
 * frame by frame, because a wrap, a launch or a shake shows only as a change between frames. The
 * rectangle helpers turn a component's world rectangle into a verdict on a column 720 wide and
 * 1280 high.
 */
using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Engine.UI;
using Voltaru.Game.Audio;
using Voltaru.Game.Content.Screens;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Progress.Screens;
using Voltaru.Game.Run;
using Voltaru.Game.Scenes;
using Voltaru.Game.Shell;
using Voltaru.Game.Tests.Home;

namespace Voltaru.Game.Tests.Loading;

/// <summary>
/// The small decorations where the shipped game puts them: the deer and the sleigh in the snowy theme's scene,
/// the shaking gift button on the home screen, the touch tip at the end of the first-launch run.
/// </summary>
public sealed class PlacedDecorationTests
{
    const int SnowTheme = 5;

    /// <summary>
    /// The component's object must carry a RectTransform; without one this throws.
    /// </summary>
    static Rect Box(Component c) => c.GetComponent<RectTransform>()!.worldRect;

    static bool InsideColumn(Rect r) => r.xMin >= 0 && r.xMax <= 720 && r.yMin >= 0 && r.yMax <= 1280;

    /// <summary>
    /// Not the opposite of InsideColumn: a box from x -10 to 50 crosses the edge and is neither.
    /// Height plays no part here.
    /// </summary>
    static bool OutsideColumn(Rect r) => r.xMax <= 0 || r.xMin >= 720;

    [Fact]
    public void The_snowy_theme_has_a_deer_walking_and_grazing_in_view_and_a_sleigh_taking_off_every_25_seconds()
    {
        using var game = new ShippedGame();
        game.Start(new GameStartOptions { SongId = "Velvet Engine.mp3", Theme = SnowTheme });
        Assert.True(game.RunUntil(() => game.Launch.Finished && UIController.ui != null), game.Launch.Failure ?? "no run");
        Assert.Equal("Theme" + SnowTheme, game.ActiveScene);
        Assert.True(ThemeLooks.Get(SnowTheme).Snow);
        var deer = GameObject.FindObjectOfType<DeerAnim>()!;
        var sleigh = GameObject.FindObjectOfType<SantaAnim>()!;
        Assert.True(deer.isActiveAndEnabled && sleigh.isActiveAndEnabled);
        // Under every screen of the run: the start screen, the top bar and the result draw over them.
        Assert.Equal(0, deer.transform.parent!.parent!.GetSiblingIndex());

        var host = game.Host;
        var muzzle = deer.transform.Find("Muzzle")!.gameObject.GetComponent<RectTransform>()!;
        var reindeer = sleigh.transform.Find("Rig/DeerBody")!.gameObject.GetComponent<RectTransform>()!;
        float dt = host.FrameTime;
        int walked = 0, grazed = 0, wraps = 0, launches = 0, midFlights = 0;
        // Both start as NaN, and a comparison with NaN is false, so the head check at the end
        // fails if either pose was never sampled.
        float walkingMuzzle = float.NaN, grazingMuzzle = float.NaN;
        float lastX = deer.rect!.anchoredPosition.X;
        bool wasEating = false;
        float launchedAt = sleigh.startTime;
        // 56 simulated seconds leave room for two launches 25 s apart. The loop ends sooner once a
        // wrap and two launches have been seen.
        for (int frame = 0; frame < (int)(56f / dt) && (wraps == 0 || launches < 2); frame++)
        {
            host.Step();
            float x = deer.rect.anchoredPosition.X;
            var box = Box(deer);
            // Keeps the previous frame's state, so that the frame in which grazing ends can be
            // told from a walking frame.
            bool stillHere = wasEating;
            wasEating = deer.IsEating;
            // Walking only raises x, so a smaller x means that the deer has jumped back to its
            // starting side.
            if (x < lastX)
            {
                // The wrap happens out of sight on both sides.
                wraps++;
                Assert.True(OutsideColumn(box), $"the deer wrapped in view at {box}");
            }
            else if (deer.IsEating)
            {
                Assert.Equal(lastX, x);
                Assert.True(deer.animator!.IsPlaying("Eat"));
                Assert.True(InsideColumn(box), $"the deer grazes out of view at {box}");
                // The count runs over all grazing frames, and the 60th gives one sample of the
                // muzzle's height above the bottom of the deer's box. The 120th walking frame
                // gives the other.
                if (++grazed == 60)
                    grazingMuzzle = Box(muzzle).center.Y - box.yMin;
            }
            else
            {
                // The frame the grazing ends only turns it to walk on.
                Assert.Equal(lastX + (stillHere ? 0 : DeerAnim.WalkSpeed * Time.deltaTime), x, 3);
                Assert.True(deer.animator!.IsPlaying("Walk"));
                if (++walked == 120)
                    walkingMuzzle = Box(muzzle).center.Y - box.yMin;
            }
            lastX = x;

            // A changed startTime is the sign of a new launch.
            if (sleigh.startTime != launchedAt)
            {
                launches++;
                // Each launch is measured from the one before, so small delays do not add up. The
                // 0.05 s tolerance allows for launches that fall on a frame.
                Assert.Equal(launchedAt + SantaAnim.Interval, sleigh.startTime, 0.05f);
                launchedAt = sleigh.startTime;
                Assert.True(OutsideColumn(Box(sleigh)), $"the sleigh started in view at {Box(sleigh)}");
            }
            float e = Time.time - sleigh.startTime;
            // Half a frame either side of 6 s picks the frame nearest to that moment, so a flight
            // is normally checked once.
            if (sleigh.direction != 0 && MathF.Abs(e - 6f) < dt / 2)
            {
                // Mid-flight: in the sky of the column, on its arc, the reindeer ahead of the sleigh.
                midFlights++;
                var start = sleigh.startPositions;
                // The height follows start + a/2 * e² + v0 * e, which at e = 6 is start + 18a +
                // 6v0.
                Assert.Equal(start.Y + sleigh.a / 2 * e * e + sleigh.v0 * e, sleigh.rect!.anchoredPosition.Y, 0.5f);
                var seen = Box(sleigh);
                Assert.True(InsideColumn(seen) && seen.yMin > 640, $"the sleigh flies at {seen}");
                // With direction 1 the reindeer's centre must be to the left of the whole box's
                // centre, with -1 to the right.
                Assert.Equal(-sleigh.direction, MathF.Sign(Box(reindeer).center.X - seen.center.X));
            }
        }
        // The checks inside the loop run only when their event occurs. These counts keep the test
        // from passing without having seen any.
        Assert.True(wraps >= 1 && launches >= 2 && midFlights >= 2, $"{wraps} wraps, {launches} launches, {midFlights} flights seen");
        // 6 / dt is the number of frames in six seconds.
        Assert.True(grazed >= 6 / dt, $"grazed {grazed} frames");
        Assert.True(grazingMuzzle < walkingMuzzle - 15, $"the head is at {grazingMuzzle} grazing and {walkingMuzzle} walking");

        // Outside the first-launch run, a run ends straight on its result.
        GameController.controller!.GameStop();
        var ui = UIController.ui!;
        if (ui.continueui!.activeSelf)
            ui.continueui.GetComponent<ContinueUI>()!.Cancel();
        // Checked without stepping a frame, so the result must be up as soon as the run is stopped
        // or the offer cancelled.
        Assert.True(ui.gameover!.activeSelf);
        Assert.False(ui.touchTip!.activeSelf);
    }

    [Fact]
    public void The_first_launch_run_ends_on_the_touch_tip_which_fades_in_and_gives_way_to_the_result_after_3_seconds()
    {
        using var game = new ShippedGame();
        game.Start();
        Assert.True(game.RunUntil(() => game.Launch.Finished && GameController.controller != null && SceneFader.instance?.isAnimated == false),
            game.Launch.Failure ?? "no run opened");
        Assert.True(Configuration.instance!.isTutorial);
        // The deer and the sleigh belong to the snowy theme only.
        bool snowy = ThemeLooks.Get(CoreData.GetSelectedTheme(CoreData.GetTheCurrentSong()!.path)).Snow;
        // The expectation comes from the theme actually selected, so the check holds whether or
        // not that theme has snow.
        Assert.Equal(snowy, GameObject.FindObjectOfType<DeerAnim>() != null);
        Assert.Equal(snowy, GameObject.FindObjectOfType<SantaAnim>() != null);

        var ui = UIController.ui!;
        var input = game.Host.Input;
        Assert.True(game.RunUntil(() => ui.gameui!.activeSelf && SuperpoweredSDK.instance!.isReady, 10));
        input.Press(360, 500);
        Assert.True(game.RunUntil(() => GameController.controller!.game == GameStatus.LIVE, 10), "the run did not start");
        // Held and steered far off the track: the ball falls.
        input.MoveTo(0, 500);
        Assert.True(game.RunUntil(() => ui.touchTip!.activeSelf || ui.continueui!.activeSelf, 30), "the run did not end");
        // Cancelling the offer to continue must bring the tip up at once, as no frame is stepped
        // before the check.
        if (ui.continueui!.activeSelf)
            ui.continueui.GetComponent<ContinueUI>()!.Cancel();
        Assert.True(ui.touchTip!.activeSelf);
        var tip = ui.touchTip.GetComponent<TouchTip>()!;
        Assert.Equal("How to play", tip.title!.text);
        Assert.Equal(Util.Localized("TIPS_TEXT"), tip.text!.text);
        // Over the run's screens and the top bar, under the result.
        int tipIndex = ui.touchTip.transform.GetSiblingIndex();
        Assert.True(tipIndex > TopBar.instance!.transform.GetSiblingIndex() && tipIndex < ui.gameover!.transform.GetSiblingIndex());
        Graphic[] parts = [tip.overlay!, tip.title, tip.text];
        Assert.All(parts, g => Assert.True(g.drawnAlpha < 0.05f, $"{g.name} starts at {g.drawnAlpha}"));

        // The times add up from the tip's start: about half drawn at 1 s, fully drawn at 2.05 s,
        // still no result at 2.9 s, and the result within the next 0.3 s. A change to the fade or
        // to the tip's duration has to keep these points in step.
        game.Host.RunSeconds(1f);
        Assert.All(parts, g => Assert.InRange(g.drawnAlpha, 0.4f, 0.6f));
        game.Host.RunSeconds(1.05f);
        Assert.All(parts, g => Assert.Equal(1f, g.drawnAlpha));
        game.Host.RunSeconds(0.85f);
        Assert.False(ui.gameover!.activeSelf);
        Assert.True(game.RunUntil(() => ui.gameover.activeSelf, 0.3f), "no result after the tip");
        game.Host.Step();
        // Hiding the tip is not enough: a frame after the result appears, the reference itself
        // must compare equal to null.
        Assert.True(ui.touchTip == null, "the tip is still there");
    }

    [Fact]
    public void The_home_gift_button_shakes_with_its_badge_once_the_half_hour_gift_is_ready_and_stops_when_taken()
    {
        // The clock delegate captures this variable, so assigning to it later moves the game's
        // time.
        var now = new DateTime(2026, 5, 1, 12, 0, 0);
        using var w = new HomeWorld(_ =>
        {
            Configuration.Now = () => now;
            // The last gift was taken 1799 s ago, one second short of the half hour.
            PlayerPrefs.SetString("hourlygift_time", StoredDate.ToText(now.AddSeconds(-1799)));
        });
        var bar = TopBar.instance!.transform;
        var button = bar.Find("FreeVideoButton")!;
        var shake = button.gameObject.GetComponent<ItweenShakeEffect>()!;
        var badge = bar.Find("Badge")!.gameObject;
        Assert.Same(badge, shake.badge);
        var origin = shake.originPosition;

        w.Step(30);
        Assert.False(badge.activeSelf);
        Assert.Equal(origin, button.localPosition);
        Assert.Equal(Quaternion.Identity, button.localRotation);

        // Brings the elapsed time to 1801 s, just past the 1800 s limit.
        now = now.AddSeconds(2);
        w.Step();
        Assert.True(badge.activeSelf);
        // Ready while shown: the first shake follows the one-second rest.
        w.Seconds(1.05f);
        var offsets = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            w.Step();
            // Distance from the resting place, whatever the direction of the shake.
            offsets.Add((button.localPosition - origin).Length());
        }
        Assert.All(offsets, d => Assert.InRange(d, 0f, shake.shake_intensity * 20f));
        // More than 20 different distances in 30 frames rule out a button that was merely moved
        // once.
        Assert.True(offsets.Distinct().Count() > 20, "the button does not shake");
        Assert.NotEqual(Quaternion.Identity, button.localRotation);
        // The badge sits on the button and draws over it.
        Assert.True(Box(button).Contains(Box(badge.transform).center), $"the badge at {Box(badge.transform)} is off the button at {Box(button)}");
        Assert.True(badge.transform.GetSiblingIndex() > button.GetSiblingIndex());

        // A click on the shaking button opens the gifts; taking the half-hour gift calms it.
        var at = Canvas.CanvasToScreen(Box(button).center);
        // Input takes screen coordinates, so the button's centre, read while it is shaking, is
        // converted from the canvas first.
        w.Game.Host.Input.Click(at.X, at.Y);
        Assert.True(w.RunUntil(() => FreeVideo.instance != null, 2), "the gifts did not open");
        w.Step(2);
        // Single throws unless exactly one button in the list is the hourly one.
        var hourly = FreeVideo.instance!.buttonList.Single(b => b.type == FREEVIDEO_TYPE.HOURLY);
        int diamonds = CoreData.instance!.diamonds;
        hourly.Button_Click();
        // The five diamonds must be credited within the click itself, before another frame is
        // stepped.
        Assert.Equal(diamonds + 5, CoreData.instance.diamonds);
        w.Step(2);
        Assert.False(badge.activeSelf);
        // Exact equality: the button has to return to its resting place, not stop at its last
        // offset.
        Assert.Equal(origin, button.localPosition);
        Assert.Equal(Quaternion.Identity, button.localRotation);
    }
}
