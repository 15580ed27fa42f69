using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Game.Audio;
using Voltaru.Game.Content;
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
        var sdk = SuperpoweredSDK.instance!;
        var spawner = Spawner.Intance!;
        double beat = spawner.jumpTime, first = spawner.song!.startTime;
        var landings = new List<double>();
        ball.Landed += (_, _) => landings.Add(Time.timeAsDouble);
        var errors = new List<double>();

        void Play(int count)
        {
            int seen = 0;
            while (seen < count && controller.game == GameStatus.LIVE)
            {
                landings.Clear();
                run.Host.Step();
                double position = sdk.GetPositionAsDouble() - RemoteVariables.FixLatency;
                foreach (var t in landings)
                {
                    seen++;
                    double at = position - (Time.timeAsDouble - t);
                    if (!sdk.IsPlaying() || at < first - beat / 2)
                        continue;
                    errors.Add(at - (first + Math.Round((at - first) / beat) * beat));
                }
            }
        }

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

    static void AssertOnBeats(List<double> errors)
    {
        // Landings are seen at the end of a physics step (1/240 s), half a step either side of the beat at most.
        if (errors.Exists(e => Math.Abs(e) > 0.0025))
            Assert.Fail("landing − beat (ms): " + string.Join(", ", errors.Select(e => (e * 1000).ToString("F2", System.Globalization.CultureInfo.InvariantCulture))));
    }
}
