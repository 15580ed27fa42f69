/*
 * Checks how AudioSource plays, pauses and keeps time, using the silent backend so that no sound
 * device is needed. HeadlessHost supplies the frames, and 60 of them move the audio clock on by
 * one second, which turns frame counts into exact playing times. The backend is a static shared by
 * the process, so tests that replace it put it back or release it in a finally block.
 */
using Voltaru.Engine.Audio;

namespace Voltaru.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    /// <summary>
    /// At 1000 frames a second, 30 seconds is 30000 frames of stereo silence, long enough that no
    /// test here reaches the end.
    /// </summary>
    static AudioClip Clip(double seconds) => AudioClip.Silence("song", (int)(seconds * 1000), 1000, 2);

    /// <summary>
    /// The cast makes a test fail at once if a backend other than the silent one is installed.
    /// </summary>
    static SilentAudioBackend Backend => (SilentAudioBackend)AudioSystem.Backend;

    [Fact]
    public void TimeFollowsTheFrameClockOnTheHeadlessHost()
    {
        using var host = new HeadlessHost();
        var source = new GameObject("music").AddComponent<AudioSource>();
        source.clip = Clip(30);
        source.Play();
        host.RunFrames(60);
        Assert.True(source.isPlaying);
        Assert.Equal(1.0, source.timeAsDouble, 6);

        source.Pause();
        // Half a second passes while paused and is not counted, so after UnPause the next 30
        // frames lead to 1.5.
        host.RunFrames(30);
        Assert.Equal(1.0, source.timeAsDouble, 6);
        source.UnPause();
        host.RunFrames(30);
        Assert.Equal(1.5, source.timeAsDouble, 6);

        source.Play(); // already playing: from the top
        Assert.Equal(0, source.time);
        source.time = 10;
        host.RunFrames(6);
        // Six frames are 0.1 seconds, counted from the position just set.
        Assert.Equal(10.1, source.timeAsDouble, 6);
        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Equal(0, source.time);
    }

    [Fact]
    public void TimeScaleDoesNotSlowTheMusic()
    {
        using var host = new HeadlessHost();
        var source = new GameObject("music").AddComponent<AudioSource>();
        source.clip = Clip(30);
        source.Play();
        // Stops game time altogether; the music still gains its full second because it follows the
        // audio clock.
        Time.timeScale = 0;
        host.RunFrames(60);
        Assert.Equal(1.0, source.timeAsDouble, 6);
    }

    [Fact]
    public void DisablingPausesEnablingContinuesAndDestroyingReleases()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("music");
        var source = go.AddComponent<AudioSource>();
        source.clip = Clip(30);
        source.loop = true;
        // Volume is clamped, so 3 is read back as 1.
        source.volume = 3;
        Assert.Equal(1, source.volume);
        source.Play();
        host.RunFrames(30);

        // Turning the object off holds the position at 0.5. Play has no visible effect until the
        // object is on again, and the music then goes on from 0.5 to 1.0 and does not restart.
        go.SetActive(false);
        host.RunFrames(30);
        Assert.False(source.isPlaying);
        Assert.Equal(0.5, source.timeAsDouble, 6);
        source.Play();
        Assert.False(source.isPlaying); // a disabled source does not play
        go.SetActive(true);
        Assert.True(source.isPlaying);
        host.RunFrames(30);
        Assert.Equal(1.0, source.timeAsDouble, 6);

        GameObject.Destroy(go);
        // Destroy is completed by the next frame, hence the step before the check.
        host.Step();
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void ACopyGetsItsOwnVoice()
    {
        using var host = new HeadlessHost();
        var original = new GameObject("preview").AddComponent<AudioSource>();
        original.clip = Clip(30);
        original.volume = 0.4f;
        original.Play();
        host.RunFrames(60);

        // The copy takes over the clip and volume but not the playing state. Stopping it must
        // leave the original running: 60 and 30 frames make 1.5 seconds.
        var copy = EngineObject.Instantiate(original.gameObject).GetComponent<AudioSource>()!;
        Assert.Same(original.clip, copy.clip);
        Assert.Equal(0.4f, copy.volume);
        Assert.False(copy.isPlaying);
        copy.Play();
        host.RunFrames(30);
        copy.Stop();
        Assert.True(original.isPlaying);
        Assert.Equal(1.5, original.timeAsDouble, 6);
    }

    [Fact]
    public void OneShotsOverlapOnTheBackendAtTheSourceVolume()
    {
        using var host = new HeadlessHost();
        var source = new GameObject("sfx").AddComponent<AudioSource>();
        source.volume = 0.5f;
        // Lasts 18 frames, so the 30 run below outlive both shots.
        var click = Clip(0.3);
        source.PlayOneShot(click);
        source.PlayOneShot(click, 0.5f);
        source.PlayOneShot(null);
        // Each shot's volume is the source's times its own, 0.5 × 1 and 0.5 × 0.5; the null clip
        // adds no entry.
        Assert.Equal(new[] { 0.5f, 0.25f }, Backend.SoundingEffects.Select(e => e.Volume));
        host.RunFrames(30);
        Assert.Empty(Backend.SoundingEffects);
    }

    [Fact]
    public void TeardownGivesTheNextRunAFreshClock()
    {
        // Declared outside the block so that it can be compared with the next host's backend after
        // the first host is gone.
        SilentAudioBackend first;
        using (var host = new HeadlessHost())
        {
            var source = new GameObject("music").AddComponent<AudioSource>();
            source.clip = Clip(30);
            source.Play();
            host.RunFrames(10);
            first = Backend;
            Assert.True(first.Now > 0);
        }
        using var next = new HeadlessHost();
        Assert.NotSame(first, Backend);
        Assert.Equal(0, Backend.Now);
    }

    [Fact]
    public void ReleasingTheCurrentBackendRestoresASimulatedDefaultAndLeavesOneInstalledSinceInPlace()
    {
        using var device = new SilentAudioBackend(AudioClockMode.RealTime);
        using var later = new SilentAudioBackend(AudioClockMode.Simulated);
        try
        {
            // Releasing the default backend itself changes nothing.
            var fallback = AudioSystem.Backend;
            AudioSystem.Release(fallback);
            Assert.Same(fallback, AudioSystem.Backend);

            AudioSystem.Backend = device;
            AudioSystem.Release(device);
            Assert.NotSame(device, AudioSystem.Backend);
            Assert.Equal(AudioClockMode.Simulated, Backend.Mode);
            Assert.Equal(0, Backend.Now);

            // The device is no longer current when it is released, so the one installed after it
            // has to stay.
            AudioSystem.Backend = device;
            AudioSystem.Backend = later;
            AudioSystem.Release(device);
            Assert.Same(later, AudioSystem.Backend);
        }
        finally
        {
            // Only the backend still installed is affected by its release, so both calls can run
            // wherever the test stopped.
            AudioSystem.Release(later);
            AudioSystem.Release(device);
        }
    }

    [Fact]
    public void ABackendChangeMovesSourcesToTheNewBackend()
    {
        using var host = new HeadlessHost();
        var source = new GameObject("music").AddComponent<AudioSource>();
        source.clip = Clip(30);
        source.Play();
        host.RunFrames(10);
        var previous = AudioSystem.Backend;
        var replacement = new SilentAudioBackend(AudioClockMode.Simulated);
        try
        {
            AudioSystem.Backend = replacement;
            // The source does not carry on by itself on the new backend; it has to be played
            // again, and its time then starts from that backend's clock.
            Assert.False(source.isPlaying);
            source.Play();
            // Moves the new clock by two seconds directly, without running host frames.
            replacement.Advance(2);
            Assert.Equal(2, source.timeAsDouble, 6);
        }
        finally
        {
            AudioSystem.Backend = previous;
        }
    }
}
