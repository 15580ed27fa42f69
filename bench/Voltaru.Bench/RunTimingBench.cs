using System.Globalization;
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Game.Audio;
using Voltaru.Game.Content;
using Voltaru.Game.Run;

namespace Voltaru.Bench;

/// <summary>
/// Landing-versus-music timing over a whole song in autoplay (headless, silent simulated clock, no speed ramp):
/// for every landing, the music clock at the moment of the landing minus the nearest beat of the song's content
/// (startTime + k × beat). The music clock is sampled per frame; a landing happens inside a fixed physics step,
/// so its music position is the frame's position less the part of the frame after the step. Landings are
/// grouped by the start they follow: the first touch, a continue at 40 s, the endless restart.
/// </summary>
sealed class RunTimingBench : IBenchmark
{
    public string Name => "run-timing";

    public string Description => "music position at each landing against the song's beat grid, whole song in autoplay [song] [theme]";

    public void Run(string[] args)
    {
        string song = args.Length > 0 ? args[0] : "Neon Tide.mp3";
        int theme = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 0;
        // The speed ramp plays the ball faster than the music by design; measured without it.
        using var run = new RunBenchHost(() => PlayerPrefs.SetFloat("UpSpeedMax", 1f));
        run.Start(song, theme);
        var ball = Ball.b!;
        var controller = GameController.controller!;
        var spawner = Spawner.Intance!;
        var sdk = SuperpoweredSDK.instance!;
        double beat = spawner.jumpTime;
        double first = spawner.song!.startTime;
        var pending = new List<double>();
        ball.Landed += (_, _) => pending.Add(Time.timeAsDouble);
        var groups = new Dictionary<string, List<(double T, double E)>> { ["first touch"] = new(), ["continue"] = new(), ["endless"] = new() };
        string phase = "first touch";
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
                    phase = "continue";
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
            if (ball.ph!.endlessMode > 0 && phase != "endless")
            {
                phase = "endless";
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
