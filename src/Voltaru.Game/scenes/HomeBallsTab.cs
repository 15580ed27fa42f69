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

    static readonly Sprite CellNormal = Sprite.Create(CellPicture(CardLight, new Color(1, 1, 1, 0.10f), 2), "ball-cell");
    static readonly Sprite CellSelected = Sprite.Create(CellPicture(new Color(0.16f, 0.24f, 0.46f, 1), Cyan, 5), "ball-cell-selected");

    /// <summary>A rounded card with a border of <paramref name="width"/> pixels and a soft inner glow of the border colour.</summary>
    static Texture2D CellPicture(Color fill, Color border, float width)
    {
        const int size = 96;
        const float radius = 20;
        var data = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Signed distance to the rounded square's edge (negative inside).
                float qx = MathF.Abs(x + 0.5f - size / 2f) - (size / 2f - radius);
                float qy = MathF.Abs(y + 0.5f - size / 2f) - (size / 2f - radius);
                float d = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                float glow = MathUtil.Clamp01(1 + d / 18f) * 0.35f * border.a;
                var c = Color.Lerp(fill, border with { a = 1 }, glow);
                if (d > -width)
                    c = Color.Lerp(c, border with { a = 1 }, MathUtil.Clamp01((d + width) * border.a * 4));
                float alpha = MathUtil.Clamp01(0.5f - d) * fill.a;
                int o = (y * size + x) * 4;
                data[o] = (byte)(MathUtil.Clamp01(c.r) * 255);
                data[o + 1] = (byte)(MathUtil.Clamp01(c.g) * 255);
                data[o + 2] = (byte)(MathUtil.Clamp01(c.b) * 255);
                data[o + 3] = (byte)(alpha * 255);
            }
        }
        return new Texture2D(size, size, data, "ball-cell");
    }

    public static GameObject Build()
    {
        var tab = UiFactory.CreateStretched(Name, null);
        var list = tab.gameObject.AddComponent<BallList>();
        list.normal = CellNormal;
        list.selected = CellSelected;
        list.lockNormal = Gem;
        list.lockVideo = Play;
        Label("Title", tab, T("BALLS"), new Vector2(0, 370), new Vector2(640, 80), 52, bold: true);
        var grid = UiFactory.CreateRect("Grid", tab, new Vector2(0, -20), new Vector2(Columns * CellStep, 5 * CellStep));
        list.ballContainer = grid;
        for (int id = 0; id < BallSkins.Count; id++)
            Cell(list, grid, id);

        list.selectedBtn = PillButton("SelectedButton", tab, new Vector2(0, -400), new Vector2(360, 96), CardLight, T("SELECTED"), 32, Cyan).gameObject;
        list.selectedBtn.GetComponent<Button>()!.onClick.AddListener(list.Close);
        var purchase = PillButton("PurchaseButton", tab, new Vector2(0, -400), new Vector2(360, 96), Magenta, "");
        purchase.onClick.AddListener(list.PayDiamonds);
        var caption = purchase.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        caption.text = T("UNLOCK");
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
        var position = new Vector2((column - (Columns - 1) / 2f) * CellStep, ((5 - 1) / 2f - row) * CellStep);
        var cell = UiFactory.CreateButton("Ball" + id, grid, position, new Vector2(CellSize, CellSize), Color.white, null, () => list.Click(id), CellNormal);
        cell.transition = ButtonTransition.ColorTintAndScale;
        var (body, glow) = BallSkins.Colors(id);
        var halo = UiFactory.CreateImage("Ball", cell, Vector2.Zero, new Vector2(78, 78), body, Circle);
        halo.raycastTarget = false;
        var rim = UiFactory.CreateImage("Rim", halo, Vector2.Zero, new Vector2(86, 86), glow with { a = 0.55f }, Ring);
        rim.raycastTarget = false;
        UiFactory.CreateImage("Shine", halo, new Vector2(-14, 16), new Vector2(30, 30), new Color(1, 1, 1, 0.55f), Glow).raycastTarget = false;
        var badge = UiFactory.CreateImage("Lock", cell, new Vector2(38, -38), new Vector2(34, 34), Cyan, Gem);
        badge.raycastTarget = false;
    }
}
