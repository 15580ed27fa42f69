using System.Numerics;
using Voltaru.Engine;
using Voltaru.Game.Content;

namespace Voltaru.Game.Run;

/// <summary>The camera rig: trails the ball sideways and along the track after every per-frame update.</summary>
public sealed class Follow : MonoBehaviour
{
    public Transform? aim;
    public Transform? overlay;
    public Vector3 position;
    public float y;
    public float deltaZ;
    public Transform transformCache = null!;
    public float zOverlay;

    protected override void Awake()
    {
        transformCache = transform;
        y = transformCache.position.Y;
        if (overlay != null)
            zOverlay = overlay.position.Z - transformCache.position.Z;
    }

    protected override void LateUpdate()
    {
        var controller = GameController.controller;
        if (aim != null && controller != null && controller.game == GameStatus.LIVE)
        {
            var target = aim.position;
            if (Time.timeScale == 0f)
                target -= 4f * aim.forward;
            position = transformCache.position;
            position.X += (target.X - position.X) * FollowFraction();
            position.Y = y;
            deltaZ = target.Z - position.Z;
            position.Z += deltaZ * TrackFollowFraction(Spawner.Intance?.bmp ?? 120f);
            transformCache.position = position;
            KeepInView();
        }
        if (overlay != null)
        {
            var o = overlay.position;
            overlay.position = new Vector3(o.X, o.Y, transformCache.position.Z + zOverlay);
        }
    }

    /// <summary>Share of the view's width, from each side, that the ball's centre never enters.</summary>
    public const float ViewMargin = 0.14f;

    /// <summary>Share of the view's width, from each side, past which the ball's centre starts to pull the rig along.</summary>
    public const float PullMargin = 0.3f;

    // The eased follow lags a ball thrown far sideways (wide tracks, large blocks). Past the pull margin the rig
    // is drawn along more and more until it moves with the ball at the view margin, so the ball stays whole in
    // view and the camera speeds up and slows down without a jolt (a hard stop at the margin jerks the picture).
    void KeepInView()
    {
        var cam = Camera.main;
        if (cam == null || aim == null)
            return;
        var v = cam.WorldToViewportPoint(aim.position);
        if (v.Z <= 0.01f)
            return;
        float kept = KeptViewportX(v.X);
        if (kept == v.X)
            return;
        float halfWidth = MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.Deg2Rad) * v.Z * cam.aspect;
        var p = transformCache.position;
        p.X += (v.X - kept) * 2f * halfWidth;
        transformCache.position = p;
    }

    /// <summary>
    /// Where in the view (0 to 1 across) the rig keeps a ball that the eased follow left at <paramref name="x"/>: unchanged
    /// between the pull margins, then eased toward the view margin, which it never passes. The easing has the slope of
    /// the unchanged part where they meet, so the rig's speed has no step there.
    /// </summary>
    public static float KeptViewportX(float x)
    {
        const float band = PullMargin - ViewMargin;
        if (x < PullMargin)
            return PullMargin - band * MathF.Tanh((PullMargin - x) / band);
        if (x > 1f - PullMargin)
            return 1f - PullMargin + band * MathF.Tanh((x - (1f - PullMargin)) / band);
        return x;
    }

    // The rig closes bmp / 2500 of its gap along the track per sixtieth of a second of real time. Read per frame, or
    // against the frame-rate cap, a faster machine would keep the rig, and the collector that moves with it, so close
    // behind the ball that the block it is landing on counts as passed and goes to the front under it.
    static float TrackFollowFraction(float bmp) =>
        MathUtil.Clamp01(bmp / 2500f * 60f * MathF.Min(Time.unscaledDeltaTime, Time.maximumDeltaTime));

    // The follow speed is per second: taken as a bare per-frame factor (12 at the default 30) the rig would
    // overshoot further every frame, so it is scaled by the frame time and capped at the whole gap.
    static float FollowFraction() => MathUtil.Clamp01(RemoteVariables.CammeraFollowSpeed / 2.5f * Time.deltaTime);
}
