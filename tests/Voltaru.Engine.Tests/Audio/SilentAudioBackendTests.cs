/*
 * Pins down the playback rules of SilentAudioBackend, which keeps time for music streams and
 * effects without a sound device. In Simulated mode time moves only through Advance, so positions
 * can be checked exactly; in RealTime mode the wall clock drives it and Advance has no effect.
 * Music streams hold a position and a playing or paused state, while effects are fire-and-forget
 * entries seen through SoundingEffects and EffectsPlayed.
 */
using Voltaru.Engine.Audio;

namespace Voltaru.Engine.Tests.Audio;

public sealed class SilentAudioBackendTests
{
    /// <summary>
    /// The low default rate keeps buffers small and still gives whole frame counts: 0.2 s is 200
    /// frames.
    /// </summary>
    static AudioClip Clip(double seconds, int rate = 1000) => AudioClip.Silence("c", (int)(seconds * rate), rate, 1);

    [Fact]
    public void SimulatedClockPlaysPausesResumesAndSeeks()
    {
        var backend = new SilentAudioBackend(AudioClockMode.Simulated);
        using var s = backend.CreateMusicStream();
        s.Clip = Clip(10);
        s.Play();
        backend.Advance(1.5);
        Assert.Equal(1.5, s.Position, 9);
        Assert.True(s.IsPlaying);

        s.Pause();
        // Time passing during a pause must not be added to the position on resume.
        backend.Advance(2);
        Assert.Equal(1.5, s.Position, 9);
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);

        s.Resume();
        backend.Advance(0.5);
        Assert.Equal(2.0, s.Position, 9);
        s.Pause();
        s.Play(); // from where it was paused
        backend.Advance(0.5);
        Assert.Equal(2.5, s.Position, 9);

        s.Seek(7);
        Assert.Equal(7, s.Position, 9);
        backend.Advance(0.25);
        Assert.Equal(7.25, s.Position, 9);

        // Unlike Pause, Stop gives up the position, so a later Play starts from 0 unless a Seek
        // comes in between.
        s.Stop();
        Assert.Equal(0, s.Position);
        Assert.False(s.IsPlaying);
        s.Seek(3); // seeking a stopped stream sets where the next play starts
        s.Play();
        backend.Advance(1);
        Assert.Equal(4, s.Position, 9);
    }

    [Fact]
    public void TheEndStopsAndRewindsUnlessLooping()
    {
        var backend = new SilentAudioBackend(AudioClockMode.Simulated);
        using var once = backend.CreateMusicStream();
        using var looped = backend.CreateMusicStream();
        once.Clip = Clip(2);
        looped.Clip = Clip(2);
        looped.Loop = true;
        once.Play();
        looped.Play();

        // One step covers several laps of the 2 s clips: the looping stream has finished two and
        // stands at 5.5 - 4 = 1.5, while the other ended at 2 and went back to 0.
        backend.Advance(5.5);

        Assert.False(once.IsPlaying);
        Assert.Equal(0, once.Position);
        Assert.True(looped.IsPlaying);
        Assert.Equal(1.5, looped.Position, 9);

        // Turning the loop off applies from now: the current lap still ends, no earlier lap counts against it.
        looped.Loop = false;
        // 1.5 + 0.4 = 1.9 is still inside the lap, and the next 0.2 crosses the end at 2.
        // Comparing the total time played, 5.9, with the clip length would stop the stream too
        // early.
        backend.Advance(0.4);
        Assert.Equal(1.9, looped.Position, 9);
        backend.Advance(0.2);
        Assert.False(looped.IsPlaying);
    }

    [Fact]
    public void ANewClipStopsAndNothingPlaysWithoutOne()
    {
        var backend = new SilentAudioBackend(AudioClockMode.Simulated);
        using var s = backend.CreateMusicStream();
        // Play without a clip is ignored rather than raising an error.
        s.Play();
        Assert.False(s.IsPlaying);
        s.Clip = Clip(5);
        s.Play();
        backend.Advance(1);
        s.Clip = Clip(5);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.Position);
        // NaN must neither throw nor stick as the position, or the clamped seek after it could not
        // read 5.
        s.Seek(double.NaN);
        s.Seek(99);
        Assert.Equal(5, s.Position, 9); // clamped to the clip
    }

    [Fact]
    public void RealTimeClockFollowsTheWallClockAndIgnoresAdvance()
    {
        var backend = new SilentAudioBackend(AudioClockMode.RealTime);
        using var s = backend.CreateMusicStream();
        s.Clip = Clip(60);
        s.Play();
        backend.Advance(30);
        var wall = System.Diagnostics.Stopwatch.StartNew();
        Thread.Sleep(60);
        double position = s.Position;
        // The stopwatch starts just after Play, so the position may run slightly ahead of it; the
        // 0.01 s covers that gap. The lower bound sits a little under the 60 ms sleep to allow for
        // timer granularity.
        Assert.InRange(position, 0.055, wall.Elapsed.TotalSeconds + 0.01);
    }

    [Fact]
    public void EffectsOverlapAndEndByThemselves()
    {
        var backend = new SilentAudioBackend(AudioClockMode.Simulated);
        var click = Clip(0.2);
        var star = Clip(1);
        backend.PlayEffect(click, 1);
        backend.PlayEffect(click, 0.5f);
        backend.PlayEffect(star, 2);

        Assert.Equal(3, backend.SoundingEffects.Count);
        // Effects are listed in the order they started, and the volume of 2 is limited to 1.
        Assert.Equal(new[] { 1f, 0.5f, 1f }, backend.SoundingEffects.Select(e => e.Volume));
        backend.Advance(0.5);
        Assert.Equal(new[] { star }, backend.SoundingEffects.Select(e => e.Clip));
        // Counts effects started, so those that have already ended still count.
        Assert.Equal(3, backend.EffectsPlayed);
        backend.StopAllEffects();
        Assert.Empty(backend.SoundingEffects);
    }

    [Fact]
    public void EffectsNobodyReadsAreForgottenOnceEndedAndNeverPileUp()
    {
        var backend = new SilentAudioBackend(AudioClockMode.Simulated);
        var click = Clip(0.1);
        var longOne = Clip(100);
        // A long run: one short effect per beat, never read.
        for (int i = 0; i < 1000; i++)
        {
            backend.PlayEffect(click, 1);
            // Each step outlasts the 0.1 s click, so every effect has ended before the next one
            // starts.
            backend.Advance(0.5);
        }
        backend.PlayEffect(click, 1);
        Assert.Single(backend.SoundingEffects);

        // Effects that all still sound are capped; the oldest goes first.
        for (int i = 0; i < SilentAudioBackend.MaxSoundingEffects + 5; i++)
            backend.PlayEffect(longOne, i / 100f);
        var sounding = backend.SoundingEffects;
        Assert.Equal(SilentAudioBackend.MaxSoundingEffects, sounding.Count);
        // The volume serves as a serial number: the last effect started must be the last one
        // listed, which shows that the cap drops old entries and not new ones.
        Assert.Equal((SilentAudioBackend.MaxSoundingEffects + 4) / 100f, sounding[^1].Volume);
        // 1000 in the loop, 1 after it and 37 long ones, which implies a cap of 32. This literal
        // has to change whenever MaxSoundingEffects does.
        Assert.Equal(1038, backend.EffectsPlayed);
    }
}
