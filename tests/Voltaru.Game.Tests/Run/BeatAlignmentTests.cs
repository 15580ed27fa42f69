using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Game.Audio;
using Voltaru.Game.Content;
using Voltaru.Game.Run;

namespace Voltaru.Game.Tests.Run;

/// <summary>The song's beats fall on the landings after every kind of start, not only the first touch.</summary>
public sealed class BeatAlignmentTests
{
    [Fact]
    public void BeatsFallOnLandingsAfterTheFirstTouchAndAfterAContinue()
    {
        using var run = new RunHost();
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
        Assert.All(errors, e => Assert.InRange(e, -0.005, 0.005));

        controller.GameStop();
        controller.GameContinue(SONG_PLAY_COST.Free);
        Assert.True(run.Host.RunUntil(() => controller.game == GameStatus.LIVE, 120));
        // The song starts from its beginning again, delayed onto the ball's beat grid.
        Assert.False(double.IsNaN(spawner.PendingMusicStart));
        errors.Clear();
        Play(20);
        Assert.True(errors.Count >= 15, "the music did not restart after the continue");
        Assert.All(errors, e => Assert.InRange(e, -0.005, 0.005));
        Assert.Equal(0, ball.ph!.endlessMode);
    }
}
