/*
 * Supplies a build method for each popup path, which puts the popup together from scratch as a
 * tree of interface objects. The private builders start with Frame, add the popup's own component
 * to the root, fill its fields, wire any buttons to its methods and return the root object. The
 * component has to exist before the wiring, because the listeners are methods of that very
 * instance. Texts from T go straight into Label or PillButton, since a label follows later
 * language changes only if it gets the same string object that T returned last.
 */
using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Shell;
using static Voltaru.Game.Scenes.ScreensStyle;

namespace Voltaru.Game.Scenes;

/// <summary>
/// The small popups as templates under "Prefabs/" + name: the message, the rate prompt, the tips, the credits
/// and the exit confirmation. Texts are looked up when a popup is built, in the language of that moment.
/// </summary>
public static class PopupsTemplates
{
    /// <summary>The popup names this set provides.</summary>
    public static readonly string[] Names = ["MessagePopup", "RateUs", "Tips", "Credit", "ExitPopUp"];

    /// <summary>Register the templates with the current runtime's resources (again after a language change is fine).</summary>
    public static void Register()
    {
        // Read on each call, so the templates go to the runtime that is current now; another
        // runtime needs its own call.
        var res = Runtime.Current.Resources;
        res.RegisterTemplate(Util.PopupFolder + "MessagePopup", BuildMessage);
        res.RegisterTemplate(Util.PopupFolder + "RateUs", BuildRateUs);
        res.RegisterTemplate(Util.PopupFolder + "Tips", BuildTips);
        res.RegisterTemplate(Util.PopupFolder + "Credit", BuildCredit);
        res.RegisterTemplate(Util.PopupFolder + "ExitPopUp", BuildExit);
        // This builder belongs to another class and its name is not in Names, so a loop over Names
        // does not reach it.
        res.RegisterTemplate(Util.PopupFolder + AudioCalibrationTemplate.Name, AudioCalibrationTemplate.Build);
    }

    /// <summary>A popup's root, its dimming backdrop and its card "Window" with the accent line.</summary>
    internal static (RectTransform root, Image bg, Image window) Frame(string name, Vector2 windowSize)
    {
        var root = PopupRoot(name);
        // The dimming image is made before the card so that the card draws over it. Builders pass
        // it on to their component as bg.
        var bg = Dim(root);
        // The accent below is placed from the card's centre: a height of 440 gives 440 / 2 - 28 =
        // 192, which keeps it 28 units under the top edge at any card height.
        var window = CardPanel("Window", root, Vector2.Zero, windowSize);
        // A thin accent line across the top of the card.
        UiFactory.CreateImage("Accent", window, new Vector2(0, windowSize.Y / 2 - 28), new Vector2(120, 8), Cyan, Pill).raycastTarget = false;
        return (root, bg, window);
    }

    static GameObject BuildMessage()
    {
        var (root, bg, window) = Frame("MessagePopup", new Vector2(600, 440));
        var popup = root.gameObject.AddComponent<MessagePopup>();
        popup.bg = bg;
        popup.animate = PopUpAnimate.SLIDEDOWN;
        popup.destroyOnClose = true;
        // Built empty and handed to the component, because the template does not know the message;
        // whoever opens the popup has to supply it.
        var message = Label("Message", window, "", new Vector2(0, 50), new Vector2(520, 230), 34);
        popup.message = message;
        var ok = PillButton("OkButton", window, new Vector2(0, -140), new Vector2(300, 96), Magenta, T("OK"));
        ok.onClick.AddListener(popup.Close);
        return root.gameObject;
    }

    static GameObject BuildRateUs()
    {
        var (root, bg, window) = Frame("RateUs", new Vector2(620, 720));
        var popup = root.gameObject.AddComponent<RateUs>();
        popup.bg = bg;
        popup.destroyOnClose = true;
        Label("Title", window, T("RATE_TITLE"), new Vector2(0, 270), new Vector2(560, 70), 44, bold: true);
        Label("Desc", window, T("RATE_DESC"), new Vector2(0, 170), new Vector2(540, 120), 30, Muted);
        // Five stars 100 units apart run from x = -200 to 200, leaving 20 units between their
        // 80-unit pictures. They take no touches, so the answer comes from the three buttons
        // below.
        for (int i = 0; i < 5; i++)
            UiFactory.CreateImage("Star" + i, window, new Vector2(-200 + i * 100, 50), new Vector2(80, 80), Gold, Star).raycastTarget = false;
        PillButton("RateButton", window, new Vector2(0, -90), new Vector2(420, 96), Magenta, T("RATE_US")).onClick.AddListener(popup.Rate);
        PillButton("LaterButton", window, new Vector2(0, -200), new Vector2(420, 86), CardLight, T("LATER"), 30).onClick.AddListener(popup.RateLater);
        // The frame colour has zero alpha, so the muted caption is what marks this choice.
        PillButton("NeverButton", window, new Vector2(0, -295), new Vector2(420, 70), new Color(1, 1, 1, 0), T("NO_THANKS"), 26, Muted).onClick.AddListener(popup.DontAsk);
        return root.gameObject;
    }

    static GameObject BuildTips()
    {
        var (root, bg, window) = Frame("Tips", new Vector2(620, 640));
        var popup = root.gameObject.AddComponent<Tips>();
        popup.bg = bg;
        popup.animate = PopUpAnimate.FADEIN;
        popup.destroyOnClose = true;
        popup.title1 = Label("Title1", window, T("TIPS"), new Vector2(0, 240), new Vector2(560, 70), 44, bold: true).gameObject;
        // Both titles sit at the same place, so no more than one may be active at a time. The
        // popup starts with "TIPS" and holds both objects in order to swap them.
        popup.title2 = Label("Title2", window, T("DOWNLOADING"), new Vector2(0, 240), new Vector2(560, 70), 40, Cyan, bold: true).gameObject;
        popup.title2.SetActive(false);
        UiFactory.CreateImage("Hand", window, new Vector2(0, 90), new Vector2(130, 130), Cyan, new Sprite("hand", SpriteShape.Hand)).raycastTarget = false;
        Label("Text", window, T("TIPS_TEXT"), new Vector2(0, -60), new Vector2(540, 160), 30, Muted);
        var close = PillButton("CloseButton", window, new Vector2(0, -220), new Vector2(300, 90), Magenta, T("OK"));
        close.onClick.AddListener(popup.Close);
        popup.closeBtn = close.gameObject;
        return root.gameObject;
    }

    /// <summary>
    /// Unlike the other builders here, this one adds no button, so nothing in the template itself
    /// closes the popup.
    /// </summary>
    static GameObject BuildCredit()
    {
        var (root, bg, window) = Frame("Credit", new Vector2(600, 560));
        var popup = root.gameObject.AddComponent<Credit>();
        popup.bg = bg;
        popup.animate = PopUpAnimate.FADEIN;
        popup.destroyOnClose = true;
        Label("Title", window, T("CREDITS"), new Vector2(0, 200), new Vector2(540, 70), 44, bold: true);
        Label("Product", window, Configuration.ProductName, new Vector2(0, 90), new Vector2(540, 80), 60, Cyan, bold: true);
        // Left empty for the component to fill through versionText.
        popup.versionText = Label("Version", window, "", new Vector2(0, 20), new Vector2(540, 40), 26, Muted);
        Label("Body", window, "Music, code and art made for this game.\nFonts: DejaVu (free licence).", new Vector2(0, -110), new Vector2(520, 140), 26, Muted);
        return root.gameObject;
    }

    static GameObject BuildExit()
    {
        var (root, bg, window) = Frame("ExitPopUp", new Vector2(560, 380));
        var popup = root.gameObject.AddComponent<ExitPopUp>();
        popup.bg = bg;
        popup.destroyOnClose = true;
        Label("Title", window, Configuration.ProductName + " ?", new Vector2(0, 100), new Vector2(500, 80), 46, bold: true);
        // Each button is 220 wide and centred 130 from the middle, so the pair keeps a gap of 40
        // between x = -20 and 20.
        PillButton("YesButton", window, new Vector2(-130, -80), new Vector2(220, 92), Magenta, T("YES")).onClick.AddListener(popup.QuitApplication);
        PillButton("NoButton", window, new Vector2(130, -80), new Vector2(220, 92), CardLight, T("NO")).onClick.AddListener(popup.Close);
        return root.gameObject;
    }
}
