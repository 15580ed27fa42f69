/*
 * Builds the song tab and hands its parts to two owners: HomeManager gets the header's disk, song
 * name and tab object, while a SongList gets the scroll content, row patterns, separator and up
 * button. Build calls BuildHeader first, then sets up the list under it. Row makes one hidden
 * pattern per RowKind and fills the fields of its SongItem, with Disk and VideoButton supplying
 * parts that several kinds share. ImportButton makes three variants that differ in colour, number
 * and badge method. SongList is added while its object is inactive, which is switched on after the
 * fields are set.
 */
using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Progress.Screens;
using Voltaru.Game.Shell;
using static Voltaru.Game.Scenes.ScreensStyle;

namespace Voltaru.Game.Scenes;

/// <summary>
/// The song screen of the home scene: the current song with its theme disk and the Play button, and the
/// scrolling song list with its row templates (imported, open, locked, video, pushed), the separator, the
/// import buttons and the back-to-top button.
/// </summary>
public static class HomeSongsTab
{
    /// <summary>Width of a song row.</summary>
    public const float RowWidth = 660f;

    /// <summary>Height of the current-song card above the list.</summary>
    public const float HeaderHeight = 190f;

    static readonly Color DarkText = new(0.05f, 0.05f, 0.15f, 1);

    public static RectTransform Build(HomeManager home, RectTransform tabs)
    {
        var tab = UiFactory.CreateStretched("HomeTab", tabs);
        home.homeContainer = tab.gameObject;
        BuildHeader(home, tab);

        var listRoot = UiFactory.CreateStretched("SongList", tab);
        // HeaderHeight + 10 = 200 units stay free at the top; the header card ends at 8 + 170 =
        // 178, so 22 remain as a gap.
        listRoot.offsetMax = new Vector2(0, -HeaderHeight - 10);
        // Keeps SongList from starting before container, the patterns and the buttons are
        // assigned; the object is switched on again as the last step.
        listRoot.gameObject.SetActive(false);
        var list = listRoot.gameObject.AddComponent<SongList>();
        var scroll = UiFactory.CreateScrollView("ScrollView", listRoot, Vector2.Zero, Vector2.Zero);
        scroll.GetComponent<RectTransform>()!.Stretch();
        scroll.movementType = MovementType.Elastic;
        scroll.decelerationRate = 0.135f;
        // The scroll value is dropped, so ScrollChange has to work out the position itself.
        scroll.onValueChanged.AddListener(_ => list.ScrollChange());
        var content = scroll.content!;
        list.container = content;

        // Despite its name this is a bare rectangle with no picture and no click handler. Its
        // centre lies half a row plus 6 below the content's top, so it marks the place of a first
        // row.
        var anchor = UiFactory.CreateRect("FacebookButton", content, new Vector2(0, -SongList.RowHeight / 2 - 6), new Vector2(RowWidth, 95));
        TopCentre(anchor);
        list.facebookButton = anchor.gameObject;

        list.localItem = Row(content, "LocalItem", RowKind.Local);
        list.openedItem = Row(content, "OpenedItem", RowKind.Open);
        list.lockedItem = Row(content, "LockedItem", RowKind.Locked);
        list.videoItem = Row(content, "VideoItem", RowKind.Video);
        list.pushItem = Row(content, "PushItem", RowKind.Push);

        var line = UiFactory.CreateRect("Line", content, Vector2.Zero, new Vector2(RowWidth, 20));
        TopCentre(line);
        UiFactory.CreateImage("Stroke", line, new Vector2(0, 8), new Vector2(RowWidth - 120, 3), Cyan with { a = 0.4f }, Pill).raycastTarget = false;
        line.gameObject.SetActive(false);
        list.lineObj = line.gameObject;

        // The number is handed to UploadButton_Click and is also part of the object's name,
        // "Button1" to "Button3". All three start hidden in the same spot, so showing one means
        // placing it as well.
        ImportButton(content, list, 1, T("IMPORT_SONGS"), Green, FreeBadge);
        ImportButton(content, list, 2, T("IMPORT_SONGS"), Magenta, VideoBadge);
        ImportButton(content, list, 3, T("IMPORT_SONGS"), Violet, PriceBadge);

        // The holder hangs on listRoot and not on the content, so the button stays put while the
        // list scrolls. Its position is given again after the anchors move to the bottom centre:
        // 70 above the edge, 285 to the right.
        var upHolder = UiFactory.CreateRect("UpHolder", listRoot, new Vector2(285, 0), new Vector2(90, 90));
        upHolder.anchorMin = upHolder.anchorMax = new Vector2(0.5f, 0);
        upHolder.anchoredPosition = new Vector2(285, 70);
        // Play is left unrotated here to serve as the up arrow; the play icons turn it by -90
        // degrees to point right.
        var up = RoundButton("UpButton", upHolder, Vector2.Zero, 84, Cyan, Play, DarkText);
        up.onClick.AddListener(list.ScrollToTop);
        up.gameObject.SetActive(false);
        list.upButton = up.gameObject;

        listRoot.gameObject.SetActive(true);
        return tab;
    }

    static void BuildHeader(HomeManager home, RectTransform tab)
    {
        var header = CardPanel("CurrentSong", tab, Vector2.Zero, new Vector2(RowWidth, HeaderHeight - 20));
        var rt = header.rectTransform;
        // With anchor and pivot both at the top centre, y = -8 is the gap above the card and does
        // not depend on the card's height.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.anchoredPosition = new Vector2(0, -8);
        UiFactory.CreateImage("DiskGlow", header, new Vector2(-235, 0), new Vector2(210, 210), Violet with { a = 0.45f }, Glow).raycastTarget = false;
        home.diskMain = UiFactory.CreateImage("Disk", header, new Vector2(-235, 0), new Vector2(140, 140), Color.white, Circle);
        home.diskMain.raycastTarget = false;
        UiFactory.CreateImage("Hole", home.diskMain, Vector2.Zero, new Vector2(26, 26), Card, Circle).raycastTarget = false;
        Label("Now", header, T("SONGS").ToUpperInvariant(), new Vector2(40, 50), new Vector2(300, 30), 20, Cyan, bold: true, alignment: TextAnchor.MiddleLeft);
        home.songName = Label("SongName", header, "", new Vector2(40, 12), new Vector2(300, 50), 36, bold: true, alignment: TextAnchor.MiddleLeft);
        var play = PillButton("PlayButton", header, new Vector2(10, -48), new Vector2(240, 70), Magenta, T("PLAY"), 32);
        play.onClick.AddListener(home.Play);
        var tips = RoundButton("TipsButton", header, new Vector2(250, -48), 64, CardLight, new Sprite("hand", SpriteShape.Hand), Cyan);
        tips.onClick.AddListener(() => home.ShowTips(1));
    }

    /// <summary>
    /// Decides which parts Row adds: Open and Local get score and stars, the others a wide button
    /// on the right; every kind but Local gets the disk.
    /// </summary>
    enum RowKind
    {
        Local,
        Open,
        Locked,
        Video,
        Push,
    }

    /// <summary>
    /// Makes a y position count downwards from the content's top, as a negative number, to the
    /// element's centre. The position itself is not assigned here, so callers set it before or
    /// afterwards.
    /// </summary>
    static void TopCentre(RectTransform rt)
    {
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
        rt.pivot = new Vector2(0.5f, 0.5f);
    }

    /// <summary>
    /// Builds one row pattern: the shared card, button and name first, then the parts that depend
    /// on kind. SongItem fields for parts a kind lacks are not set here, for example priceText
    /// outside Locked or diskAnim on Local, so code using them must allow for that.
    /// </summary>
    static GameObject Row(RectTransform content, string name, RowKind kind)
    {
        var card = CardPanel(name, content, Vector2.Zero, new Vector2(RowWidth, 95), kind == RowKind.Push ? new Color(0.22f, 0.10f, 0.30f, 0.97f) : Card, Rounded);
        TopCentre(card.rectTransform);
        card.gameObject.SetActive(false);
        var item = card.gameObject.AddComponent<SongItem>();
        // The whole card is a button, and the price, try and video buttons lead to the same
        // ItemClick, so a press beside them does the same as a press on them.
        var button = card.gameObject.AddComponent<Button>();
        button.targetGraphic = card;
        button.onClick.AddListener(item.ItemClick);

        bool open = kind is RowKind.Open or RowKind.Local;
        // Open and local rows lift the name by 16 to make room for the best score at -22; the rest
        // centre it.
        item.nameText = Label("Name", card, "", new Vector2(-20, open ? 16 : 0), new Vector2(340, 44), 30, bold: true, alignment: TextAnchor.MiddleLeft);
        if (kind == RowKind.Local)
        {
            UiFactory.CreateImage("Note", card, new Vector2(-270, 0), new Vector2(70, 70), Violet with { a = 0.6f }, Circle).raycastTarget = false;
            Label("NoteText", card, "♪", new Vector2(-270, 0), new Vector2(70, 70), 38, Color.white, bold: true);
        }
        else
        {
            Disk(card, item);
        }
        if (open)
        {
            item.bestScoreText = Label("Best", card, "", new Vector2(-20, -22), new Vector2(340, 32), 22, Muted, alignment: TextAnchor.MiddleLeft);
            var stars = new GameObject?[3];
            for (int i = 0; i < 3; i++)
            {
                // Gold stars lie exactly over the StarOff ones at x 150, 184 and 218, so hiding a
                // gold star uncovers the empty one. The last ends at 233, just before the rank
                // panel begins at 239.
                var at = new Vector2(150 + i * 34, 0);
                UiFactory.CreateImage("StarOff" + (i + 1), card, at, new Vector2(30, 30), StarOff, Star).raycastTarget = false;
                var star = UiFactory.CreateImage("Star" + (i + 1), card, at, new Vector2(30, 30), Gold, Star);
                star.raycastTarget = false;
                stars[i] = star.gameObject;
            }
            (item.star1, item.star2, item.star3) = (stars[0], stars[1], stars[2]);
        }
        switch (kind)
        {
            case RowKind.Open:
                {
                    var rank = UiFactory.CreateButton("RankPanel", card, new Vector2(278, 0), new Vector2(78, 64), CardLight, null, item.ShowBoard, Rounded);
                    rank.transition = ButtonTransition.ColorTintAndScale;
                    UiFactory.CreateImage("Icon", rank, new Vector2(0, 14), new Vector2(22, 22), Gold, Star).raycastTarget = false;
                    Label("Text", rank, "--", new Vector2(0, -12), new Vector2(74, 30), 22, Color.white, bold: true);
                    item.rankPanel = rank.gameObject;
                    break;
                }
            case RowKind.Local:
                {
                    var details = RoundButton("DetailsButton", card, new Vector2(278, 0), 60, CardLight, Circle, Muted);
                    details.transform.Find("Icon")!.gameObject.SetActive(false);
                    Label("Dots", details, "•••", Vector2.Zero, new Vector2(60, 40), 20, Color.white, bold: true);
                    details.onClick.AddListener(item.ShowDetails_Click);
                    break;
                }
            case RowKind.Locked:
                {
                    var price = UiFactory.CreateButton("PriceButton", card, new Vector2(225, 0), new Vector2(170, 66), Gold, null, item.ItemClick, ButtonFrame);
                    price.transition = ButtonTransition.ColorTintAndScale;
                    GemIcon(price, new Vector2(-45, 0), 34).color = DarkText;
                    item.priceText = Label("Price", price, "0", new Vector2(18, 0), new Vector2(100, 50), 30, DarkText, bold: true);
                    break;
                }
            case RowKind.Video:
                VideoButton(card, item, "UnlockButton");
                break;
            case RowKind.Push:
                {
                    var badge = UiFactory.CreateImage("NewBadge", card, new Vector2(-245, 34), new Vector2(64, 28), Magenta, Pill);
                    badge.raycastTarget = false;
                    Label("Text", badge, T("NEW"), Vector2.Zero, new Vector2(64, 28), 16, Color.white, bold: true);
                    var tryButton = PillButton("TryButton", card, new Vector2(225, 0), new Vector2(170, 66), Green, T("PLAY"), 28, DarkText);
                    tryButton.onClick.AddListener(item.ItemClick);
                    // Takes the same spot as the try button, so just one of the two may show; it
                    // starts hidden.
                    VideoButton(card, item, "VideoButton").SetActive(false);
                    break;
                }
        }
        return card.gameObject;
    }

    static GameObject VideoButton(Image card, SongItem item, string name)
    {
        var video = PillButton(name, card, new Vector2(225, 0), new Vector2(170, 66), Magenta, T("UNLOCK"), 24);
        // Moves the caption's left edge in by 46 to x -39, clear of the icon, which covers -68 to
        // -42.
        video.transform.Find("Text")!.gameObject.GetComponent<Text>()!.rectTransform.offsetMin = new Vector2(46, 0);
        var icon = UiFactory.CreateImage("PlayIcon", video, new Vector2(-55, 0), new Vector2(26, 26), Color.white, Play);
        icon.raycastTarget = false;
        icon.transform.localEulerAngles = new Vector3(0, 0, -90);
        video.onClick.AddListener(item.ItemClick);
        return video.gameObject;
    }

    /// <summary>The row's disc: it spins while its song previews; "Play" and "Pause" sit on it, the spinner inside it.</summary>
    static void Disk(Image card, SongItem item)
    {
        // The holder does not turn: the spin acts on "Disk" alone, so the Play and Pause buttons,
        // being its siblings, stay upright.
        var holder = UiFactory.CreateRect("DiskHolder", card, new Vector2(-270, 0), new Vector2(76, 76));
        var disk = UiFactory.CreateImage("Disk", holder, Vector2.Zero, new Vector2(76, 76), Violet, Circle);
        disk.raycastTarget = false;
        UiFactory.CreateImage("Groove", disk, Vector2.Zero, new Vector2(56, 56), new Color(0, 0, 0, 0.25f), Ring).raycastTarget = false;
        // Sits off centre, which makes the turning of an otherwise even disc visible.
        UiFactory.CreateImage("Mark", disk, new Vector2(0, 24), new Vector2(10, 14), Color.white with { a = 0.6f }, Pill).raycastTarget = false;
        var loading = UiFactory.CreateImage("Loading", disk, Vector2.Zero, new Vector2(84, 84), Cyan, Ring);
        loading.raycastTarget = false;
        loading.gameObject.SetActive(false);
        var spin = disk.gameObject.AddComponent<Animation>();
        // One turn runs from 0 to -360 degrees in 3 seconds, and because both ends look alike the
        // loop shows no jump.
        var clip = new AnimationClip("DiskSpin", WrapMode.Loop).AddTrack("", AnimatedProperty.LocalRotationZ, AnimationCurve.Linear(0, 0, 3, -360));
        spin.AddClip(clip);
        spin.clip = clip;
        spin.playAutomatically = false;
        item.diskAnim = spin;

        // Play and Pause lie in the same place and call the same ItemPlaySong; they are told apart
        // by which is active. Their background is almost invisible, so just the icon shows.
        var play = UiFactory.CreateButton("Play", holder, Vector2.Zero, new Vector2(76, 76), new Color(0, 0, 0, 0.001f), null, item.ItemPlaySong, Circle);
        var playIcon = UiFactory.CreateImage("Icon", play, new Vector2(3, 0), new Vector2(28, 28), Color.white, Play);
        playIcon.raycastTarget = false;
        playIcon.transform.localEulerAngles = new Vector3(0, 0, -90);
        var pause = UiFactory.CreateButton("Pause", holder, Vector2.Zero, new Vector2(76, 76), new Color(0, 0, 0, 0.001f), null, item.ItemPlaySong, Circle);
        UiFactory.CreateImage("BarL", pause, new Vector2(-7, 0), new Vector2(8, 26), Color.white, Pill).raycastTarget = false;
        UiFactory.CreateImage("BarR", pause, new Vector2(7, 0), new Vector2(8, 26), Color.white, Pill).raycastTarget = false;
        pause.gameObject.SetActive(false);
    }

    static void ImportButton(RectTransform content, SongList list, int type, string label, Color color, Action<Button> badge)
    {
        var button = PillButton("Button" + type, content, Vector2.Zero, new Vector2(440, 88), color, label, 30);
        TopCentre(button.GetComponent<RectTransform>()!);
        // Replaces the centre pivot from TopCentre, so y places the button's top edge. This must
        // come after that call.
        button.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 1);
        button.transform.Find("Text")!.gameObject.GetComponent<Text>()!.rectTransform.offsetMax = new Vector2(-110, 0);
        button.onClick.AddListener(() => list.UploadButton_Click(type));
        badge(button);
        button.gameObject.SetActive(false);
    }

    static void FreeBadge(Button button)
    {
        var chip = UiFactory.CreateImage("Chip", button, new Vector2(160, 0), new Vector2(120, 60), new Color(1, 1, 1, 0.9f), Pill);
        chip.raycastTarget = false;
        Label("Free", chip, T("FREE"), Vector2.Zero, new Vector2(116, 56), 22, DarkText, bold: true);
    }

    static void VideoBadge(Button button)
    {
        var chip = UiFactory.CreateImage("Chip", button, new Vector2(160, 0), new Vector2(120, 60), new Color(1, 1, 1, 0.22f), Pill);
        chip.raycastTarget = false;
        var icon = UiFactory.CreateImage("PlayIcon", chip, Vector2.Zero, new Vector2(28, 28), Color.white, Play);
        icon.raycastTarget = false;
        icon.transform.localEulerAngles = new Vector3(0, 0, -90);
    }

    static void PriceBadge(Button button)
    {
        var chip = UiFactory.CreateImage("Chip", button, new Vector2(160, 0), new Vector2(120, 60), DarkText with { a = 0.8f }, Pill);
        chip.raycastTarget = false;
        GemIcon(chip, new Vector2(-28, 0), 32);
        // The price is read once, when the button is built; the invariant culture keeps its format
        // the same whatever the device's language.
        Label("Price", chip, SongList.localItemPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(16, 0), new Vector2(70, 50), 26, Color.white, bold: true);
    }
}
