/*
 * Builds the ball list as a parentless object tree and fills the fields of its BallList component,
 * which receives the clicks. Build makes the title, the grid and three buttons in one shared spot
 * below it, and calls Cell once per skin. Cell places a button by its id, colours the ball picture
 * from BallSkins and reports the id to Click. The frames and lock icons are handed over as
 * sprites, so the component has them ready when a cell's look changes.
 */
using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Progress.Screens;
using static Voltaru.Game.Scenes.ScreensStyle;

namespace Voltaru.Game.Scenes;

/// <summary>The ball list tab as the template "Prefabs/BallList": a grid of the ball skins and the offer buttons under it.</summary>
public static class HomeBallsTab
{
    public const string Name = "BallList";
    public const int Columns = 5;
    public const float CellSize = 120f;
    public const float CellStep = 132f;

    // Cells keep their own colours: a thin light edge, and the selected one a thick cyan edge with a glow inside.
    static readonly Sprite CellNormal = FramePictures.Frame("ball-cell", 25, CardLight, new Color(1, 1, 1, 0.10f), edgeWidth: 2.5f, glowWidth: 22, glow: 0.035f);
    static readonly Sprite CellSelected = FramePictures.Frame("ball-cell-selected", 25, new Color(0.16f, 0.24f, 0.46f, 1), Cyan, edgeWidth: 6.25f, glowWidth: 22, glow: 0.35f);

    public static GameObject Build()
    {
        var tab = UiFactory.CreateStretched(Name, null);
        var list = tab.gameObject.AddComponent<BallList>();
        list.normal = CellNormal;
        list.selected = CellSelected;
        list.lockNormal = Gem;
        list.lockVideo = Play;
        Label("Title", tab, T("BALLS"), new Vector2(0, 370), new Vector2(640, 80), 52, bold: true);
        // The grid is 660 by 660, room for ids 0 to 24 in five rows.
        var grid = UiFactory.CreateRect("Grid", tab, new Vector2(0, -20), new Vector2(Columns * CellStep, 5 * CellStep));
        list.ballContainer = grid;
        // Ids are built in ascending order and nothing else is put in the grid, so a cell's child
        // index equals its ball id.
        for (int id = 0; id < BallSkins.Count; id++)
            Cell(list, grid, id);

        // This button, the purchase button and the video button overlap exactly, so this one
        // starts visible and the other two are hidden below.
        list.selectedBtn = PillButton("SelectedButton", tab, new Vector2(0, -400), new Vector2(360, 96), CardLight, T("SELECTED"), 32, Cyan).gameObject;
        list.selectedBtn.GetComponent<Button>()!.onClick.AddListener(list.Close);
        var purchase = PillButton("PurchaseButton", tab, new Vector2(0, -400), new Vector2(360, 96), Magenta, "");
        purchase.onClick.AddListener(list.PayDiamonds);
        var caption = purchase.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        caption.text = T("UNLOCK");
        // The caption gives up 110 units on the right: it ends at x 70, the gem covers 77 to 113
        // and the price box follows from 105.
        caption.rectTransform.offsetMax = new Vector2(-110, 0);
        GemIcon(purchase, new Vector2(95, 0), 36);
        list.priceText = Label("Price", purchase, "", new Vector2(140, 0), new Vector2(70, 60), 32, bold: true, alignment: TextAnchor.MiddleLeft);
        list.purchaseBtn = purchase.gameObject;
        var video = PillButton("VideoButton", tab, new Vector2(0, -400), new Vector2(360, 96), Violet, T("WATCH_VIDEO"), 32);
        video.onClick.AddListener(list.PlayVideo);
        list.videoBtn = video.gameObject;
        purchase.gameObject.SetActive(false);
        video.gameObject.SetActive(false);
        return tab.gameObject;
    }

    // A cell: the card (its sprite marks the highlight), the ball picture as child 0, and the "Lock" badge.
    static void Cell(BallList list, RectTransform grid, int id)
    {
        int row = id / Columns, column = id % Columns;
        // Positions count from the grid's centre with y upwards. For id 7, row 1 and column 2 give
        // x = (2 - 2) * 132 = 0 and y = (2 - 1) * 132 = 132.
        var position = new Vector2((column - (Columns - 1) / 2f) * CellStep, ((5 - 1) / 2f - row) * CellStep);
        var cell = UiFactory.CreateButton("Ball" + id, grid, position, new Vector2(CellSize, CellSize), Color.white, null, () => list.Click(id), CellNormal);
        cell.transition = ButtonTransition.ColorTintAndScale;
        var (body, glow) = BallSkins.Colors(id);
        var halo = UiFactory.CreateImage("Ball", cell, Vector2.Zero, new Vector2(78, 78), body, Circle);
        // The pictures ignore the pointer so that presses reach the cell's button.
        halo.raycastTarget = false;
        var rim = UiFactory.CreateImage("Rim", halo, Vector2.Zero, new Vector2(86, 86), glow with { a = 0.55f }, Ring);
        rim.raycastTarget = false;
        UiFactory.CreateImage("Shine", halo, new Vector2(-14, 16), new Vector2(30, 30), new Color(1, 1, 1, 0.55f), Glow).raycastTarget = false;
        var badge = UiFactory.CreateImage("Lock", cell, new Vector2(38, -38), new Vector2(34, 34), Cyan, Gem);
        badge.raycastTarget = false;
    }
}
