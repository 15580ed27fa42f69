/*
 * Builds the theme carousel as a UI tree without a parent and wires it to the components that run
 * it. Build makes the scroll view, has Item assemble one entry per theme, and then adds the
 * ThemeList. The taps and arrows are bound last, because their handlers need that list. No state
 * is kept here: it lives in the ThemeList and in each ThemeItem.
 */
using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Progress.Screens;
using static Voltaru.Game.Scenes.ScreensStyle;

namespace Voltaru.Game.Scenes;

/// <summary>The theme list tab as the template "Prefabs/ThemeList": a carousel of the theme disks with arrows.</summary>
public static class HomeThemesTab
{
    public const string Name = "ThemeList";
    public const float DiskSize = 220f;

    public static GameObject Build()
    {
        var tab = UiFactory.CreateStretched(Name, null);
        Label("Title", tab, T("THEMES"), new Vector2(0, 370), new Vector2(640, 80), 52, bold: true);
        var scroll = UiFactory.CreateScrollView("ScrollView", tab, new Vector2(0, 40), new Vector2(720, 640), vertical: false);
        // The content is only one item wide yet must travel a full spacing per theme, so a clamped
        // or elastic scroll would pull it back. Without inertia it stops where the drag leaves it.
        scroll.movementType = MovementType.Unrestricted;
        scroll.inertia = false;
        var panel = scroll.content!;
        // The panel's x is minus the spacing times the centred item: item 0 sits in the middle at x 0.
        panel.anchorMin = panel.anchorMax = new Vector2(0.5f, 0.5f);
        panel.pivot = new Vector2(0.5f, 0.5f);
        panel.sizeDelta = new Vector2(ThemeList.ItemSpacing, 640);
        panel.anchoredPosition = Vector2.Zero;
        var center = UiFactory.CreateRect("Center", scroll, Vector2.Zero, new Vector2(4, 4));

        // The list is added once its items exist, so that it finds them when it wakes.
        var items = new List<ThemeItem>();
        for (int theme = 0; theme < ThemeScene.ThemeCount; theme++)
            items.Add(Item(panel, theme));
        var list = tab.gameObject.AddComponent<ThemeList>();
        list.panel = panel;
        list.scrollRect = scroll;
        list.center = center;
        for (int i = 0; i < items.Count; i++)
            BindTap(list, items[i]);

        var prev = RoundButton("PrevButton", tab, new Vector2(-300, 40), 76, CardLight, Play, Color.white);
        // One picture serves both arrows, turned a quarter turn one way here and the other way for
        // the next button.
        prev.transform.Find("Icon")!.localEulerAngles = new Vector3(0, 0, 90);
        prev.onClick.AddListener(list.PrevBtn);
        var next = RoundButton("NextButton", tab, new Vector2(300, 40), 76, CardLight, Play, Color.white);
        next.transform.Find("Icon")!.localEulerAngles = new Vector3(0, 0, -90);
        next.onClick.AddListener(list.NextBtn);
        return tab.gameObject;
    }

    // The tap of an item centres it; on the centred item it is the item's own tap (select, or home).
    static void BindTap(ThemeList list, ThemeItem item)
    {
        var button = item.transform.Find("Disk")!.gameObject.GetComponent<Button>()!;
        button.onClick.AddListener(() =>
        {
            // The index is looked up at tap time, so it follows the list's current order.
            // MapClicked runs in both cases: a tap on the centred item calls Active first and then
            // still passes its index on.
            int num = list.bttn.IndexOf(item);
            if (num == list.minButtonNum)
                item.Active();
            list.MapClicked(num);
        });
    }

    /// <summary>
    /// The theme number is the key to everything shown: theme 2 becomes the object "Theme2", the
    /// text key "THEME2_NAME" and the sprite "ThemeDisk/2", with the plain circle if that sprite is
    /// missing. Items are all created at position zero; no spacing is applied here.
    /// </summary>
    static ThemeItem Item(RectTransform panel, int theme)
    {
        var root = UiFactory.CreateRect("Theme" + theme, panel, Vector2.Zero, new Vector2(ThemeList.ItemSpacing - 20, 600));
        var item = root.gameObject.AddComponent<ThemeItem>();
        item.id = theme;
        var glow = UiFactory.CreateImage("Glow", root, new Vector2(0, 90), new Vector2(DiskSize + 90, DiskSize + 90), Cyan with { a = 0.45f }, Glow);
        glow.raycastTarget = false;
        var disk = UiFactory.CreateButton("Disk", root, new Vector2(0, 90), new Vector2(DiskSize, DiskSize), Color.white, null, null,
            Resources.Load<Sprite>("ThemeDisk/" + theme) ?? Circle);
        disk.transition = ButtonTransition.ColorTintAndScale;
        var ring = UiFactory.CreateImage("Selected", root, new Vector2(0, 90), new Vector2(DiskSize + 22, DiskSize + 22), Cyan, Ring);
        // The ring is created after the disk and is wider (242 against 220), so as a raycast
        // target it would take the disk's taps.
        ring.raycastTarget = false;
        var name = Label("Name", root, T("THEME" + theme + "_NAME"), new Vector2(0, -60), new Vector2(240, 50), 34, bold: true);
        var selectedLabel = Label("SelectedText", root, T("SELECTED"), new Vector2(0, -120), new Vector2(240, 40), 26, Cyan, bold: true);

        var shade = UiFactory.CreateImage("Shade", disk, Vector2.Zero, new Vector2(DiskSize, DiskSize), new Color(0.03f, 0.02f, 0.10f, 0.55f), Circle);
        shade.raycastTarget = false;
        var padlock = UiFactory.CreateImage("Padlock", shade, new Vector2(0, -10), new Vector2(56, 46), Color.white, Rounded);
        padlock.raycastTarget = false;
        UiFactory.CreateImage("Shackle", shade, new Vector2(0, 22), new Vector2(44, 44), Color.white, Ring).raycastTarget = false;
        var buy = PillButton("BuyButton", root, new Vector2(0, -130), new Vector2(200, 76), Magenta, "");
        buy.onClick.AddListener(item.PayDiamonds);
        GemIcon(buy, new Vector2(-36, 0), 34);
        item.priceText = Label("Price", buy, "", new Vector2(24, 0), new Vector2(90, 56), 32, bold: true);

        item.selectedIcons = [ring.gameObject, selectedLabel.gameObject];
        item.lockedIcons = [shade.gameObject, buy.gameObject];
        // Collected only after the last child exists, since the arrays are snapshots: a text or
        // image added below these lines would be missing from them.
        item.texts = root.gameObject.GetComponentsInChildren<Text>(true);
        item.images = root.gameObject.GetComponentsInChildren<Image>(true);
        // Only the selected marks are hidden, so a new item shows its shade and buy button until
        // its state is applied.
        ring.gameObject.SetActive(false);
        selectedLabel.gameObject.SetActive(false);
        return item;
    }
}
