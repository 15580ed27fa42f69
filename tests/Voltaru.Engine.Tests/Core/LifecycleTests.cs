/*
 * Checks the order in which behaviours receive their lifecycle callbacks, and how activation,
 * disabling, cloning, exceptions and teardown affect it. Each test creates a headless host first,
 * builds objects under it, advances frames with Step or RunFrames, and compares the lines that
 * Probe wrote to its static Events list. The constructor swaps in a new list, and xUnit constructs
 * the class anew for each test, so events do not leak from one test to the next. Probe prefixes a
 * line with its label as it stands at the moment of the call, which shows whether a callback ran
 * before or after the label was assigned.
 */
using Voltaru.Engine;

namespace Voltaru.Engine.Tests.Core;

public sealed class LifecycleTests
{
    sealed class Probe : MonoBehaviour
    {
        /// <summary>
        /// Static so that several probes write into one sequence, and the sequence can still be
        /// read once the probes are destroyed.
        /// </summary>
        public static List<string> Events = new();
        public string label = "";
        /// <summary>
        /// A single reference and a list of references, so the cloning test covers both shapes of
        /// field.
        /// </summary>
        public GameObject? target;
        public List<GameObject> targets = new();

        void Add(string what) => Events.Add(label + ":" + what);

        protected internal override void Awake() => Add("Awake");
        protected internal override void OnEnable() => Add("OnEnable");
        protected internal override void Start() => Add("Start");
        protected internal override void Update() => Add("Update");
        protected internal override void LateUpdate() => Add("LateUpdate");
        protected internal override void OnDisable() => Add("OnDisable");
        protected internal override void OnDestroy() => Add("OnDestroy");
    }

    public LifecycleTests() => Probe.Events = new List<string>();

    [Fact]
    public void FrameOrderRunsWakeEnableStartUpdateLateThenDisableDestroy()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("a");
        go.AddComponent<Probe>().label = "a";
        Assert.Equal(new[] { ":Awake", ":OnEnable" }, Probe.Events); // label set after wake
        host.Step();
        host.Step();
        GameObject.Destroy(go);
        Assert.True(go != null, "destruction waits for the end of the frame");
        host.Step();
        Assert.True(go == null, "a destroyed object reads as absent");
        // Three steps give three Update and LateUpdate pairs but a single Start. The third pair is
        // there because Destroy was called before that step and takes effect only after its
        // updates.
        Assert.Equal(
            new[] { ":Awake", ":OnEnable", "a:Start", "a:Update", "a:LateUpdate", "a:Update", "a:LateUpdate", "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy" },
            Probe.Events);
    }

    [Fact]
    public void InactiveSubtreeWakesWhenActivatedAndDisablesWhenDeactivated()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        // The child joins a parent that is already inactive, so the AddComponent calls below wake
        // nothing.
        child.transform.SetParent(parent.transform);
        var off = new GameObject("off");
        off.transform.SetParent(child.transform);
        off.SetActive(false);
        child.AddComponent<Probe>().label = "c";
        off.AddComponent<Probe>().label = "off";
        host.Step();
        Assert.Empty(Probe.Events);

        parent.SetActive(true);
        // Waking was postponed until activation, so the label is already set when Awake runs and
        // the lines start with "c". The "off" probe stays silent because its own active flag is
        // still false.
        Assert.Equal(new[] { "c:Awake", "c:OnEnable" }, Probe.Events);
        Assert.False(off.activeInHierarchy);
        Probe.Events.Clear();

        parent.SetActive(false);
        Assert.Equal(new[] { "c:OnDisable" }, Probe.Events);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
    }

    [Fact]
    public void DisablingStopsOwnedTasksAndStartWaitsForFirstEnable()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("t");
        var p = go.AddComponent<Probe>();
        // Awake and OnEnable have already run inside AddComponent; disabling before the first
        // frame holds back only Start.
        p.enabled = false;
        int ticks = 0;
        host.Step();
        Assert.DoesNotContain(":Start", Probe.Events);
        p.enabled = true;
        p.StartCoroutine(Count());
        host.RunFrames(3);
        Assert.Contains(":Start", Probe.Events);
        int before = ticks;
        p.enabled = false;
        host.RunFrames(3);
        Assert.Equal(before, ticks);
        // StartCoroutine runs the first tick itself and each of the three frames adds one, so the
        // count is 4. The bound proves that the task ran at all; otherwise the equality above
        // would also hold for a task that never started.
        Assert.True(before >= 3);

        IEnumerator<object?> Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void InstantiateCopiesSubtreeAndRepointsInternalReferences()
    {
        using var host = new HeadlessHost();
        var outside = new GameObject("outside");
        // Objects built inside this delegate stay asleep: the step below produces no events, and
        // the template reads as inactive in the hierarchy.
        var template = host.Runtime.BuildTemplate(() =>
        {
            var root = new GameObject("Block");
            var square = new GameObject("Square");
            square.transform.SetParent(root.transform);
            var ps = new GameObject("PS");
            ps.transform.SetParent(square.transform);
            var probe = root.AddComponent<Probe>();
            probe.target = ps;
            // One entry lies inside the copied subtree and one outside it. A clone must point at
            // its own Square but keep sharing the outside object.
            probe.targets = new List<GameObject> { square, outside };
            return root;
        });
        host.Step();
        Assert.Empty(Probe.Events);
        Assert.False(template.activeInHierarchy);

        var copy = GameObject.Instantiate(template);
        var cp = copy.GetComponent<Probe>()!;
        Assert.Same(copy.Find("Square/PS"), cp.target);
        Assert.Same(copy.Find("Square"), cp.targets[0]);
        Assert.Same(outside, cp.targets[1]);
        // The list itself must be a new one, or a change to the clone's targets would also change
        // the template's.
        Assert.NotSame(template.GetComponent<Probe>()!.targets, cp.targets);
        // A single pair of events: the copy woke, and the template it came from did not.
        Assert.Equal(new[] { ":Awake", ":OnEnable" }, Probe.Events);

        // This time the source is a live clone rather than the template, so references have to
        // move from the first copy to the second.
        var second = GameObject.Instantiate(copy, parent: outside.transform);
        Assert.Same(second.Find("Square/PS"), second.GetComponent<Probe>()!.target);
        Assert.Same(outside.transform, second.transform.parent);
    }

    [Fact]
    public void FailingCallbackIsLoggedAndFrameGoesOn()
    {
        using var host = new HeadlessHost();
        using var cap = new LogCapture();
        var bad = new GameObject("bad").AddComponent<Thrower>();
        var good = new GameObject("good").AddComponent<Probe>();
        good.label = "g";
        host.RunFrames(2);
        // Thrower fails in both frames, yet the good probe gets both of its updates: an exception
        // ends only the callback that threw it.
        Assert.Equal(2, Probe.Events.Count(e => e == "g:Update"));
        Assert.Contains(cap.Errors, e => e.StartsWith("Voltaru Thrower.Update ex: boom"));
    }

    sealed class Thrower : MonoBehaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void FindByPathAndTeardownDestroysEverything()
    {
        GameObject kept;
        var host = new HeadlessHost();
        var a = new GameObject("Obj");
        var c = new GameObject("Color");
        c.transform.SetParent(a.transform);
        // Passes with either path form, one that begins with the object's own name or one relative
        // to it.
        Assert.Same(c, a.Find("Obj/Color") ?? a.Find("Color"));
        Assert.Null(a.Find("Color/Nope"));
        kept = new GameObject("kept");
        GameObject.DontDestroyOnLoad(kept);
        kept.AddComponent<Probe>().label = "k";
        // Disposed by hand instead of with a using declaration, because the assertions look at the
        // state after teardown.
        host.Dispose();
        // DontDestroyOnLoad protects against scene changes, not against the end of the host. The
        // variable still holds a reference; the engine's comparison is what reports a destroyed
        // object as null.
        Assert.True(kept == null);
        Assert.Contains("k:OnDestroy", Probe.Events);
    }
}
