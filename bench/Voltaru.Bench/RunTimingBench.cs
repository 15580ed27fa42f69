using System.Globalization;
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Game.Audio;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;
using Voltaru.Game.Run;

namespace Voltaru.Bench;

/// <summary>
/// Landing-versus-music timing over whole songs in autoplay (headless, silent simulated clock, no speed ramp):
/// for every landing, the music clock at the moment of the landing minus the nearest beat of the song's content
/// (startTime + k × beat). The music clock is sampled per frame; a landing happens inside a fixed physics step,
/// so its music position is the frame's position less the part of the frame after the step. Landings are
/// grouped by the start they follow: the first touch, a continue at 40 s, the endless restart. Without a song
/// argument every song of the catalogue is measured, and the worst landing per song and phase is tabled.
/// </summary>
sealed class RunTimingBench : IBenchmark
{
    static readonly string[] Phases = ["first touch", "continue", "endless"];

    public string Name => "run-timing";

    public string Description => "music position at each landing against the song's beat grid, whole songs in autoplay [song|all] [theme]";

    public void Run(string[] args)
    {
        string? only = args.Length > 0 && args[0] != "all" ? args[0] : null;
        int theme = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 0;
        var worst = new List<(string Song, double[] Worst)>();
        var songs = new List<string> { only ?? "Neon Tide.mp3" };
        for (int i = 0; i < songs.Count; i++)
        {
            var groups = Measure(songs[i], theme, only == null && i == 0 ? songs : null);
            worst.Add((songs[i], Phases.Select(p => groups[p].Count > 0 ? groups[p].Max(x => Math.Abs(x.E)) : double.NaN).ToArray()));
        }
        Console.WriteLine("  worst |landing − beat| per song and phase (ms):");
        Console.WriteLine($"  {"song",-22} {Phases[0],11} {Phases[1],11} {Phases[2],11}");
        foreach (var (song, w) in worst)
            Console.WriteLine($"  {song,-22} {w[0],11:F2} {w[1],11:F2} {w[2],11:F2}");
        var overall = Enumerable.Range(0, Phases.Length).Select(p => worst.Max(w => double.IsNaN(w.Worst[p]) ? 0 : w.Worst[p])).ToArray();
        Console.WriteLine($"  {"worst of " + worst.Count + " songs",-22} {overall[0],11:F2} {overall[1],11:F2} {overall[2],11:F2}");
    }

    /// <summary>One song's landings by phase; <paramref name="catalogue"/>, when given, gets the catalogue's other songs.</summary>
    static Dictionary<string, List<(double T, double E)>> Measure(string song, int theme, List<string>? catalogue)
    {
        // The speed ramp plays the ball faster than the music by design; measured without it.
        using var run = new RunBenchHost(() => PlayerPrefs.SetFloat("UpSpeedMax", 1f));
        run.Start(song, theme);
        if (catalogue != null && RemoteFilesData.instance != null)
            catalogue.AddRange(RemoteFilesData.instance.songList.Keys.Where(k => k != song).Order(StringComparer.Ordinal));
        var ball = Ball.b!;
        var controller = GameController.controller!;
        var spawner = Spawner.Intance!;
        var sdk = SuperpoweredSDK.instance!;
        double beat = spawner.jumpTime;
        double first = spawner.song!.startTime;
        var pending = new List<double>();
        ball.Landed += (_, _) => pending.Add(Time.timeAsDouble);
        var groups = Phases.ToDictionary(p => p, _ => new List<(double T, double E)>());
        string phase = Phases[0];
        bool continued = false;
        double endlessUntil = double.NaN;
        int frames = 0;
        while (frames++ < 60 * 400)
        {
            run.Host.Step();
            double frameTime = Time.timeAsDouble;
            double position = sdk.GetPositionAsDouble() - RemoteVariables.FixLatency;
            foreach (double t in pending)
            {
                // Landings before the song's first beat is heard carry no music to compare with.
                double atLanding = position - (frameTime - t);
                if (!sdk.IsPlaying() || atLanding < first - beat / 2)
                    continue;
                double k = Math.Round((atLanding - first) / beat);
                groups[phase].Add((t, (atLanding - (first + k * beat)) * 1000.0));
            }
            pending.Clear();
            if (controller.game != GameStatus.LIVE)
            {
                if (!continued && controller.score > 10)
                {
                    continued = true;
                    phase = Phases[1];
                    controller.GameContinue(SONG_PLAY_COST.Free);
                    run.Host.RunUntil(() => controller.game == GameStatus.LIVE, 600);
                    continue;
                }
                Console.WriteLine($"  the run ended at score {controller.score} (frame {frames})");
                break;
            }
            if (!continued && sdk.GetPosition() > 40f)
            {
                controller.GameStop();
                continue;
            }
            if (ball.ph!.endlessMode > 0 && phase != Phases[2])
            {
                phase = Phases[2];
                endlessUntil = Time.timeAsDouble + 30;
            }
            if (Time.timeAsDouble > endlessUntil)
                break;
        }
        Console.WriteLine($"  song {song}, {spawner.bmp} bpm, beat {beat * 1000:F1} ms, first beat {first * 1000:F0} ms, score {controller.score}");
        var all = new List<(double T, double E)>();
        foreach (var (name, list) in groups)
        {
            Report(name, list);
            all.AddRange(list);
        }
        Report("all", all);
        return groups;
    }

    static void Report(string name, List<(double T, double E)> list)
    {
        if (list.Count < 2)
        {
            Console.WriteLine($"  {name,-12} {list.Count} landings");
            return;
        }
        var abs = list.Select(x => Math.Abs(x.E)).ToList();
        double mean = list.Average(x => x.E);
        // Least-squares slope of the error over the game clock, in ms per minute.
        double mt = list.Average(x => x.T);
        double num = list.Sum(x => (x.T - mt) * (x.E - mean));
        double den = list.Sum(x => (x.T - mt) * (x.T - mt));
        double drift = den > 0 ? num / den * 60 : 0;
        Console.WriteLine($"  {name,-12} {list.Count,4} landings  mean {mean,6:F2} ms  p99 |err| {Stats.Percentile(abs, 99),5:F2} ms  max {abs.Max(),5:F2} ms  drift {drift,6:F3} ms/min");
    }
}
