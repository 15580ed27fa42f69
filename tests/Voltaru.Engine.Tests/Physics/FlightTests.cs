/*
 * Tests how bodies move through time: thrown, falling, frozen by the time scale, kinematic, or
 * under a long fixed step. Scenes come from the fixture, and a ContactLog supplies the clock time
 * at which a trigger was entered, which is compared with the time given by the motion formulas.
 * Physics.gravity, Time.timeScale and Time.fixedDeltaTime are static, so tests set them only after
 * the host has been created.
 */
using System.Numerics;
using Voltaru.Engine;
using static Voltaru.Engine.Tests.PhysicsTests.PhysicsFixture;

namespace Voltaru.Engine.Tests.PhysicsTests;

public sealed class FlightTests
{
    // A throw as the game makes it: gravity bent so that the ball rises `height` and comes back down
    // after `flight` seconds, moving forward at a constant speed onto the next block.
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2.5f, 0.4337f)]
    [InlineData(0.5f, 1f)]
    [InlineData(3f, 0.3f)]
    public void ThrownBallEntersTheTargetBlockWithinOneFixedStepOfTheFlightTime(float height, float flight)
    {
        using var host = new HeadlessHost();
        const float forward = 6f, radius = 0.25f, startY = 1f;
        // Follows from rise = v² / 2|g| and flight = 2v / |g|. For height 1 and flight 0.5, g is
        // -32 and the launch speed below is 8: the ball rises 64 / 64 = 1 and is back after 16 /
        // 32 = 0.5 s.
        float g = height * -8f / (flight * flight);
        Physics.gravity = new Vector3(0, g, 0);
        var (ball, rb, _) = Ball(new Vector3(0, startY, 0), radius, trigger: true, gravity: true);
        var log = ball.AddComponent<ContactLog>();
        // The block's top is where the ball's bottom is at launch height.
        var block = Box("Block", new Vector3(0, startY - radius - 0.25f, forward * flight), new Vector3(2, 0.5f, 3), trigger: true);
        // The block is 3 long and centred on the landing point. Even in the shortest flight, 0.3
        // s, it begins at 1.8 - 1.5 = 0.3, just past the ball's front at 0.25, so the throw does
        // not start inside it.
        rb.velocity = new Vector3(0, MathF.Abs(flight * 0.5f * g), forward);

        host.RunSeconds(flight + 0.1f);

        var enter = Assert.Single(log.events, e => e.kind == "enter");
        Assert.Same(block, enter.other);
        float step = Time.fixedDeltaTime;
        // An overlap is noticed only at a step, so one step either way is allowed, with 1e-4 added
        // for float rounding.
        Assert.InRange(enter.time, flight - step - 1e-4f, flight + step + 1e-4f);
    }

    [Fact]
    public void GravitySwitchOffHoldsTheBodyAndOnMakesItFall()
    {
        using var host = new HeadlessHost();
        var start = new Vector3(1, 5, 2);
        var (ball, rb, _) = Ball(start, gravity: false);
        host.RunSeconds(1f);
        // Compared exactly: without gravity or velocity the body must not drift at all.
        Assert.Equal(start, ball.transform.position);
        Assert.Equal(Vector3.Zero, rb.velocity);

        rb.useGravity = true;
        host.RunSeconds(0.5f);
        Assert.Equal(Physics.DefaultGravity.Y * 0.5f, rb.velocity.Y, 3);
        // Semi-implicit Euler runs ahead of the exact parabola by g·dt·t/2.
        float exactDrop = -Physics.DefaultGravity.Y * 0.125f;
        // The exact drop is half of g·t², and t² / 2 is 0.125 for 0.5 s. It serves as the lower
        // bound because the integrator only overshoots it.
        Assert.InRange(start.Y - ball.transform.position.Y, exactDrop, exactDrop + 0.02f);
        Assert.Equal(start.X, ball.transform.position.X);
    }

    [Fact]
    public void TimeScaleZeroFreezesBodiesUntilTheClockRunsAgain()
    {
        using var host = new HeadlessHost();
        var start = new Vector3(0, 5, 0);
        var (ball, rb, _) = Ball(start, gravity: true);
        rb.velocity = new Vector3(0, 0, 3);
        Time.timeScale = 0;
        host.RunFrames(30);
        Assert.Equal(start, ball.transform.position);
        // The velocity has to survive the pause, since the throw continues with it once the clock
        // runs.
        Assert.Equal(new Vector3(0, 0, 3), rb.velocity);

        Time.timeScale = 1;
        host.RunFrames(6);
        Assert.True(ball.transform.position.Z > 0.25f, $"moved to {ball.transform.position}");
        Assert.True(rb.velocity.Y < 0);
    }

    [Fact]
    public void KinematicBodyIsNotIntegratedAndGravityResetsWithTheRuntime()
    {
        // The host has its own block so that it is disposed before the last assertion, which
        // checks that disposal restores the default gravity.
        using (var host = new HeadlessHost())
        {
            var (ball, rb, _) = Ball(Vector3.Zero, gravity: true);
            rb.isKinematic = true;
            rb.velocity = Vector3.UnitX;
            Physics.gravity = new Vector3(0, -40, 0);
            host.RunSeconds(0.5f);
            Assert.Equal(Vector3.Zero, ball.transform.position);
            rb.MovePosition(new Vector3(0, 2, 0));
            // Read with no step in between, so MovePosition takes effect at once for a kinematic
            // body.
            Assert.Equal(new Vector3(0, 2, 0), rb.position);
        }
        Assert.Equal(Physics.DefaultGravity, Physics.gravity);
    }

    [Fact]
    public void LongFixedStepIsSimulatedInStepsOfAtMostOneHundredTwentiethWithTheirOwnClock()
    {
        // Opened before the host, so it is already listening when the warning is logged, and
        // disposed after it.
        using var cap = new LogCapture();
        using var host = new HeadlessHost();
        // Four times the 1/120 s limit. The ball would move 0.27 in one such step, but only 0.067
        // in each shorter one.
        Time.fixedDeltaTime = 1f / 30f;
        const float forward = 8f;
        var (ball, rb, _) = Ball(new Vector3(0, 0, 0), 0.25f, trigger: true);
        var log = ball.AddComponent<ContactLog>();
        // Thin gate at z = 1: the front of the ball reaches it at 0.09375 s.
        Box("Gate", new Vector3(0, 0, 1.05f), new Vector3(2, 2, 0.1f), trigger: true);
        rb.velocity = new Vector3(0, 0, forward);
        host.RunSeconds(0.3f);
        var enter = Assert.Single(log.events, e => e.kind == "enter");
        // From the front at 0.25 to the gate at 1.0 is 0.75, and 0.75 / 8 = 0.09375 s. The
        // tolerance is one short step, not one long one.
        Assert.InRange(enter.time, 0.09375f - 1f / 120f, 0.09375f + 1f / 120f);
        Assert.Contains(cap.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("longer than 1/120 s"));
    }
}
