/*
 * Measures the steady per-frame cost of a busy interface. Run builds the rows, starts their
 * endless motion, then takes two readings: bytes allocated by the tween and animation systems
 * alone, and time and bytes of whole frames that include building the draw list. All of it happens
 * on one thread, which the allocation counter relies on, since it counts the calling thread only.
 * The rows and their motion must exist before either reading.
 */
using System.Diagnostics;
using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.UI;

namespace Voltaru.Bench;

/// <summary>
/// An interface of 200 rows in a scroll list with 200 looping tweens, 50 looping animation clips, a
/// layout group and the per-frame draw list and hit test: cost and allocation per frame, headless.
/// </summary>
public sealed class UiBench : IBenchmark
{
    public string Name => "ui";

    public string Description => "interface, tweens and clips: µs per frame and bytes allocated per frame";

    public void Run(string[] args)
    {
        using var host = new HeadlessHost();
        host.Step();
        var canvas = UiFactory.CreateCanvas();
        var scroll = UiFactory.CreateScrollView("list", canvas, Vector2.Zero, new Vector2(600, 1000));
        var content = scroll.content!;
        var group = content.gameObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = 4;
        group.childControlWidth = true;
        content.gameObject.AddComponent<ContentSizeFitter>();
        var clip = new AnimationClip("Pulse", WrapMode.PingPong).AddTrack("", AnimatedProperty.GraphicAlpha, AnimationCurve.Linear(0, 0.2f, 0.5f, 1));
        for (int i = 0; i < 200; i++)
        {
            var row = UiFactory.CreateButton("row" + i, content, Vector2.Zero, new Vector2(600, 100), Color.white, "Song " + i);
            // Endless loops keep the load level: a tween that ended would make later frames
            // cheaper than earlier ones.
            row.transform.DOScale(1.05f, 0.4f).SetLoops(-1, LoopType.Yoyo);
            if (i < 50)
            {
                var anim = row.gameObject.AddComponent<Animation>();
                anim.AddClip(clip);
                anim.Play("Pulse");
            }
        }
        var drawList = new UiDrawList();
        long tweenSystemBytes = MeasureTweenSystemOnly(host);
        host.RunFrames(300);
        const int frames = 6000;
        // Allocated before the byte counter is read, so the sample array does not count towards
        // the frames.
        var samples = new double[frames];
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.Step();
            drawList.Build(); // what a renderer does each frame
            // Milliseconds to microseconds: 0.25 ms is stored as 250.
            samples[i] = sw.Elapsed.TotalMilliseconds * 1000.0;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"frames: {frames}, draw items: {drawList.Count}");
        Console.WriteLine($"frame (engine step + draw list): median {Stats.Median(samples):F1} µs, p99 {Stats.Percentile(samples, 99):F1} µs");
        Console.WriteLine($"allocated, whole frame: {(double)allocated / frames:F1} bytes/frame");
        Console.WriteLine($"allocated, tween system step alone (200 tweens): {tweenSystemBytes} bytes over 1000 steps");
    }

    /// <summary>
    /// Calls the two systems' PostUpdate directly, with no engine step between, so layout and
    /// drawing stay out of the figure. The result is the total of both systems over 1000 rounds,
    /// not a per-round average.
    /// </summary>
    static long MeasureTweenSystemOnly(HeadlessHost host)
    {
        host.RunFrames(10);
        var tweens = Runtime.Current.GetSystem<TweenSystem>();
        var anims = Runtime.Current.GetSystem<AnimationSystem>();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            tweens.PostUpdate();
            anims.PostUpdate();
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
