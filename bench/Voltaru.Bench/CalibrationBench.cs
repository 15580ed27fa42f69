using Voltaru.Game.Audio;

namespace Voltaru.Bench;

/// <summary>
/// Audio offset calibration over simulated players: each has an offset from -120 to +250 ms, taps on the
/// click loop with a uniform ±15 ms jitter, skips a beat now and then and adds 3 wild taps anywhere in a beat.
/// Prints the median and the worst recovery error for 16 and for 32 taps. options: [players=100] [seed=1]
/// </summary>
public sealed class CalibrationBench : IBenchmark
{
    public string Name => "calibration";

    public string Description => "audio offset from taps: recovery error over simulated players (median, worst ms)";

    public void Run(string[] args)
    {
        int players = args.Length > 0 && int.TryParse(args[0], out var p) ? Math.Max(1, p) : 100;
        int seed = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 1;
        double beat = ClickLoop.Beat;
        foreach (int tapCount in new[] { OffsetCalibration.MinTaps, 32 })
        {
            var rng = new Random(seed);
            var errors = new List<double>();
            int notFound = 0;
            for (int player = 0; player < players; player++)
            {
                double offset = -0.120 + rng.NextDouble() * 0.370;
                var taps = new List<double>();
                for (int k = 0; taps.Count < tapCount; k++)
                {
                    if (rng.NextDouble() < 0.1)
                        continue; // a beat missed
                    taps.Add(k * beat + offset + (rng.NextDouble() * 2 - 1) * 0.015);
                }
                for (int w = 0; w < 3; w++)
                    taps.Insert(rng.Next(taps.Count), rng.Next(tapCount) * beat + rng.NextDouble() * beat);
                taps.Sort();
                var result = OffsetCalibration.Estimate(taps, beat, 0);
                if (!result.Found)
                {
                    notFound++;
                    continue;
                }
                errors.Add(Math.Abs(result.OffsetMs - offset * 1000));
            }
            Console.WriteLine($"{players} players, {tapCount} taps + 3 wild, jitter ±15 ms: median error {Stats.Median(errors):F2} ms, " +
                $"95th percentile {Stats.Percentile(errors, 95):F2} ms, worst {errors.DefaultIfEmpty(double.NaN).Max():F2} ms, no offset found {notFound}");
        }
    }
}
