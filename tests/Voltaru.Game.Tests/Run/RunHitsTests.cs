using System.Numerics;
using Voltaru.Engine;
using Voltaru.Game.Content;
using Voltaru.Game.Run;

namespace Voltaru.Game.Tests.Run;

/// <summary>What the ball meets besides a scored landing: fake blocks, the beat clock's refusal, diamonds, the collector, the death zone and walls.</summary>
public sealed class RunHitsTests
{
    /// <summary>Show a fake block in the row of <paramref name="row"/>, <paramref name="dx"/> beside it.</summary>
    static Block FakeBeside(StreakRun run, Block row, float dx, int index = 0)
    {
        var fake = run.Spawner.cloneList[index];
        fake.obj.SetActive(true);
        var p = row.obj.transform.position;
        fake.obj.transform.position = new Vector3(p.X + dx, p.Y, p.Z);
        return fake;
    }

    [Fact]
    public void A_fake_block_breaks_under_the_ball_which_falls_into_the_death_zone_and_the_run_ends()
    {
        using var run = new StreakRun(fakeBlocks: true);
        // A fake block in the row of a real landing sinks away backward and is gone after 0.3 s.
        var row = run.NextTarget();
        var beside = FakeBeside(run, row, 5f);
        float z = beside.obj.transform.position.Z;
        run.Land(0f);
        Assert.True(beside.obj.transform.position.Z < z);
        run.Host.RunSeconds(0.35f);
        Assert.False(beside.obj.activeSelf);

        var fake = FakeBeside(run, run.NextTarget(), 5f, 1);
        var fakeColor = fake.sq.GetComponent<MeshRenderer>()!.material.color;
        var broken = run.Ball.brokenEffect!;
        run.Offset = 5f;
        int score = run.Controller.score;
        string[] sounds = [];
        Assert.True(run.Host.RunUntil(() =>
        {
            sounds = StreakRun.SoundsNow();
            return !fake.obj.activeSelf || run.Landings.Count > 1;
        }, 60), "the ball never reached the fake block");
        Assert.Single(run.Landings);
        Assert.Contains("diamond", StreakRun.SoundsNow().Concat(sounds));
        Assert.True(broken.gameObject.activeSelf && broken.isPlaying);
        var c = broken.main.startColor.color;
        var want = Color.Lerp(fakeColor, Color.white, 0.6f);
        Assert.Equal(want.r, c.r, 3);
        Assert.Equal(want.g, c.g, 3);
        Assert.Equal(want.b, c.b, 3);
        Assert.Equal(run.Ball.transform.position.Z, broken.transform.position.Z, 0);

        // No throw: the ball falls through into the death zone, and the run ends with the death sound.
        Assert.True(run.Host.RunUntil(() =>
        {
            sounds = StreakRun.SoundsNow();
            return run.Controller.game != GameStatus.LIVE;
        }, 240), "the falling ball never died");
        Assert.Equal(GameStatus.DIE, run.Controller.game);
        Assert.Contains("die", sounds);
        Assert.True(run.Ball.transform.position.Y < -1f);
        Assert.Equal(score, run.Controller.score);
        Assert.True(UIController.ui!.gameover!.activeSelf);
    }

    [Fact]
    public void A_landing_off_the_beat_clock_is_refused_scores_nothing_and_the_ball_falls()
    {
        using var cap = new LogCapture();
        using var run = new StreakRun();
        run.Land("PP");
        var ph = run.Ball.ph!;
        // The clock now expects the landing a quarter of a beat later than the ball will make it.
        ph.trustTime += ph.GetJumpTime() * 0.25f;
        float burnedTo = run.Spawner.burnPosition;
        Assert.Null(run.Land(0f));
        Assert.True(run.Host.RunUntil(() => run.Controller.game != GameStatus.LIVE, 240), "the refused ball never died");
        Assert.Equal(GameStatus.DIE, run.Controller.game);
        Assert.Equal(2, run.Controller.score);
        Assert.Equal(2, run.Landings.Count);
        // The block's reward never ran: the track is burnt up to the last scored landing only.
        Assert.Equal(burnedTo, run.Spawner.burnPosition);
        Assert.Contains(cap.Errors, e => e.StartsWith("Voltaru Physical2.Jump (num2 > jumpTimeNow * 1.2f)", StringComparison.Ordinal));
    }

    // A long endless run counts into the thousands: a score text built at a landing would be garbage in the run.
    [Fact]
    public void A_loaded_run_has_every_score_text_made_so_no_landing_builds_one()
    {
        using var run = new StreakRun();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int score = 0; score <= Voltaru.Engine.UI.NumberText.MaxCached; score++)
            _ = Voltaru.Engine.UI.NumberText.Of(score);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("9999", Voltaru.Engine.UI.NumberText.Of(9999));
    }

    [Fact]
    public void A_diamond_on_the_way_counts_once_then_frees_itself_after_its_burst()
    {
        // No random diamond placement while the burst plays: the test places the one diamond itself.
        using var run = new StreakRun(tuning: ("DiamondsRate", 0));
        run.Land(0f);
        var target = run.NextTarget();
        var holder = run.Spawner.diamond;
        holder.transform.SetParent(target.obj.transform, false);
        holder.SetActive(true);
        var gem = holder.GetComponentInChildren<Diamond>()!;
        string[] heard = [];
        run.Host.BeforeFrame += _ => heard = heard.Concat(StreakRun.SoundsNow()).ToArray();
        // The ball goes through it on the way down to the block and again on the way up.
        run.Land(0f);
        run.Host.RunFrames(3);
        Assert.Equal(1, run.Controller.diamond);
        Assert.Contains("coins", heard);
        Assert.False(gem.mesh!.enabled);
        Assert.True(holder.activeSelf);
        run.Host.RunSeconds(Diamond.BurstSeconds);
        Assert.True(gem.mesh.enabled);
        Assert.False(holder.activeSelf);
        Assert.Equal(1, run.Controller.diamond);
    }

    [Fact]
    public void Each_passed_block_is_placed_again_one_row_past_the_front()
    {
        using var run = new StreakRun();
        var s = run.Spawner;
        float span = RemoteVariables.Block_Span;
        int first = s.spawnCount;
        for (int i = 1; i <= 8; i++)
        {
            // At each landing the block before has left the collector and the landed one not yet.
            var landed = run.Land(0f)!;
            Assert.Equal(first + i, s.spawnCount);
            Assert.Equal(i * span, landed.Block.pj.RestPosition.Z, 3);
            // The rows run on without a gap to the newest placement (a placed block may still be gliding in).
            var rows = s.blockList.Select(b => b.pj.RestPosition.Z).OrderBy(z => z).ToArray();
            var expected = Enumerable.Range(s.spawnCount - rows.Length + 1, rows.Length).Select(n => n * span).ToArray();
            Assert.Equal(expected, rows, (a, b) => MathF.Abs(a - b) < 1e-3f);
        }
    }

    [Fact]
    public void A_wall_hit_bounces_the_ball_and_ends_the_run_two_seconds_later()
    {
        using var run = new StreakRun();
        run.Land(0f);
        var ball = run.Ball.transform.position;
        var wall = new GameObject("TestWall");
        wall.transform.position = new Vector3(ball.X, 0, ball.Z + 2f);
        wall.AddComponent<BoxCollider>().size = new Vector3(4f, 40f, 0.4f);
        wall.AddComponent<DeathTrigger>();
        var rb = run.Ball.ph!.rb!;
        float vy = 0;
        string[] sounds = [];
        Assert.True(run.Host.RunUntil(() =>
        {
            sounds = StreakRun.SoundsNow();
            if (run.Controller.game == GameStatus.LIVE)
                vy = rb.velocity.Y;
            return run.Controller.game != GameStatus.LIVE;
        }, 60), "the ball never hit the wall");
        Assert.Equal(GameStatus.P_DIE, run.Controller.game);
        Assert.Contains("die", sounds);
        Assert.True(MathF.Sign(rb.velocity.Y) == -MathF.Sign(vy), $"velocity y {vy} then {rb.velocity.Y}");
        run.Host.RunSeconds(DeathTrigger.WallDelay - 0.1f);
        Assert.Equal(GameStatus.P_DIE, run.Controller.game);
        run.Host.RunSeconds(0.15f);
        Assert.Equal(GameStatus.DIE, run.Controller.game);
        Assert.True(UIController.ui!.gameover!.activeSelf);
    }
}
