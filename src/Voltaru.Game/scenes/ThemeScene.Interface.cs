/*
 * Builds the run's canvas for one theme: the start layer with its drag hint, the road-progress
 * bar, then the other screens through RunScreens. BuildInterface puts a UIController on the canvas
 * and hands it the bar's fill, pin and stars as they are made, so these references must stay in
 * step with the objects. The canvas is switched off before anything is added and is not switched
 * on again here.
 */
using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;
using Voltaru.Game.Run;

namespace Voltaru.Game.Scenes;

public static partial class ThemeScene
{
    /// <summary>Height of the road-progress bar in canvas units (its value 290 is the top).</summary>
    public const float RoadHeight = 290f;

    static (Canvas Canvas, UIController Ui) BuildInterface(ThemeLook look, HandEffect hand)
    {
        var canvas = UiFactory.CreateCanvas("GameCanvas", 10);
        canvas.gameObject.SetActive(false);
        var ui = canvas.gameObject.AddComponent<UIController>();
        // The snowy theme has a deer and a sleigh in its landscape, under every screen of the run.
        if (look.Snow)
            WinterDecor.Build(canvas);

        var start = UiFactory.CreateStretched("GameUI", canvas);
        var gameUi = start.gameObject.AddComponent<GameUI>();
        gameUi.handEffect = hand;
        var hint = UiFactory.CreateText("Hint", start, Util.Localized("HOLD_AND_DRAG"), 40, TextAnchor.MiddleCenter, new Color(1, 1, 1, 0.9f));
        hint.gameObject.AddComponent<LocalizedText>().key = "HOLD_AND_DRAG";
        var hrt = hint.rectTransform;
        hrt.anchorMin = new Vector2(0.5f, 0f);
        hrt.anchorMax = new Vector2(0.5f, 0f);
        hrt.pivot = new Vector2(0.5f, 0f);
        hrt.anchoredPosition = new Vector2(0, 200);
        hrt.sizeDelta = new Vector2(600, 80);
        hint.bold = true;
        ui.gameui = start.gameObject;

        var road = UiFactory.CreateRect("RoadPercent", canvas);
        road.anchorMin = new Vector2(0f, 0.5f);
        road.anchorMax = new Vector2(0f, 0.5f);
        road.pivot = new Vector2(0.5f, 0f);
        // The anchor is at mid-height and the pivot at the bar's foot, so going down by half of
        // 290 makes the bar span -145 to 145 and centres it vertically.
        road.anchoredPosition = new Vector2(44, -RoadHeight / 2);
        road.sizeDelta = new Vector2(14, RoadHeight);
        var rounded = new Sprite("bar", SpriteShape.RoundedRectangle) { cornerRadius = 0.5f };
        var back = UiFactory.CreateImage("Back", road, new Color(1, 1, 1, 0.22f), rounded);
        back.rectTransform.Stretch();
        var fill = UiFactory.CreateImage("Fill", road, Color.Lerp(look.Backgrounds[0].Block, Color.white, 0.3f), rounded);
        fill.rectTransform.Stretch();
        // The fill image covers the whole bar and shows progress through fillAmount alone; at 0
        // the bar opens empty.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Vertical;
        fill.fillOrigin = 0;
        fill.fillAmount = 0;
        var stars = new GameObject?[3];
        for (int i = 0; i < 3; i++)
        {
            // The stars stand 80, 160 and 240 units above the bar's foot. Subtracting half the
            // height turns these into offsets from the bar's centre: -65, 15 and 95.
            float at = 80f * (i + 1);
            var mark = UiFactory.CreateImage("Star" + (i + 1), road, new Vector2(0, at - RoadHeight / 2), new Vector2(30, 30),
                new Color(1f, 0.86f, 0.2f, 1f), new Sprite("star", SpriteShape.Star));
            stars[i] = mark.gameObject;
        }
        var pin = UiFactory.CreateImage("Pin", road, Color.white, new Sprite("pin", SpriteShape.Circle));
        var prt = pin.rectTransform;
        // Anchored at the bar's foot and pivoted on its own centre, the pin takes a height between
        // 0 and RoadHeight directly as its anchored y, unlike the stars, which are placed from the
        // centre.
        prt.anchorMin = new Vector2(0.5f, 0f);
        prt.anchorMax = new Vector2(0.5f, 0f);
        prt.pivot = new Vector2(0.5f, 0.5f);
        prt.sizeDelta = new Vector2(26, 26);
        prt.anchoredPosition = Vector2.Zero;
        ui.roadPercent = road.gameObject;
        ui.roadPercentFill = fill;
        ui.roadPercentPin = prt;
        ui.roadPercentStars = stars;
        // The top bar (with the run score), the continue, pause and result screens, and the popups, over the rest.
        RunScreens.Build(ui, canvas);
        return (canvas, ui);
    }
}
