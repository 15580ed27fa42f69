/*
 * Checks the edge smoothing pass by drawing one white triangle through it and reading the window
 * back. Draw opens a hidden window on a thread of its own, clears it to grey, sends the triangle
 * through the pass into Box and returns the pixels. The test then sorts each pixel of the box by
 * its distance from the diagonal: near it blends are counted, elsewhere the colour must be exact.
 */
using System.Numerics;
using Raylib_cs;
using Voltaru.Desktop.Rendering;

namespace Voltaru.Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class EdgeSmoothingTests
{
    const int WindowWidth = 220, WindowHeight = 180;
    /// <summary>
    /// The box leaves 12 rows above and 18 below, so a result placed upside down in the window
    /// would land 6 rows off and be noticed.
    /// </summary>
    static readonly Letterbox Box = new(30, 12, 160, 150);
    static readonly Raylib_cs.Color Outside = new(90, 90, 90, 255);

    // A white triangle under the box's diagonal on black, through the pass, into a box away from the window's
    // corner: flat areas come out exactly as drawn and where they were drawn, the diagonal comes out blended.
    [DisplayFact]
    public void Flat_areas_stay_exact_and_in_place_while_a_diagonal_edge_is_blended()
    {
        DisplayFactAttribute.EnsureDisplay();
        var (ok, pixels) = Draw();
        Assert.True(ok, "the edge pass did not compile");

        Assert.Equal(Outside, pixels[5 * WindowWidth + 5]);
        Assert.Equal(Outside, pixels[(Box.Y + Box.Height + 5) * WindowWidth + Box.X + 5]);
        int blended = 0, misplaced = 0;
        for (int y = 0; y < Box.Height; y++)
        {
            for (int x = 0; x < Box.Width; x++)
            {
                var c = pixels[(Box.Y + y) * WindowWidth + Box.X + x];
                // Vertical distance from the diagonal, positive below it. At x = 80 the diagonal
                // is at 80 * 150 / 160 = 75, so y = 85 gives 10 and must be white.
                float fromEdge = y - x * Box.Height / (float)Box.Width;
                if (MathF.Abs(fromEdge) <= 3)
                {
                    // Values close to black or white count as unblended.
                    if (c.R is > 20 and < 235)
                        blended++;
                    continue;
                }
                byte expected = fromEdge > 0 ? (byte)255 : (byte)0;
                if (c.R != expected || c.G != expected || c.B != expected)
                    misplaced++;
            }
        }
        Assert.True(misplaced == 0, $"{misplaced} pixels away from the edge changed or moved");
        Assert.True(blended >= Box.Width / 2, $"only {blended} pixels along the diagonal are blended");
    }

    static (bool Ok, Raylib_cs.Color[] Pixels) Draw() => Scene3DHarness.OnOwnThread("drawing", DrawOnThisThread);

    static (bool, Raylib_cs.Color[]) DrawOnThisThread()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(WindowWidth, WindowHeight, "Voltaru edge smoothing test");
        try
        {
            Assert.True(Raylib.IsWindowReady(), "window did not open");
            using var smoothing = new EdgeSmoothing();
            // The empty array goes with false; the test asserts the flag before it indexes the
            // pixels.
            if (!smoothing.Ok)
                return (false, []);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Outside);
            smoothing.Begin(Box.Width, Box.Height);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            // The corners run counter-clockwise on screen, as raylib requires; the other order
            // would be culled.
            Raylib.DrawTriangle(new Vector2(0, 0), new Vector2(0, Box.Height), new Vector2(Box.Width, Box.Height), Raylib_cs.Color.White);
            smoothing.End(Box);
            // Raylib batches its drawing, so the batch is flushed before the read-back, or the
            // shot could miss the pass's output.
            Rlgl.DrawRenderBatchActive();
            var shot = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            try
            {
                return (true, Scene3DHarness.Pixels(shot));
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
