/*
 * Fills a headless scene with 1,000 objects, each moved by its own Spinner, and times whole engine
 * steps. After 300 warm-up frames, Run records each step in microseconds and reads the current
 * thread's allocation counter before and after the loop, so the bytes cover all 3,000 frames
 * together.
 */
using System.Diagnostics;
using System.Numerics;
using Voltaru.Engine;

namespace Voltaru.Bench;

/// <summary>A headless scene of 1,000 active objects with one behaviour each: frame cost and allocation.</summary>
public sealed class EngineFrameBench : IBenchmark
{
    public string Name => "engine-frame";

    public string Description => "1,000 objects with one behaviour each, headless: µs per frame and bytes allocated per frame";

    /// <summary>
    /// Writes its transform on each update, so no object is idle and the frame cost includes the
    /// position changes.
    /// </summary>
    sealed class Spinner : MonoBehaviour
    {
        float phase;

        protected override void Update()
        {
            phase += Time.deltaTime;
            var p = transform.localPosition;
            p.Y = MathF.Sin(phase);
            transform.localPosition = p;
        }
    }

    public void Run(string[] args)
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("o" + i);
            // Lays the objects out ten to a row: object 237 stands at x 7, z 23.
            go.transform.localPosition = new Vector3(i % 10, 0, i / 10);
            go.AddComponent<Spinner>();
        }
        host.RunFrames(300); // warm up: JIT, first-run calls, buffers sized
        const int frames = 3000;
        // Allocated before the counter is read, which keeps this array out of the reported bytes.
        var samples = new double[frames];
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.Step();
            samples[i] = sw.Elapsed.TotalMilliseconds * 1000.0;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        Console.WriteLine($"frames: {frames}, objects: 1000");
        Console.WriteLine($"frame update: median {Stats.Median(samples):F1} µs, p99 {Stats.Percentile(samples, 99):F1} µs");
        Console.WriteLine($"allocated in steady state: {allocated} bytes total, {(double)allocated / frames:F1} bytes/frame");
    }
}
