namespace Voltaru.Game.Run.Rules;

/// <summary>Why the beat clock refused a throw.</summary>
public enum ThrowRefusal
{
    None,

    /// <summary>The ball came down too late: less than <see cref="BeatSchedule.EarlyLimit"/> of a beat was left.</summary>
    TooLittleTimeLeft,

    /// <summary>The ball came down too early: more than <see cref="BeatSchedule.LateLimit"/> of a beat was left.</summary>
    TooMuchTimeLeft,
}

/// <summary>The beat clock's answer to a landing: the throw to make, or why none is made.</summary>
/// <param name="TrustTime">Seconds from the clock's start to the landing now due (unchanged when refused).</param>
/// <param name="TimeLeft">Seconds from now to that landing, the flight time of the throw.</param>
public readonly record struct BeatThrow(bool Accepted, float TrustTime, float TimeLeft, float Beat, ThrowRefusal Refusal);

/// <summary>When a song start plays: after <see cref="Wait"/> seconds of the game clock, at game time <see cref="StartAt"/>.</summary>
public readonly record struct MusicStart(double Wait, double StartAt)
{
    /// <summary>No wait worth a frame: the song can start in this call.</summary>
    public bool AtOnce => Wait <= 1e-9;
}

/// <summary>
/// The run's beat schedule as plain arithmetic: the song's beat and playable length, the landing grid of the
/// ball's clock with its tolerance, the throw that reaches the next landing, the speed ramp, the switch to
/// endless mode, and the moment a song start puts a beat of the song's content on a landing. The behaviours
/// of the run hold the clock's state and ask here what follows from it.
/// </summary>
public static class BeatSchedule
{
    /// <summary>A throw shorter than this share of a beat means the ball came down too late to be on the beat.</summary>
    public const float EarlyLimit = 0.8f;

    /// <summary>A throw longer than this share of a beat means the ball came down too early.</summary>
    public const float LateLimit = 1.2f;

    /// <summary>The longest catch-up a delayed song start may seek: one slow frame. More would skip audible music.</summary>
    public const double MaxLateStart = 0.1;

    /// <summary>Index in <see cref="SongMarks"/> of the moment the song's last pooled stretch begins.</summary>
    public const int LastStretchMark = 4;

    /// <summary>Seconds per beat of a song of <paramref name="bmp"/> beats per minute.</summary>
    public static float JumpTime(float bmp) => 60f / bmp;

    /// <summary>The song's first beat less one beat: where the ball's first landing sits in the song.</summary>
    public static float DelayTime(float startTime, float jumpTime) => startTime - jumpTime;

    /// <summary>The playable length of the song: its length less <see cref="DelayTime"/>.</summary>
    public static float FullTime(float musicLength, float delayTime) => musicLength - delayTime;

    /// <summary>The number of beats of the playable song.</summary>
    public static float SongBeats(float fullTime, float jumpTime) => fullTime / jumpTime;

    /// <summary>
    /// Six whole-second marks of a song of <paramref name="length"/> seconds: each third and the moment a pool of
    /// <paramref name="blockTotal"/> blocks before it begins.
    /// </summary>
    public static int[] SongMarks(float length, float jumpTime, int blockTotal)
    {
        float h = jumpTime * (blockTotal - 2);
        return [(int)(length / 3 - h), (int)(length / 3), (int)(2 * length / 3 - h), (int)(2 * length / 3), (int)(length - h), (int)length];
    }

    /// <summary>Seconds per beat at the speed factor <paramref name="timeScale"/>.</summary>
    public static float Beat(float jumpTime, float timeScale) => jumpTime / timeScale;

    /// <summary>A start after a continue keeps the reached speed, the endless count and the ramp; any other start resets them.</summary>
    public static bool StartKeepsSpeed(int replayCount) => replayCount > 0;

    /// <summary>Forward speed that covers one block spacing per beat.</summary>
    public static float ForwardSpeed(float blockSpan, float beat) => blockSpan / beat;

    /// <summary>Game-clock time of the landing due <paramref name="trustTime"/> after the clock started.</summary>
    public static double LandingTime(double beginTime, float trustTime) => beginTime + trustTime;

    /// <summary>
    /// A landing <paramref name="elapsed"/> seconds after the clock started, while <paramref name="trustTime"/>
    /// is the last landing due: the next landing is one <paramref name="beat"/> later, and the throw toward it is
    /// made only when its flight time is within the tolerance. Each throw absorbs the small error of the last
    /// landing, so landings stay on the grid.
    /// </summary>
    public static BeatThrow NextThrow(float trustTime, double elapsed, float beat)
    {
        float due = trustTime + beat;
        float left = (float)(due - elapsed);
        if (left < EarlyLimit * beat)
            return new BeatThrow(false, trustTime, left, beat, ThrowRefusal.TooLittleTimeLeft);
        if (left > LateLimit * beat)
            return new BeatThrow(false, trustTime, left, beat, ThrowRefusal.TooMuchTimeLeft);
        return new BeatThrow(true, due, left, beat, ThrowRefusal.None);
    }

    /// <summary>The gravity of a throw that rises <paramref name="height"/> and lands after <paramref name="t"/> seconds.</summary>
    public static float Gravity(float height, float t) => height * -8f / (t * t);

    /// <summary>
    /// The upward speed of a throw landing after <paramref name="timeLeft"/> under <paramref name="gravity"/>.
    /// Stepped flight (velocity first, then position) comes back down one fixed step before the continuous
    /// parabola would, and a touch is only seen at a step's end: aiming half a step later centres the landings
    /// seen on the beat instead of leaving them up to a step early.
    /// </summary>
    public static float LaunchSpeed(float timeLeft, float gravity, float fixedStep) =>
        MathF.Abs((timeLeft + fixedStep * 0.5f) * 0.5f * gravity);

    /// <summary>The speed ramp begins with the landing made while the track index is <paramref name="upSpeedScore"/>.</summary>
    public static bool StartsRamp(int spawnCount, int upSpeedScore) => spawnCount == upSpeedScore;

    /// <summary>The speed factor changes at a throw only once a ramp began or the speed was raised.</summary>
    public static bool RampActive(float speedUpTime, float timeScale) => speedUpTime > 0 || timeScale > 1f;

    /// <summary>
    /// The speed factor at music time <paramref name="musicTime"/> of a ramp begun at <paramref name="speedUpTime"/>
    /// from <paramref name="timeScaleRoot"/>: linear over the song's length up to <paramref name="upSpeedMax"/> − 1
    /// more, and that whole step when the music is behind the ramp's start (the song restarted).
    /// </summary>
    public static float RampedTimeScale(float timeScaleRoot, float musicTime, float speedUpTime, float musicLength, float upSpeedMax)
    {
        if (musicLength <= 0)
            musicLength = 1f;
        if (musicTime - speedUpTime >= 0)
            return timeScaleRoot + (musicTime - speedUpTime) / musicLength * (upSpeedMax - 1f);
        return timeScaleRoot + (upSpeedMax - 1f);
    }

    /// <summary>
    /// The song has played out: the music stopped with no start waiting on the beat, and the run is past its
    /// first pool of blocks. The run then restarts the song in endless mode.
    /// </summary>
    public static bool SongEnded(bool musicPlaying, bool startPending, int score, int blockTotal) =>
        !musicPlaying && !startPending && score > blockTotal;

    /// <summary>The song's last pooled stretch is playing (the raw music position in its mark's second).</summary>
    public static bool InLastStretch(float position, int lastStretchMark) => (int)position == lastStretchMark;

    /// <summary>
    /// The time of the heard music: the player's position less <paramref name="latency"/>, the seconds by which
    /// the sound reaches the player after the position is reported.
    /// </summary>
    public static double MusicTime(double position, double latency) => position - latency;

    /// <summary>
    /// The output's delay between the music and the landings: the tuning values' correction plus the
    /// player's own calibrated offset (positive when the player hears the music later).
    /// </summary>
    public static double Latency(float fixLatency, double playerOffset) => fixLatency + playerOffset;

    /// <summary>The first landing after a start at <paramref name="now"/>: one beat on.</summary>
    public static double FirstLanding(double now, float beat) => now + beat;

    /// <summary>
    /// A start of the song from its beginning that puts a beat of its content on the landing at
    /// <paramref name="landingAt"/> (game clock) and so on every beat: position 0 plays at the first time from
    /// <paramref name="now"/> congruent, modulo one <paramref name="beat"/>, to the landing less the song's first
    /// beat <paramref name="firstBeat"/> and less <paramref name="latency"/>. The latency is the one place where
    /// the output's delay is put between the music and the landings.
    /// </summary>
    public static MusicStart StartOnBeat(double now, double landingAt, double firstBeat, double latency, double beat)
    {
        double phase = landingAt - latency - firstBeat;
        double wait = beat > 0 ? Mod(phase - now, beat) : 0;
        return new MusicStart(wait, now + wait);
    }

    /// <summary>
    /// Where a start that was due at <paramref name="startAt"/> and comes at <paramref name="now"/> (a wait ends
    /// on a frame boundary) begins the song, so its beats stay where they were scheduled; at most one slow frame.
    /// </summary>
    public static double LateStartPosition(double now, double startAt) => Math.Clamp(now - startAt, 0, MaxLateStart);

    static double Mod(double a, double m)
    {
        double r = a % m;
        return r < 0 ? r + m : r;
    }
}
