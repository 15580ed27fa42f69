/*
 * Tests how solid colliders stop, rest and push each other, and that steady simulation allocates
 * no memory. Each test builds its scene with the fixture's Ball and Box inside a HeadlessHost,
 * advances the host or steps the PhysicsWorld directly, and then compares positions, velocities
 * and recorded callbacks with values worked out by hand. Contact callbacks are expected once per
 * contact, however long it lasts.
 */
using System.Numerics;
using Voltaru.Engine;
using static Voltaru.Engine.Tests.PhysicsTests.PhysicsFixture;

namespace Voltaru.Engine.Tests.PhysicsTests;

public sealed class ContactTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BallHittingASolidWallReportsOneCollisionToBothAndStopsAtIt(bool turnedWall)
    {
        using var host = new HeadlessHost();
        var (ball, rb, sphere) = Ball(Vector3.Zero, 0.25f);
        var ballLog = ball.AddComponent<ContactLog>();
        // Either a thin slab, or a slab built along x and turned a quarter round to face the ball.
        var wall = turnedWall
            ? Box("Wall", new Vector3(0, 0, 3), new Vector3(0.5f, 4, 4), trigger: false, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2))
            : Box("Wall", new Vector3(0, 0, 3), new Vector3(4, 4, 0.5f), trigger: false);
        var wallLog = wall.gameObject.AddComponent<ContactLog>();
        rb.velocity = new Vector3(0, 0, 5);

        host.RunSeconds(1f);

        // The wall's near face is at 3 - 0.25 = 2.75, so a ball of radius 0.25 stops with its
        // centre at 2.5, after half of the second. Each side gets the normal that points towards
        // itself: -1 for the ball and +1 for the wall. The relative velocity is the other body's
        // minus the ball's own, 0 - 5 = -5.
        var hit = Assert.Single(ballLog.collisions);
        Assert.Same(wall, hit.collider);
        Assert.Equal(-1f, hit.normal.Z, 3);
        Assert.Equal(-5f, hit.relativeVelocity.Z, 3);
        var seen = Assert.Single(wallLog.collisions);
        Assert.Same(sphere, seen.collider);
        Assert.Equal(1f, seen.normal.Z, 3);
        Assert.Equal(2.5f, ball.transform.position.Z, 2);
        Assert.Equal(0f, rb.velocity.Z, 4);

        // Pressed into the wall by code every frame (the game moves the ball forward that way): still one contact.
        ball.AddComponent<Mover>().perSecond = new Vector3(0, 0, 3);
        host.RunSeconds(0.5f);
        Assert.Single(ballLog.collisions);
        // With the Mover off, the next step adds no new push, so the position read afterwards is
        // the one the contact settles on.
        ball.GetComponent<Mover>()!.enabled = false;
        host.Step();
        Assert.Equal(2.5f, ball.transform.position.Z, 2);
    }

    [Fact]
    public void FallingBallComesToRestOnTheGround()
    {
        using var host = new HeadlessHost();
        var (ball, rb, _) = Ball(new Vector3(0, 2, 0), 0.25f, gravity: true);
        var log = ball.AddComponent<ContactLog>();
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), trigger: false);
        host.RunSeconds(2f);
        // The ground's top is at -0.5 + 0.5 = 0, so the ball's centre rests at its radius, 0.25. A
        // single collision means that it does not bounce off and land again.
        Assert.Equal("Ground", Assert.Single(log.collisions).gameObject.tag);
        Assert.InRange(ball.transform.position.Y, 0.24f, 0.26f);
        Assert.InRange(rb.velocity.Y, -0.1f, 0f);
    }

    [Fact]
    public void TwoMovingBodiesShareThePushByMass()
    {
        using var host = new HeadlessHost();
        var (a, ra, _) = Ball(new Vector3(-1, 0, 0), 0.5f);
        var (b, rb, _) = Ball(new Vector3(1, 0, 0), 0.5f);
        rb.mass = 3f;
        ra.velocity = new Vector3(4, 0, 0);
        rb.velocity = new Vector3(-4, 0, 0);
        var log = a.AddComponent<ContactLog>();
        host.RunSeconds(0.5f);
        Assert.Single(log.collisions);
        // Closing speed is removed; momentum (1·4 − 3·4) is kept: both move at −2.
        Assert.Equal(-2f, ra.velocity.X, 3);
        Assert.Equal(-2f, rb.velocity.X, 3);
        // The centres must end one sum of radii apart, 0.5 + 0.5 = 1, within a small tolerance.
        Assert.InRange(b.transform.position.X - a.transform.position.X, 0.99f, 1.011f);
    }

    [Fact]
    public void SteadyStepsDoNotAllocate()
    {
        using var host = new HeadlessHost();
        // A track of trigger blocks, balls rolling through them (enters and exits every few steps),
        // one ball resting on solid ground.
        for (int i = 0; i < 300; i++)
            Box("Block", new Vector3(i % 3 - 1, 0, i * 0.7f), new Vector3(0.8f, 0.4f, 0.5f), trigger: true);
        for (int i = 0; i < 10; i++)
            Ball(new Vector3(i % 3 - 1, 0, i * 3f), 0.2f, trigger: true).rb.velocity = new Vector3(0, 0, 6);
        Box("Ground", new Vector3(0, -3.5f, 0), new Vector3(4, 1, 4), trigger: false);
        Ball(new Vector3(0, -2.75f, 0), 0.25f, gravity: true);
        // CountingTrigger is used and not ContactLog, whose growing lists would add allocations of
        // their own to the measurement.
        var counter = new GameObject("Counter").AddComponent<CountingTrigger>();
        var world = host.Runtime.GetSystem<PhysicsWorld>();
        var move = counter.gameObject.AddComponent<Rigidbody>();
        move.useGravity = false;
        counter.gameObject.AddComponent<SphereCollider>().isTrigger = true;
        move.velocity = new Vector3(0, 0, 6);

        // These 480 steps cover two simulated seconds and let everything that is created or grown
        // on first use settle before counting starts. FixedStep is called directly to keep the
        // host's frame loop out of the measurement.
        for (int i = 0; i < 480; i++)
            world.FixedStep(1f / 240f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 480; i++)
            world.FixedStep(1f / 240f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards against an empty result: zero allocation would prove little if the trigger had
        // met no blocks.
        Assert.True(counter.enters > 10, $"the moving trigger crossed only {counter.enters} blocks");
        Assert.Equal(0L, allocated);
    }

    sealed class CountingTrigger : MonoBehaviour
    {
        public int enters;

        protected internal override void OnTriggerEnter(Collider other) => enters++;
    }
}
