/*
 * Builds the leaderboard popup and hands its parts to one BoardManager, which receives the clicks
 * and holds the references needed to fill the board. Register ties Build to the popup's template
 * path; Build then creates the component first, so that the helpers can bind buttons and fields to
 * it. Tab, Row, Field and SignInPanel each make one kind of part, and Row serves both the list
 * template and the player's own row. Parts that depend on state, such as the own row, the empty
 * note and the sign-in panel, start inactive.
 */
using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Kit;
using Voltaru.Game.Social;
using Voltaru.Game.Social.Screens;
using static Voltaru.Game.Scenes.ScreensStyle;

namespace Voltaru.Game.Scenes;

/// <summary>
/// The leaderboard popup as the template "Prefabs/LeaderBoard": the board's title, the friends and global tabs,
/// the scrolling rows (a row template under the content), the player's fixed row, the friend code with the
/// field that adds a friend by theirs, and the sign-in panel with its name field.
/// </summary>
public static class LeaderBoardPopup
{
    public const string Name = "LeaderBoard";

    const float RowWidth = 600f;

    /// <summary>
    /// Build is passed on, not called here. The template belongs to the runtime that is current at
    /// this moment, so another runtime needs its own call.
    /// </summary>
    public static void Register() => Runtime.Current.Resources.RegisterTemplate(Util.PopupFolder + Name, Build);

    static GameObject Build()
    {
        var root = PopupRoot(Name);
        var bg = Dim(root);
        // Opaque, and clear of the banner strip at the bottom of the screen.
        var window = CardPanel("Window", root, new Vector2(0, 30), new Vector2(680, 1080), Card with { a = 1 });
        var popup = root.gameObject.AddComponent<BoardManager>();
        popup.bg = bg;
        popup.animate = PopUpAnimate.SLIDEDOWN;
        popup.destroyOnClose = true;
        popup.bgMe = FramePictures.RowMarked;
        popup.bgDefault = Rounded;
        popup.avatarDefault = Circle;
        popup.rankBgDefault = Circle;
        // The three top places share one picture per set, so the sprites alone do not tell first
        // from third.
        popup.total_rank1 = popup.total_rank2 = popup.total_rank3 = Star;
        popup.song_rank1 = popup.song_rank2 = popup.song_rank3 = Gem;

        UiFactory.CreateImage("Accent", window, new Vector2(0, 512), new Vector2(120, 8), Gold, Pill).raycastTarget = false;
        popup.titleText = Label("Title", window, T("LEADERBOARD"), new Vector2(0, 460), new Vector2(520, 64), 42, bold: true);
        // The icon has the button's own colour and so blends into it; the visible mark is the "×"
        // label added on top.
        var close = RoundButton("CloseButton", window, new Vector2(290, 470), 64, CardLight, Circle, CardLight);
        close.onClick.AddListener(popup.Close);
        Label("X", close, "×", Vector2.Zero, new Vector2(64, 64), 40, Color.white, bold: true);

        // Tab returns the highlight inside the button, not the button. Switching friendButton or
        // globalButton off therefore removes only the tint, and the tab can still be clicked. Both
        // highlights are on when the popup is built.
        popup.friendButton = Tab(window, "FriendsTab", -150, T("FRIENDS"), popup.ShowFriendsBoard);
        popup.globalButton = Tab(window, "GlobalTab", 150, T("GLOBAL"), popup.ShowGlobalBoard);

        var scroll = UiFactory.CreateScrollView("ScrollView", window, new Vector2(0, 30), new Vector2(RowWidth + 20, 660));
        scroll.movementType = MovementType.Elastic;
        popup.container = scroll.content;
        popup.boardItem = Row(scroll.content!, "BoardItem", popup);
        // The template lives among the real rows in the content, so it must stay inactive or it
        // would show as an empty row.
        popup.boardItem.gameObject.SetActive(false);

        popup.loading = Label("Loading", window, T("LOADING"), new Vector2(0, 200), new Vector2(560, 60), 32, Muted).gameObject;
        var empty = UiFactory.CreateRect("EmptyState", window, new Vector2(0, 160), new Vector2(560, 160));
        Label("Text", empty, "", Vector2.Zero, new Vector2(560, 160), 30, Muted);
        empty.gameObject.SetActive(false);
        popup.emptyState = empty.gameObject;

        popup.boardItemMe = Row(window, "BoardItemMe", popup);
        var meRect = popup.boardItemMe.rectTransform();
        // Row anchors to the top edge, which suits the list but not this fixed row. Measured from
        // the top of the 1080 high window, -355 would land at 185 above the centre. Centred, the
        // 95 high row spans -402.5 to -307.5, just below the scroll view, which ends at 30 - 330 =
        // -300.
        meRect.anchorMin = meRect.anchorMax = meRect.pivot = new Vector2(0.5f, 0.5f);
        meRect.anchoredPosition = new Vector2(0, -355);
        popup.boardItemMe.nameText!.text = T("YOU");
        popup.boardItemMe.bg!.color = BoardItem.MeColor;
        popup.boardItemMe.gameObject.SetActive(false);

        popup.friendCodeText = Label("FriendCode", window, "", new Vector2(0, -420), new Vector2(600, 40), 26, Cyan, bold: true);
        var add = UiFactory.CreateRect("AddFriend", window, new Vector2(0, -490), new Vector2(600, 80));
        // Field and button share the 600 wide strip: the field spans -290 to 110 and the button
        // 115 to 295, so widening one means moving the other.
        popup.friendCodeEntry = Field(add, "CodeField", new Vector2(-90, 0), new Vector2(400, 72), T("FRIEND_CODE_HINT"), 12);
        popup.friendCodeEntry.upperCase = true;
        PillButton("AddButton", add, new Vector2(205, 0), new Vector2(180, 72), Magenta, T("ADD_FRIEND"), 28).onClick.AddListener(popup.AddFriend_Click);

        popup.facebookLogin = SignInPanel(window, popup);
        popup.facebookLogin.SetActive(false);
        return root.gameObject;
    }

    /// <summary>
    /// Shorthand for components that do not expose their rect. The result is assumed to be present;
    /// on an object without a RectTransform the caller would get null.
    /// </summary>
    static RectTransform rectTransform(this Component c) => c.GetComponent<RectTransform>()!;

    /// <summary>
    /// Only x varies between tabs. At -150 and 150 with a width of 280 they leave a gap of 20 in
    /// the middle.
    /// </summary>
    static GameObject Tab(Component parent, string name, float x, string caption, Action click)
    {
        var button = UiFactory.CreateButton(name, parent, new Vector2(x, 378), new Vector2(280, 72), CardLight, null, click, ButtonFrame);
        button.transition = ButtonTransition.ColorTintAndScale;
        var marker = UiFactory.CreateImage("Marker", button, Color.white with { a = 0 }, ButtonFrame);
        marker.rectTransform.Stretch();
        marker.color = Cyan with { a = 0.35f };
        // The highlight covers the whole button, so it must let clicks through. The caption is
        // created after it and so is drawn over the tint.
        marker.raycastTarget = false;
        Label("Text", button, caption, Vector2.Zero, new Vector2(260, 60), 30, bold: true);
        return marker.gameObject;
    }

    /// <summary>
    /// Anchor and pivot sit at the top centre, so a row is placed by a negative y from the top of
    /// its parent: at -95 it would touch the bottom of a row at 0. The position itself is left at
    /// zero for the caller.
    /// </summary>
    static BoardItem Row(Component parent, string name, BoardManager popup)
    {
        var card = UiFactory.CreateImage(name, parent, Vector2.Zero, new Vector2(RowWidth, 95), BoardItem.OtherColor, Rounded);
        var rt = card.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
        rt.pivot = new Vector2(0.5f, 1);
        var item = card.gameObject.AddComponent<BoardItem>();
        item.board = popup;
        item.bg = card;
        // Across the 600 wide card the rank spans -281 to -215, the avatar -200 to -130 and the
        // texts -125 to 145, so a larger part soon runs into its neighbour.
        item.rankBg = UiFactory.CreateImage("RankBg", card, new Vector2(-248, 0), new Vector2(66, 66), CardLight, Circle);
        item.rankBg.raycastTarget = false;
        item.rankText = Label("Rank", item.rankBg, "", Vector2.Zero, new Vector2(66, 40), 26, Muted, bold: true);
        item.avatarImage = UiFactory.CreateImage("Avatar", card, new Vector2(-165, 0), new Vector2(70, 70), BoardItem.AvatarTint, Circle);
        item.avatarImage.raycastTarget = false;
        item.nameText = Label("Name", card, "", new Vector2(10, 14), new Vector2(270, 40), 28, bold: true, alignment: TextAnchor.MiddleLeft);
        item.scoreText = Label("Score", card, "", new Vector2(10, -20), new Vector2(270, 32), 22, Muted, alignment: TextAnchor.MiddleLeft);
        return item;
    }

    /// <summary>A text field: the button takes the keyboard, the child text shows what is typed.</summary>
    public static TextEntry Field(Component parent, string name, Vector2 position, Vector2 size, string placeholder, int maxLength)
    {
        var box = UiFactory.CreateImage(name, parent, position, size, new Color(0.05f, 0.04f, 0.14f, 1), Rounded);
        var frame = box.gameObject.AddComponent<Outline>();
        frame.effectColor = Cyan with { a = 0.6f };
        var entry = box.gameObject.AddComponent<TextEntry>();
        // The label starts with the placeholder as its text, so the hint shows before anything is
        // typed. It is 30 narrower than the box, which leaves a margin of 15 on each side.
        entry.label = Label("Text", box, placeholder, Vector2.Zero, size - new Vector2(30, 0), 30, alignment: TextAnchor.MiddleLeft);
        entry.placeholder = placeholder;
        entry.maxLength = maxLength;
        var button = box.gameObject.AddComponent<Button>();
        button.targetGraphic = box;
        button.onClick.AddListener(entry.Focus);
        return entry;
    }

    /// <summary>
    /// Besides returning the panel, this sets nameEntry and signInMessage on the popup, so it must
    /// run before either is used. Hiding the panel is left to Build.
    /// </summary>
    static GameObject SignInPanel(Component window, BoardManager popup)
    {
        var panel = UiFactory.CreateRect("FacebookLogin", window, new Vector2(0, 60), new Vector2(620, 760));
        UiFactory.CreateImage("Avatar", panel, new Vector2(0, 250), new Vector2(150, 150), Cyan with { a = 0.5f }, Circle).raycastTarget = false;
        Label("Desc", panel, T("LOGIN_DESC"), new Vector2(0, 110), new Vector2(580, 90), 34, bold: true);
        Label("NameCaption", panel, T("CHOOSE_NAME"), new Vector2(0, 30), new Vector2(560, 40), 26, Muted);
        popup.nameEntry = Field(panel, "NameField", new Vector2(0, -40), new Vector2(520, 80), T("YOUR_NAME"), CoreUser.MaxNameLength);
        PillButton("LoginButton", panel, new Vector2(0, -160), new Vector2(360, 96), Magenta, T("LOGIN")).onClick.AddListener(popup.FacebookLogin_Click);
        popup.signInMessage = Label("Message", panel, "", new Vector2(0, -260), new Vector2(580, 80), 26, Gold);
        return panel.gameObject;
    }
}
