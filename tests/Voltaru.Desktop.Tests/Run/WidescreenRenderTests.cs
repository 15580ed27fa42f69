using Raylib_cs;
using Voltaru.Desktop.Tests.Smoke;

namespace Voltaru.Desktop.Tests.Run;

/// <summary>
/// The game's start screen in windows of other shapes than the portrait column, in the real executable: the
/// world reaches the window's edges, the interface keeps to the centred column, the track stays centred, and
/// the letterbox setting brings the bars back.
/// </summary>
public class WidescreenRenderTests
{
    const string Song = "Neon Tide.mp3";

    [DisplayFact]
    public void The_world_fills_windows_of_every_shape_around_the_interface_column()
    {
        DisplayFactAttribute.EnsureDisplay();
        using var dir = new TempDir();
        var failures = new List<string>();
        foreach (var (w, h) in new[] { (1280, 720), (720, 1280), (1920, 1080) })
        {
            var png = Shot(dir, $"{w}x{h}", "--size", $"{w}x{h}");
            if (png == null)
            {
                failures.Add($"{w}x{h}: no screenshot");
                continue;
            }
            using var image = new Picture(png);
            var column = Letterbox.Fit(w, h);
            string? problem = image.Size != (w, h) ? $"the picture is {image.Size}"
                : WorldAtEdges(image) ?? InterfaceInColumn(image, column) ?? TrackCentred(image, column);
            if (problem != null)
                failures.Add($"{w}x{h}: {problem}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [DisplayFact]
    public void The_letterbox_setting_keeps_black_bars_beside_the_column()
    {
        DisplayFactAttribute.EnsureDisplay();
        using var dir = new TempDir();
        var png = Shot(dir, "letterboxed", "--size", "1280x720", "--letterbox");
        Assert.NotNull(png);
        using var image = new Picture(png);
        var column = Letterbox.Fit(1280, 720);
        for (int y = 10; y < 720; y += 50)
        {
            foreach (int x in new[] { 2, column.X - 3, column.X + column.Width + 2, 1277 })
                Assert.True(image.At(x, y) is { R: 0, G: 0, B: 0 }, $"not a black bar at {x},{y}");
        }
        Assert.Null(TrackCentred(image, column));
    }

    // The start screen (no finger): the ball waits on the first block, the score and the hint are shown.
    static string? Shot(TempDir dir, string name, params string[] extra)
    {
        var png = dir.Combine(name + ".png");
        var r = VoltaruProcess.Run(
            new[] { "--song", Song, "--frames", "150", "--screenshot", png, "--profile", dir.Combine("p-" + name) }.Concat(extra),
            new Dictionary<string, string?> { ["VOLTARU_THEME"] = "0" }, timeoutSeconds: 120, demo: false);
        return r.ExitCode == 0 && File.Exists(png) ? png : null;
    }

    static bool Dark(Color c) => c.R + c.G + c.B < 30;

    static bool White(Color c) => c.R > 235 && c.G > 235 && c.B > 235;

    // Down both side edges, the picture is the world (never a bar of black).
    static string? WorldAtEdges(Picture image)
    {
        var (w, h) = image.Size;
        int dark = 0, total = 0;
        for (int y = 0; y < h; y += 8)
        {
            foreach (int x in new[] { 0, w - 1 })
            {
                total++;
                if (Dark(image.At(x, y)))
                    dark++;
            }
        }
        return dark > total / 10 ? $"{dark} of {total} samples on the side edges are black" : null;
    }

    // The score and the hint are white text: all of it lies in the column, and some of it is there.
    static string? InterfaceInColumn(Picture image, Letterbox column)
    {
        var (w, h) = image.Size;
        int inside = 0, outside = 0;
        for (int y = column.Y; y < column.Y + column.Height; y += 2)
        {
            for (int x = 0; x < w; x += 2)
            {
                if (!White(image.At(x, y)))
                    continue;
                if (x >= column.X && x < column.X + column.Width)
                    inside++;
                else
                    outside++;
            }
        }
        if (inside < 40)
            return $"only {inside} white samples of the interface in the column";
        return outside > inside / 50 ? $"{outside} white samples beside the column ({inside} in it)" : null;
    }

    // The ball and the block it waits on sit on the window's centre line: the bright pixels of the column's
    // lower half balance around it.
    static string? TrackCentred(Picture image, Letterbox column)
    {
        var (w, _) = image.Size;
        double sum = 0;
        int n = 0;
        for (int y = column.Y + column.Height / 2; y < column.Y + column.Height * 9 / 10; y += 2)
        {
            for (int x = 0; x < w; x++)
            {
                var c = image.At(x, y);
                if (c.R + c.G + c.B > 600)
                {
                    sum += x;
                    n++;
                }
            }
        }
        if (n < 50)
            return $"only {n} bright samples where the ball waits";
        double mid = sum / n;
        return Math.Abs(mid - w / 2.0) > column.Width * 0.08 ? $"the ball and block balance at x {mid:0}, not the centre {w / 2}" : null;
    }

    sealed class Picture : IDisposable
    {
        readonly Image image;

        public Picture(string path) => image = Raylib.LoadImage(path);

        public (int Width, int Height) Size => (image.Width, image.Height);

        public Color At(int x, int y) => Raylib.GetImageColor(image, x, y);

        public void Dispose() => Raylib.UnloadImage(image);
    }
}
