/*
 * Builds the run's screens as object trees in code, attaches a behaviour component to each and
 * fills the fields through which that component later changes texts and visibility. Build is the
 * entry point for a run: it registers the popup templates, creates the top bar and then the
 * screens, and stores the screens' root objects in the UIController. The screen roots are switched
 * off before their component is added, so the component does not start working while its fields
 * are still unset. Sibling order is drawing order throughout, so moving a creation call changes
 * what covers what. BuildTopBar also serves callers that want the bar with its buttons.
 */
using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Run;
using Voltaru.Game.Shell;
using static Voltaru.Game.Scenes.ScreensStyle;

namespace Voltaru.Game.Scenes;

/// <summary>
/// Builds the end-of-run screens of a game scene under the run's canvas: the continue offer, the tutorial
/// pause, the result screen with its share frame, and the top bar. Each screen starts hidden except the top bar.
/// </summary>
public static class RunScreens
{
    /// <summary>
    /// Used for the dot on the free-video button; the shared palette in ScreensStyle has no red.
    /// </summary>
    static readonly Color BadgeRed = new(1f, 0.27f, 0.22f, 1f);

    /// <summary>
    /// Build every end-of-run screen under <paramref name="canvas"/> and hand them to the interface switcher
    /// (<see cref="UIController.continueui"/>, <see cref="UIController.pauseui"/>, <see cref="UIController.gameover"/>);
    /// the popup templates are registered too. Returns the top bar.
    /// </summary>
    public static TopBar Build(UIController ui, Component canvas)
    {
        PopupsTemplates.Register();
        // Created before the screens, so their full-size backgrounds draw over the bar when they
        // open. It is not stored in the UIController; the caller gets it as the return value.
        var bar = BuildTopBar(canvas);
        // The switcher receives the root objects rather than the components, so it can show or
        // hide a whole screen with one SetActive.
        ui.continueui = BuildContinue(canvas).gameObject;
        ui.pauseui = BuildPause(canvas).gameObject;
        ui.touchTip = BuildTouchTip(canvas).gameObject;
        ui.gameover = BuildResult(canvas).gameObject;
        return bar;
    }

    /// <summary>The how-to-play tip that leads into the result of the first-launch run.</summary>
    public static TouchTip BuildTouchTip(Component parent)
    {
        var root = UiFactory.CreateStretched("TouchTip", parent);
        root.gameObject.SetActive(false);
        var tip = root.gameObject.AddComponent<TouchTip>();
        // Slightly denser than the default backdrop (0.86 against 0.82). The image covers the
        // parent and takes the touches, and no button is added, so leaving the tip is up to
        // TouchTip.
        tip.overlay = Dim(root, new Color(0.03f, 0.02f, 0.10f, 0.86f));
        // T is called right inside the Label call on purpose: it remembers just its latest result.
        // Fetching the title and the text first and building the labels afterwards would leave the
        // title without its link to the language.
        tip.title = Label("Title", root, T("TIPS"), new Vector2(0, 170), new Vector2(640, 90), 60, Cyan, bold: true);
        tip.text = Label("Text", root, T("TIPS_TEXT"), new Vector2(0, -10), new Vector2(600, 260), 34);
        return tip;
    }

    /// <summary>
    /// Returns the hidden continue offer. Its three buttons get no listeners here; they are handed
    /// to ContinueUI as fields, so what a press does is decided there.
    /// </summary>
    public static ContinueUI BuildContinue(Component parent)
    {
        var root = UiFactory.CreateStretched("ContinueUI", parent);
        root.gameObject.SetActive(false);
        Dim(root);
        var screen = root.gameObject.AddComponent<ContinueUI>();

        Label("Title", root, T("CONTINUE"), new Vector2(0, 360), new Vector2(640, 90), 64, bold: true);

        // An empty parent for glow, disc and ring, so that one object hides or moves all three.
        // The number is a child of the root at the same centre and therefore stays independent of
        // it.
        var parts = UiFactory.CreateRect("CountDownParts", root, new Vector2(0, 110), new Vector2(320, 320));
        UiFactory.CreateImage("Glow", parts, Vector2.Zero, new Vector2(420, 420), Magenta with { a = 0.35f }, Glow).raycastTarget = false;
        UiFactory.CreateImage("Disc", parts, Vector2.Zero, new Vector2(280, 280), Card, Circle).raycastTarget = false;
        var ring = UiFactory.CreateImage("Ring", parts, Vector2.Zero, new Vector2(300, 300), Magenta, Ring);
        ring.raycastTarget = false;
        screen.countDownParts = parts.gameObject;
        screen.countDownText = Label("CountDown", root, "3", new Vector2(0, 110), new Vector2(260, 200), 150, bold: true);

        screen.continueText = Label("ContinueText", root, "", new Vector2(0, -105), new Vector2(620, 120), 36);

        var video = PillButton("ContinueButton", root, new Vector2(0, -265), new Vector2(520, 116), Magenta, T("CONTINUE_VIDEO"), 30);
        // Relies on PillButton naming its label "Text"; renaming that child makes this lookup
        // fail.
        var videoLabel = video.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        // Moves the label's left edge in by 90 to make room for the play disc. On the 520-wide
        // button the label then spans -170 to 260, so its text is centred 45 units right of the
        // middle.
        videoLabel.rectTransform.offsetMin = new Vector2(90, 0);
        UiFactory.CreateImage("PlayDisc", video, new Vector2(-200, 0), new Vector2(76, 76), new Color(1, 1, 1, 0.22f), Circle).raycastTarget = false;
        var play = UiFactory.CreateImage("PlayIcon", video, new Vector2(-197, 0), new Vector2(34, 34), Color.white, Play);
        play.raycastTarget = false;
        // A quarter turn for the triangle, the same one the replay icon gets on the result screen.
        play.transform.localEulerAngles = new Vector3(0, 0, -90);
        screen.continueButton = video;

        var diamonds = PillButton("ContinueButtonDiamond", root, new Vector2(0, -400), new Vector2(520, 116), Cyan, T("CONTINUE"), 36, new Color(0.05f, 0.05f, 0.15f, 1));
        var diamondsLabel = diamonds.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        // The mirror case of the video button: the right edge moves in by 150, the label spans
        // -260 to 110 and its text centres at -75, to the left of the price chip.
        diamondsLabel.rectTransform.offsetMax = new Vector2(-150, 0);
        var priceChip = UiFactory.CreateImage("PriceChip", diamonds, new Vector2(160, 0), new Vector2(150, 76), new Color(0.05f, 0.05f, 0.15f, 0.85f), Pill);
        priceChip.raycastTarget = false;
        GemIcon(priceChip, new Vector2(-38, 0), 40);
        // The "20" is a starting text; ContinueUI holds the label and can write the real price
        // into it.
        screen.priceText = Label("Price", priceChip, "20", new Vector2(18, 0), new Vector2(90, 60), 34, Color.white, bold: true);
        screen.continueButtonDiamond = diamonds;

        var cancel = PillButton("CancelButton", root, new Vector2(0, -520), new Vector2(320, 80), new Color(1, 1, 1, 0.0f), T("NO_THANKS"), 28, Muted);
        screen.cancelButton = cancel;
        return screen;
    }

    public static PauseUI BuildPause(Component parent)
    {
        var root = UiFactory.CreateStretched("PauseUI", parent);
        root.gameObject.SetActive(false);
        var screen = root.gameObject.AddComponent<PauseUI>();
        // At 0.7 this is lighter than the default backdrop, so more of the paused run shows
        // through.
        screen.overlay = Dim(root, new Color(0.03f, 0.02f, 0.10f, 0.7f));
        screen.pauseText = Label("PauseText", root, T("PAUSE"), new Vector2(0, 120), new Vector2(640, 120), 80, bold: true);
        // Shares its centre with the pause title and both are built active, so PauseUI has to
        // choose which of them is seen.
        screen.countDownText = Label("CountDown", root, "2", new Vector2(0, 120), new Vector2(300, 200), 150, Cyan, bold: true);
        var resume = PillButton("ResumeButton", root, new Vector2(0, -120), new Vector2(360, 100), Magenta, T("RESUME"));
        // Resuming goes through the countdown instead of closing the screen directly.
        resume.onClick.AddListener(screen.CountDown);
        Label("Hint", root, T("HOLD_TO_PLAY"), new Vector2(0, -250), new Vector2(600, 60), 28, Muted);
        return screen;
    }

    public static GameCompletedUI BuildResult(Component parent)
    {
        // The share frame is a sibling of the result screen, not its child, so it can be shown
        // while the result is hidden. Its background is fully opaque, whereas the result screen
        // lets a little of the run through.
        var share = UiFactory.CreateStretched("ShareScene", parent);
        share.gameObject.SetActive(false);
        UiFactory.CreateImage("ShareBg", share, new Color(0.05f, 0.03f, 0.14f, 1)).rectTransform.Stretch();
        Label("ShareTitle", share, Configuration.ProductName, new Vector2(0, 560), new Vector2(640, 100), 72, Cyan, bold: true);

        var root = UiFactory.CreateStretched("GameCompletedUI", parent);
        root.gameObject.SetActive(false);
        var screen = root.gameObject.AddComponent<GameCompletedUI>();
        screen.shareScene = share.gameObject;
        UiFactory.CreateImage("Bg", root, new Color(0.04f, 0.03f, 0.12f, 0.94f)).rectTransform.Stretch();
        UiFactory.CreateImage("TopGlow", root, new Vector2(0, 520), new Vector2(900, 520), Violet with { a = 0.35f }, Glow).raycastTarget = false;

        screen.songName = Label("SongName", root, "", new Vector2(0, 540), new Vector2(640, 70), 40, bold: true);

        // Stars: dim places first, the earned stars pop in over them.
        var stars = new GameObject?[3];
        // Gives x = -150, 0 and 150. The middle star is larger (150 against 120) and 25 units
        // higher; its edge at 75 and the neighbour's at 90 leave a gap of 15. Place and star share
        // position and size, so an earned star covers its place exactly.
        for (int i = 0; i < 3; i++)
        {
            float x = (i - 1) * 150;
            float y = i == 1 ? 410 : 385;
            float size = i == 1 ? 150 : 120;
            UiFactory.CreateImage("StarPlace" + (i + 1), root, new Vector2(x, y), new Vector2(size, size), StarOff, Star).raycastTarget = false;
            var star = UiFactory.CreateImage("Star" + (i + 1), root, new Vector2(x, y), new Vector2(size, size), Gold, Star);
            star.raycastTarget = false;
            star.gameObject.SetActive(false);
            stars[i] = star.gameObject;
        }
        // Numbered from left to right, so star2 is the large one in the middle.
        screen.star1 = stars[0];
        screen.star2 = stars[1];
        screen.star3 = stars[2];
        // Made after the stars, so this faint glow lies over them.
        var explo = UiFactory.CreateImage("StarExplo", root, new Vector2(0, 400), new Vector2(520, 260), Gold with { a = 0.25f }, Glow);
        explo.raycastTarget = false;
        screen.starExplo = explo.gameObject;

        var card = CardPanel("ScoreCard", root, new Vector2(0, 150), new Vector2(620, 330));
        Label("ScoreLabel", card, T("SCORE").ToUpperInvariant(), new Vector2(0, 120), new Vector2(400, 40), 26, Muted, bold: true);
        screen.scoreText = Label("Score", card, "0", new Vector2(0, 45), new Vector2(560, 130), 120, bold: true);
        UiFactory.CreateImage("Divider", card, new Vector2(0, -45), new Vector2(540, 3), new Color(1, 1, 1, 0.12f)).raycastTarget = false;
        // The lower half of the card has three columns centred at -200, 0 and 200. Each is 180
        // wide, which leaves 20 between them and keeps the outer edges at 290, inside the card's
        // 310.
        Label("BestLabel", card, T("BEST"), new Vector2(-200, -85), new Vector2(180, 36), 24, Muted);
        screen.bestScoreText = Label("BestScore", card, "0", new Vector2(-200, -125), new Vector2(180, 50), 40, Gold, bold: true);
        Label("RankLabel", card, T("RANK"), new Vector2(0, -85), new Vector2(180, 36), 24, Muted);
        screen.rankText = Label("Rank", card, "--", new Vector2(0, -125), new Vector2(180, 50), 40, Cyan, bold: true);
        Label("DiamondLabel", card, T("DIAMONDS"), new Vector2(200, -85), new Vector2(180, 36), 24, Muted);
        // Groups gem and amount so that both are placed relative to the column's centre.
        var diamondRow = UiFactory.CreateRect("DiamondRow", card, new Vector2(200, -125), new Vector2(180, 50));
        GemIcon(diamondRow, new Vector2(-58, 0), 36);
        screen.diamondText = Label("Diamonds", diamondRow, "+0", new Vector2(18, 0), new Vector2(130, 50), 40, Color.white, bold: true);

        var x2 = PillButton("X2Diamond", root, new Vector2(0, -70), new Vector2(520, 104), Magenta, T("DOUBLE_DIAMONDS"), 32);
        var x2Label = x2.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        // The badge ends 102 units from the button's left edge (260 - 200 + 42), so a label
        // starting at 110 clears it by 8.
        x2Label.rectTransform.offsetMin = new Vector2(110, 0);
        x2Label.fontSize = 28;
        UiFactory.CreateImage("Badge", x2, new Vector2(-200, 0), new Vector2(84, 70), new Color(1, 1, 1, 0.22f), Pill).raycastTarget = false;
        Label("BadgeText", x2, "x2", new Vector2(-200, 0), new Vector2(84, 60), 32, Gold, bold: true);
        x2.onClick.AddListener(screen.X2Diamond_Click);
        // Stored as an object, so the screen can hide the button together with its badge and
        // label.
        screen.x2Diamond = x2.gameObject;

        BuildNextSong(screen, root);

        // The four buttons are placed relative to this row. The row spans y = -580 to -420 and so
        // stays clear of the next-song card, which ends at -360.
        var bottom = UiFactory.CreateRect("Bottom", root, new Vector2(0, -500), new Vector2(640, 160));
        var menu = RoundButton("MenuButton", bottom, new Vector2(-230, 0), 104, CardLight, new Sprite("home", SpriteShape.Heart), Color.white, T("HOME"));
        menu.onClick.AddListener(screen.Back);
        screen.menuButton = menu;
        var replay = RoundButton("ReplayButton", bottom, new Vector2(-75, 0), 136, Cyan, Play, new Color(0.05f, 0.05f, 0.15f, 1), T("RESTART"));
        // "Icon" is the child name RoundButton gives its picture. The triangle is turned a quarter
        // and then moved 5 units right from where RoundButton centred it.
        var replayIcon = replay.transform.Find("Icon")!;
        replayIcon.localEulerAngles = new Vector3(0, 0, -90);
        replayIcon.localPosition += new Vector3(5, 0, 0);
        replay.onClick.AddListener(screen.Replay);
        screen.replayButton = replay;
        // Needs no field on the screen: unlike the other three buttons of the row, it is just
        // wired.
        var rank = RoundButton("RankButton", bottom, new Vector2(80, 0), 104, CardLight, Star, Gold, T("LEADERBOARD"));
        rank.onClick.AddListener(screen.Rank_Click);
        var shareButton = RoundButton("ShareButton", bottom, new Vector2(230, 0), 104, CardLight, Gem, Cyan, T("SHARE"));
        shareButton.onClick.AddListener(screen.Share);
        screen.shareButton = shareButton;
        return screen;
    }

    /// <summary>
    /// Adds the next-song card with three buttons stacked on the same spot: price, video and play.
    /// All three are built active and the later ones draw on top, so GameCompletedUI has to leave
    /// visible the one that fits the song's state.
    /// </summary>
    static void BuildNextSong(GameCompletedUI screen, RectTransform root)
    {
        var box = CardPanel("UnlockSong", root, new Vector2(0, -265), new Vector2(620, 190), CardLight);
        screen.unlockSong = box.gameObject;
        screen.unlockSongDesc = Label("Desc", box, "", new Vector2(0, 62), new Vector2(580, 40), 24, Cyan, bold: true);
        UiFactory.CreateImage("Disc", box, new Vector2(-245, -25), new Vector2(96, 96), Violet, Circle).raycastTarget = false;
        // The hole is a small circle in the card's own colour. If the card's colour changes, this
        // one must change with it.
        UiFactory.CreateImage("DiscHole", box, new Vector2(-245, -25), new Vector2(24, 24), CardLight, Circle).raycastTarget = false;
        // Left-aligned between disc and buttons: 300 wide around -40 gives -190 to 110, while the
        // disc ends at -197 and the buttons begin at 120.
        screen.unlockSongName = Label("Name", box, "", new Vector2(-40, -5), new Vector2(300, 44), 32, bold: true, alignment: TextAnchor.MiddleLeft);
        screen.unlockSongAuthor = Label("Author", box, "", new Vector2(-40, -48), new Vector2(300, 34), 22, Muted, alignment: TextAnchor.MiddleLeft);

        // Built without a caption because gem and number are added by hand. Price and video
        // buttons both call UnlockNextSong, so that method has to work out how the song is paid
        // for.
        var priceButton = UiFactory.CreateButton("PriceButton", box, new Vector2(205, -25), new Vector2(170, 84), Gold, null, screen.UnlockNextSong, ButtonFrame);
        priceButton.transition = ButtonTransition.ColorTintAndScale;
        // GemIcon comes in cyan, so it is recoloured to match the dark price text on the gold
        // button.
        GemIcon(priceButton, new Vector2(-45, 0), 38).color = new Color(0.05f, 0.05f, 0.15f, 1);
        screen.unlockSongPrice = Label("Price", priceButton, "0", new Vector2(18, 0), new Vector2(100, 60), 34, new Color(0.05f, 0.05f, 0.15f, 1), bold: true);

        var video = PillButton("UnlockVideo", box, new Vector2(205, -25), new Vector2(170, 84), Magenta, T("UNLOCK"), 28);
        video.onClick.AddListener(screen.UnlockNextSong);
        screen.unlockVideo = video.gameObject;

        var play = PillButton("PlayButton", box, new Vector2(205, -25), new Vector2(170, 84), Green, T("PLAY"), 30, new Color(0.02f, 0.1f, 0.05f, 1));
        play.onClick.AddListener(screen.PlayNextSong);
        screen.unlockSongPlay = play.gameObject;
    }

    /// <summary>
    /// The top bar: diamond counter with its change label, and the run score drawn white over black; with
    /// <paramref name="withButtons"/> (the home screen) also the leaderboard, free-video and shop buttons.
    /// </summary>
    public static TopBar BuildTopBar(Component parent, bool withButtons = false)
    {
        var root = UiFactory.CreateRect("TopBar", parent);
        // Both anchors lie on the parent's top edge and the pivot is at the top, so the bar hangs
        // from that edge. A width delta of 0 makes it exactly as wide as the parent, and 150 is
        // its height.
        root.anchorMin = new Vector2(0, 1);
        root.anchorMax = new Vector2(1, 1);
        root.pivot = new Vector2(0.5f, 1);
        root.sizeDelta = new Vector2(0, 150);
        root.anchoredPosition = Vector2.Zero;
        var bar = root.gameObject.AddComponent<TopBar>();

        var container = UiFactory.CreateImage("DiamondContainer", root, new Vector2(230, -60), new Vector2(200, 70), new Color(0.05f, 0.04f, 0.14f, 0.75f), Pill);
        GemIcon(container, new Vector2(-62, 0), 40);
        bar.diamiondText = Label("DiamondText", container, "0", new Vector2(22, 0), new Vector2(130, 56), 34, Color.white, bold: true);
        bar.diamondContainer = container.gameObject;
        var plus = Label("DiamondPlus", container, "+0", new Vector2(0, -64), new Vector2(160, 50), 32, Cyan, bold: true);
        bar.diamondPlusText = plus;
        bar.diamondPlusAnim = plus.gameObject.AddComponent<UiPulse>();
        // The change label starts hidden; the bar holds both it and its pulse, so it can show the
        // label when the amount changes.
        plus.gameObject.SetActive(false);

        var score = UiFactory.CreateRect("Score", root, new Vector2(0, -75), new Vector2(300, 120));
        // The black copy sits 3 right and 4 down, behind the white one, and acts as a shadow. Both
        // labels must always get the same text, or the digits come apart.
        bar.scoreTextBlack = Label("ScoreBlack", score, "0", new Vector2(3, -4), new Vector2(300, 120), 96, new Color(0, 0, 0, 0.6f), bold: true);
        bar.scoreTextWhite = Label("ScoreWhite", score, "0", Vector2.Zero, new Vector2(300, 120), 96, Color.white, bold: true);
        // The pulse sits on the common parent, so both copies move as one.
        bar.scorePlusAnim = score.gameObject.AddComponent<UiPulse>();
        if (withButtons)
        {
            RoundButton("LeaderBoardButton", root, new Vector2(-300, -60), 72, CardLight, Star, Gold).onClick.AddListener(bar.ShowLeaderBoard);
            var gift = RoundButton("FreeVideoButton", root, new Vector2(-210, -60), 72, Magenta, Play, Color.white);
            gift.onClick.AddListener(bar.ShowFreeVideo);
            // While the half-hour gift waits, the button shakes and this dot shows on it.
            var badge = UiFactory.CreateImage("Badge", root, new Vector2(-210 + 25, -60 + 25), new Vector2(24, 24), BadgeRed, Circle);
            // The dot's offset of 25 in both directions puts it about 35 units from the button's
            // centre, right on the rim of its 36-unit radius. It is a sibling of the button, so it
            // does not inherit the button's movement.
            badge.raycastTarget = false;
            var ring = badge.gameObject.AddComponent<Outline>();
            ring.effectColor = Color.white;
            ring.effectDistance = new Vector2(2, 2);
            badge.gameObject.SetActive(false);
            // The effect lives on the button and is given the dot, which was switched off above
            // and stays hidden until something shows it.
            gift.gameObject.AddComponent<ItweenShakeEffect>().badge = badge.gameObject;
            // A child of the diamond counter, centred on its right edge (x = 100 of a 200-wide
            // pill), so hiding the counter hides the shop button too.
            var shop = UiFactory.CreateButton("ShopButton", container, new Vector2(100, 0), new Vector2(56, 56), Cyan, null, bar.ShowShop, Circle);
            Label("Plus", shop, "+", Vector2.Zero, new Vector2(56, 56), 40, new Color(0.05f, 0.05f, 0.15f, 1), bold: true);
        }
        return bar;
    }
}
