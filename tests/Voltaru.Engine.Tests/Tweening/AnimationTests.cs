/*
 * Checks how an Animation component drives the objects below it, using a HeadlessHost whose fixed
 * time step turns playback time into a frame count. One test follows a one-shot clip from Play
 * through its peak to its end, then a replay cut short by Stop. The other follows two instances of
 * one template that share a looping clip's description. Tracks find their target by object name,
 * so the child has to be called "Perfect" for the values to reach it.
 */
using System.Numerics;
using Voltaru.Engine.UI;

namespace Voltaru.Engine.Tests.Tweening;

public sealed class AnimationTests
{
    static AnimationClip FadeInOut() => new AnimationClip("FadeInOut")
        .AddTrack("Perfect", AnimatedProperty.GraphicAlpha, new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.25f, 1), new Keyframe(0.5f, 0)))
        .AddTrack("Perfect", AnimatedProperty.LocalScale, AnimationCurve.Linear(0, 1, 0.5f, 2));

    [Fact]
    public void AClipPlaysToItsEndAndStops()
    {
        using var host = new HeadlessHost(0.05f);
        host.Step();
        var canvas = UiFactory.CreateCanvas();
        var block = UiFactory.CreateRect("Square", canvas);
        var perfect = UiFactory.CreateImage("Perfect", block, Color.white);
        var anim = block.gameObject.AddComponent<Animation>();
        anim.playAutomatically = false;
        anim.AddClip(FadeInOut());
        Assert.False(anim.Play("Missing"));

        Assert.True(anim.Play("FadeInOut"));
        Assert.True(anim.IsPlaying("FadeInOut"));
        // The image was created white, so an alpha of 0 before any frame has run shows that Play
        // applies the clip's first values at once.
        Assert.Equal(0, perfect.color.a);
        host.RunFrames(5); // 0.25 s: the peak
        Assert.Equal(1, perfect.color.a, 3);
        Assert.Equal(1.5f, perfect.transform.localScale.X, 3);
        // Eleven frames make 0.55 s, just past the 0.5 s clip, so the last keys must hold exactly:
        // alpha 0 and scale 2.
        host.RunFrames(6);
        Assert.False(anim.isPlaying);
        Assert.Equal(0, perfect.color.a, 3);
        Assert.Equal(new Vector3(2), perfect.transform.localScale);

        // Replaying restarts from the beginning; Stop freezes the values where they are.
        anim.Play("FadeInOut");
        host.RunFrames(2);
        anim.Stop();
        float a = perfect.color.a;
        host.RunFrames(5);
        Assert.Equal(a, perfect.color.a);
        Assert.InRange(a, 0.1f, 0.9f);
    }

    [Fact]
    public void LoopingClipsWrapAndCopiesAnimateTheirOwnChildren()
    {
        using var host = new HeadlessHost(0.1f);
        host.Step();
        var template = Runtime.Current.BuildTemplate(() =>
        {
            var root = new GameObject("Block");
            var child = new GameObject("Perfect");
            child.transform.SetParent(root.transform, false);
            var anim = root.AddComponent<Animation>();
            anim.clip = new AnimationClip("Spin", WrapMode.Loop).AddTrack("Perfect", AnimatedProperty.LocalPositionX, AnimationCurve.Linear(0, 0, 1, 10));
            anim.AddClip(anim.clip);
            return root;
        });
        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        // Three frames of 0.1 s on a curve rising 10 per second put both children at x = 3, where
        // b is then stopped.
        host.RunFrames(3);
        b.GetComponent<Animation>()!.Stop();
        host.RunFrames(10); // a wraps past 1 s
        // Thirteen frames are 1.3 s, which wraps to 0.3 s and gives 3 again for a; b shows the
        // same 3 because it has stood still.
        Assert.Equal(3, a.Find("Perfect")!.transform.localPosition.X, 3);
        Assert.Equal(3, b.Find("Perfect")!.transform.localPosition.X, 3);
        Assert.True(a.GetComponent<Animation>()!.isPlaying);
        Assert.Equal(0, template.Find("Perfect")!.transform.localPosition.X);

        a.SetActive(false);
        Assert.False(a.GetComponent<Animation>()!.isPlaying);
    }
}
