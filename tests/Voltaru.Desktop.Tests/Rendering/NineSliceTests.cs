/*
 * Checks that nine-slice drawing keeps a panel's corners the same size whatever the panel's size.
 * The first test works on the computed layout alone and needs no window. The other two build
 * panels on a canvas, draw them in a hidden window through Draw, and compare the top-left corner
 * squares of a small and a large panel pixel by pixel. TopLeft turns canvas positions into window
 * pixels, so it must agree with how the renderer places the panels.
 */
using System.Numerics;
using Raylib_cs;
using Voltaru.Desktop.Rendering;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Scenes;
using EngineColor = Voltaru.Engine.Color;
using Texture2D = Voltaru.Engine.Texture2D;

namespace Voltaru.Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class NineSliceTests
{
    const int Border = 16;

    /// <summary>
    /// In the narrow case two borders need 32 units but only 20 are there, so the scale is 20 / 32
    /// = 0.625 and each corner is 16 * 0.625 = 10. The height has room, yet shrinks by the same
    /// factor.
    /// </summary>
    [Theory]
    [InlineData(200f, 120f, 1f, 16f, 16f)] // room for both borders: corners at full size
    [InlineData(20f, 120f, 1f, 10f, 10f)] // narrower than two borders: shrunk alike both ways, so a round corner stays round
    [InlineData(200f, 120f, 2f, 8f, 8f)] // a picture at two pixels per unit: corners half its pixels
    public void Corners_keep_their_size_and_pieces_tile_the_rectangle(float width, float height, float pixelsPerUnit, float cornerWidth, float cornerHeight)
    {
        var rect = new Engine.UI.Rect(10, 20, width, height);
        var cells = new (Engine.UI.Rect Area, UiShapes.Area Uv)[9];
        NineSlice.Layout(rect, new Vector4(Border), 48, 48, cells, pixelsPerUnit);
        Assert.Equal(cornerWidth, cells[0].Area.width, 3);
        Assert.Equal(cornerHeight, cells[0].Area.height, 3);
        Assert.Equal(width * height, cells.Sum(c => c.Area.width * c.Area.height), 1);
        // Bottom-left piece shows the picture's bottom-left third (pictures count rows from the top).
        Assert.Equal(Round(new UiShapes.Area(0, 2f / 3, 1f / 3, 1f / 3)), Round(cells[0].Uv));
        // Cell 4 is the middle piece and cell 8 the top-right one, whose picture rows start at 0
        // because they count from the top.
        Assert.Equal(Round(new UiShapes.Area(1f / 3, 1f / 3, 1f / 3, 1f / 3)), Round(cells[4].Uv));
        Assert.Equal(Round(new UiShapes.Area(2f / 3, 0, 1f / 3, 1f / 3)), Round(cells[8].Uv));
    }

    /// <summary>
    /// Thirds worked out in different ways differ in their last bits, so both sides are rounded to
    /// four decimals before they are compared.
    /// </summary>
    static UiShapes.Area Round(UiShapes.Area a) =>
        new(MathF.Round(a.X, 4), MathF.Round(a.Y, 4), MathF.Round(a.Width, 4), MathF.Round(a.Height, 4));

    [DisplayFact]
    public void A_sliced_panel_drawn_at_two_sizes_has_identical_corners()
    {
        DisplayFactAttribute.EnsureDisplay();
        const int width = 360, height = 640;
        var (small, large) = (new Vector2(120, 80), new Vector2(400, 260));
        var sprite = new Sprite("panel", SpriteShape.Image, PanelPicture()) { border = new Vector4(Border) };
        var pixels = Draw(width, height, "nine-slice.png", canvas =>
        {
            // Both panels share one sprite, so size and place are all that differs between them.
            foreach (var (position, size) in new[] { (new Vector2(-180, 250), small), (new Vector2(0, -150), large) })
                UiFactory.CreateImage("Panel", canvas, position, size, EngineColor.white, sprite).type = ImageType.Sliced;
        });
        // Window pixels per canvas unit; it turns the 16-unit border into the side of the corner
        // square to compare.
        float ppu = width / Canvas.ReferenceWidth;
        int corner = (int)(Border * ppu);
        var (sx, sy) = TopLeft(new Vector2(-180, 250), small, width, height, ppu);
        var (lx, ly) = TopLeft(new Vector2(0, -150), large, width, height, ppu);
        int differing = 0;
        // The outermost pixel on each side is left out, as the two panels may fall differently on
        // the pixel grid there.
        for (int y = 1; y < corner - 1; y++)
        {
            for (int x = 1; x < corner - 1; x++)
            {
                var a = pixels[(sy + y) * width + sx + x];
                var b = pixels[(ly + y) * width + lx + x];
                if (Math.Abs(a.R - b.R) > 6 || Math.Abs(a.G - b.G) > 6 || Math.Abs(a.B - b.B) > 6)
                    differing++;
            }
        }
        Assert.True(differing == 0, $"{differing} corner pixels differ between the two sizes");
        // The corner is the picture's corner (its red ring), not a stretched centre.
        var c = pixels[(sy + corner / 2) * width + sx + 2];
        Assert.True(c.R > 180 && c.B < 80, $"corner pixel {c.R},{c.G},{c.B}");
        // The middle of the large panel must show the picture's blue inside, so the border has not
        // spread inwards.
        var centre = pixels[(ly + (int)(large.Y * ppu / 2)) * width + lx + (int)(large.X * ppu / 2)];
        Assert.True(centre.B > 180 && centre.R < 80, $"centre pixel {centre.R},{centre.G},{centre.B}");
    }

    [DisplayFact]
    public void The_shipped_card_keeps_its_corners_from_a_gift_tile_to_a_popup_window()
    {
        DisplayFactAttribute.EnsureDisplay();
        const int width = 540, height = 960;
        var (tile, window) = (new Vector2(136, 200), new Vector2(600, 440));
        var (tileAt, windowAt) = (new Vector2(-200, 380), new Vector2(0, -200));
        var pixels = Draw(width, height, "nine-slice-shipped-card.png", canvas =>
        {
            ScreensStyle.CardPanel("Tile", canvas, tileAt, tile, ScreensStyle.CardLight);
            ScreensStyle.CardPanel("Window", canvas, windowAt, window, ScreensStyle.CardLight);
        });
        float ppu = width / Canvas.ReferenceWidth;
        // The top corners: the cards' shadows fall below them.
        int corner = (int)(FramePictures.Card.border.X / FramePictures.Card.pixelsPerUnit * ppu);
        // Without a lower limit, a tiny corner would make the comparison pass with next to nothing
        // compared.
        Assert.True(corner >= 20, $"a corner of {corner} pixels is too small to compare");
        var (tx, ty) = TopLeft(tileAt, tile, width, height, ppu);
        var (wx, wy) = TopLeft(windowAt, window, width, height, ppu);
        int differing = 0, covered = 0;
        for (int y = 0; y < corner; y++)
        {
            for (int x = 0; x < corner; x++)
            {
                var a = pixels[(ty + y) * width + tx + x];
                var b = pixels[(wy + y) * width + wx + x];
                if (Math.Abs(a.R - b.R) > 6 || Math.Abs(a.G - b.G) > 6 || Math.Abs(a.B - b.B) > 6)
                    differing++;
                // The background is black, so blue above 40 marks a pixel that the card covers.
                if (a.B > 40)
                    covered++;
            }
        }
        Assert.True(differing == 0, $"{differing} of {corner * corner} corner pixels differ between the tile and the window");
        // The square holds the curve: the card covers part of it and the black background shows in its outer corner.
        Assert.InRange(covered, corner * corner / 2, corner * corner - 20);
        Assert.True(pixels[ty * width + tx].B < 20, "the outer corner is not rounded off");
    }

    /// <summary>
    /// Canvas positions are panel centres measured from the middle of the screen with y up, while
    /// window rows count down from the top. At a ppu of 0.5 in a 360 by 640 window, a 120 by 80
    /// panel at (-180, 250) starts at x = 180 - 120 = 60 and y = 320 - 145 = 175.
    /// </summary>
    static (int X, int Y) TopLeft(Vector2 position, Vector2 size, int width, int height, float ppu) =>
        ((int)MathF.Round(width / 2f + (position.X - size.X / 2) * ppu), (int)MathF.Round(height / 2f - (position.Y + size.Y / 2) * ppu));

    // A 48-pixel panel picture: blue inside, a red ring in its 16-pixel border with a light diagonal in each corner.
    static Texture2D PanelPicture()
    {
        const int n = 48;
        var rgba = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                bool edge = x < Border || y < Border || x >= n - Border || y >= n - Border;
                int i = (y * n + x) * 4;
                // The remainders repeat every 16 pixels. A diagonal gives the corner detail in
                // both directions, so a corner stretched one way no longer matches, which plain
                // red would hide.
                bool diagonal = edge && (x % Border) == (y % Border);
                rgba[i] = (byte)(edge ? 220 : 20);
                rgba[i + 1] = (byte)(diagonal ? 220 : 30);
                rgba[i + 2] = (byte)(edge ? 40 : 220);
                rgba[i + 3] = 255;
            }
        }
        return new Texture2D(n, n, rgba, "panel");
    }

    /// <summary>
    /// The window's graphics context belongs to the thread that made it, so opening, drawing,
    /// reading back and closing all run inside this one call.
    /// </summary>
    static Raylib_cs.Color[] Draw(int width, int height, string shotName, Action<Canvas> build) =>
        Scene3DHarness.OnOwnThread("drawing", () => DrawOnThisThread(width, height, shotName, build));

    static Raylib_cs.Color[] DrawOnThisThread(int width, int height, string shotName, Action<Canvas> build)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, "Voltaru nine-slice test");
        try
        {
            Assert.True(Raylib.IsWindowReady(), "window did not open");
            using var host = new HeadlessHost();
            // The screen size is set before the canvas is built, and the host steps once before
            // drawing, so the interface is laid out for this window and not for an earlier size.
            Screen.SetSize(width, height);
            build(UiFactory.CreateCanvas());
            host.Step();
            // Declared inside the try, so the renderer is disposed before CloseWindow takes the
            // graphics context away.
            using var ui = new UiRenderer(null);
            var box = Letterbox.Fit(width, height);
            Raylib_cs.Image shot = default;
            // The second frame is the one kept, so anything the first draw had to prepare is ready
            // by then. One image is loaded, matching the single unload below.
            for (int frame = 0; frame < 2; frame++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                ui.Draw(box);
                // Flushes what is still batched, so that the read-back sees the whole interface.
                // The read must also come before EndDrawing swaps the buffers.
                Rlgl.DrawRenderBatchActive();
                if (frame == 1)
                    shot = Raylib.LoadImageFromScreen();
                Raylib.EndDrawing();
            }
            try
            {
                Directory.CreateDirectory(Scene3DHarness.OutputDir);
                Raylib.ExportImage(shot, Path.Combine(Scene3DHarness.OutputDir, shotName));
                return Scene3DHarness.Pixels(shot);
            }
            finally
            {
                Raylib.UnloadImage(shot);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
