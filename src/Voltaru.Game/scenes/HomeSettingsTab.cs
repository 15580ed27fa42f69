/*
 * Builds the settings card line by line and connects each line to its action. Build creates a
 * SettingList component, then uses Line for plain entries and Switch for the two on/off ones,
 * storing in the component the images and labels it refers to. The audio offset is the exception:
 * its line opens AudioCalibration, and an AudioOffsetLabel sits on its value label. The tab stays
 * inactive from before the component is added until its fields are set.
 */
using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Kit;
using Voltaru.Game.Shell;
using static Voltaru.Game.Scenes.ScreensStyle;

namespace Voltaru.Game.Scenes;

/// <summary>The settings tab: music and sound switches, language, rate us, credits, the audio offset and the version text.</summary>
public static class HomeSettingsTab
{
    /// <summary>Height of one settings line.</summary>
    public const float LineHeight = 106f;

    /// <summary>
    /// Must equal the number of lines placed in Build, since the card's height, 106 * 6 + 40 = 676,
    /// follows from it.
    /// </summary>
    const int Lines = 6;

    public static RectTransform Build(RectTransform tabs)
    {
        var tab = UiFactory.CreateStretched("SettingList", tabs);
        // An inactive object holds back the component's start-up, which could otherwise run while
        // music, sound and the labels are still null.
        tab.gameObject.SetActive(false);
        var settings = tab.gameObject.AddComponent<SettingList>();
        // The banner-aware layout works on the child "ScrollView".
        var view = UiFactory.CreateStretched("ScrollView", tab);
        Label("Title", view, T("SETTINGS"), new Vector2(0, 370), new Vector2(640, 80), 52, bold: true);
        var card = CardPanel("Card", view, new Vector2(0, -25), new Vector2(640, LineHeight * Lines + 40));
        // Centre of the first line, measured from the card's centre: 338 - 20 - 53 = 265. The
        // sixth lands at 265 - 530 = -265, so the margins match.
        float top = (LineHeight * Lines + 40) / 2 - 20 - LineHeight / 2;

        settings.music = Switch(card, "Music", T("MUSIC"), top, settings.MusicToggle);
        settings.sound = Switch(card, "Sound", T("SOUND"), top - LineHeight, settings.SoundToggle);
        var language = Line(card, "Language", T("LANGUAGE"), top - LineHeight * 2, settings.ShowLanguageSelection);
        settings.langText = Label("LangText", language, "", new Vector2(180, 0), new Vector2(200, 50), 28, Cyan, bold: true, alignment: TextAnchor.MiddleRight);
        Line(card, "RateUs", T("RATE_US"), top - LineHeight * 3, settings.RateUs);
        Line(card, "Credits", T("CREDITS"), top - LineHeight * 4, settings.ShowCredit);
        var offset = Line(card, "AudioOffset", T("AUDIO_OFFSET"), top - LineHeight * 5, AudioCalibration.Open);
        Label("Value", offset, "", new Vector2(200, 0), new Vector2(200, 50), 28, Cyan, bold: true, alignment: TextAnchor.MiddleRight)
            .gameObject.AddComponent<AudioOffsetLabel>();
        settings.versionText = Label("Version", view, "", new Vector2(0, -385), new Vector2(400, 40), 24, Muted);
        tab.gameObject.SetActive(true);
        return tab;
    }

    static Button Line(Image card, string name, string caption, float y, Action onClick)
    {
        var line = UiFactory.CreateButton(name, card, new Vector2(0, y), new Vector2(600, LineHeight - 14), CardLight with { a = 0.55f }, null, onClick, Rounded);
        line.transition = ButtonTransition.ColorTintAndScale;
        Label("Caption", line, caption, new Vector2(-120, 0), new Vector2(320, 50), 32, bold: true, alignment: TextAnchor.MiddleLeft);
        return line;
    }

    // The switch image shows while the setting is on; its child "Off" covers it when off, "Text" says which.
    static Image Switch(Image card, string name, string caption, float y, Action onClick)
    {
        var line = Line(card, name, caption, y, onClick);
        var image = UiFactory.CreateImage("Switch", line, new Vector2(215, 0), new Vector2(140, 60), Cyan, Pill);
        // Presses pass through to the line, so its whole width toggles the setting.
        image.raycastTarget = false;
        var off = UiFactory.CreateImage("Off", image, Vector2.Zero, new Vector2(140, 60), new Color(0.30f, 0.28f, 0.45f, 1), Pill);
        off.raycastTarget = false;
        off.gameObject.SetActive(false);
        // Created after "Off", so it is drawn over that cover in both states.
        Label("Text", image, T("ON"), Vector2.Zero, new Vector2(140, 56), 26, new Color(0.05f, 0.05f, 0.15f, 1), bold: true);
        return image;
    }
}
