/*
 * Lays out the economy popups in code and makes them known to the runtime as templates. Register
 * is the entry point: it ties each build method to its popup's name and hooks the achievement
 * event. A build method starts from Frame, adds the popup's component to the root, stores the
 * images and labels it creates in that component's fields and wires the buttons to its methods.
 * Offer and CloseCross make the pieces needed more than once. Texts are resolved while building,
 * so a language change calls Register again, and it has to stand being repeated.
 */
using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Progress.Screens;
using static Voltaru.Game.Scenes.ScreensStyle;

namespace Voltaru.Game.Scenes;

/// <summary>
/// The economy's templates under "Prefabs/": the ball, theme and achievement tabs of the home screen, and the
/// popups of achievements, the daily gift, the free videos, the shop and the need-diamonds hint.
/// </summary>
public static class EconomyPopups
{
    /// <summary>Diamonds of days 1 to 4 of the daily gift (day 5 is a ball): a ball's price by the fourth day.</summary>
    public static readonly int[] DayAmounts = [10, 15, 20, 25];

    /// <summary>The theme offered by video in the free-video popup (its title names theme 2).</summary>
    public const int FreeVideoTheme = 2;

    /// <summary>Register the templates and open the claim popup whenever a progress event reaches an achievement.</summary>
    public static void Register()
    {
        var res = Runtime.Current.Resources;
        // Each key is the popup folder plus the component's own Name. The popup builders below
        // pass that same constant to Frame, so the key and the root's name stay in step.
        res.RegisterTemplate(Util.PopupFolder + HomeBallsTab.Name, HomeBallsTab.Build);
        res.RegisterTemplate(Util.PopupFolder + HomeThemesTab.Name, HomeThemesTab.Build);
        res.RegisterTemplate(Util.PopupFolder + HomeAchievementsTab.Name, HomeAchievementsTab.Build);
        res.RegisterTemplate(Util.PopupFolder + AchievementPopUp.Name, BuildAchievementPopUp);
        res.RegisterTemplate(Util.PopupFolder + DailyGift.Name, BuildDailyGift);
        res.RegisterTemplate(Util.PopupFolder + FreeVideo.Name, BuildFreeVideo);
        res.RegisterTemplate(Util.PopupFolder + Shop.Name, BuildShop);
        res.RegisterTemplate(Util.PopupFolder + NeedDiamonds.Name, BuildNeedDiamonds);
        // Removing a handler that is not attached does nothing, so this pair leaves one
        // subscription however often Register runs. Without the removal, each language change
        // would add another, and one reached achievement would call Open several times.
        AchievementObj.Reached -= AchievementPopUp.Open;
        AchievementObj.Reached += AchievementPopUp.Open;
    }

    /// <summary>Give every record of the list the icon of its kind.</summary>
    public static void AssignIcons(List<AchievementObj> list)
    {
        // Fills in missing icons and leaves an icon that is already set alone, so running it twice
        // over a list changes nothing more.
        foreach (var a in list)
            a.icon ??= HomeAchievementsTab.Icon(a.type);
    }

    /// <summary>
    /// Wraps the shared popup frame and optionally recolours its accent line; without an accent the
    /// line keeps the colour the shared frame gave it.
    /// </summary>
    static (RectTransform root, Image bg, Image window) Frame(string name, Vector2 windowSize, Color? accent = null)
    {
        var frame = PopupsTemplates.Frame(name, windowSize);
        // The line is looked up by its object name. If no child is called "Accent", or it carries
        // no Image, the recolouring is skipped silently and the popup still builds.
        if (accent is { } color && frame.window.transform.Find("Accent")?.gameObject.GetComponent<Image>() is { } line)
            line.color = color;
        return frame;
    }

    static Button CloseCross(Component window, Vector2 position, Action close)
    {
        var button = RoundButton("CloseButton", window, position, 64, CardLight, Circle, Muted);
        // The cross is drawn as text, so the round button's own picture is hidden. The child
        // "Icon" must exist: if it were renamed in RoundButton, this line would throw while the
        // popup is being built.
        button.transform.Find("Icon")!.gameObject.SetActive(false);
        Label("X", button, "×", Vector2.Zero, new Vector2(64, 64), 40, Color.white, bold: true);
        button.onClick.AddListener(close);
        return button;
    }

    static GameObject BuildAchievementPopUp()
    {
        var (root, bg, window) = Frame(AchievementPopUp.Name, new Vector2(600, 560), Gold);
        var popup = root.gameObject.AddComponent<AchievementPopUp>();
        popup.bg = bg;
        popup.destroyOnClose = true;
        UiFactory.CreateImage("Glow", window, new Vector2(0, 130), new Vector2(300, 240), Gold with { a = 0.35f }, Glow).raycastTarget = false;
        UiFactory.CreateImage("Star", window, new Vector2(0, 130), new Vector2(150, 150), Gold, Star).raycastTarget = false;
        Label("Title", window, T("ACHIEVEMENTS"), new Vector2(0, 225), new Vector2(540, 50), 30, Muted, bold: true);
        // The name and the reward amount are left empty here because one template serves every
        // achievement; the component holds the labels to write them into.
        popup.achievementName = Label("Name", window, "", new Vector2(0, 0), new Vector2(540, 70), 40, bold: true);
        var reward = UiFactory.CreateRect("Reward", window, new Vector2(0, -80), new Vector2(240, 70));
        GemIcon(reward, new Vector2(-40, 0), 48);
        // Left alignment keeps the number's start fixed beside the gem, so longer amounts grow to
        // the right.
        popup.diamondText = Label("Diamonds", reward, "", new Vector2(30, 0), new Vector2(120, 60), 46, Gold, bold: true, alignment: TextAnchor.MiddleLeft);
        // Claim is the one button this method adds; unlike the other popups here, it gets neither
        // a cross nor a close button.
        PillButton("ClaimButton", window, new Vector2(0, -195), new Vector2(340, 96), Magenta, T("CLAIM")).onClick.AddListener(popup.Claim);
        return root.gameObject;
    }

    static GameObject BuildDailyGift()
    {
        var (root, bg, window) = Frame(DailyGift.Name, new Vector2(660, 820), Gold);
        var popup = root.gameObject.AddComponent<DailyGift>();
        popup.bg = bg;
        popup.destroyOnClose = true;
        Label("Title", window, T("DAILY_GIFT"), new Vector2(0, 335), new Vector2(560, 70), 46, bold: true);
        popup.receivedSprite = FramePictures.CardMarked;
        // The array length and the loop below must both cover the five days. DayAmounts has just
        // four entries, which is enough because day index 4 takes the big branch and never reads
        // it.
        popup.days = new Image?[5];
        for (int day = 0; day < 5; day++)
        {
            bool big = day == 4;
            // Days 0 to 3 stand in a row at x = -225, -75, 75 and 225; at 136 wide they are 14
            // units apart. Day 4 lies below them at y = -55, with its top edge at 30 and the row's
            // bottom edge at 60.
            var position = big ? new Vector2(0, -55) : new Vector2(-225 + day * 150, 160);
            var size = big ? new Vector2(580, 170) : new Vector2(136, 200);
            var tile = CardPanel("Day" + day, window, position, size, CardLight);
            tile.gameObject.AddComponent<UiPulse>();
            // The loop counts from 0 but the caption from 1, so index 0 reads as day 1. A
            // translation without "{0}" is shown unchanged, with no number.
            Label("Caption", tile, T("DAY_X").Replace("{0}", (day + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal),
                new Vector2(0, size.Y / 2 - 26), new Vector2(size.X - 10, 36), 24, Muted, bold: true);
            if (big)
            {
                UiFactory.CreateImage("Image", tile, new Vector2(0, -12), new Vector2(96, 96), Magenta, new Sprite("gift", SpriteShape.Heart)).raycastTarget = false;
            }
            else
            {
                GemIcon(tile, new Vector2(0, 6), 58);
                Label("diamond", tile, DayAmounts[day].ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0, -62), new Vector2(120, 44), 34, Gold, bold: true);
            }
            // The mark sits 22 units in from the tile's top right corner, whatever the tile's
            // size: (46, 78) on a small tile, (268, 63) on the big one. Each tile gets its own
            // mark, hidden at first.
            var check = UiFactory.CreateImage("Check", tile, new Vector2(size.X / 2 - 22, size.Y / 2 - 22), new Vector2(30, 30), Green, Circle);
            check.raycastTarget = false;
            check.gameObject.SetActive(false);
            popup.days[day] = tile;
        }
        var effect = UiFactory.CreateImage("Effect", window, Vector2.Zero, new Vector2(220, 220), Gold with { a = 0.4f }, Glow);
        effect.raycastTarget = false;
        popup.diamonEffect = effect.rectTransform;
        var preview = UiFactory.CreateImage("BallPreview", window, new Vector2(0, -12), new Vector2(100, 100), Color.white, Circle);
        preview.raycastTarget = false;
        preview.gameObject.AddComponent<UiPulse>();
        preview.gameObject.SetActive(false);
        popup.ballPreview = preview;
        popup.countDownText = Label("CountDown", window, "", new Vector2(0, -232), new Vector2(560, 50), 36, Cyan, bold: true);
        // A child of the countdown label, so moving or hiding the countdown's object takes this
        // caption with it.
        Label("NextIn", popup.countDownText, T("NEXT_GIFT_IN"), new Vector2(0, 42), new Vector2(560, 40), 26, Muted);
        var buttons = UiFactory.CreateRect("Buttons", window, new Vector2(0, -325), new Vector2(560, 100));
        // The field holds the button's object rather than the Button, which is why the listener is
        // added through GetComponent.
        popup.claimBtn = PillButton("ClaimButton", buttons, Vector2.Zero, new Vector2(340, 96), Magenta, T("CLAIM")).gameObject;
        popup.claimBtn.GetComponent<Button>()!.onClick.AddListener(popup.Claim);
        // Close has the same place and size as Claim, so it starts hidden; with both active they
        // would lie on top of each other. The cross in the corner can close the popup meanwhile.
        var close = PillButton("Close", buttons, Vector2.Zero, new Vector2(340, 96), CardLight, T("CLOSE"));
        close.onClick.AddListener(popup.Close);
        close.gameObject.SetActive(false);
        CloseCross(window, new Vector2(285, 365), popup.Close);
        return root.gameObject;
    }

    static GameObject BuildFreeVideo()
    {
        var (root, bg, window) = Frame(FreeVideo.Name, new Vector2(660, 1000));
        var popup = root.gameObject.AddComponent<FreeVideo>();
        popup.bg = bg;
        popup.destroyOnClose = true;
        // These are set before the rows are made, because the theme row below reads
        // popup.themeSprite back for its picture.
        popup.diamondSprite = Gem;
        popup.ballSprite = Circle;
        popup.themeSprite = Ring;
        popup.musicSprite = Play;
        Label("Title", window, T("FREE_GIFTS"), new Vector2(0, 440), new Vector2(520, 70), 44, bold: true);
        CloseCross(window, new Vector2(285, 440), popup.Close);
        // The content is 900 units tall in a view of 860, which leaves 40 units to scroll.
        var scroll = UiFactory.CreateScrollView("ScrollView", window, new Vector2(0, -40), new Vector2(620, 860), vertical: true, contentHeight: 900);
        popup.container = scroll.content;
        var hourly = Offer(scroll.content!, "Hourly", 0, Gold, new Sprite("gift", SpriteShape.Heart));
        hourly.type = FREEVIDEO_TYPE.HOURLY;
        var theme = Offer(scroll.content!, "Theme", 1, Violet, popup.themeSprite);
        theme.type = FREEVIDEO_TYPE.THEME;
        theme.idInt = FreeVideoTheme;
        // The index repeats the row's place in buttonList, so keep the two in step when rows are
        // added or reordered.
        theme.index = 1;
        popup.buttonList = [hourly, theme];
        // This third row is stored in popup.button, hidden and kept out of buttonList, so the list
        // holds just the two visible offers.
        popup.button = Offer(scroll.content!, "Template", 2, Cyan, Gem);
        popup.button.gameObject.SetActive(false);
        return root.gameObject;
    }

    // An offer row: its picture (bg) at the left, title and state line, the gift picture "Image" and the "Play" badge.
    static FreeVideoItem Offer(RectTransform content, string name, int slot, Color accent, Sprite picture)
    {
        var row = UiFactory.CreateButton(name, content, Vector2.Zero, new Vector2(600, 88), CardLight, null, null, Rounded);
        row.transition = ButtonTransition.ColorTintAndScale;
        var rt = row.GetComponent<RectTransform>()!;
        // Anchoring to the top centre of the content measures the row's y down from the top edge,
        // so a change of content height does not shift the rows. Slot 0 sits at -56, and each
        // further slot lies one FreeVideo.ItemStep lower.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
        rt.anchoredPosition = new Vector2(0, -56 - slot * FreeVideo.ItemStep);
        var item = row.gameObject.AddComponent<FreeVideoItem>();
        row.onClick.AddListener(item.Button_Click);
        item.bg = UiFactory.CreateImage("Bg", row, new Vector2(-250, 0), new Vector2(60, 60), accent, picture);
        item.bg.raycastTarget = false;
        // Shares the place and size of Bg, so it starts hidden. All pictures on the row have
        // raycasts off, which leaves clicks to the row's button.
        item.ballPreview = UiFactory.CreateImage("BallPreview", row, new Vector2(-250, 0), new Vector2(60, 60), Color.white, Circle);
        item.ballPreview.raycastTarget = false;
        item.ballPreview.gameObject.SetActive(false);
        item.title = Label("Title", row, "", new Vector2(-40, 14), new Vector2(340, 40), 28, bold: true, alignment: TextAnchor.MiddleLeft);
        item.text = Label("Text", row, "", new Vector2(-40, -20), new Vector2(340, 30), 22, Cyan, alignment: TextAnchor.MiddleLeft);
        // The FREE and PLAY badges occupy the same spot, and PLAY starts hidden. Neither is stored
        // in a field of the item, unlike the pictures and labels above, so check for lookups by
        // object name before renaming them.
        var gift = UiFactory.CreateImage("Image", row, new Vector2(240, 0), new Vector2(110, 60), Magenta, Pill);
        gift.raycastTarget = false;
        Label("Watch", gift, T("FREE"), Vector2.Zero, new Vector2(110, 50), 22, Color.white, bold: true);
        var play = UiFactory.CreateImage("Play", row, new Vector2(240, 0), new Vector2(110, 60), Green, Pill);
        play.raycastTarget = false;
        Label("Text", play, T("PLAY"), Vector2.Zero, new Vector2(110, 50), 24, Color.white, bold: true);
        play.gameObject.SetActive(false);
        return item;
    }

    static GameObject BuildShop()
    {
        var (root, bg, window) = Frame(Shop.Name, new Vector2(620, 640));
        var popup = root.gameObject.AddComponent<Shop>();
        popup.bg = bg;
        popup.destroyOnClose = true;
        popup.moveY = 820;
        popup.title = Label("Title", window, T("SHOP"), new Vector2(0, 240), new Vector2(520, 80), 38, bold: true);
        CloseCross(window, new Vector2(265, 270), popup.Close);
        var package = CardPanel("Package0", window, new Vector2(0, 20), new Vector2(520, 260), CardLight);
        UiFactory.CreateImage("Glow", package, new Vector2(0, 40), new Vector2(240, 200), Cyan with { a = 0.3f }, Glow).raycastTarget = false;
        GemIcon(package, new Vector2(-50, 40), 110);
        // No amount is written in the template; the label goes to the component, as does the bonus
        // label of the need-diamonds popup.
        popup.diamondBonusText = Label("Text", package, "", new Vector2(70, 40), new Vector2(160, 80), 56, Gold, bold: true);
        Label("Caption", package, T("GET_DIAMONDS"), new Vector2(0, -70), new Vector2(480, 50), 30, Muted);
        PillButton("VideoButton", window, new Vector2(0, -200), new Vector2(400, 100), Magenta, T("WATCH_VIDEO")).onClick.AddListener(popup.ShowAds);
        return root.gameObject;
    }

    static GameObject BuildNeedDiamonds()
    {
        var (root, bg, window) = Frame(NeedDiamonds.Name, new Vector2(560, 460));
        var popup = root.gameObject.AddComponent<NeedDiamonds>();
        popup.bg = bg;
        popup.destroyOnClose = true;
        Label("Title", window, T("GET_DIAMONDS"), new Vector2(0, 150), new Vector2(500, 70), 40, bold: true);
        GemIcon(window, new Vector2(-90, 40), 70);
        popup.bonusText = Label("Bonus", window, "", new Vector2(50, 40), new Vector2(260, 70), 40, Gold, bold: true);
        // Carries the same caption as the shop's VideoButton but calls OpenShop, not ShowAds.
        PillButton("VideoButton", window, new Vector2(0, -80), new Vector2(360, 96), Magenta, T("WATCH_VIDEO")).onClick.AddListener(popup.OpenShop);
        // The fill has zero alpha, so the button looks like plain muted text, a quieter choice
        // than the one above it, yet it still closes the popup when clicked.
        PillButton("CloseButton", window, new Vector2(0, -180), new Vector2(300, 70), new Color(1, 1, 1, 0), T("NO_THANKS"), 26, Muted).onClick.AddListener(popup.Close);
        return root.gameObject;
    }
}
