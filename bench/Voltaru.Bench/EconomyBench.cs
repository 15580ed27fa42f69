/*
 * Boots the game headless to its home scene and measures three things there in turn: building each
 * economy tab, dragging the theme carousel and tapping the ball grid. All stages share one host
 * and one home scene, so each starts from the state the previous one left, and a few frames are
 * stepped after a tab switch before measuring. Allocation figures come from the current thread's
 * counter, so work on other threads is not in them. Figures at rest are printed too, as a baseline
 * for the active ones.
 */
using System.Diagnostics;
using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Engine.UI;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Progress.Screens;
using Voltaru.Game.Scenes;
using Voltaru.Game.Shell;

namespace Voltaru.Bench;

/// <summary>
/// The economy tabs of the shipped home screen, headless: the time to build the ball, theme and achievement
/// tabs, and the cost and allocation of the frames while a finger drags the theme carousel and while the ball
/// grid is tapped.
/// </summary>
public sealed class EconomyBench : IBenchmark
{
    const int Frames = 1200;

    public string Name => "economy";

    public string Description => "economy tabs: build time of each tab, frame cost and bytes per frame dragging the theme carousel and tapping the ball grid";

    public void Run(string[] args)
    {
        // The callback runs inside the RunBenchHost constructor, after the temporary profile is
        // set and before Boot, so start-up already sees these values.
        using var game = new RunBenchHost(() =>
        {
            PlayerPrefs.SetInt("intro", 0);
            Configuration.SetDailyGift(0, StoredDate.ToText(Configuration.Now()));
        });
        var host = game.Host;
        game.Boot();
        var clock = Stopwatch.StartNew();
        // The limit is 60 seconds of wall time, not a number of frames, and the sleep keeps the
        // loop from spinning while the game loads. If it runs out, the next statement throws.
        while (HomeManager.instance == null && clock.Elapsed.TotalSeconds < 60)
        {
            host.Step();
            Thread.Sleep(1);
        }
        var home = HomeManager.instance ?? throw new InvalidOperationException("Home did not open");
        host.RunFrames(60);

        foreach (var name in new[] { HomeBallsTab.Name, HomeThemesTab.Name, HomeAchievementsTab.Name })
            BuildTimes(host, home, name);

        home.ShowThemeList();
        host.RunFrames(30);
        // What the rest of the home scene allocates with nothing moving, to read the figures below against.
        long restBefore = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(Frames);
        Console.WriteLine($"home with the theme tab at rest: {(double)(GC.GetAllocatedBytesForCurrentThread() - restBefore) / Frames:F1} bytes/frame");
        DragCarousel(host, ThemeList.instance!);
        home.ShowBallList();
        host.RunFrames(30);
        TapBalls(host, BallList.instance!);
    }

    // A tab from its template into the tabs' parent and its first frame, as the home scene builds it.
    static void BuildTimes(HeadlessHost host, HomeManager home, string name)
    {
        var parent = home.contentTabs[HomeManager.HomeTab]!.transform.parent!;
        // Loaded before the watch starts, so the times cover instantiation and the first frame but
        // not this load.
        var template = Resources.Load<GameObject>(Util.PopupFolder + name)!;
        var times = new List<double>();
        for (int i = 0; i < 8; i++)
        {
            var sw = Stopwatch.StartNew();
            var tab = EngineObject.Instantiate(template, parent);
            host.Step();
            times.Add(sw.Elapsed.TotalMilliseconds);
            EngineObject.Destroy(tab);
            // Gives the engine a frame after Destroy, outside the timing, before the next copy is
            // built.
            host.Step();
        }
        // The first build carries one-time costs such as JIT compilation, so it is printed apart
        // and the median is taken over the other seven.
        Console.WriteLine($"{name} tab: build and first frame median {Stats.Median(times.Skip(1).ToList()):F2} ms, first {times[0]:F2} ms (8 builds)");
    }

    // The finger drags the carousel left and right in strokes of 60 frames and lets it snap for 40 more.
    static void DragCarousel(HeadlessHost host, ThemeList list)
    {
        var scroll = list.scrollRect!.GetComponent<RectTransform>()!;
        // Input takes screen positions, so the centre of the scroll area is converted from canvas
        // units.
        var at = Canvas.CanvasToScreen(scroll.worldRect.center);
        var input = host.Input;
        var samples = new double[Frames];
        float travel = 0;
        // An unrecorded pass over the same strokes, so that first-run costs fall outside the
        // measured pass.
        Drive(null);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Drive(samples);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"theme carousel, {Frames} frames of drags and snaps (panel travel {travel:F0} units): update median {Stats.Median(samples):F1} µs, p99 {Stats.Percentile(samples, 99):F1} µs, max {samples.Max():F1} µs; {(double)allocated / Frames:F1} bytes/frame");

        // Plays the whole series of strokes once; with a null array the frames run but their times
        // are dropped.
        void Drive(double[]? into)
        {
            var sw = new Stopwatch();
            float last = list.panel!.anchoredPosition.X;
            int frame = 0;
            for (int stroke = 0; frame < Frames; stroke++)
            {
                // Two strokes go left, then two right, so the finger's moves cancel out every four
                // strokes. Each is 60 steps of 4 units, 240 in all, and 1200 frames hold 12
                // strokes.
                float dx = stroke % 4 < 2 ? -4 : 4;
                var p = at;
                input.Press(p.X, p.Y);
                for (int i = 0; i < 100 && frame < Frames; i++, frame++)
                {
                    if (i < 60)
                    {
                        p.X += dx * Canvas.PixelsPerUnit;
                        input.MoveTo(p.X, p.Y);
                    }
                    else if (i == 60)
                    {
                        input.Release();
                    }
                    sw.Restart();
                    host.Step();
                    if (into != null)
                        into[frame] = sw.Elapsed.TotalMilliseconds * 1000.0;
                    // Sums distance in both directions. A total near zero would show that the
                    // drags did not move the panel.
                    travel += MathF.Abs(list.panel.anchoredPosition.X - last);
                    last = list.panel.anchoredPosition.X;
                }
            }
            // Lifts the finger if the frame limit cuts a stroke short. With 1200 frames the last
            // stroke is complete and has already released it.
            input.Release();
        }
    }

    // The grid on show, a cell tapped every tenth frame (open and locked balls in turn).
    static void TapBalls(HeadlessHost host, BallList list)
    {
        var samples = new double[Frames];
        var sw = new Stopwatch();
        for (int warm = 0; warm < 100; warm++)
            host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < Frames; frame++)
        {
            sw.Restart();
            // Calls the list directly rather than through input, inside the timed span. Every
            // sixth tap picks cell 0, the others 1 + tap % 20: taps 0, 1, 5, 6 and 19 pick cells
            // 0, 2, 6, 0 and 20.
            if (frame % 10 == 0)
                list.Click(frame / 10 % 6 == 0 ? 0 : 1 + frame / 10 % 20);
            host.Step();
            samples[frame] = sw.Elapsed.TotalMilliseconds * 1000.0;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        long idleBefore = GC.GetAllocatedBytesForCurrentThread();
        // The same number of frames without taps, so the two allocation figures can be subtracted
        // to get what tapping adds.
        for (int frame = 0; frame < Frames; frame++)
            host.Step();
        long idle = GC.GetAllocatedBytesForCurrentThread() - idleBefore;
        Console.WriteLine($"ball grid, {Frames} frames with a tap every 10th: update median {Stats.Median(samples):F1} µs, p99 {Stats.Percentile(samples, 99):F1} µs; {(double)allocated / Frames:F1} bytes/frame tapping, {(double)idle / Frames:F1} bytes/frame at rest");
    }
}
