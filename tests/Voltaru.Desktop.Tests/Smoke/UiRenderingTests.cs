/*
 * Builds interface elements on a canvas in a real window, steps a few frames, saves a screenshot
 * and compares single pixels with the expected colours. WithCanvas opens the host and hands each
 * test a Scene, which holds the canvas, the scripted input and the latest captured image. The
 * order matters: place the elements, run frames, call Capture, then read with At, because At sees
 * only the last capture. Place and At use the same interface units, so a sample point can be
 * checked against an element's rectangle by eye.
 */
using System.Numerics;
using Voltaru.Desktop.Rendering;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using RlColor = Raylib_cs.Color;

namespace Voltaru.Desktop.Tests.Smoke;

/// <summary>
/// Each interface feature drawn in a real window and read back: pictures, fills, group alpha, masks,
/// rich-text colours, rotation, shadows and button tints. Places are in interface units from the
/// bottom-left corner; the default 540 × 960 window shows 0.75 pixels per unit.
/// </summary>
[Collection("window")]
public class UiRenderingTests
{
    sealed class Scene
    {
        public required DesktopHost Host { get; init; }

        public required ScriptedInput Input { get; init; }

        public required Canvas Canvas { get; init; }

        public required string Dir { get; init; }

        /// <summary>
        /// Native image memory owned by the scene. A width of zero means nothing has been captured
        /// yet, so there is nothing to free.
        /// </summary>
        Raylib_cs.Image shot;

        /// <summary>
        /// Frees the previous image before taking the new one, so a test may capture again after
        /// changing something. It draws nothing itself: frames must have run since the change.
        /// </summary>
        public void Capture()
        {
            if (shot.Width > 0)
                Raylib_cs.Raylib.UnloadImage(shot);
            var path = Path.Combine(Dir, $"ui-{Guid.NewGuid():N}.png");
            Assert.True(Screenshot.Save(path));
            shot = Raylib_cs.Raylib.LoadImage(path);
            Assert.Equal((540, 960), (shot.Width, shot.Height));
        }

        /// <summary>
        /// Units are scaled to viewport pixels and then mapped to the window. At 0.75 the point 70,
        /// 1150 becomes 52.5 pixels across and 862.5 up from the bottom.
        /// </summary>
        public RlColor At(float x, float y)
        {
            var p = Host.Viewport.ViewportToWindow(new Vector2(x, y) * Host.Viewport.Scale);
            return Raylib_cs.Raylib.GetImageColor(shot, (int)p.X, (int)p.Y);
        }

        /// <summary>
        /// Call it once, after the last Capture: the field keeps its width, so a second call would
        /// free the same memory again.
        /// </summary>
        public void Release()
        {
            if (shot.Width > 0)
                Raylib_cs.Raylib.UnloadImage(shot);
        }
    }

    /// <summary>
    /// The scene is declared outside the try so that the finally block can free its image even when
    /// the body throws; it is still null if the window did not open. By then the host has been
    /// disposed, which does no harm to an image held in ordinary memory.
    /// </summary>
    static void WithCanvas(Action<Scene> body)
    {
        DisplayFactAttribute.EnsureDisplay();
        Environment.SetEnvironmentVariable("VOLTARU_AUDIO", "silent");
        using var dir = new TempDir();
        Scene? scene = null;
        try
        {
            using var host = new DesktopHost(DesktopOptions.Parse(new[] { "--profile", dir.Path }));
            Assert.True(host.Open(), "the window did not open");
            var box = host.Viewport;
            var input = new ScriptedInput { ScreenWidth = box.Width, ScreenHeight = box.Height };
            host.Runtime!.InputSource = input;
            scene = new Scene { Host = host, Input = input, Canvas = UiFactory.CreateCanvas(), Dir = dir.Path };
            body(scene);
        }
        finally
        {
            scene?.Release();
            AppPaths.Reset();
        }
    }

    /// <summary>
    /// With anchors and pivot at zero, x and y are the distance from the parent's bottom-left
    /// corner to the element's own. The component must sit on an object with a RectTransform. It
    /// returns the same component so that creation and placing fit in one expression.
    /// </summary>
    static T Place<T>(T c, float x, float y, float w, float h) where T : Component
    {
        var rt = c.GetComponent<RectTransform>()!;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return c;
    }

    /// <summary>
    /// Reads the default clear colour from a new host that is never opened, so no second window
    /// appears.
    /// </summary>
    static RlColor Background => DesktopHost.ToRaylib(new DesktopHost(DesktopOptions.Parse(Array.Empty<string>())).ClearColor);

    static void Near(RlColor expected, RlColor actual, string what, int tolerance = 10)
    {
        bool ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, $"{what}: expected about {expected.R},{expected.G},{expected.B} but found {actual.R},{actual.G},{actual.B}");
    }

    static readonly RlColor White = new(255, 255, 255, 255);
    static readonly RlColor Red = new(255, 0, 0, 255);

    [DisplayFact]
    public void Images_pictures_fills_groups_and_masks_draw_where_their_rectangles_are()
    {
        WithCanvas(s =>
        {
            var c = s.Canvas;
            Place(UiFactory.CreateImage("Plain", c, Engine.Color.white), 20, 1100, 100, 100);

            // A 2 × 2 picture (rows top to bottom): red, green / blue, white.
            byte[] px = { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255 };
            var picture = new Engine.Texture2D(2, 2, px, "quad");
            // Each texel covers 50 units here, so the samples at 165 and 215 fall on texel
            // centres, away from any blending at the borders.
            Place(UiFactory.CreateImage("Picture", c, Engine.Color.white, Sprite.Create(picture)), 140, 1100, 100, 100);

            var fill = Place(UiFactory.CreateImage("Fill", c, Engine.Color.yellow), 260, 1100, 100, 100);
            fill.type = ImageType.Filled;
            fill.fillMethod = FillMethod.Horizontal;
            // Half of 100 units fills from 260 to 310, so 280 must be yellow and 340 must show the
            // background.
            fill.fillAmount = 0.5f;

            var groupRect = Place(UiFactory.CreateRect("Group", c), 380, 1100, 100, 100);
            groupRect.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
            // The child is fully white and stretched over the group; only the parent's alpha can
            // make it fade.
            UiFactory.CreateImage("Faded", groupRect, Engine.Color.white).rectTransform.Stretch();

            var maskRect = Place(UiFactory.CreateRect("Mask", c), 560, 1100, 100, 100);
            maskRect.gameObject.AddComponent<RectMask2D>();
            var big = UiFactory.CreateImage("Big", maskRect, Engine.Color.red);
            // At 300 units a side the child is far larger than its 100-unit mask. The outside
            // samples lie 20 units below and 20 units left of the mask.
            big.rectTransform.sizeDelta = new Vector2(300, 300);

            var radial = Place(UiFactory.CreateImage("Radial", c, Engine.Color.white, new Sprite("dot", SpriteShape.Circle)), 20, 940, 120, 120);
            radial.type = ImageType.Filled;
            radial.fillMethod = FillMethod.Radial360;
            radial.fillOrigin = 2; // from the top
            radial.fillAmount = 0.25f; // clockwise: the top-right quarter

            for (int i = 0; i < 3; i++)
                s.Host.Frame();
            s.Capture();

            Near(White, s.At(70, 1150), "plain image");
            Near(Red, s.At(165, 1175), "picture top-left");
            Near(new RlColor(0, 255, 0, 255), s.At(215, 1175), "picture top-right");
            Near(new RlColor(0, 0, 255, 255), s.At(165, 1125), "picture bottom-left");
            Near(DesktopHost.ToRaylib(Engine.Color.yellow), s.At(280, 1150), "filled half");
            Near(Background, s.At(340, 1150), "unfilled half");
            var bg = Background;
            // Half white over the background is the mean of each channel: a background channel of
            // 20 would give 137. The tolerance is tighter than the default.
            Near(new RlColor((bg.R + 255) / 2, (bg.G + 255) / 2, (bg.B + 255) / 2, 255), s.At(430, 1150), "group alpha 0.5", 6);
            Near(Red, s.At(610, 1150), "masked child inside the mask");
            Near(Background, s.At(610, 1080), "masked child below the mask");
            Near(Background, s.At(540, 1150), "masked child left of the mask");
            // The circle's centre is 80, 1000 and its radius 60. The three samples are 30 units
            // off on both axes, about 42 from the centre, so they lie inside the circle and a
            // background colour there comes from the fill.
            Near(White, s.At(110, 1030), "radial fill, top-right quarter");
            Near(Background, s.At(50, 1030), "radial fill, top-left quarter");
            Near(Background, s.At(110, 970), "radial fill, bottom-right quarter");
        });
    }

    [DisplayFact]
    public void Rich_text_rotation_shadows_and_button_tints_are_drawn()
    {
        WithCanvas(s =>
        {
            var c = s.Canvas;
            var text = Place(UiFactory.CreateText("Rich", c, "<color=#FF0000>MMM</color> MMM", 90, TextAnchor.MiddleLeft), 20, 1080, 680, 140);
            text.bold = true;

            var bar = Place(UiFactory.CreateImage("Bar", c, Engine.Color.green), 260, 700, 200, 20);
            // Place has put the pivot in the corner. Moving it to the middle, with the position
            // moved to 360, 710, keeps the bar where it was but makes it turn about its centre.
            bar.rectTransform.pivot = new Vector2(0.5f, 0.5f);
            bar.rectTransform.anchoredPosition = new Vector2(360, 710);
            // After the turn the bar spans 350 to 370 across and 610 to 810 up, so 360, 790 is now
            // covered and 440, 710 is not.
            bar.transform.localRotation = MathUtil.Euler(0, 0, 90);

            var shadowed = Place(UiFactory.CreateImage("Shadowed", c, Engine.Color.white), 500, 500, 100, 100);
            var shadow = shadowed.gameObject.AddComponent<Shadow>();
            shadow.effectColor = new Engine.Color(0, 0, 0, 1);
            // Shifted 20 right and 20 down, the shadow covers 520 to 620 across and 480 to 580 up;
            // the sample at 610, 490 is in it but outside the image.
            shadow.effectDistance = new Vector2(20, -20);

            var button = UiFactory.CreateButton("Button", c, Vector2.Zero, new Vector2(200, 100), Engine.Color.white);
            // Replaces the position given at creation, so the button's centre is 140, 550, the
            // point sampled and pressed below.
            Place(button, 40, 500, 200, 100);
            button.pressedColor = new Engine.Color(0.5f, 0.5f, 0.5f, 1);

            for (int i = 0; i < 3; i++)
                s.Host.Frame();
            s.Capture();

            // The coloured run is red, the rest of the line keeps the text colour.
            bool red = false, white = false;
            // Scans a band around the line's middle height, 1150, because the exact place of the
            // strokes depends on the font. Red counts only left of 360 and white only right of
            // 300, which ties each colour to its end of the line.
            for (float x = 20; x < 700; x += 2)
            {
                for (float y = 1120; y < 1180; y += 4)
                {
                    var p = s.At(x, y);
                    red |= p.R > 220 && p.G < 40 && p.B < 40 && x < 360;
                    white |= p.R > 230 && p.G > 230 && p.B > 230 && x > 300;
                }
            }
            Assert.True(red, "no red run");
            Assert.True(white, "no white run");

            // Turned a quarter: the bar now stands upright about its centre.
            Near(DesktopHost.ToRaylib(Engine.Color.green), s.At(360, 790), "rotated bar above its centre");
            Near(Background, s.At(440, 710), "rotated bar no longer to the right");

            Near(White, s.At(550, 550), "shadowed image");
            Near(new RlColor(0, 0, 0, 255), s.At(610, 490), "shadow below right");

            Near(White, s.At(140, 550), "button at rest");
            float ppu = s.Host.Viewport.Scale;
            // Input takes pixels, so the units are scaled first: 140, 550 becomes 105, 412.5.
            s.Input.Press(140 * ppu, 550 * ppu);
            s.Host.Frame();
            s.Host.Frame();
            // Captured while the finger is still down; after a release the pressed tint would no
            // longer be due.
            s.Capture();
            // White multiplied by a tint of 0.5 gives 127.5, expected here as 128.
            Near(new RlColor(128, 128, 128, 255), s.At(140, 550), "pressed button");
            s.Input.Release();
            s.Host.Frame();
        });
    }
}
