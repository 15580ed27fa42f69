using System.Diagnostics;
using Voltaru.Engine;
using Voltaru.Game.Scenes;

namespace Voltaru.Bench;

/// <summary>
/// Time to assemble each theme scene: the first build in the process (it paints the theme's pictures) and a
/// second build (pictures kept), each in a fresh headless game started on a song.
/// </summary>
sealed class ThemeBuildBench : IBenchmark
{
    public string Name => "theme-build";

    public string Description => "build time (ms) of each theme scene, first in the process and again";

    public void Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "art")
        {
            Paint();
            return;
        }
        for (int theme = 0; theme < ThemeScene.ThemeCount; theme++)
        {
            double first = Measure(theme), again = Measure(theme);
            Console.WriteLine($"  theme {theme}  first {first,7:F1} ms  again {again,7:F1} ms");
        }
    }

    // Each painting on its own (the first call paints, later calls hand back the kept picture).
    static void Paint()
    {
        static double Time(Func<object> paint)
        {
            var sw = Stopwatch.StartNew();
            paint();
            return sw.Elapsed.TotalMilliseconds;
        }
        Time(() => ThemeArt.Sky(0, 0));
        for (int theme = 0; theme < ThemeScene.ThemeCount; theme++)
        {
            var look = ThemeLooks.Get(theme);
            var skies = new List<string>();
            for (int bg = 0; bg < look.Backgrounds.Length; bg++)
                skies.Add(Time(() => ThemeArt.Sky(theme, bg)).ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
            double ground = Time(() => ThemeArt.Ground(theme));
            Console.WriteLine($"  theme {theme}  skies {string.Join(" / ", skies)} ms  ground {ground:F1} ms");
        }
        Console.WriteLine($"  trees {Time(() => ThemeArt.Tree(0)) + Time(() => ThemeArt.Tree(1)) + Time(ThemeArt.TreeSnow):F1} ms  towers {Time(() => ThemeArt.TowerFace(0)):F1} ms  frame {Time(ThemeArt.PerfectFrame):F1} ms");
    }

    static double Measure(int theme)
    {
        using var run = new RunBenchHost();
        var starter = GameBootstrap.Start(new GameStartOptions { SongId = "Neon Tide.mp3", Autoplay = true, Theme = theme });
        double ms = double.NaN;
        // The song loads first, so the scene is built only after this replacement is in place.
        SceneManager.Register("Theme" + theme, _ =>
        {
            var sw = Stopwatch.StartNew();
            ThemeScene.Build(theme);
            ms = sw.Elapsed.TotalMilliseconds;
        });
        run.Host.RunUntil(() => !double.IsNaN(ms), 60 * 60);
        run.Host.RunFrames(10);
        _ = starter;
        return ms;
    }
}
