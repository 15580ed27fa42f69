using System.Numerics;
using Voltaru.Engine;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;

namespace Voltaru.Game.Run;

/// <summary>A block's motion: the slide from side to side, the fly-in from ahead, and the dip under the ball.</summary>
public sealed class PlatformJoker : MonoBehaviour
{
    bool forward;
    bool isMoving;
    float sinkTime;

    /// <summary>The dip profile over the dip timer (1 down to 0); negative values are below the resting height.</summary>
    public AnimationCurve curve = new(new Keyframe(0f, 0f), new Keyframe(0.6f, -1f), new Keyframe(1f, 0f));

    /// <summary>The slide profile from one side (−1) to the other (+1).</summary>
    public AnimationCurve curve_moving = AnimationCurve.EaseInOut(0f, -1f, 1f, 1f);

    float flyTime;
    Vector3 flyEndPosition;
    public float center;
    public float distance;
    float t;
    float movingTime = 1f;

    static readonly AnimationCurve FallbackEase = AnimationCurve.EaseInOut(0, 0, 1, 1);

    /// <summary>True while the block slides.</summary>
    public bool IsMoving => isMoving;

    /// <summary>True while the block flies in.</summary>
    public bool IsFlying => flyTime != 0;

    /// <summary>Where the block comes to rest after its fly-in (its position when not flying).</summary>
    public Vector3 RestPosition => flyTime != 0 ? flyEndPosition : transform.position;

    protected override void OnCloned(CloneContext context)
    {
        base.OnCloned(context);
        curve = curve.Clone();
        curve_moving = curve_moving.Clone();
    }

    /// <summary>Start or stop the slide; a sliding block starts at a random point of its sweep.</summary>
    public void Moving(bool isMoving, bool forward) => Moving(isMoving, forward, GameRandom.value);

    /// <summary>Start or stop the slide, starting at <paramref name="phase"/> (0 to 1) of its sweep.</summary>
    public void Moving(bool isMoving, bool forward, float phase)
    {
        this.isMoving = isMoving;
        this.forward = forward;
        t = phase;
        float scale = Ball.b?.ph?.timeScale ?? 1f;
        movingTime = RemoteVariables.Block_MovingTime / (scale > 0 ? scale : 1f);
        center = 0;
        distance = RemoteVariables.Block_MaxDistance;
        if (isMoving)
        {
            var p = transform.position;
            transform.position = new Vector3(center + curve_moving.Evaluate(t) * distance, p.Y, p.Z);
        }
    }

    /// <summary>Fly in from ahead; blocks placed while the run is not live appear in place.</summary>
    public void FlyEffect()
    {
        var controller = GameController.controller;
        if (controller == null || controller.game == GameStatus.DIE)
            return;
        flyTime = 1f;
        flyEndPosition = transform.position;
        transform.position = flyEndPosition + new Vector3(0, 0, 50f);
    }

    /// <summary>Dip under the ball.</summary>
    public void SinkEffect() => sinkTime = 1f;

    protected override void Update()
    {
        if (MathF.Abs(Time.timeScale - 1f) >= 1e-6f)
            return;
        float dt = Time.deltaTime;
        if (flyTime > 0)
        {
            flyTime -= 5f * dt;
            var ease = Configuration.instance?.defaultCurve ?? FallbackEase;
            transform.position = flyEndPosition + new Vector3(0, 0, 40f * ease.Evaluate(flyTime));
            return;
        }
        if (flyTime < 0)
        {
            transform.position = flyEndPosition;
            flyTime = 0;
            return;
        }
        var p = transform.position;
        float x = p.X;
        float y = p.Y;
        if (isMoving)
        {
            if (forward && t > 1f)
                forward = false;
            else if (!forward && t < 0f)
                forward = true;
            float step = movingTime > 0 ? dt / movingTime : 0f;
            if (forward)
            {
                t += step;
                x = center + curve_moving.Evaluate(t) * distance;
            }
            else
            {
                t -= step;
                x = center - curve_moving.Evaluate(1f - t) * distance;
            }
        }
        if (sinkTime > 0)
        {
            sinkTime -= 7f * dt;
            y = curve.Evaluate(sinkTime) * RemoteVariables.Block_Sag;
        }
        if (x != p.X || y != p.Y)
            transform.position = new Vector3(x, y, p.Z);
    }

    protected override void OnDisable()
    {
        flyTime = 0;
        // Hidden mid-dip (the run ended under the ball): stand level again. The track is laid again at the height
        // the blocks stand at, and a block left low makes the ball land late after a continue.
        if (sinkTime > 0)
        {
            var p = transform.position;
            transform.position = new Vector3(p.X, curve.Evaluate(0f) * RemoteVariables.Block_Sag, p.Z);
        }
        sinkTime = 0;
    }

    /// <summary>Where a sliding block will be <paramref name="seconds"/> from now (its x; the autoplay aims there).</summary>
    public float PredictX(float seconds)
    {
        var p = RestPosition;
        if (!isMoving || movingTime <= 0)
            return p.X;
        float tt = t;
        bool fwd = forward;
        float x = p.X;
        int frames = Math.Max(0, (int)MathF.Round(seconds * 60f));
        float step = 1f / 60f / movingTime;
        for (int i = 0; i < frames; i++)
        {
            if (fwd && tt > 1f)
                fwd = false;
            else if (!fwd && tt < 0f)
                fwd = true;
            if (fwd)
            {
                tt += step;
                x = center + curve_moving.Evaluate(tt) * distance;
            }
            else
            {
                tt -= step;
                x = center - curve_moving.Evaluate(1f - tt) * distance;
            }
        }
        return x;
    }
}
