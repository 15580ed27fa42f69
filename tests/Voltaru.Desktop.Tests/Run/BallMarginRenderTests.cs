using System.Numerics;
using Raylib_cs;
using Voltaru.Desktop.Rendering;
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Game.Kit;
using Voltaru.Game.Run;
using Voltaru.Game.Scenes;
using RlColor = Raylib_cs.Color;

namespace Voltaru.Desktop.Tests.Run;

/// <summary>
/// Each theme mid-run in a real window of the default shape and of a landscape one, stepped at fixed frames. Over
/// the first wide throws, each time the ball comes nearer a side than before, its centre keeps the margin from the
/// window's sides, and the screenshot shows the ball where the game projects it. Set VOLTARU_SHOTS to a folder to
/// keep the nearest picture of each run.
/// </summary>
[Collection("window")]
public class BallMarginRenderTests
{
    // The fastest song: its throws leave the eased camera farthest behind.
    const string Song = "Velvet Engine.mp3";

    // Three seconds of the run: the first wide throws, from one side of the track to the other.
    const int ObservedFrames = 180;

    [DisplayFact]
    public void In_every_theme_and_window_shape_the_ball_is_drawn_inside_the_margin_on_a_wide_throw()
    {
        DisplayFactAttribute.EnsureDisplay();
        Environment.SetEnvironmentVariable("VOLTARU_AUDIO", "silent");
        var failures = new List<string>();
        foreach (var (width, height) in new[] { (540, 960), (1280, 720) })
        {
            for (int theme = 0; theme < ThemeScene.ThemeCount; theme++)
            {
                if (Check(theme, width, height) is string problem)
                    failures.Add($"{width}x{height}, theme {theme}: {problem}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    static string? Check(int theme, int width, int height)
    {
        using var dir = new TempDir();
        try
        {
            using var host = new DesktopHost(DesktopOptions.Parse(new[] { "--profile", dir.Path, "--size", $"{width}x{height}", "--fixed-step", "--fps", "0" }));
            if (!host.Open())
                return "the window did not open";
            GameRandom.Seed(1);
            GameBootstrap.Start(new GameStartOptions { SongId = Song, Autoplay = true, Theme = theme });
            if (!RunUntil(host, () => GameController.controller?.game == GameStatus.LIVE, 60 * 20))
                return "the run did not start";
            // Over the first seconds (the first wide throws) the picture is kept whenever the ball comes nearer a side
            // than before; the last one kept is the nearest.
            var name = $"ball-margin-{width}x{height}-theme{theme}.png";
            string? shot = null;
            float nearest = Follow.PullMargin;
            for (int frame = 0; frame < ObservedFrames && GameController.controller?.game == GameStatus.LIVE; frame++)
            {
                host.Frame();
                float x = Camera.main!.WorldToViewportPoint(Ball.b!.transform.position).X;
                if (MathF.Min(x, 1f - x) >= nearest)
                    continue;
                nearest = MathF.Min(x, 1f - x);
                shot = Save(name, dir);
                if (CheckPicture(host, shot) is string problem)
                    return problem;
            }
            return shot == null ? "the ball never went wide" : null;
        }
        finally
        {
            PlayerPrefs.ResetToMemory();
            AppPaths.Reset();
        }
    }

    static bool RunUntil(DesktopHost host, Func<bool> done, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Frame();
            if (done())
                return true;
        }
        return false;
    }

    // The ball where the game puts it, read from the picture just saved.
    static string? CheckPicture(DesktopHost host, string path)
    {
        var cam = Camera.main!;
        var ball = Ball.b!.transform;
        float radius = 0.5f * ball.lossyScale.X;
        if (!ScreenFraming.WorldToWindow(cam, host.WorldArea, ball.position, out var centre)
            || !ScreenFraming.WorldToWindow(cam, host.WorldArea, ball.position + cam.transform.right * radius, out var rim))
            return "the ball is outside the camera's depth range";
        float r = Vector2.Distance(centre, rim);
        var world = host.WorldArea;
        float side = MathF.Min(centre.X - world.X, world.X + world.Width - centre.X);
        float margin = Follow.ViewMargin * world.Width;
        if (side < margin - 1f)
            return $"the ball's centre is {side:0} px from a side, within the margin of {margin:0} px ({path})";
        var image = Raylib.LoadImage(path);
        try
        {
            // The ball is drawn where the game puts it: light, unsaturated pixels fill the middle of its disc and
            // balance around its centre.
            int inDisc = 0, lit = 0;
            Vector2 sum = default;
            int around = 0;
            for (int y = (int)(centre.Y - 1.3f * r); y <= centre.Y + 1.3f * r; y++)
            {
                for (int x = (int)(centre.X - 1.3f * r); x <= centre.X + 1.3f * r; x++)
                {
                    if (x < 0 || y < 0 || x >= image.Width || y >= image.Height)
                        continue;
                    float d = Vector2.Distance(new Vector2(x, y), centre);
                    bool ballColour = BallColour(Raylib.GetImageColor(image, x, y));
                    if (d <= 0.6f * r)
                    {
                        inDisc++;
                        if (ballColour)
                            lit++;
                    }
                    if (d <= 1.3f * r && ballColour)
                    {
                        sum += new Vector2(x, y);
                        around++;
                    }
                }
            }
            if (inDisc == 0 || lit < inDisc * 6 / 10)
                return $"only {lit} of {inDisc} pixels in the middle of the ball's disc at {centre.X:0},{centre.Y:0} are the ball's colour ({path})";
            float off = Vector2.Distance(sum / around, centre);
            // The shaded side is darker than the ball's colour, which moves the balance toward the lit side a little.
            return off > 0.4f * r ? $"the ball's pixels balance {off:0} px from where the game puts it ({path})" : null;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // The ball is lit white whatever the theme's colours: bright and grey.
    static bool BallColour(RlColor c)
    {
        int min = Math.Min(c.R, Math.Min(c.G, c.B)), max = Math.Max(c.R, Math.Max(c.G, c.B));
        return min >= 150 && max - min <= 70;
    }

    static string Save(string name, TempDir dir)
    {
        var keep = Environment.GetEnvironmentVariable("VOLTARU_SHOTS");
        var path = string.IsNullOrEmpty(keep) ? dir.Combine(name) : Path.Combine(keep, name);
        Assert.True(Screenshot.Save(path), "the screenshot was not saved");
        return path;
    }
}
