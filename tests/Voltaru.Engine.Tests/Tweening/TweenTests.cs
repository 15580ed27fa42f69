/*
 * Checks the easing functions and then the tweens built on them: moves, fades, sequences, loops,
 * shakes and punches. Apart from the easing test, the tests run under a HeadlessHost, create a
 * tween through an extension on a transform or graphic, and advance frames until a known moment on
 * its timeline. Values are compared part-way as well as at the end, so a tween that jumps straight
 * to its target also fails. Callbacks feed counters, flags or a list, which show how often and in
 * what order they ran.
 */
using System.Numerics;
using Voltaru.Engine.UI;

namespace Voltaru.Engine.Tests.Tweening;

public sealed class TweenTests
{
    [Fact]
    public void EveryEaseStartsAtZeroAndEndsAtOne()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0, EaseFunctions.Evaluate(ease, 0));
            Assert.Equal(1, EaseFunctions.Evaluate(ease, 1));
        }
        // An in-out ease is point-symmetric about (0.5, 0.5), so the values at t and 1 - t add up
        // to 1; at t = 0.2, for instance, the partner is 0.8.
        for (float t = 0; t <= 1; t += 0.05f)
        {
            Assert.Equal(1, EaseFunctions.Evaluate(Ease.InOutExpo, t) + EaseFunctions.Evaluate(Ease.InOutExpo, 1 - t), 4);
            Assert.Equal(1, EaseFunctions.Evaluate(Ease.InOutSine, t) + EaseFunctions.Evaluate(Ease.InOutSine, 1 - t), 4);
        }
        Assert.True(EaseFunctions.Evaluate(Ease.OutExpo, 0.2f) > 0.7f, "out-expo front-loads the move");
        Assert.True(EaseFunctions.Evaluate(Ease.InExpo, 0.5f) < 0.05f, "in-expo back-loads it");
        Assert.True(EaseFunctions.Evaluate(Ease.OutBack, 0.7f) > 1, "out-back overshoots");
        Assert.Equal(0.5f, EaseFunctions.Evaluate(Ease.SmoothStep, 0.5f), 5);
    }

    [Fact]
    public void AMoveReachesItsTargetAtTheDurationAndCompletesOnce()
    {
        using var host = new HeadlessHost(1f / 60f);
        host.Step();
        var t = new GameObject("a").transform;
        int completed = 0, updates = 0;
        var tween = t.DOMove(new Vector3(10, 20, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => completed++).OnUpdate(() => updates++);
        // The 0.5 s tween spans 30 frames of 1/60 s. Frame 15 is halfway, x = 5 with a linear
        // ease; frame 29 must still fall short, and the single step after it lands on the target.
        host.RunFrames(15);
        Assert.Equal(5, t.position.X, 3);
        host.RunFrames(14);
        Assert.NotEqual(10, t.position.X);
        Assert.True(tween.IsPlaying());
        host.Step();
        Assert.Equal(new Vector3(10, 20, 0), t.position);
        Assert.False(tween.IsActive());
        Assert.True(tween.IsComplete());
        // Extra frames would expose a finished tween that keeps calling back: updates must stay at
        // 30, one for each frame it ran, and completed at 1.
        host.RunFrames(5);
        Assert.Equal(1, completed);
        Assert.Equal(30, updates);
    }

    [Fact]
    public void UnscaledTweensRunWhileTheClockIsStopped()
    {
        using var host = new HeadlessHost(1f / 60f);
        host.Step();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        // A zero time scale freezes b, while SetUpdate(true) lets a run on unscaled time. After 15
        // frames, 0.25 s of real-time progress, the overlay's fade is half done.
        Time.timeScale = 0;
        a.DOLocalMoveX(10, 0.5f).SetUpdate(true);
        b.DOLocalMoveX(10, 0.5f);
        // The pause screen's overlay fades in on the real-time clock.
        var overlay = UiFactory.CreateImage("overlay", UiFactory.CreateCanvas(), Color.black);
        overlay.drawnAlpha = 0;
        overlay.CrossFadeAlpha(1, 0.5f, ignoreTimeScale: true);
        host.RunFrames(15);
        Assert.Equal(0.5f, overlay.drawnAlpha, 3);
        host.RunFrames(25);
        Assert.Equal(10, a.localPosition.X);
        Assert.Equal(0, b.localPosition.X);
        Assert.Equal(1, overlay.drawnAlpha);
        // With the clock running again, 40 frames cover about 0.67 s, so b finishes its 0.5 s
        // move; the pause held it back without dropping it.
        Time.timeScale = 1;
        host.RunFrames(40);
        Assert.Equal(10, b.localPosition.X);
    }

    [Fact]
    public void KillStopsAndADestroyedTargetEndsQuietly()
    {
        using var host = new HeadlessHost();
        host.Step();
        using var log = new LogCapture();
        var canvas = UiFactory.CreateCanvas();
        var img = UiFactory.CreateImage("img", canvas, Color.white);
        var rt = img.rectTransform;
        bool completed = false;
        var move = rt.DOAnchorPosY(100, 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        host.RunFrames(10);
        move.Kill();
        float y = rt.anchoredPosition.Y;
        // The value only has to be strictly under way, so that the later comparison proves Kill
        // froze it instead of resetting it or jumping to 100.
        Assert.InRange(y, 1, 99);
        host.RunFrames(60);
        Assert.Equal(y, rt.anchoredPosition.Y);
        Assert.False(completed);

        // The fade shares the completed flag with the killed move, so the flag staying false
        // covers both: neither Kill nor losing the target counts as completion.
        var fade = img.DOFade(0, 1f).OnComplete(() => completed = true);
        host.RunFrames(5);
        EngineObject.Destroy(img.gameObject);
        host.RunFrames(120);
        Assert.False(fade.IsActive());
        Assert.False(completed);
        Assert.Empty(log.Errors);
        Assert.Equal(0, Runtime.Current.GetSystem<TweenSystem>().ActiveCount);

        var other = new GameObject("o").transform;
        other.DOScale(2, 1f);
        other.DOLocalMoveY(5, 1f);
        // DOKill returns how many tweens it ended on the target, and complete: true first puts
        // them at their end values, which is why no frame needs to run here.
        Assert.Equal(2, other.DOKill(complete: true));
        Assert.Equal(new Vector3(2), other.localScale);
        Assert.Equal(5, other.localPosition.Y);
    }

    [Fact]
    public void LoopsDelaysAndSequencesRunOnTheirTimeline()
    {
        using var host = new HeadlessHost(0.05f);
        host.Step();
        var group = UiFactory.CreateCanvas().gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0;
        var log = new List<string>();
        var window = new GameObject("w").transform;
        window.localPosition = new Vector3(0, 820, 0);
        // Timeline: the move and the joined fade fill 0 to 0.3 s, the callback sits at 0.3 s, the
        // interval lasts until 0.5 s, and the second move ends at 0.8 s. Join therefore adds
        // nothing to the duration.
        var seq = Tween.Sequence()
            .Append(window.DOLocalMoveY(0, 0.3f).SetEase(Ease.OutExpo))
            .Join(group.DOFade(1, 0.3f))
            .AppendCallback(() => log.Add("shown"))
            .AppendInterval(0.2f)
            .Append(window.DOLocalMoveY(820, 0.3f).SetEase(Ease.InExpo).OnComplete(() => log.Add("hidden")))
            .OnComplete(() => log.Add("done"));
        Assert.Equal(0.8f, seq.Duration(), 4);
        // At 0.35 s the playhead is inside the interval, so the window rests at 0 and only "shown"
        // is logged.
        host.RunFrames(7); // 0.35 s
        Assert.Equal(0, window.localPosition.Y, 3);
        Assert.Equal(1, group.alpha, 3);
        Assert.Equal(new[] { "shown" }, log);
        // Now at 0.85 s, past the end. The inner tween's completion must be logged before that of
        // the sequence.
        host.RunFrames(10);
        Assert.Equal(820, window.localPosition.Y, 3);
        Assert.Equal(new[] { "shown", "hidden", "done" }, log);

        var yoyo = new GameObject("y").transform;
        yoyo.DOLocalMoveX(4, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).SetDelay(0.5f);
        // Three spans of 0.5 s follow: the delay with x still 0, the way out to 4, and the way
        // back to 0. The delay comes once, before the first loop, not between the two.
        host.RunFrames(10);
        Assert.Equal(0, yoyo.localPosition.X, 3);
        host.RunFrames(10);
        Assert.Equal(4, yoyo.localPosition.X, 3);
        host.RunFrames(10);
        Assert.Equal(0, yoyo.localPosition.X, 3);
    }

    [Fact]
    public void AShakeAndAPunchSettleWhereTheyStarted()
    {
        using var host = new HeadlessHost();
        host.Step();
        var t = new GameObject("cam").transform;
        t.localPosition = new Vector3(1, 2, 3);
        bool moved = false;
        // The flag gathers with |= because the last update may already be back at rest; one
        // displaced frame is enough to show that the shake moved the object.
        t.DOShakePosition(0.1f, new Vector3(2, 2, 0)).OnUpdate(() => moved |= t.localPosition != new Vector3(1, 2, 3));
        t.DOPunchScale(new Vector3(0.3f), 0.4f);
        host.RunFrames(30);
        Assert.True(moved);
        Assert.Equal(new Vector3(1, 2, 3), t.localPosition);
        Assert.Equal(Vector3.One, t.localScale);
    }
}
