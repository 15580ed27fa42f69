using Voltaru.Engine;
using Voltaru.Game.Run;

namespace Voltaru.WindowBench;

/// <summary>
/// Bytes allocated on the main thread by each whole window frame (update, drawing, presenting): in a live run with
/// the autoplay finger, and in an idle menu (the home screen when the game has one, else the run's start screen).
/// </summary>
static class AllocBench
{
    public static void Run(Options opts)
    {
        int frames = opts.Int("frames", 600);
        int theme = opts.Int("theme", 0);
        // Long enough for every pooled block and effect of a run to have been used once: a first use may size a buffer.
        int warmUp = opts.Int("warm-up", 600);
        using (var run = WindowChild.Open(Program.Song, theme, autoplay: true))
        {
            if (!run.RunUntil(() => WindowChild.Live, 60 * 60))
                throw new InvalidOperationException("the run did not go live");
            Measure(run, "live run", warmUp, frames, () => WindowChild.Live);
        }
        using var menu = WindowChild.Open(Program.Song, theme, autoplay: false);
        if (!menu.RunUntil(() => GameController.controller != null, 60 * 60))
            throw new InvalidOperationException("the run's scene did not load");
        string where = "run start screen";
        if (Runtime.Current.Scenes.IsRegistered("Home"))
        {
            SceneManager.LoadScene("Home");
            menu.RunUntil(() => SceneManager.GetActiveScene().name == "Home", 600);
            where = "home screen";
        }
        Measure(menu, "idle menu (" + where + ")", warmUp, frames, () => true);
    }

    static void Measure(WindowChild game, string what, int warmUp, int frames, Func<bool> still)
    {
        // Warm-up: first layouts, atlases, pools and JIT.
        long beforeWarmUp = GC.GetAllocatedBytesForCurrentThread();
        game.RunUntil(() => false, warmUp);
        Console.WriteLine($"  {what}: warm-up of {warmUp} frames allocated {GC.GetAllocatedBytesForCurrentThread() - beforeWarmUp} B");
        long total = 0;
        int counted = 0, withAlloc = 0;
        long worst = 0;
        var listed = new List<string>();
        for (int i = 0; i < frames && still(); i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Host.Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            counted++;
            if (bytes > 0)
            {
                withAlloc++;
                worst = Math.Max(worst, bytes);
                if (listed.Count < 12)
                    listed.Add($"frame {i}: {bytes} B");
            }
        }
        if (counted < frames)
            Console.WriteLine($"  {what}: ended after {counted} of {frames} frames; the figure covers those only");
        Console.WriteLine($"  {what}: {total / (double)Math.Max(1, counted):0.0} B/frame mean over {counted} frames, {withAlloc} frames allocated, worst {worst} B, GCs gen0 {GC.CollectionCount(0)}");
        foreach (var l in listed)
            Console.WriteLine("    " + l);
    }
}
