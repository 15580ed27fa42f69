/*
 * Starts an autoplay run, lets it play 300 frames, then calls the steps of a landing one by one
 * and prints the bytes each allocates on the current thread. The calls act on the live run, so
 * each starts from the state its predecessors left, and their order affects the figures.
 * Afterwards 300 ordinary frames are stepped, and those that allocated are listed.
 */
using Voltaru.Engine;
using Voltaru.Game.Kit;
using Voltaru.Game.Run;

namespace Voltaru.Bench;

/// <summary>Bytes allocated by each step of a landing, called directly in a live run (finds per-landing allocations).</summary>
sealed class RunAllocProbe : IBenchmark
{
    public string Name => "run-alloc";

    public string Description => "bytes allocated by each step of a landing (hit reward, placement, throw, size change, sound, score)";

    public void Run(string[] args)
    {
        using var run = new RunBenchHost();
        run.Start("Neon Tide.mp3", 0);
        run.Host.RunFrames(60 * 5);
        var spawner = Spawner.Intance!;
        var ball = Ball.b!;
        Measure("Hit(block, 0)", () => spawner.Hit(spawner.blockList[1], 0));
        Measure("Hit(block, 6)", () => spawner.Hit(spawner.blockList[1], 6));
        Measure("spawn(block)", () => spawner.spawn(spawner.blockList[1]));
        Measure("ChangeBlockSize(-1)", () => spawner.ChangeBlockSize(-1));
        Measure("UpTrailerEffect(0.5)", () => ball.ph!.UpTrailerEffect(0.5f + spawner.spawnCount * 0.02f));
        Measure("one frame", () => run.Host.Step());
        Measure("PlayImpactExtend()", () => Voltaru.Game.Audio.SoundManager.instance!.PlayImpactExtend());
        // The score rises with each call. Without a registered top bar the argument is not
        // evaluated, and only the lookup is measured.
        Measure("TopBar score", () => ServiceRegistry.Find<ITopBar>()?.UpdateScore(GameController.controller!.score++));
        Measure("SetRoadPercent()", () => UIController.ui!.SetRoadPercent());
        long jumpBefore = GC.GetAllocatedBytesForCurrentThread();
        // Measured as a single call with no warm-up, so anything allocated only the first time is
        // included.
        ball.ph!.Jump();
        Console.WriteLine($"  {"Jump()",-24} {GC.GetAllocatedBytesForCurrentThread() - jumpBefore,6} B");
        int landed = 0;
        ball.Landed += (_, _) => landed++;
        for (int i = 0; i < 300; i++)
        {
            // Comparing the count before and after the step tells whether a landing fell in this
            // frame.
            int was = landed;
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Host.Step();
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            if (b > 0)
                Console.WriteLine($"  frame {i,3}: {b,6} B{(landed != was ? " (landing)" : "")}");
        }
    }

    /// <summary>
    /// Runs the action eleven times: once uncounted, then ten times for the average. The division
    /// drops fractions, so one 24-byte object in ten calls shows as 2 B.
    /// </summary>
    static void Measure(string what, Action action)
    {
        action();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
            action();
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 10;
        Console.WriteLine($"  {what,-24} {bytes,6} B");
    }
}
