using Voltaru.Engine;
using Voltaru.Game.Audio;
using Voltaru.Game.Content;
using Voltaru.Game.Progress;
using Voltaru.Game.Run.Rules;

namespace Voltaru.Game.Run;

public sealed partial class Spawner
{
    Coroutine? musicStart;
    double musicStartAt;

    // The player's calibrated offset, fixed for the run (it is set in the settings, never during a run).
    readonly double playerOffset = AudioOffset.Seconds;

    double Latency => BeatSchedule.Latency(RemoteVariables.FixLatency, playerOffset);

    /// <summary>Game-clock time at which the pending start puts the song's position 0; NaN when none is pending.</summary>
    public double PendingMusicStart => musicStart != null && musicStart.IsRunning ? musicStartAt : double.NaN;

    /// <summary>The music clock: the player's position minus the output latency correction and the player's offset.</summary>
    public float GetMusicTime() => (float)GetMusicTimeAsDouble();

    /// <summary>The music clock, unrounded.</summary>
    public double GetMusicTimeAsDouble() => BeatSchedule.MusicTime(SuperpoweredSDK.instance?.GetPositionAsDouble() ?? 0, Latency);

    /// <summary>
    /// Start the song for a run, from its beginning, timed so that its beats fall on the ball's landings.
    /// A fresh start waits one beat minus the song's first-beat time, as the song's offset asks; a continue and
    /// the endless restart are timed the same way against the ball's first landing after them.
    /// </summary>
    public void PlayMusic(bool isContinue)
    {
        var flight = Flight;
        // The flight is enabled right after this call on a start; a fresh start resets its speed to 1.
        float beat = flight != null && (isContinue || flight.enabled) ? flight.GetJumpTime() : jumpTime;
        StartMusicOnBeat(BeatSchedule.FirstLanding(Time.timeAsDouble, beat), 1f);
    }

    /// <summary>
    /// Restart the song from its beginning after the tutorial pause, on the beat of the landing the ball is
    /// flying to (the pause froze the game clock, so the ball's beat clock is where it stopped).
    /// </summary>
    public void ResumeMusicOnBeat(float fadeSeconds)
    {
        var flight = Flight;
        double landing = flight != null ? flight.NextLandingTime : BeatSchedule.FirstLanding(Time.timeAsDouble, jumpTime);
        StartMusicOnBeat(landing, fadeSeconds);
    }

    /// <summary>Schedule the song's start so that a beat of its content falls on <paramref name="landingAt"/> (game clock) and so on every beat.</summary>
    void StartMusicOnBeat(double landingAt, float fadeSeconds)
    {
        var sdk = SuperpoweredSDK.instance;
        if (sdk == null)
            return;
        sdk.SetVolume(Configuration.instance == null || Configuration.instance.MusicIsOn() ? 1f : 0f);
        sdk.SetPosition(0, false);
        StopMusicStart();
        var start = BeatSchedule.StartOnBeat(Time.timeAsDouble, landingAt, song?.startTime ?? 0, Latency, jumpTime);
        musicStartAt = start.StartAt;
        if (start.AtOnce && !Time.inFixedTimeStep)
        {
            sdk.SmoothPlay(fadeSeconds);
            return;
        }
        musicStart = StartCoroutine(PlayMusicDelay((float)start.Wait, fadeSeconds));
    }

    /// <summary>Wait <paramref name="delay"/> seconds of the game clock, then start the song where it should be by now.</summary>
    public IEnumerator<object?> PlayMusicDelay(float delay) => PlayMusicDelay(delay, 1f);

    IEnumerator<object?> PlayMusicDelay(float delay, float fadeSeconds)
    {
        yield return new WaitForSeconds(delay);
        // The wait ends on a frame boundary; the song starts at the position it would have reached.
        SuperpoweredSDK.instance?.SmoothPlay(fadeSeconds, BeatSchedule.LateStartPosition(Time.timeAsDouble, musicStartAt));
        musicStart = null;
    }

    void StopMusicStart()
    {
        if (musicStart != null)
            StopCoroutine(musicStart);
        musicStart = null;
    }
}
