/*
 * Checks when coroutines resume, and what stops them. The host is given a fixed frame length where
 * waits are measured in seconds, so the number of frames decides the elapsed time. Routines record
 * progress in locals captured by the test, which asserts on them between steps. Owner has no
 * behaviour of its own and exists only because a coroutine needs a component to run on.
 */
using Voltaru.Engine;

namespace Voltaru.Engine.Tests.Core;

public sealed class TaskTests
{
    sealed class Owner : MonoBehaviour
    {
    }

    [Fact]
    public void WaitsResumeOnTheRightFrames()
    {
        using var host = new HeadlessHost(0.1f);
        var owner = new GameObject("o").AddComponent<Owner>();
        var log = new List<string>();
        var op = new ManualOperation();
        bool flag = false;
        owner.StartCoroutine(Routine());
        // StartCoroutine runs the routine up to its first yield before returning, so this line is
        // there without a step.
        Assert.Equal(new[] { "start" }, log);
        host.Step();
        Assert.Equal(new[] { "start", "frame" }, log);
        host.RunFrames(5); // 0.5 s scaled: the wait of 0.45 s ends
        Assert.Contains("scaled", log);
        flag = true;
        host.Step();
        Assert.Contains("until", log);
        host.RunFrames(3);
        // Three frames pass without progress, since the operation completes only when the test
        // calls Finish.
        Assert.DoesNotContain("op", log);
        op.Finish();
        host.Step();
        Assert.Contains("op", log);
        host.Step();
        Assert.Equal("end-of-frame", log[^1]);

        IEnumerator<object?> Routine()
        {
            log.Add("start");
            yield return null;
            log.Add("frame");
            yield return new WaitForSeconds(0.45f);
            log.Add("scaled");
            yield return new WaitUntil(() => flag);
            log.Add("until");
            yield return op;
            log.Add("op");
            yield return new WaitForEndOfFrame();
            log.Add("end-of-frame");
        }
    }

    [Fact]
    public void TimeScaleZeroFreezesScaledWaitsButNotRealOnes()
    {
        using var host = new HeadlessHost(0.1f);
        var owner = new GameObject("o").AddComponent<Owner>();
        bool scaled = false, real = false;
        owner.StartCoroutine(Wait(new WaitForSeconds(0.3f), () => scaled = true));
        owner.StartCoroutine(Wait(new WaitForSecondsRealtime(0.3f), () => real = true));
        Time.timeScale = 0;
        // Ten frames of 0.1 s make 1 s of unscaled time, well past 0.3 s, while scaled time stays
        // at 0.
        host.RunFrames(10);
        Assert.True(real);
        Assert.False(scaled);
        Assert.Equal(0f, Time.time);
        Time.timeScale = 1;
        // Scaled time starts counting only now: four frames give 0.4 s, enough for the 0.3 s wait.
        host.RunFrames(4);
        Assert.True(scaled);
    }

    [Fact]
    public void HandleStopsOneTaskAndDestroyStopsAll()
    {
        using var host = new HeadlessHost();
        var owner = new GameObject("o").AddComponent<Owner>();
        int a = 0, b = 0;
        var ha = owner.StartCoroutine(Loop(() => a++));
        owner.StartCoroutine(Loop(() => b++));
        host.RunFrames(2);
        owner.StopCoroutine(ha);
        host.RunFrames(2);
        // Each loop ticks once at the start and once per frame: a reaches 1 + 2 = 3 and stops,
        // while b goes on to 1 + 2 + 2 = 5.
        Assert.Equal(3, a);
        Assert.Equal(5, b);
        Assert.False(ha.IsRunning);
        GameObject.Destroy(owner.gameObject);
        host.Step(); // still alive until the end of this frame
        host.RunFrames(3);
        // The sixth tick comes from the step in which the destruction was still pending; the three
        // later frames add none.
        Assert.Equal(6, b);
    }

    static IEnumerator<object?> Wait(object instruction, Action done)
    {
        yield return instruction;
        done();
    }

    static IEnumerator<object?> Loop(Action tick)
    {
        // Endless by design: the yield hands control back each frame, and only stopping the
        // coroutine ends it.
        while (true)
        {
            tick();
            yield return null;
        }
    }

    /// <summary>
    /// Exposes completion to the test, so it can choose the frame in which a waiting coroutine is
    /// released.
    /// </summary>
    sealed class ManualOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }
}
