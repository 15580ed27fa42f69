/*
 * Tests when trigger enter and exit callbacks are sent, to whom, and for which shapes. A typical
 * test places colliders, attaches a ContactLog to the objects that should hear about an overlap,
 * steps the host and compares the recorded kinds and partners. Overlaps are found only during a
 * step, so each change to a transform, size or enabled state needs a step before its effect can be
 * checked. A pair reports only if a Rigidbody is involved and the two colliders do not belong to
 * the same body.
 */
using System.Numerics;
using Voltaru.Engine;
using static Voltaru.Engine.Tests.PhysicsTests.PhysicsFixture;

namespace Voltaru.Engine.Tests.PhysicsTests;

public sealed class TriggerTests
{
    // The game recycles a passed block by moving its root, slides blocks past a ball at rest, and
    // resizes block squares: each must end an overlap with an exit.
    [Theory]
    [InlineData("sweep")]
    [InlineData("teleport")]
    [InlineData("resize")]
    public void TriggerChangedByCodeAroundARestingBodyReportsEnterThenExitToBoth(string change)
    {
        using var host = new HeadlessHost();
        var (ball, _, sphere) = Ball(Vector3.Zero);
        var ballLog = ball.AddComponent<ContactLog>();
        var root = new GameObject("Block");
        root.transform.position = new Vector3(0, 0, -3);
        var square = new GameObject("Square") { tag = "Block" };
        // Passing false keeps the square's local pose, so it sits exactly on the root. The
        // collider is thus moved through its parent and its own local position does not change.
        square.transform.SetParent(root.transform, false);
        var block = square.AddComponent<BoxCollider>();
        block.isTrigger = true;
        var blockLog = square.AddComponent<ContactLog>();
        // Sets the baseline: at z = -3 the block is clear of the ball, so events seen later come
        // from the change under test.
        host.Step();
        Assert.Empty(ballLog.events);

        switch (change)
        {
            case "sweep":
                // At 10 units per second for one second the block travels from -3 to 7, passing
                // right through the ball at the origin.
                root.AddComponent<Mover>().perSecond = new Vector3(0, 0, 10);
                host.RunSeconds(1f);
                break;
            case "teleport":
                root.transform.position = new Vector3(0, 0.3f, 0);
                // The enter needs a step of its own. If the block were moved on before stepping,
                // the overlap would never be seen.
                host.Step();
                Assert.Equal(new[] { "enter" }, ballLog.Kinds());
                root.transform.position = new Vector3(0, 0, 120);
                host.Step();
                break;
            default:
                root.transform.position = new Vector3(0, 0, 0.6f);
                host.Step();
                Assert.Equal(new[] { "enter" }, ballLog.Kinds());
                // Half of 0.4 puts the near face at 0.6 - 0.2 = 0.4, beyond the ball's radius of
                // 0.25. The overlap ends although nothing has moved.
                block.size = new Vector3(1, 1, 0.4f);
                host.Step();
                break;
        }

        Assert.Equal(new[] { "enter", "exit" }, ballLog.Kinds());
        // Each side must be told about the other's collider, so the partner is checked as well as
        // the order.
        Assert.All(ballLog.events, e => Assert.Same(block, e.other));
        Assert.Equal(new[] { "enter", "exit" }, blockLog.Kinds());
        Assert.All(blockLog.events, e => Assert.Same(sphere, e.other));
        Assert.Equal("Block", ballLog.events[0].other.tag);
    }

    [Fact]
    public void EnterIsReportedOnceWhileOverlappingAlsoToTheBodyOfAChildCollider()
    {
        using var host = new HeadlessHost();
        var body = new GameObject("Ball");
        var rb = body.AddComponent<Rigidbody>();
        rb.useGravity = false;
        // Logs sit on the body and on the child that holds the collider, because the event has to
        // reach both. The zone's log sees the child's collider as its partner.
        var bodyLog = body.AddComponent<ContactLog>();
        var child = new GameObject("Shape");
        child.transform.SetParent(body.transform);
        child.transform.localPosition = new Vector3(0, 0.5f, 0);
        var sphere = child.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        var childLog = child.AddComponent<ContactLog>();
        var zone = Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var zoneLog = zone.gameObject.AddComponent<ContactLog>();

        // The sphere stays inside the zone for the full two seconds, so a report repeated on each
        // step would show up as extra events.
        host.RunSeconds(2f);

        Assert.Same(rb, sphere.attachedRigidbody);
        Assert.Equal(new[] { "enter" }, bodyLog.Kinds());
        Assert.Equal(new[] { "enter" }, childLog.Kinds());
        Assert.Same(zone, bodyLog.events[0].other);
        Assert.Same(sphere, Assert.Single(zoneLog.events).other);
        // The two colliders form one tracked pair, even though three objects hear about it.
        Assert.Equal(1, host.Runtime.GetSystem<PhysicsWorld>().PairCount);
    }

    [Fact]
    public void CollidersWithoutABodyOrOnTheSameBodyNeverReport()
    {
        using var host = new HeadlessHost();
        // A and B overlap by half a unit and A is a trigger, so the only thing missing for a
        // report is a body.
        var a = Box("A", Vector3.Zero, Vector3.One, trigger: true);
        var b = Box("B", new Vector3(0.5f, 0, 0), Vector3.One, trigger: false);
        var aLog = a.gameObject.AddComponent<ContactLog>();
        var bLog = b.gameObject.AddComponent<ContactLog>();
        var (ball, _, _) = Ball(new Vector3(10, 0, 0), 0.5f, trigger: true);
        var part = new GameObject("Part");
        part.transform.SetParent(ball.transform, false);
        // This box lies on the ball's child and overlaps the ball's sphere, but both belong to the
        // same Rigidbody.
        part.AddComponent<BoxCollider>().isTrigger = true;
        var ballLog = ball.AddComponent<ContactLog>();
        host.RunFrames(5);
        Assert.Empty(aLog.events);
        Assert.Empty(bLog.events);
        Assert.Empty(ballLog.events);

        // A body added later turns the static pair into a reporting one.
        a.gameObject.AddComponent<Rigidbody>().useGravity = false;
        // The boxes have not moved. The overlap that was already there is reported on the first
        // step after the body appears.
        host.Step();
        Assert.Same(b, Assert.Single(aLog.events).other);
    }

    [Fact]
    public void LeavingTheWorldDropsOverlapsSilentlyAndComingBackReportsAFreshEnter()
    {
        using var host = new HeadlessHost();
        var (ball, _, _) = Ball(Vector3.Zero, trigger: true);
        var log = ball.AddComponent<ContactLog>();
        var zone = Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        host.Step();
        Assert.Equal(new[] { "enter" }, log.Kinds());

        // Disabling removes the zone without an exit callback. Code that counts enters against
        // exits must therefore handle a partner that simply disappears.
        zone.enabled = false;
        host.RunFrames(3);
        zone.enabled = true;
        host.Step();
        zone.gameObject.SetActive(false);
        host.Step();
        zone.gameObject.SetActive(true);
        host.Step();
        // Three enters and no exit: the first contact, the return after enabled, and the return
        // after SetActive.
        Assert.Equal(new[] { "enter", "enter", "enter" }, log.Kinds());

        EngineObject.Destroy(zone.gameObject);
        host.RunFrames(3);
        Assert.Equal(3, log.events.Count);
        Assert.Equal(0, host.Runtime.GetSystem<PhysicsWorld>().PairCount);
        // Only the ball's collider is left, so the destroyed zone leaves neither a pair nor a
        // collider behind in the world.
        Assert.Equal(1, host.Runtime.GetSystem<PhysicsWorld>().ColliderCount);
    }

    [Fact]
    public void CopiesOfATemplateTriggerReportOnTheirOwn()
    {
        using var host = new HeadlessHost();
        // The template is built with the same components as its copies, yet it must stay out of
        // the simulation. The collider count below confirms that: two copies and the ball make 3.
        var template = host.Runtime.BuildTemplate(() =>
        {
            var go = new GameObject("Diamond");
            go.AddComponent<BoxCollider>().isTrigger = true;
            go.AddComponent<ContactLog>();
            return go;
        });
        var first = EngineObject.Instantiate(template, new Vector3(0, 0, 2), Quaternion.Identity);
        var second = EngineObject.Instantiate(template, new Vector3(0, 0, 4), Quaternion.Identity);
        var (ball, rb, sphere) = Ball(Vector3.Zero, trigger: true);
        var log = ball.AddComponent<ContactLog>();
        rb.velocity = new Vector3(0, 0, 10);
        // At 10 units per second the ball covers 6 units, which takes it past the copies at 2 and
        // 4 in that order.
        host.RunSeconds(0.6f);

        Assert.Equal(3, host.Runtime.GetSystem<PhysicsWorld>().ColliderCount);
        var others = log.events.Where(e => e.kind == "enter").Select(e => e.other.gameObject).ToArray();
        // Comparing against the copies in order shows that each event names its own instance,
        // neither the template nor the other copy.
        Assert.Equal(new[] { first, second }, others);
        Assert.Same(sphere, Assert.Single(first.GetComponent<ContactLog>()!.events, e => e.kind == "enter").other);
        Assert.Single(second.GetComponent<ContactLog>()!.events, e => e.kind == "enter");
    }

    /// <summary>
    /// Placed on the same object as a ContactLog, so both components are due the same event and one
    /// failing must not silence the other.
    /// </summary>
    sealed class Throwing : MonoBehaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void FailingCallbackIsLoggedAndTheOthersStillHearTheEvent()
    {
        using var cap = new LogCapture();
        using var host = new HeadlessHost();
        var (ball, _, _) = Ball(Vector3.Zero, trigger: true);
        ball.AddComponent<Throwing>();
        var log = ball.AddComponent<ContactLog>();
        var zone = Box("Zone", Vector3.Zero, Vector3.One, trigger: true);
        var zoneLog = zone.gameObject.AddComponent<ContactLog>();
        host.RunFrames(3);
        Assert.Equal(new[] { "enter" }, log.Kinds());
        Assert.Equal(new[] { "enter" }, zoneLog.Kinds());
        // The log line names the component and the callback, which is how a failing script can be
        // found.
        Assert.Contains(cap.Errors, e => e.StartsWith("Voltaru Throwing.OnTriggerEnter ex: boom"));
    }

    public static TheoryData<string, Vector3, bool> Shapes => new()
    {
        // Points that an unturned box or the world box around the turned one would get wrong.
        { "sphere vs box turned 45°", new Vector3(0.95f, 0, 0.95f), false },
        { "sphere vs box turned 45°", new Vector3(1.3f, 0, 0), true },
        { "sphere vs box turned 45°", new Vector3(0.6f, 0, 0.6f), true },
        { "box vs box turned 45°", new Vector3(0.9f, 0, 0.9f), false },
        { "box vs box turned 45°", new Vector3(0.8f, 0, 0.8f), true },
        { "box vs box turned 45°", new Vector3(1.1f, 0, 0), true },
        { "sphere vs stretched box", new Vector3(1.8f, 0, 0), true },
        { "sphere vs stretched box", new Vector3(2.2f, 0, 0), false },
        { "scaled sphere vs box", new Vector3(1.4f, 0, 0), true },
        { "scaled sphere vs box", new Vector3(1.6f, 0, 0), false },
        { "sphere vs sphere", new Vector3(0.55f, 0.55f, 0), true },
        { "sphere vs sphere", new Vector3(0.75f, 0.75f, 0), false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ShapesOverlapByTheirTurnedAndScaledForm(string pairing, Vector3 probe, bool overlaps)
    {
        using var host = new HeadlessHost();
        var mover = new GameObject("Probe");
        // A probe needs a body to be reported at all, and a kinematic one stays exactly where the
        // row puts it.
        mover.AddComponent<Rigidbody>().isKinematic = true;
        var log = mover.AddComponent<ContactLog>();
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        switch (pairing)
        {
            // The box has half size 1. Turned by 45°, its corner reaches 1.41 along x, so a probe
            // at 1.3 touches it. Its face is 1 away along the diagonal, where (0.95, 0.95) lies at
            // 1.34, out of reach even with the radius of 0.1.
            case "sphere vs box turned 45°":
                mover.AddComponent<SphereCollider>().radius = 0.1f;
                Box("Fixed", Vector3.Zero, new Vector3(2, 2, 2), trigger: true, turned);
                break;
            // Here the probe is the turned box and the target is not, so neither box's axes alone
            // can be relied on for both pairings.
            case "box vs box turned 45°":
                mover.AddComponent<BoxCollider>();
                Box("Fixed", Vector3.Zero, Vector3.One, trigger: true).transform.rotation = Quaternion.Identity;
                mover.transform.rotation = turned;
                break;
            // Scaling by 4 makes the half width 2. With the radius of 0.1 the reach is 2.1, so 1.8
            // overlaps and 2.2 does not.
            case "sphere vs stretched box":
                mover.AddComponent<SphereCollider>().radius = 0.1f;
                Box("Fixed", Vector3.Zero, Vector3.One, trigger: true).transform.localScale = new Vector3(4, 1, 1);
                break;
            // The scale doubles the radius to 1, and the box adds 0.5, for a reach of 1.5 that
            // lies between the rows at 1.4 and 1.6.
            case "scaled sphere vs box":
                mover.AddComponent<SphereCollider>().radius = 0.5f;
                mover.transform.localScale = new Vector3(2, 2, 2);
                Box("Fixed", Vector3.Zero, Vector3.One, trigger: true);
                break;
            // The radii add up to 1. The rows are 0.78 and 1.06 away along the diagonal. In the
            // second one the boxes around the spheres still overlap, so a test of bounds alone
            // would report it wrongly.
            default:
                mover.AddComponent<SphereCollider>().radius = 0.5f;
                var fixedSphere = new GameObject("Fixed").AddComponent<SphereCollider>();
                fixedSphere.radius = 0.5f;
                fixedSphere.isTrigger = true;
                break;
        }
        // Placed last, but before the first step, so the world sees the probe only at its final
        // position.
        mover.transform.position = probe;
        host.Step();
        Assert.Equal(overlaps, log.events.Count == 1);
    }

    [Fact]
    public void BoundsFollowTheTurnedAndScaledShape()
    {
        using var host = new HeadlessHost();
        // A square of side 2 turned by 45° spans its diagonal, 2√2 or about 2.83, in x and z. The
        // turn is about y, so height is affected only by the scale: 2 · 3 = 6.
        var box = Box("B", new Vector3(1, 2, 3), new Vector3(2, 2, 2), trigger: true, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
        box.transform.localScale = new Vector3(1, 3, 1);
        var b = box.bounds;
        Assert.Equal(new Vector3(1, 2, 3), b.center);
        Assert.Equal(2 * MathF.Sqrt(2), b.size.X, 4);
        Assert.Equal(6f, b.size.Y, 4);
        Assert.Equal(2 * MathF.Sqrt(2), b.size.Z, 4);
    }
}
