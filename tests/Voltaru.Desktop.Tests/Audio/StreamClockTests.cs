using Voltaru.Desktop.Audio;

namespace Voltaru.Desktop.Tests.Audio;

/// <summary>The device clock fed with pull patterns seen on a PulseAudio sink, read every millisecond.</summary>
public sealed class StreamClockTests
{
    const double Chunk = 826 / 44100.0; // what raylib's mixer asks for per pull here (512 + 314 frames)

    /// <summary>Drive pulls at the given times (each split in two calls like raylib's mixer) and read in between.</summary>
    static List<(double Wall, double Read)> Run(StreamClock clock, IEnumerable<double> pullTimes, double until)
    {
        var reads = new List<(double, double)>();
        var pulls = new Queue<double>(pullTimes);
        for (double t = 0; t <= until; t += 0.001)
        {
            while (pulls.Count > 0 && pulls.Peek() <= t)
            {
                double at = pulls.Dequeue();
                clock.OnPull(512 / 44100.0, at);
                clock.OnPull(314 / 44100.0, at + 0.00002);
            }
            reads.Add((t, clock.Read(t)));
        }
        return reads;
    }

    static IEnumerable<double> JitteredPulls(double from, double until, int seed)
    {
        var rng = new Random(seed);
        // Pulls arrive 15-25 ms apart in irregular steps but deliver audio at exactly real-time rate on average.
        for (double due = from; due < until; due += Chunk)
            yield return due + (rng.NextDouble() - 0.5) * 0.008;
    }

    static double MaxStep(List<(double Wall, double Read)> reads, int from = 1)
    {
        double worst = 0;
        for (int i = Math.Max(1, from); i < reads.Count; i++)
            worst = Math.Max(worst, reads[i].Read - reads[i - 1].Read);
        return worst;
    }

    [Fact]
    public void TracksTheWallClockSmoothlyThroughJitter()
    {
        var clock = new StreamClock();
        clock.Reset();
        var reads = Run(clock, JitteredPulls(0.010, 5, 1), 4.9);

        Assert.Equal(0, reads[5].Read); // nothing delivered yet: holds at the start
        for (int i = 1; i < reads.Count; i++)
            Assert.True(reads[i].Read >= reads[i - 1].Read, $"ran backwards at {reads[i].Wall:F3} s");
        // After warm-up the reading advances with the wall clock within a millisecond or so...
        var settled = reads.Where(r => r.Wall > 1.0).Select(r => r.Read - r.Wall).ToArray();
        Assert.True(settled.Max() - settled.Min() < 0.0015, $"wander {(settled.Max() - settled.Min()) * 1000:F2} ms");
        // ...and never steps: each millisecond of wall time moves it about a millisecond.
        Assert.True(MaxStep(reads, 1000) < 0.0015, $"step {MaxStep(reads, 1000) * 1000:F2} ms");
        // On average it sits at the audio delivered, not ahead of it.
        Assert.InRange(reads[^1].Read, clock.Delivered - 2 * Chunk, clock.Delivered);
    }

    [Fact]
    public void AStalledDeviceStopsTheClockAndItResumesWithoutAJump()
    {
        var clock = new StreamClock();
        clock.Reset();
        var pulls = JitteredPulls(0.01, 1.0, 2).Concat(JitteredPulls(2.0, 4.0, 3));
        var reads = Run(clock, pulls, 3.9);

        double atStall = reads.First(r => r.Wall >= 1.5).Read;
        double laterInStall = reads.First(r => r.Wall >= 1.99).Read;
        Assert.Equal(atStall, laterInStall); // stopped, not running ahead of the silent device
        Assert.InRange(atStall, 0.95, 1.0 + StreamClock.StallMargin + Chunk);
        for (int i = 1; i < reads.Count; i++)
            Assert.True(reads[i].Read >= reads[i - 1].Read);
        Assert.True(MaxStep(reads) < 0.0015, $"step {MaxStep(reads) * 1000:F2} ms");
        // Once the device is back the clock follows the delivered audio again.
        Assert.InRange(clock.Read(3.9), clock.Delivered - 2 * Chunk, clock.Delivered + 0.001);
    }

    [Fact]
    public void ABufferFillingBurstIsAbsorbedWithoutAJump()
    {
        var clock = new StreamClock();
        clock.Reset();
        // The device grabs 100 ms at once when the stream starts, then pulls in real time.
        var burst = Enumerable.Range(0, 6).Select(i => 0.01 + i * 0.0001);
        var reads = Run(clock, burst.Concat(JitteredPulls(0.01 + 6 * Chunk, 8, 4)), 7.9);
        Assert.True(MaxStep(reads) < 0.0025, $"step {MaxStep(reads) * 1000:F2} ms");
        var settled = reads.Where(r => r.Wall > 4.5).Select(r => r.Read - r.Wall).ToArray();
        Assert.True(settled.Max() - settled.Min() < 0.0015, $"wander {(settled.Max() - settled.Min()) * 1000:F2} ms");
    }

    [Fact]
    public void AResetStartsOverAtZeroAndHoldsUntilThePull()
    {
        var clock = new StreamClock();
        Run(clock, JitteredPulls(0, 1, 5), 1);
        Assert.True(clock.Read(1.0) > 0.9);
        clock.Reset();
        Assert.Equal(0, clock.Read(1.01));
        clock.OnPull(Chunk, 1.02);
        Assert.Equal(0, clock.Read(1.02));
        Assert.Equal(0.005, clock.Read(1.025), 6);
    }

    [Fact]
    public void After_the_device_is_lost_the_clock_runs_on_the_wall_clock_from_where_it_stood()
    {
        var clock = new StreamClock();
        // The device pulls for 2 s, then stops (the sound server died); the clock holds just past the audio.
        var reads = Run(clock, JitteredPulls(0, 2, 5), 3.5);
        double held = reads[^1].Read;
        Assert.InRange(held, 1.95, 2.1);

        clock.SwitchToWallClock();
        double first = clock.Read(3.5);
        Assert.Equal(held, first, 6);
        clock.OnPull(1.0, 3.6); // a stray late pull changes nothing any more
        Assert.Equal(held + 1.0, clock.Read(4.5), 6);

        // A play or a seek after the loss starts from 0 at the first read and runs at rate 1.
        clock.Reset();
        Assert.Equal(0, clock.Read(10), 6);
        Assert.Equal(0.25, clock.Read(10.25), 6);
    }
}
