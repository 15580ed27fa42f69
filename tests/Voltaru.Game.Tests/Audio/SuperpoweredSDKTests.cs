/*
 * Exercises the music player component on a HeadlessHost: playback, fades, late starts and tempo
 * detection. All tests but the ParseBPM one take host and player from Player, which loads a silent
 * clip under a made-up path; the caller owns the returned host and must dispose it. Starts and
 * immediate stops are read back without running a frame, while fades need the host to run.
 */
using Voltaru.Engine;
using Voltaru.Engine.Audio;
using Voltaru.Game.Audio;
using Voltaru.Game.Tests.Content;

namespace Voltaru.Game.Tests.Audio;

public sealed class SuperpoweredSDKTests
{
    static (HeadlessHost Host, SuperpoweredSDK Sdk) Player(float seconds = 20f)
    {
        var host = new HeadlessHost();
        var go = new GameObject("Music");
        go.AddComponent<AudioSource>();
        var sdk = go.AddComponent<SuperpoweredSDK>();
        var clip = AudioClip.Silence("song", (int)(44100 * seconds));
        // Has to come before LoadMusic, which finds the clip under this same key instead of
        // needing a file. The default 20 seconds make 882000 samples.
        sdk._dicAudioClipMusic["/songs/a.mp3"] = clip;
        sdk.LoadMusic("/songs/a.mp3", false, false);
        return (host, sdk);
    }

    [Fact]
    public void KnownPathIsReadyAtOnceAndPlaysFromTheStartWhateverPositionIsAsked()
    {
        var (host, sdk) = Player();
        using var _ = host;
        Assert.True(sdk.isReady);
        Assert.Equal(20f, sdk.musicLength, 3);
        sdk.SetVolume(1);
        sdk.SmoothPlay(0.5f);
        host.RunSeconds(3);
        Assert.InRange(sdk.GetPosition(), 2.9f, 3.1f);
        // 42 lies past the end of the 20 second clip, yet SmoothPlay starts again from 0. No frame
        // runs in between, hence the tight range.
        sdk.SetPosition(42, false);
        sdk.SmoothPlay(0.5f);
        Assert.True(sdk.IsPlaying());
        Assert.InRange(sdk.GetPosition(), 0f, 0.001f);
    }

    [Fact]
    public void FadesFollowTheVolumeContract()
    {
        var (host, sdk) = Player();
        using var _ = host;
        sdk.SetVolume(1);
        sdk.SmoothPlay(0);
        host.RunSeconds(1);
        sdk.SmoothStop(0);
        Assert.False(sdk.IsPlaying());
        Assert.Equal(0f, sdk.GetVolume());
        Assert.Equal(0f, sdk.GetPosition());

        // After a stop the volume is 0: a fade-in without SetVolume stays silent.
        sdk.SmoothPlay(1);
        host.RunSeconds(1.5f);
        Assert.Equal(0f, sdk.GetVolume());

        sdk.SetVolume(1);
        sdk.SmoothPlay(1);
        host.RunSeconds(0.5f);
        Assert.InRange(sdk.GetVolume(), 0.4f, 0.6f);
        // A newer fade wins: the fade-out starts from where the fade-in got to.
        sdk.SmoothStop(0.5f);
        // Half of the one second fade-in reached about 0.5, and one frame into the fade-out the
        // volume must still be near it. A fade-out that began at 1 would fall outside the range.
        host.Step();
        Assert.InRange(sdk.GetVolume(), 0.4f, 0.6f);
        host.RunSeconds(0.6f);
        Assert.False(sdk.IsPlaying());
        Assert.Equal(0f, sdk.GetVolume());
    }

    [Fact]
    public void LateStartBeginsWhereTheSongWouldBe()
    {
        var (host, sdk) = Player();
        using var _ = host;
        sdk.SetVolume(1);
        sdk.SmoothPlay(0, 0.012);
        Assert.Equal(0.012, sdk.GetPositionAsDouble(), 6);
        // How late a start may begin is the beat schedule's to say; the player begins where it is told.
        sdk.SmoothPlay(0, 0.075);
        // The second call restarts a player that is already playing, moving it from 0.012 to
        // 0.075.
        Assert.Equal(0.075, sdk.GetPositionAsDouble(), 6);
    }

    /// <summary>
    /// The text holds the tempo, a bar, then milliseconds. At 120 a beat lasts 0.5 s, so 1000 gives
    /// (1 + 0.4175) % 0.5 = 0.4175 and 100 gives 0.5175 % 0.5 = 0.0175. A lone 120 keeps its tempo
    /// with start 0, while a tempo that is not a number falls back to 100 and 0.
    /// </summary>
    [Theory]
    [InlineData("", 100f, 0f)]
    [InlineData(null, 100f, 0f)]
    [InlineData("120|1000", 120f, (1f + 0.5f * 0.835f) % 0.5f)]
    [InlineData("120|100", 120f, (0.1f + 0.5f * 0.835f) % 0.5f)]
    [InlineData("120", 120f, 0f)]
    [InlineData("fast|100", 100f, 0f)]
    public void ParseBPMConvertsAnalysisTexts(string? text, float tempo, float start)
    {
        using var cap = new LogCapture();
        var r = SuperpoweredSDK.ParseBPM(text);
        Assert.Equal(tempo, r[0], 4);
        Assert.Equal(start, r[1], 4);
        // Empty and null texts give the defaults silently; the comparison below also fails if one
        // of them, or a well-formed text, logs this error.
        bool malformed = text is "120" or "fast|100";
        Assert.Equal(malformed, cap.Errors.Any(e => e.StartsWith("Voltaru SuperpoweredSDK.ParseBPM ex:", StringComparison.Ordinal)));
    }

    [Fact]
    public void MissingFileLeavesThePlayerNotReady()
    {
        var (host, sdk) = Player();
        using var _ = host;
        sdk.LoadMusic("/no/such/file.mp3", true, false);
        host.RunFrames(10);
        Assert.False(sdk.isReady);
        // The clip loaded by Player lasted 20 seconds, so this range shows that its length is no
        // longer reported.
        Assert.InRange(sdk.musicLength, 10f, 15f);
    }

    [Fact]
    public void AnImportedSongIsTimedByTheBeatsOfItsOwnAudio()
    {
        var (host, sdk) = Player();
        using var _ = host;
        // A bundled song stands for the player's file: its tempo and start time are known from the catalogue.
        string song = Path.Combine(ContentFiles.DataDir, "Neon Tide.mp3");

        var detection = sdk.GetBPMAsync(song);
        host.RunUntil(() => detection.isDone, 30 * 60);
        var tempo = SongTempo.From(detection);

        Assert.True(tempo.detected);
        Assert.Equal(128f, tempo.bmp, 0.05f);
        Assert.Equal(0.42f, tempo.startTime, 0.012f);
        // The direct call must return exactly the values of the asynchronous one, tempo first and
        // start time second.
        Assert.Equal(new[] { tempo.bmp, tempo.startTime }, sdk.GetBPM(song));
    }

    [Fact]
    public void WithoutASteadyBeatOrWithABadFileTheSongKeepsTheFixedTempoAndSaysWhy()
    {
        var (host, sdk) = Player();
        using var _ = host;
        string dir = Path.Combine(Path.GetTempPath(), "voltaru-tempo-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Twelve seconds of a steady 110 Hz tone: readable audio without a beat, which
            // separates this case from the files that cannot be read.
            var hum = new float[44100 * 12];
            for (int i = 0; i < hum.Length; i++)
                hum[i] = 0.3f * MathF.Sin(2 * MathF.PI * 110 * i / 44100f);
            string humFile = Path.Combine(dir, "hum.wav");
            File.WriteAllBytes(humFile, WavDecoding.Encode16(new DecodedAudio(hum, 44100, 1)));
            string brokenFile = Path.Combine(dir, "broken.mp3");
            File.WriteAllText(brokenFile, "not audio");
            using var cap = new LogCapture();

            Assert.Equal(new[] { 100f, 0f }, sdk.GetBPM(humFile));
            Assert.Contains(cap.Lines, l => l.Level == LogLevel.Info && l.Message.StartsWith("Voltaru SongTempo.Detect: no steady beat in hum.wav", StringComparison.Ordinal));
            Assert.Equal(new[] { 100f, 0f }, sdk.GetBPM(brokenFile));
            Assert.Equal(new[] { 100f, 0f }, sdk.GetBPM(Path.Combine(dir, "gone.mp3")));
            // One error each for the broken and the missing file; the hum was decoded, so it is
            // reported at Info level only.
            Assert.Equal(2, cap.Errors.Count(m => m.StartsWith("Voltaru SongTempo.Detect ex:", StringComparison.Ordinal)));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
