/*
 * Registers builder methods for three popups and assembles their object trees. The builders follow
 * one path: PopupsTemplates.Frame supplies root, bg and window, a popup component goes on the
 * root, and the buttons made in the window call that component's methods. BuildFileSelector adds a
 * scroll list with two hidden pattern rows from ItemRow and a confirmation layer over it. ItemRow
 * in turn extends FolderRow, which also makes the "up" row. HomeScene calls Register both when it
 * registers itself and when it builds, so a repeated call must do no harm.
 */
using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Content.Screens;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress.Screens;
using static Voltaru.Game.Scenes.ScreensStyle;

namespace Voltaru.Game.Scenes;

/// <summary>
/// The popups the song list opens, as templates under "Prefabs/": the details of an imported song, the unlock
/// offer after a pushed song's trial, and the music-file chooser.
/// </summary>
public static class HomePopups
{
    /// <summary>
    /// Repeats the names used in Register and the builders; a popup added or renamed has to be
    /// changed in each place.
    /// </summary>
    public static readonly string[] Names = ["SongDetails", "UnlockPushSong", "FileSelector"];

    public static void Register()
    {
        var res = Runtime.Current.Resources;
        res.RegisterTemplate(Util.PopupFolder + "SongDetails", BuildSongDetails);
        res.RegisterTemplate(Util.PopupFolder + "UnlockPushSong", BuildUnlockPushSong);
        res.RegisterTemplate(Util.PopupFolder + "FileSelector", BuildFileSelector);
    }

    static GameObject BuildSongDetails()
    {
        var (root, bg, window) = PopupsTemplates.Frame("SongDetails", new Vector2(600, 420));
        var popup = root.gameObject.AddComponent<SongDetails>();
        popup.bg = bg;
        popup.destroyOnClose = true;
        popup.moveY = 820;
        UiFactory.CreateImage("Note", window, new Vector2(0, 110), new Vector2(90, 90), Violet, Circle).raycastTarget = false;
        popup.title = Label("Title", window, "", new Vector2(0, 20), new Vector2(540, 60), 36, bold: true);
        // The two buttons are 230 wide and centred at -130 and 130, which leaves a gap of 30
        // between them.
        PillButton("RemoveButton", window, new Vector2(-130, -120), new Vector2(230, 90), Magenta, T("REMOVE")).onClick.AddListener(popup.Remove);
        PillButton("CloseButton", window, new Vector2(130, -120), new Vector2(230, 90), CardLight, T("CLOSE")).onClick.AddListener(popup.Close);
        return root.gameObject;
    }

    static GameObject BuildUnlockPushSong()
    {
        var (root, bg, window) = PopupsTemplates.Frame("UnlockPushSong", new Vector2(620, 520));
        var popup = root.gameObject.AddComponent<UnlockPushSong>();
        popup.bg = bg;
        popup.destroyOnClose = true;
        UiFactory.CreateImage("Glow", window, new Vector2(0, 120), new Vector2(260, 200), Magenta with { a = 0.35f }, Glow).raycastTarget = false;
        UiFactory.CreateImage("Disk", window, new Vector2(0, 120), new Vector2(130, 130), Violet, Circle).raycastTarget = false;
        popup.title = Label("Title", window, T("UNLOCK_PUSH_SONG"), new Vector2(0, -20), new Vector2(560, 110), 34, bold: true);
        var unlock = PillButton("UnlockButton", window, new Vector2(0, -140), new Vector2(420, 96), Magenta, T("UNLOCK"));
        unlock.onClick.AddListener(popup.Unlock_Click);
        // Zero alpha hides the button's own shape, leaving a plain muted caption on an area of 320
        // by 70 units.
        PillButton("CancelButton", window, new Vector2(0, -230), new Vector2(320, 70), new Color(1, 1, 1, 0), T("NO_THANKS"), 26, Muted).onClick.AddListener(popup.Cancel);
        return root.gameObject;
    }

    static GameObject BuildFileSelector()
    {
        // 1,000 units tall: clear of a banner strip at the bottom.
        var (root, bg, window) = PopupsTemplates.Frame("FileSelector", new Vector2(660, 1000));
        var popup = root.gameObject.AddComponent<FileSelector>();
        popup.bg = bg;
        popup.destroyOnClose = true;
        Label("Title", window, T("IMPORT_SONGS"), new Vector2(0, 440), new Vector2(560, 70), 42, bold: true);
        // RoundButton brings its own "Icon" child; it is hidden and a × label takes its place.
        var close = RoundButton("CloseButton", window, new Vector2(275, 440), 64, CardLight, Circle, Muted);
        close.transform.Find("Icon")!.gameObject.SetActive(false);
        Label("X", close, "×", Vector2.Zero, new Vector2(64, 64), 40, Color.white, bold: true);
        close.onClick.AddListener(popup.Close);

        var scroll = UiFactory.CreateScrollView("ScrollView", window, new Vector2(0, -40), new Vector2(620, 840));
        var content = scroll.content!;
        popup.container = content;
        // Rows are 90 tall: this one covers 5 to 95 below the content's top, and the pattern rows
        // at -150 begin at 105, a pitch of 100.
        var up = FolderRow(content, "UpButton", T("UP"), new Vector2(0, -50), Cyan);
        up.GetComponent<Button>()!.onClick.AddListener(popup.Up_Click);
        popup.upButton = up;
        popup.itemFolder = ItemRow(content, "ItemFolder", FileSelectorItem.ITEM_TYPE.FOLDER);
        popup.itemFile = ItemRow(content, "ItemFile", FileSelectorItem.ITEM_TYPE.FILE);

        // Made after the scroll view, so it is drawn on top of the list. Its shade stretches over
        // the window and, unlike the decorative pictures here, does not have its raycast target
        // switched off.
        var confirm = UiFactory.CreateStretched("Confirm", window);
        UiFactory.CreateImage("Shade", confirm, new Color(0.02f, 0.01f, 0.08f, 0.85f)).rectTransform.Stretch();
        CardPanel("Box", confirm, Vector2.Zero, new Vector2(560, 400), CardLight);
        // No field refers to this label, so the question's text has to be reached through
        // confirmObj by the child name "Text".
        Label("Text", confirm, "", new Vector2(0, 60), new Vector2(500, 200), 32);
        var buttons = UiFactory.CreateRect("Buttons", confirm, new Vector2(0, -110), new Vector2(500, 100));
        PillButton("YesButton", buttons, new Vector2(-125, 0), new Vector2(220, 90), Magenta, T("YES")).onClick.AddListener(popup.Confirm_Yes);
        PillButton("NoButton", buttons, new Vector2(125, 0), new Vector2(220, 90), Card, T("NO")).onClick.AddListener(popup.Confirm_No);
        confirm.gameObject.SetActive(false);
        popup.confirmObj = confirm.gameObject;
        return root.gameObject;
    }

    /// <summary>
    /// Builds the shared row shape for the "up" entry, folders and files. It passes no click
    /// handler, because an item row's handler belongs to a component that is added only after the
    /// row exists; callers attach their own.
    /// </summary>
    static GameObject FolderRow(RectTransform content, string name, string caption, Vector2 position, Color accent)
    {
        var row = UiFactory.CreateButton(name, content, position, new Vector2(600, 90), CardLight, null, null, Rounded);
        row.transition = ButtonTransition.ColorTintAndScale;
        var rt = row.GetComponent<RectTransform>()!;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
        rt.anchoredPosition = position;
        UiFactory.CreateImage("Icon", row, new Vector2(-255, 0), new Vector2(50, 40), accent, Rounded).raycastTarget = false;
        Label("Title", row, caption, new Vector2(10, 0), new Vector2(460, 50), 30, bold: true, alignment: TextAnchor.MiddleLeft);
        return row.gameObject;
    }

    static GameObject ItemRow(RectTransform content, string name, FileSelectorItem.ITEM_TYPE type)
    {
        bool folder = type == FileSelectorItem.ITEM_TYPE.FOLDER;
        var row = FolderRow(content, name, "", new Vector2(0, -150), folder ? Gold : Violet);
        var item = row.AddComponent<FileSelectorItem>();
        item.type = type;
        // Relies on the child name given in FolderRow; a rename there would break this lookup.
        item.title = row.transform.Find("Title")!.gameObject.GetComponent<Text>();
        row.GetComponent<Button>()!.onClick.AddListener(item.Item_Click);
        if (folder)
        {
            // Folder rows alone carry this button; it starts hidden and has its own handler, apart
            // from the row's Item_Click.
            var add = PillButton("Add", row.transform, new Vector2(240, 0), new Vector2(100, 60), Green, T("ADD"), 24);
            add.onClick.AddListener(item.Folder_Add);
            add.gameObject.SetActive(false);
        }
        else
        {
            row.transform.Find("Icon")!.gameObject.GetComponent<Image>()!.sprite = Circle;
        }
        row.SetActive(false);
        return row;
    }
}
