using System.Numerics;
using Voltaru.Engine;
using Voltaru.Game.Audio;
using Voltaru.Game.Content;
using Voltaru.Game.Run.Rules;

namespace Voltaru.Game.Run;

public sealed partial class Spawner
{
    /// <summary>The reward of a landing on <paramref name="bl"/> (also the start's first block, with no streak).</summary>
    public void Hit(Block bl, int perfectCount)
    {
        if (bl.sq.transform.localScale.X > 10f)
            SoundManager.instance?.PlaySingleSound(SoundManager.instance.checkPoint);
        UIController.ui?.SetRoadPercent();
        if (bl.text != null && bl.text.gameObject.activeSelf && themeId is 6 or 7)
            bl.text.StartHide();
        float z = bl.obj.transform.position.Z;
        foreach (var fake in cloneList)
        {
            if (fake.obj.activeSelf && MathF.Abs(fake.obj.transform.position.Z - z) < 0.01f)
                HideClone(fake);
        }

        var flight = Flight;
        bool endless = flight != null && flight.endlessMode != 0;
        var ball = Ball.b;
        var shown = endless ? burnedEffect : brustEffect;
        var hidden = endless ? brustEffect : burnedEffect;
        hidden?.gameObject.SetActive(false);
        if (shown != null)
        {
            shown.gameObject.SetActive(true);
            if (ball != null)
            {
                var bp = ball.transform.position;
                shown.transform.position = new Vector3(bp.X, shown.transform.position.Y, bp.Z);
            }
            shown.Play();
        }

        if (bl.topFire != null)
        {
            bl.topFire.gameObject.SetActive(true);
            bl.topFire.color = new Color(fireColor.r, fireColor.g, fireColor.b, endless ? 0.7f : 0.3f);
        }
        float f = endless ? (themeId == 7 ? 0.9f : 0.7f) : (themeId == 7 ? 0.45f : 0.22f);
        bl.SetColor(Color.Lerp(bl.GetColor(), Color.black, f));
        burnPosition = z;
        bl.pj.SinkEffect();
        if (bl.ps == null || !bl.ps.isPlaying)
            bl.hitShadow?.ActiveAnim();
        bl.ps?.gameObject.SetActive(false);

        var burst = Scoring.Burst(perfectCount, RemoteVariables.Block_PerfectTrigger);
        if (burst.Particles > 0 && bl.ps != null)
        {
            bl.ps.gameObject.SetActive(true);
            if (bl.psMain != null)
                bl.psMain.maxParticles = burst.Particles;
            if (bl.psSize != null)
                bl.psSize.sizeMultiplier = burst.Size;
            bl.ps.Play();
            foreach (var other in blockList)
            {
                if (other.anim != null && other.anim.gameObject.activeSelf)
                {
                    other.anim.Rewind();
                    other.anim.Play("FadeInOut");
                }
            }
        }
    }

    /// <summary>Grow (positive) or shrink (negative) every block by one step of <c>Block_DeltaSize</c>.</summary>
    public void ChangeBlockSize(int perfectCount) => UpdateBlockSize(perfectCount);

    // Running size changes, stepped once per frame by Update; several may run at once and their steps add up.
    // Kept as plain records instead of one task per landing, so a perfect streak does not allocate.
    readonly List<SizeChange> sizeChanges = new(8);

    struct SizeChange
    {
        public Vector3 Step;
        public float Delta;
        public float Remaining;
        public bool Shrink;
    }

    void UpdateBlockSize(int perfectCount)
    {
        float delta = RemoteVariables.Block_DeltaSize * FrameDeltaTime() / 0.2f;
        var s = blockList[0].sq.transform.localScale;
        if (s.X <= 0 || delta <= 0 || !Scoring.CanResize(perfectCount, s.X, RemoteVariables.Block_DeltaSize, RemoteVariables.Block_MinSize, RemoteVariables.Block_MaxSize))
            return;
        bool shrink = perfectCount < 0;
        var step = new Vector3(1, 0, s.Z / s.X) * delta;
        var change = new SizeChange { Step = shrink ? -step : step, Delta = delta, Remaining = RemoteVariables.Block_DeltaSize, Shrink = shrink };
        // The first step is taken at once, as a task's first run would.
        if (StepSize(ref change))
            sizeChanges.Add(change);
    }

    // A landing is seen inside a physics step, where the engine reports the fixed step (1/240 s) as the frame
    // time: a step sized on that would make the change take four times as long as its 0.2 s. The frame's own
    // time is the unscaled one, clipped and scaled as the game clock is.
    static float FrameDeltaTime() =>
        Time.inFixedTimeStep ? MathF.Min(Time.unscaledDeltaTime, Time.maximumDeltaTime) * Time.timeScale : Time.deltaTime;

    /// <summary>One frame of a size change; false once it is done.</summary>
    bool StepSize(ref SizeChange change)
    {
        if (change.Remaining <= 0)
            return false;
        change.Remaining -= change.Delta;
        foreach (var bl in blockList)
        {
            var sq = bl.sq.transform;
            if (sq.localScale.X < scaleTextSize.X)
                sq.localScale += change.Step;
        }
        foreach (var bl in cloneList)
            bl.sq.transform.localScale += change.Step;
        return true;
    }

    protected override void Update()
    {
        for (int i = sizeChanges.Count - 1; i >= 0; i--)
        {
            var change = sizeChanges[i];
            if (StepSize(ref change))
                sizeChanges[i] = change;
            else
                sizeChanges.RemoveAt(i);
        }
        StepSinks();
        StepTransition();
    }

    // Fake blocks sinking away, stepped once per frame like the size changes.
    readonly List<(Block Block, float Elapsed)> sinks = new(8);
    int sinksSteppedFrame = -1;

    /// <summary>Sink a fake block beside a landed one away for 0.3 s (down on theme 0, else backward), then hide it.</summary>
    public void HideClone(Block bl)
    {
        for (int i = 0; i < sinks.Count; i++)
        {
            if (ReferenceEquals(sinks[i].Block, bl))
                return;
        }
        // The first step is taken at once, as a task's first run would.
        var sink = (bl, 0f);
        if (StepSink(ref sink))
            sinks.Add(sink);
    }

    void StepSinks()
    {
        if (sinksSteppedFrame == Time.frameCount)
            return;
        sinksSteppedFrame = Time.frameCount;
        for (int i = sinks.Count - 1; i >= 0; i--)
        {
            var sink = sinks[i];
            if (StepSink(ref sink))
                sinks[i] = sink;
            else
                sinks.RemoveAt(i);
        }
    }

    /// <summary>One frame of a sink; false once the block is hidden.</summary>
    bool StepSink(ref (Block Block, float Elapsed) sink)
    {
        var go = sink.Block.obj;
        // Hidden meanwhile (a prepare, a continue): nothing left to sink.
        if (!go.activeSelf)
            return false;
        if (sink.Elapsed >= 0.3f)
        {
            go.SetActive(false);
            return false;
        }
        sink.Elapsed += Time.deltaTime;
        var t = go.transform;
        t.position += themeId == 0 ? new Vector3(0, -40f * Time.deltaTime, 0) : new Vector3(0, 0, -30f * Time.deltaTime);
        return true;
    }

    /// <summary>Recycle a passed block by its root's name.</summary>
    public void HitByColector(string name) => HitByColector(GetBlockByName(name));

    /// <summary>Recycle a passed block: its burst stops, and it is placed again at the front.</summary>
    public void HitByColector(Block bl)
    {
        if (bl.ps != null)
        {
            bl.ps.Stop();
            bl.ps.gameObject.SetActive(false);
        }
        spawn(bl);
    }
}
