using Voltaru.Desktop.Audio;
using Voltaru.Engine;
using Voltaru.Engine.Audio;

namespace Voltaru.Desktop.Tests.Audio;

/// <summary>What a closed window leaves behind for the headless runs that follow it in the same process.</summary>
[Collection("window")]
public sealed class HostAudioReleaseTests
{
    [DisplayFact]
    public void A_closed_window_hands_music_back_to_the_frame_clock()
    {
        DisplayFactAttribute.EnsureDisplay();
        Environment.SetEnvironmentVariable(AudioBackendFactory.ModeVariable, "silent");
        using var dir = new TempDir();
        IAudioBackend windowAudio;
        try
        {
            using (var host = new DesktopHost(DesktopOptions.Parse(new[] { "--profile", dir.Path })))
            {
                Assert.True(host.Open(), "the window did not open");
                host.Frame();
                windowAudio = AudioSystem.Backend;
                Assert.Equal(AudioClockMode.RealTime, Assert.IsType<SilentAudioBackend>(windowAudio).Mode);
            }
        }
        finally
        {
            AppPaths.Reset();
        }

        Assert.NotSame(windowAudio, AudioSystem.Backend);
        // A headless song moves with its frames alone: a second of frames is a second of music, however fast they ran.
        using var headless = new HeadlessHost();
        var source = new GameObject("music").AddComponent<AudioSource>();
        source.clip = AudioClip.Silence("song", 30_000, 1000, 2);
        source.Play();
        headless.RunFrames(60);
        Assert.Equal(1.0, source.timeAsDouble, 6);
    }
}
