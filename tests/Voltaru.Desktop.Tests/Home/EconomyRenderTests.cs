/*
 * Draws the ball grid, theme carousel, achievements tab and economy popups in the real game and
 * checks sampled colours, positions and texts. Both tests run inside WithHome from
 * HomeRenderTests, which starts the game with fresh preferences and waits for the home scene;
 * World, Near and C come from there too. Each step opens a screen, draws frames so that it
 * settles, and only then samples it. The "window" collection keeps these tests from running beside
 * the others that use the same process-wide state.
 */
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Progress.Screens;
using Voltaru.Game.Scenes;
using static Voltaru.Desktop.Tests.Home.HomeRenderTests;

namespace Voltaru.Desktop.Tests.Home;

/// <summary>
/// The economy's screens drawn in a real window from the shipped game: the ball grid, the theme carousel caught
/// mid-snap, the achievements tab and each of its popups. VOLTARU_SHOTS keeps the screenshots.
/// </summary>
[Collection("window")]
public class EconomyRenderTests
{
    [DisplayFact]
    public void The_ball_grid_the_carousel_mid_snap_and_the_achievements_tab_draw_their_content()
    {
        WithHome(w =>
        {
            w.Home.ShowBallList();
            w.Frames(20);
            w.Capture("economy-balls.png");
            var list = BallList.instance!;
            // The second argument moves the sample sideways from the object's centre, here 12
            // layout units to the right.
            Near(C(BallSkins.Colors(1).Body), w.At(list.balls[1].transform.Find("Ball")!.gameObject, 12), "ball 1's body");
            Near(C(ScreensStyle.Cyan), w.At(list.balls[1].transform.Find("Lock")!.gameObject), "ball 1's lock badge");
            // Ball 0 is the selected one; 57 units from its centre the sample lands on the thin
            // border, hence the wider tolerance.
            Near(C(ScreensStyle.Cyan), w.At(list.balls[0].gameObject, 57), "the selected cell's border", 70);

            w.Home.ShowThemeList();
            w.Frames(20);
            var themes = ThemeList.instance!;
            // Half-way between the first two themes, as a drag leaves it: both disks show, each half faded.
            themes.StartDrag();
            // X is 0 at the first theme and falls by ItemSpacing per theme, so minus half a
            // spacing lies midway between the first two.
            themes.panel!.anchoredPosition = themes.panel.anchoredPosition with { X = -ThemeList.ItemSpacing / 2f };
            w.Frames(2);
            w.Capture("economy-themes-mid-snap.png");
            // A point of plain background, the reference for telling whether a half-faded disk is
            // visible at all.
            var backdrop = w.At(0, 330);
            foreach (var item in themes.bttn.Take(2))
            {
                var disk = w.At(item.transform.Find("Disk")!.gameObject);
                // The channel differences are added up: 12 + 10 + 9 = 31 would just pass, while a
                // disk faded out completely would give about 0.
                Assert.True(Math.Abs(disk.R - backdrop.R) + Math.Abs(disk.G - backdrop.G) + Math.Abs(disk.B - backdrop.B) > 30, "theme " + item.id + "'s disk shows");
                // Both themes are equally far from the middle, so one scale range fits both.
                Assert.InRange(item.transform.localScale.X, 0.8f, 0.9f);
            }
            themes.EndDrag();
            w.Frames(60);
            // A multiple of ItemSpacing means the carousel rests on a theme; rounding absorbs what
            // is left of the easing.
            Assert.Equal(0, MathF.Round(themes.panel.anchoredPosition.X) % ThemeList.ItemSpacing);

            w.Home.ShowAchievement();
            w.Frames(20);
            w.Capture("economy-achievements.png");
            var tab = Achievements.instance!;
            var reached = tab.items.Single(i => i.obj!.type == AchievementType.UNLOCK_THEME_2);
            Near(C(ScreensStyle.Gold), w.At(reached.statusIcon!.gameObject), "the claim gem of a reached achievement");
            Near(C(ScreensStyle.Card), w.At(tab.items[0].gameObject, -150), "the first row's card", 30);
        });
    }

    [DisplayFact]
    public void Each_economy_popup_draws_its_window_and_its_main_button()
    {
        WithHome(w =>
        {
            // Each popup's main button, sampled left of its label.
            (string Name, string Button, float Dx, Action<GameObject>? Setup)[] popups =
            [
                (AchievementPopUp.Name, "Window/ClaimButton", -140, p => p.GetComponent<AchievementPopUp>()!.SetObj(AchievementObj.GetByType(AchievementType.SCORE_100)!)),
                (DailyGift.Name, "Window/Buttons/ClaimButton", -140, null),
                (FreeVideo.Name, "Window/ScrollView/Viewport/Content/Hourly/Image", -46, null),
                (Shop.Name, "Window/VideoButton", -170, p => p.GetComponent<Shop>()!.SetNeedMore(5)),
                (NeedDiamonds.Name, "Window/VideoButton", -150, null),
                (ChallengePopup.Name, "Window/OkButton", -125, null),
            ];
            // The daily gift has a day to claim for this check.
            Configuration.SetDailyGift(-1, StoredDate.ToText(Configuration.Now().AddDays(-1)));
            foreach (var (name, button, dx, setup) in popups)
            {
                var popup = Util.ShowPopUp(name)!;
                Assert.NotNull(popup);
                // Setup needs the live popup, so it runs after ShowPopUp, but before the frames
                // that draw its content.
                setup?.Invoke(popup);
                w.Frames(30);
                w.Capture("economy-" + name + ".png");
                Near(C(ScreensStyle.Magenta), w.At(popup.transform.Find(button)!.gameObject, dx), name + "'s button");
                var texts = popup.GetComponentsInChildren<Text>().Where(t => t.isActiveAndEnabled).Select(t => t.text).ToList();
                // Text keys such as REWARD_VIDEO_UNAVAILABLE contain underscores, so an underscore
                // in a visible text points to a missing translation.
                Assert.DoesNotContain(texts, t => t.Contains('_', StringComparison.Ordinal));
                // The popup has to be gone before the next one opens, or both would be on screen;
                // the two frames let the removal take effect.
                EngineObject.Destroy(popup);
                w.Frames(2);
            }
        });
    }
}
