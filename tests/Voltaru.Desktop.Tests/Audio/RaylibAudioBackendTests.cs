/*
 * Measures the raylib backend against a stopwatch on a real audio device. Each test gets its
 * backend from Open, which skips or fails the test when there is no device, and plays tones made
 * by Tone. The position test first lets WarmUp wait for the device, then collects wall and
 * position pairs with Sample and checks them for backward steps and jumps. The other tests cover
 * clip end, looping and overlapping effects. The timing limits are in real seconds, so a heavily
 * loaded machine can affect them.
 */
using System.Diagnostics;
using Voltaru.Desktop.Audio;
using Voltaru.Engine.Audio;
using Xunit.Abstractions;

namespace Voltaru.Desktop.Tests.Audio;

/// <summary>Tests that open the process's one audio device run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AudioDeviceCollection
{
    public const string Name = "audio device";
}

/// <summary>
/// The raylib backend on a real device. Here that is a PulseAudio null sink (see .ci/run); without any
/// device the tests skip with a note, unless VOLTARU_REQUIRE_AUDIO=1 makes a missing device a failure.
/// </summary>
[Collection(AudioDeviceCollection.Name)]
public sealed class RaylibAudioBackendTests(ITestOutputHelper output)
{
    static AudioClip Tone(double seconds, int rate = 44100, int channels = 2)
    {
        int frames = (int)(seconds * rate);
        var s = new float[frames * channels];
        for (int f = 0; f < frames; f++)
        {
            // Samples are interleaved: in stereo, frame 3 fills indexes 6 and 7, with the same
            // value in both channels.
            for (int c = 0; c < channels; c++)
                s[f * channels + c] = (float)(0.1 * Math.Sin(2 * Math.PI * 440 * f / rate));
        }
        return AudioClip.FromDecoded("tone", new DecodedAudio(s, rate, channels));
    }

    /// <summary>The backend on the device; the test is skipped without one (a failure under VOLTARU_REQUIRE_AUDIO=1).</summary>
    static RaylibAudioBackend Open()
    {
        var backend = RaylibAudioBackend.TryOpen(out string reason);
        if (backend != null)
            return backend;
        string note = "no audio device (" + reason + "); start a PulseAudio null sink as .ci/run does to run this test";
        if (Environment.GetEnvironmentVariable("VOLTARU_REQUIRE_AUDIO") == "1")
            Assert.Fail(note);
        // This counts as a skip only under SkippableFact; with a plain Fact the exception would
        // fail the test.
        throw new SkipException(note);
    }

    /// <summary>Play until the device has really started pulling (a fresh sink can hold the first pull for ~2 s).</summary>
    static void WarmUp(IMusicStream stream)
    {
        var wait = Stopwatch.StartNew();
        // Waiting for 0.3 s of position, not just for Play, keeps the start-up delay out of the
        // later timing checks. The 8 s limit stops a dead device from hanging the test.
        while (stream.Position < 0.3 && wait.Elapsed.TotalSeconds < 8)
            Thread.Sleep(5);
        Assert.True(stream.Position >= 0.3, "the device never started pulling audio");
    }

    /// <summary>Read the position every ~2 ms for <paramref name="seconds"/>; returns (wall, position) pairs.</summary>
    static List<(double Wall, double Position)> Sample(IMusicStream stream, double seconds)
    {
        var list = new List<(double, double)>();
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            list.Add((wall.Elapsed.TotalSeconds, stream.Position));
            Thread.Sleep(2);
        }
        return list;
    }

    /// <summary>
    /// Compares neighbouring samples only, so slow drift passes here and needs its own check.
    /// </summary>
    static void AssertMonotonicWithoutJumps(List<(double Wall, double Position)> samples, string what)
    {
        for (int i = 1; i < samples.Count; i++)
        {
            double step = samples[i].Position - samples[i - 1].Position;
            double wallStep = samples[i].Wall - samples[i - 1].Wall;
            Assert.True(step >= 0, $"{what}: ran backwards by {-step * 1000:F2} ms at {samples[i].Wall:F3} s");
            // The allowance grows with the gap between reads, so a late thread isn't taken for a
            // jump: 10 ms of wall time allows 10 * 1.2 + 3 = 15 ms of movement.
            Assert.True(step <= wallStep * 1.2 + 0.003, $"{what}: jumped {step * 1000:F2} ms in {wallStep * 1000:F2} ms of wall time");
        }
    }

    [SkippableFact]
    public void MusicPositionTracksWallTimeAndSeeksNeverJump()
    {
        using var backend = Open();
        using var stream = backend.CreateMusicStream();
        stream.Clip = Tone(30);
        stream.Play();
        WarmUp(stream);

        var run = Sample(stream, 3.0);
        AssertMonotonicWithoutJumps(run, "playing");
        // Both clocks are taken relative to the first sample, which cancels their constant offset.
        // The spread catches errors either way: a drift between -1 and +2 ms is a wander of 3 ms,
        // under the limit of 5.
        var drift = run.Select(s => s.Position - run[0].Position - (s.Wall - run[0].Wall)).ToArray();
        double wander = drift.Max() - drift.Min();
        output.WriteLine($"playing: position minus wall time wandered {wander * 1000:F2} ms over 3 s ({run.Count} reads)");
        Assert.True(wander < 0.005, $"position wandered {wander * 1000:F2} ms from wall time");

        stream.Seek(20);
        double right = stream.Position;
        // The target must be readable straight after the seek, before the device has had time to
        // play from there.
        Assert.InRange(right, 20, 20.001);
        var afterForward = Sample(stream, 1.0);
        AssertMonotonicWithoutJumps(afterForward, "after a forward seek");
        // One second after seeking to 20 the ideal is 21; the range lets the clock lag by 100 ms
        // or lead by 50.
        Assert.InRange(afterForward[^1].Position, 20.9, 21.05);

        stream.Seek(2);
        var afterBack = Sample(stream, 1.0);
        Assert.InRange(afterBack[0].Position, 2, 2.01);
        AssertMonotonicWithoutJumps(afterBack, "after a backward seek");
        Assert.InRange(afterBack[^1].Position, 2.9, 3.05);
        output.WriteLine($"seeks: forward read {afterForward[0].Position:F4} then {afterForward[^1].Position:F4}; back read {afterBack[0].Position:F4} then {afterBack[^1].Position:F4}");

        stream.Pause();
        double paused = stream.Position;
        Thread.Sleep(200);
        // Exact equality is meant: a paused clock must stand still, and one still running would
        // have moved about 200 ms.
        Assert.Equal(paused, stream.Position);
        Assert.False(stream.IsPlaying);
        stream.Resume();
        var afterResume = Sample(stream, 0.5);
        AssertMonotonicWithoutJumps(afterResume, "after resume");
        // Playback goes on from the paused position, so the 200 ms of pause must not be counted.
        Assert.InRange(afterResume[0].Position, paused, paused + 0.01);
    }

    [SkippableFact]
    public void ClipsEndOrLoopOnTheDeviceClock()
    {
        using var backend = Open();
        using var once = backend.CreateMusicStream();
        using var looped = backend.CreateMusicStream();
        // The two clips differ in rate and channel count, so both formats have to play on one
        // device at the same time.
        once.Clip = Tone(0.4, 22050, 1);
        looped.Clip = Tone(0.4, 48000, 2);
        looped.Loop = true;
        once.Play();
        looped.Play();

        var wait = Stopwatch.StartNew();
        double maxLooped = 0;
        while (once.IsPlaying && wait.Elapsed.TotalSeconds < 8)
        {
            maxLooped = Math.Max(maxLooped, looped.Position);
            Thread.Sleep(5);
        }
        Assert.False(once.IsPlaying);
        // A clip that ran out reports 0, not its length of 0.4 s.
        Assert.Equal(0, once.Position);
        // Longer than the 0.4 s clip, so the looped stream has to wrap during this wait to stay in
        // range.
        Thread.Sleep(500);
        Assert.True(looped.IsPlaying);
        Assert.InRange(looped.Position, 0, 0.4);
    }

    [SkippableFact]
    public void TheSameEffectOverlapsItself()
    {
        using var backend = Open();
        var click = Tone(1.0);
        backend.PlayEffect(click, 1f);
        backend.PlayEffect(click, 0.5f);
        backend.PlayEffect(Tone(0.5, 22050, 1), 1f);
        // Two voices of one clip plus one of another. The shortest lasts 0.5 s, so all three
        // should still be sounding when counted.
        Assert.Equal(3, backend.SoundingEffectVoices);
        backend.StopAllEffects();
        Assert.Equal(0, backend.SoundingEffectVoices);
    }
}
