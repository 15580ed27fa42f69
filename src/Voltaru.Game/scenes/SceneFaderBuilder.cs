using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Content;
using Voltaru.Game.Content.Screens;
using static Voltaru.Game.Scenes.ScreensStyle;

namespace Voltaru.Game.Scenes;

/// <summary>
/// The kept fader: a canvas above every screen with the black fade image, a touch-blocking overlay, the
/// loading label, and the download bar with its percent label.
/// </summary>
public static class SceneFaderBuilder
{
    /// <summary>Drawn above the popups and the run's screens.</summary>
    public const int SortingOrder = 100;

    /// <summary>The kept fader (made once per runtime; a second call returns the first).</summary>
    public static SceneFader Create()
    {
        if (SceneFader.instance != null)
            return SceneFader.instance;
        var rootCanvas = UiFactory.CreateCanvas("SceneFader", SortingOrder);
        var root = rootCanvas.gameObject;
        root.SetActive(false);
        // The child shown only while fading, loading or downloading.
        var canvasObject = UiFactory.CreateStretched("FaderCanvas", rootCanvas);
        var img = UiFactory.CreateImage("Fade", canvasObject, new Color(0, 0, 0, 0));
        img.rectTransform.Stretch();
        img.raycastTarget = false;
        var overlay = UiFactory.CreateImage("Overlay", canvasObject, new Color(0, 0, 0, 0));
        overlay.rectTransform.Stretch();

        var label = Label("LoadingText", canvasObject, "", new Vector2(0, -40), new Vector2(600, 60), 34, Color.white, bold: true);
        label.gameObject.AddComponent<LocalizedText>().key = "LOADING";
        label.gameObject.SetActive(false);

        var bar = UiFactory.CreateRect("LoadingBar", canvasObject, new Vector2(0, -490), new Vector2(520, 120));
        Label("Title", bar, "", new Vector2(0, 40), new Vector2(520, 50), 30, Color.white, bold: true).gameObject.AddComponent<LocalizedText>().key = "DOWNLOADING";
        var fill = LoadingScene.ProgressBar("Track", "Progress", bar, new Vector2(0, -10), new Vector2(480, 26), 0.18f);
        var percent = Label("Percent", bar, "", new Vector2(0, -55), new Vector2(300, 44), 30, Cyan, bold: true);
        bar.gameObject.SetActive(false);

        var fader = root.AddComponent<SceneFader>();
        fader.img = img;
        fader.text = label;
        fader.canvas = canvasObject.gameObject;
        fader.overlay = overlay.gameObject;
        fader.loadingBar = bar.gameObject;
        fader.loadingProgress = fill;
        fader.percent = percent;
        root.SetActive(true);
        return fader;
    }
}
