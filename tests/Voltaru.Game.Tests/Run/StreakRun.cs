using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.Audio;
using Voltaru.Engine.Storage;
using Voltaru.Game.Content;
using Voltaru.Game.Progress;
using Voltaru.Game.Run;

namespace Voltaru.Game.Tests.Run;

/// <summary>
/// A live run on a theme scene whose landings the test chooses: the autoplay finger steers to the next real
/// block, and a finger offset put over it makes the ball land that far beside the block's centre. Records
/// each scored landing with what the landing changed.
/// </summary>
internal sealed class StreakRun : IDisposable
{
    public const string Song = "Neon Tide.mp3";

    readonly OffsetFinger finger;
    float sizeAtFrameStart;

    /// <summary>One scored landing, as seen in the frame it happened.</summary>
    public sealed record Landing(Block Block, bool Perfect, float OffCentre, int Streak, float SizeBefore,
        bool Burst, int Particles, float SizeMultiplier, int FadesRestarted, string[] Sounds);

    /// <param name="fakeBlocks">Give the scene its fake-block pool (as once the challenge is reached).</param>
    public StreakRun(int theme = 3, bool fakeBlocks = false, params (string Key, object Value)[] tuning)
    {
        Run = new RunHost();
        // The speed ramp would shorten the beats mid-test; nothing here is about it.
        PlayerPrefs.SetFloat("UpSpeedMax", 1f);
        foreach (var (key, value) in tuning)
        {
            if (value is int i)
                PlayerPrefs.SetInt(key, i);
            else
                PlayerPrefs.SetFloat(key, (float)value);
        }
        Assert.True(Run.Start(Song, theme, autoplay: true, fakeBlocks ? ChallengeReached : null), Run.Starter?.Failure ?? "the run was not prepared");
        finger = new OffsetFinger(Runtime.Current.InputSource);
        Runtime.Current.InputSource = finger;
        Run.Host.BeforeFrame += _ => sizeAtFrameStart = NormalSize;
        Ball.Landed += Record;
        StartedLive();
    }

    /// <summary>
    /// Wait for the run to go live and for the finger's press of the live run (the autoplay presses again once
    /// live): an offset in place at a press would be taken as its start and cancel out.
    /// </summary>
    public void StartedLive()
    {
        Assert.True(Host.RunUntil(() => Controller.game == GameStatus.LIVE, 120), "the run did not go live");
        Assert.True(Host.RunUntil(() => Input.touchCount > 0 && Input.GetTouch(0).phase is TouchPhase.Stationary or TouchPhase.Moved, 10));
    }

    public RunHost Run { get; }

    public HeadlessHost Host => Run.Host;

    public GameController Controller => GameController.controller!;

    public Spawner Spawner => Spawner.Intance!;

    public Ball Ball => Ball.b!;

    public List<Landing> Landings { get; } = new();

    /// <summary>The square's x scale of the blocks without a banner.</summary>
    public float NormalSize => Spawner.blockList.Select(b => b.sq.transform.localScale.X).Where(x => x < 10f).DefaultIfEmpty(0f).Min();

    /// <summary>World units the ball is steered beside the target block's centre.</summary>
    public float Offset
    {
        get => finger.OffsetX;
        set => finger.OffsetX = value;
    }

    /// <summary>Steer <paramref name="offset"/> beside the next block's centre and fly until the ball lands (or dies).</summary>
    public Landing? Land(float offset)
    {
        Offset = offset;
        int seen = Landings.Count;
        Host.RunUntil(() => Landings.Count > seen || Controller.game != GameStatus.LIVE, 120);
        return Landings.Count > seen ? Landings[^1] : null;
    }

    /// <summary>Land once per letter: 'P' at the centre (perfect), 'N' half a unit beside it.</summary>
    public List<Landing> Land(string pattern)
    {
        var made = new List<Landing>();
        foreach (char c in pattern)
        {
            var landing = Land(c == 'P' ? 0f : 0.5f);
            Assert.True(landing != null, $"landing {made.Count + 1} of {pattern} did not happen: {Controller.game}");
            made.Add(landing!);
        }
        return made;
    }

    /// <summary>The real block the ball is flying to, as the autoplay finds it.</summary>
    public Block NextTarget()
    {
        var ph = Ball.ph!;
        float ahead = (float)Math.Max(0, ph.NextLandingTime - Time.timeAsDouble);
        return Autoplay.NextBlock(Spawner, Ball.transform.position.Z + ph.forwardSpeed * ahead)!;
    }

    /// <summary>Let running size changes finish (they take 0.2 s; a beat is longer).</summary>
    public void Settle() => Host.RunSeconds(0.25f);

    /// <summary>Effects started in this frame.</summary>
    public static string[] SoundsNow()
    {
        var backend = (SilentAudioBackend)AudioSystem.Backend;
        return backend.SoundingEffects.Where(e => e.StartedAt >= backend.Now - 1e-9).Select(e => e.Clip.name).ToArray();
    }

    void Record(Block bl, bool perfect)
    {
        float off = MathF.Abs(Ball.transform.position.X - bl.sq.transform.position.X);
        var ps = bl.ps;
        bool burst = ps != null && ps.gameObject.activeSelf && ps.isPlaying;
        int fades = Spawner.blockList.Count(b => b.anim != null && b.anim.IsPlaying("FadeInOut") && b.anim.time == 0f);
        Landings.Add(new Landing(bl, perfect, off, Ball.PerfectCount, sizeAtFrameStart, burst,
            burst ? bl.psMain!.maxParticles : 0, burst ? bl.psSize!.sizeMultiplier : 0f, fades, SoundsNow()));
    }

    static void ChallengeReached()
    {
        var record = new AchievementObj(AchievementType.UNLOCK_SONG_5, RemoteVariables.Unlock_NewChallenge, 20);
        record.SetStatus(AchievementStatus.RECEIVED);
        CoreData.instance!.achievementList.Add(record);
    }

    public void Dispose()
    {
        if (Ball.b != null)
            Ball.b.Landed -= Record;
        Run.Dispose();
    }

    /// <summary>Moves the primary touch sideways by a distance in world units, over whatever source it wraps.</summary>
    sealed class OffsetFinger(IInputSource inner) : IInputSource
    {
        public float OffsetX { get; set; }

        public void Sample(ref InputFrame frame)
        {
            inner.Sample(ref frame);
            float speed = RemoteVariables.FingerSpeed;
            if (speed != 0 && frame.pointerDown)
                frame.pointerPosition += new Vector2(OffsetX * Screen.width / speed, 0);
        }
    }
}
