using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Game.Audio;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Run;

namespace Voltaru.Game.Tests.Run;

/// <summary>The song's beats fall on the landings after every kind of start, not only the first touch.</summary>
public sealed class BeatAlignmentTests
{
    // The game clock has run a while before the run in the second case (a player who stayed in the menus):
    // landings are timed on the physics steps' clock, which must not drift from the frame clock the music
    // is started against.
    [Theory]
    [InlineData(0)]
    [InlineData(300)]
    public void BeatsFallOnLandingsAfterTheFirstTouchAndAfterAContinue(int secondsBefore)
    {
        using var run = new RunHost();
        run.Host.RunSeconds(secondsBefore);
        PlayerPrefs.SetFloat("UpSpeedMax", 1f);
        Assert.True(run.Start("Neon Tide.mp3", 3, autoplay: true), run.Starter?.Failure);
        var ball = Ball.b!;
        var controller = GameController.controller!;
        var spawner = Spawner.Intance!;
        var errors = new List<double>();
        void Play(int count) => errors.AddRange(LandingErrors(run, count, RemoteVariables.FixLatency));

        Assert.True(run.Host.RunUntil(() => controller.game == GameStatus.LIVE, 120));
        Play(20);
        Assert.True(errors.Count >= 15, $"{errors.Count} landings with music");
        AssertOnBeats(errors);

        controller.GameStop();
        controller.GameContinue(SONG_PLAY_COST.Free);
        Assert.True(run.Host.RunUntil(() => controller.game == GameStatus.LIVE, 120));
        // The song starts from its beginning again, delayed onto the ball's beat grid.
        Assert.False(double.IsNaN(spawner.PendingMusicStart));
        errors.Clear();
        Play(20);
        Assert.True(errors.Count >= 15, "the music did not restart after the continue");
        AssertOnBeats(errors);
        Assert.Equal(0, ball.ph!.endlessMode);
    }

    [Fact]
    public void A_block_dipping_under_the_ball_when_the_run_ends_stands_level_again_after_a_continue()
    {
        using var run = new StreakRun();
        var ph = run.Ball.ph!;
        var late = new List<double>();
        run.Ball.Landed += (_, _) =>
        {
            // The landing just made was due one beat before the one the clock now expects.
            double due = ph.NextLandingTime - ph.GetJumpTime();
            late.Add(Time.timeAsDouble - due);
        };
        run.Land("PPP");
        var dipping = run.Landings[^1].Block;
        run.Host.RunFrames(3);
        Assert.True(dipping.obj.transform.position.Y < -0.1f, "the landed block is not dipping");

        run.Controller.GameStop();
        run.Controller.GameContinue(SONG_PLAY_COST.Free);
        float level = run.Spawner.blockPosition.Y;
        Assert.All(run.Spawner.blockList, b => Assert.Equal(level, b.obj.transform.position.Y, 4));

        late.Clear();
        run.StartedLive();
        run.Land("PPPPPPPP");
        // Landings are seen at the end of a physics step: within half a step of the beat.
        Assert.All(late, e => Assert.InRange(e, -0.5 / 240 - 1e-4, 0.5 / 240 + 1e-4));
    }

    [Fact]
    public void BeatsFallOnLandingsAfterTheTutorialPause()
    {
        using var run = new RunHost();
        PlayerPrefs.SetFloat("UpSpeedMax", 1f);
        Assert.True(run.Start("Neon Tide.mp3", 3, autoplay: true), run.Starter?.Failure);
        var controller = GameController.controller!;
        Assert.True(run.Host.RunUntil(() => controller.game == GameStatus.LIVE, 120));
        var errors = LandingErrors(run, 8, RemoteVariables.FixLatency);
        Assert.True(errors.Count >= 6, $"{errors.Count} landings with music");
        AssertOnBeats(errors);

        // In the tutorial, lifting the finger in mid-air pauses the run; the next touch resumes it.
        Configuration.instance!.isTutorial = true;
        var finger = new LiftingFinger(Runtime.Current.InputSource);
        Runtime.Current.InputSource = finger;
        var ball = Ball.b!;
        // Past the top of a throw: a restart of the song at once would put its beats half a beat off.
        Assert.True(run.Host.RunUntil(() => ball.transform.position.Y > 1f && ball.ph!.rb!.velocity.Y < 0, 120), "the ball never came down");
        finger.Lift = true;
        Assert.True(run.Host.RunUntil(() => Time.timeScale == 0f, 10), "the lift did not pause the run");
        Assert.True(UIController.ui!.pauseui!.activeSelf);
        run.Host.RunSeconds(1.3f);
        finger.Lift = false;
        Assert.True(run.Host.RunUntil(() => Time.timeScale == 1f, 10), "the touch did not resume the run");
        Assert.False(UIController.ui.pauseui.activeSelf);
        errors = LandingErrors(run, 20, RemoteVariables.FixLatency);
        Assert.True(errors.Count >= 15, "the music did not restart after the pause");
        AssertOnBeats(errors);
    }

    /// <summary>Holds the primary touch up while <see cref="Lift"/> is set, over whatever source it wraps.</summary>
    sealed class LiftingFinger(IInputSource inner) : IInputSource
    {
        public bool Lift { get; set; }

        public void Sample(ref InputFrame frame)
        {
            inner.Sample(ref frame);
            if (Lift)
                frame.pointerDown = false;
        }
    }

    [Theory]
    [InlineData(37)]
    [InlineData(-25)]
    public void TheStoredOffsetMovesTheSongsBeatsByExactlyItself(int offsetMs)
    {
        (double Lead, double Beat) SongStartBeforeLanding(int storedMs)
        {
            using var run = new RunHost();
            PlayerPrefs.SetFloat("UpSpeedMax", 1f);
            AudioOffset.Set(storedMs);
            Assert.True(run.Start("Neon Tide.mp3", 3, autoplay: true), run.Starter?.Failure);
            var controller = GameController.controller!;
            Assert.True(run.Host.RunUntil(() => controller.game == GameStatus.LIVE, 120));
            var spawner = Spawner.Intance!;
            // How long before the landing the song's position 0 plays, within one beat.
            double lead = Mod(Ball.b!.ph!.NextLandingTime - spawner.PendingMusicStart, spawner.jumpTime);
            if (storedMs != 0)
            {
                // And what the player hears, the position less the correction and the offset, is on the landings.
                var errors = LandingErrors(run, 20, RemoteVariables.FixLatency + storedMs / 1000.0);
                Assert.True(errors.Count >= 15, $"{errors.Count} landings with music");
                AssertOnBeats(errors);
            }
            return (lead, spawner.jumpTime);
        }

        var plain = SongStartBeforeLanding(0);
        var shifted = SongStartBeforeLanding(offsetMs);

        // Heard later by the offset, the song starts earlier by exactly the offset (to the microsecond).
        double moved = Mod(shifted.Lead - plain.Lead + plain.Beat / 2, plain.Beat) - plain.Beat / 2;
        Assert.Equal(offsetMs / 1000.0, moved, 6);
    }

    static double Mod(double a, double m) => ((a % m) + m) % m;

    /// <summary>
    /// Play until <paramref name="count"/> landings: for each landing while the music plays, how far the song's
    /// heard position (its position less <paramref name="latency"/>) lay from the nearest beat.
    /// </summary>
    static List<double> LandingErrors(RunHost run, int count, double latency)
    {
        var ball = Ball.b!;
        var controller = GameController.controller!;
        var sdk = SuperpoweredSDK.instance!;
        var spawner = Spawner.Intance!;
        double beat = spawner.jumpTime, first = spawner.song!.startTime;
        var landings = new List<double>();
        void OnLanded(Block block, bool perfect) => landings.Add(Time.timeAsDouble);
        var errors = new List<double>();
        ball.Landed += OnLanded;
        int seen = 0;
        while (seen < count && controller.game == GameStatus.LIVE)
        {
            landings.Clear();
            run.Host.Step();
            double position = sdk.GetPositionAsDouble() - latency;
            foreach (var t in landings)
            {
                seen++;
                double at = position - (Time.timeAsDouble - t);
                if (!sdk.IsPlaying() || at < first - beat / 2)
                    continue;
                errors.Add(at - (first + Math.Round((at - first) / beat) * beat));
            }
        }
        ball.Landed -= OnLanded;
        return errors;
    }

    static void AssertOnBeats(List<double> errors)
    {
        // Landings are seen at the end of a physics step (1/240 s), half a step either side of the beat at most.
        if (errors.Exists(e => Math.Abs(e) > 0.0025))
            Assert.Fail("landing − beat (ms): " + string.Join(", ", errors.Select(e => (e * 1000).ToString("F2", System.Globalization.CultureInfo.InvariantCulture))));
    }
}
