using System.Diagnostics;
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress.Screens;
using Voltaru.Game.Shell;

namespace Voltaru.Bench;

/// <summary>
/// The home screen's song list on a later launch of the shipped game, headless: the time to build it for 15
/// and for 1,000 catalogue songs, and the cost and allocation of the frames while a finger drags it up and
/// down and lets it fling.
/// </summary>
public sealed class SongListBench : IBenchmark
{
    public string Name => "songlist";

    public string Description => "song list: build time for 15 and 1,000 songs, frame update cost and bytes per frame while scrolling";

    public void Run(string[] args)
    {
        using var game = new RunBenchHost(() => PlayerPrefs.SetInt("intro", 0));
        var host = game.Host;
        game.Boot();
        host.RunUntil(() => HomeManager.instance != null && SongList.instance != null, 60 * 60);
        var list = SongList.instance ?? throw new InvalidOperationException("Home did not open");
        var data = RemoteFilesData.instance!;
        var shipped = data.songList.Values.ToList();
        host.RunFrames(60);
        // The first-run popups of Home (the daily gift, the rate prompt) close before the list is timed.
        for (int k = 0; k < 5; k++)
        {
            var popup = GameObject.FindObjectOfType<PopupUI>();
            if (popup == null || !popup.isActiveAndEnabled)
                break;
            popup.Close();
            host.RunFrames(40);
        }

        foreach (int count in new[] { 15, 1000 })
        {
            Catalogue(data, shipped, count);
            var builds = new List<double>();
            for (int i = 0; i < 7; i++)
            {
                // A new catalogue: every row is made again (rows are only reused within one catalogue).
                foreach (var row in list.items.Values)
                    EngineObject.Destroy(row);
                list.items.Clear();
                host.Step();
                var sw = Stopwatch.StartNew();
                list.BuidListNew();
                host.Step(); // the rows take their places one frame later
                builds.Add(sw.Elapsed.TotalMilliseconds);
            }
            Console.WriteLine($"{count} songs: {list.Rows.Count} rows, build median {Stats.Median(builds):F1} ms, max {builds.Max():F1} ms (build and its placing frame, 7 builds)");
            Scroll(host, list, count);
        }
    }

    static void Catalogue(RemoteFilesData data, List<Item> shipped, int count)
    {
        data.songList.Clear();
        for (int i = 0; i < count; i++)
        {
            var s = shipped[i % shipped.Count];
            var id = i < shipped.Count ? s.path! : "bench" + i + ".mp3";
            data.songList[id] = new Item(id, s.name + (i < shipped.Count ? "" : " " + i), s.bmp, s.startTime, s.diamonds, s.type!, s.version);
        }
    }

    // A finger drags the list up in four strokes and down in two, letting go after each so that it flings.
    static void Scroll(HeadlessHost host, SongList list, int count)
    {
        var input = host.Input;
        const int frames = 1200;
        var samples = new double[frames];
        var sw = new Stopwatch();
        float startY = list.container!.anchoredPosition.Y;
        float maxY = startY;
        for (int warm = 0; warm < 2; warm++)
            Drive(host, input, null, sw, ref maxY, list);
        // The same number of frames with the list at rest: what the rest of the home scene allocates.
        long idleBefore = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(frames);
        long idle = GC.GetAllocatedBytesForCurrentThread() - idleBefore;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Drive(host, input, samples, sw, ref maxY, list);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int active = list.Rows.Count(r => r != null && r.activeSelf);
        Console.WriteLine($"{count} songs, scrolling {frames} frames (drag and fling, reached offset {maxY:F0}): update median {Stats.Median(samples):F1} µs, p99 {Stats.Percentile(samples, 99):F1} µs, max {samples.Max():F1} µs; {(double)allocated / frames:F1} bytes/frame scrolling, {(double)idle / frames:F1} bytes/frame at rest; {active} rows active");
    }

    static void Drive(HeadlessHost host, ScriptedInput input, double[]? samples, Stopwatch sw, ref float maxY, SongList list)
    {
        // Every drive covers the same stretch of the list, so the timed one meets no row for the first time.
        list.container!.anchoredPosition = System.Numerics.Vector2.Zero;
        host.Step();
        int frame = 0;
        for (int stroke = 0; stroke < 6; stroke++)
        {
            bool up = stroke < 4;
            float y = up ? 300 : 900;
            input.Press(360, y);
            for (int i = 0; i < 200 && frame < 1200; i++, frame++)
            {
                if (i < 60)
                    y += up ? 10 : -10;
                else if (i == 60)
                    input.Release();
                if (i < 60)
                    input.MoveTo(360, y);
                sw.Restart();
                host.Step();
                if (samples != null)
                    samples[frame] = sw.Elapsed.TotalMilliseconds * 1000.0;
                maxY = MathF.Max(maxY, list.container!.anchoredPosition.Y);
            }
        }
        input.Release();
    }
}
