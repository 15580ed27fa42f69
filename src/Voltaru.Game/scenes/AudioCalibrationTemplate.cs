/*
 * Builds the audio offset popup in code: a dimmed backdrop, one 640 by 960 card and an
 * AudioCalibration component on the root. Build creates the parts, stores those the component
 * needs in its fields and wires the buttons to its methods, so the screen's behaviour lives in
 * that component. Positions count from the card's centre with y upward, and texts keep the
 * language in force while Build runs.
 */
using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Kit;
using Voltaru.Game.Shell;
using static Voltaru.Game.Scenes.ScreensStyle;

namespace Voltaru.Game.Scenes;

/// <summary>The audio offset screen as the template "Prefabs/AudioCalibration", opened from the settings tab.</summary>
public static class AudioCalibrationTemplate
{
    /// <summary>The popup's name for <see cref="Util.ShowPopUp"/>.</summary>
    public const string Name = "AudioCalibration";

    public static GameObject Build()
    {
        var root = PopupRoot(Name);
        var bg = Dim(root);
        var window = CardPanel("Window", root, Vector2.Zero, new Vector2(640, 960));
        var popup = root.gameObject.AddComponent<AudioCalibration>();
        popup.bg = bg;
        popup.animate = PopUpAnimate.FADEIN;
        popup.destroyOnClose = true;

        Label("Title", window, T("AUDIO_OFFSET"), new Vector2(0, 410), new Vector2(580, 70), 44, bold: true);
        popup.statusText = Label("Status", window, T("CALIBRATE_DESC"), new Vector2(0, 315), new Vector2(560, 110), 28, Muted);
        popup.tapPad = UiFactory.CreateImage("TapPad", window, new Vector2(0, 95), new Vector2(270, 270), CardLight, Circle);
        // The ring is 300 units across against the pad's 270, so it shows 15 units beyond the pad
        // all round; with raycasts off it cannot take a tap meant for the pad.
        UiFactory.CreateImage("Ring", popup.tapPad, Vector2.Zero, new Vector2(300, 300), Cyan, Ring).raycastTarget = false;
        // A button so that the gamepad's focus can rest on it; its taps are counted by the screen itself.
        popup.tapPad.gameObject.AddComponent<Button>().transition = ButtonTransition.None;
        popup.tapsText = Label("Taps", window, "", new Vector2(0, -85), new Vector2(560, 50), 30, Muted);
        popup.offsetText = Label("Offset", window, "", new Vector2(0, -160), new Vector2(560, 64), 42, Gold, bold: true);

        // Nudge takes a signed step, so Minus and Plus need lambdas, while the parameterless
        // methods are passed directly.
        PillButton("Minus", window, new Vector2(-195, -260), new Vector2(170, 84), CardLight, "-1 ms", 30).onClick.AddListener(() => popup.Nudge(-1));
        PillButton("Reset", window, new Vector2(0, -260), new Vector2(190, 84), CardLight, T("RESET"), 30).onClick.AddListener(popup.ResetOffset);
        PillButton("Plus", window, new Vector2(195, -260), new Vector2(170, 84), CardLight, "+1 ms", 30).onClick.AddListener(() => popup.Nudge(+1));
        PillButton("Again", window, new Vector2(-145, -380), new Vector2(260, 92), Violet, T("AGAIN")).onClick.AddListener(popup.Again);
        PillButton("Close", window, new Vector2(145, -380), new Vector2(260, 92), Magenta, T("CLOSE")).onClick.AddListener(popup.Close);
        return root.gameObject;
    }
}
