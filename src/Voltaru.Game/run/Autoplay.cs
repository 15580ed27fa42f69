using System.Numerics;
using Voltaru.Engine;
using Voltaru.Game.Audio;
using Voltaru.Game.Content;

namespace Voltaru.Game.Run;

/// <summary>
/// The synthetic finger: starts the run and steers the ball toward the centre of the next real block (never a
/// fake one), aiming a sliding block where it will be at the landing, so every landing is perfect. After each
/// landing the finger glides to the next block over the first 60 % of the flight, as a player's drag does.
/// </summary>
public sealed class Autoplay : MonoBehaviour
{
    AutoplayInput? input;
    Vector2 pressAt;
    bool pressed;

    // A finger that jumped to the next block would throw the ball, and the camera after it, across the track in
    // one frame; gliding over this share of the flight leaves the rest for the ball to settle on the centre.
    const float GlideShare = 0.6f;
    Block? glideTo;
    float glideFrom, glideStart, glideLength, steerX;

    /// <summary>The block the finger steers to, if any.</summary>
    public Block? Target { get; private set; }

    protected override void OnEnable()
    {
        var rt = Runtime.Current;
        input = new AutoplayInput(rt.InputSource);
        rt.InputSource = input;
        pressed = false;
    }

    protected override void OnDisable()
    {
        if (input != null && Runtime.HasCurrent && ReferenceEquals(Runtime.Current.InputSource, input))
            Runtime.Current.InputSource = input.Inner;
        input = null;
    }

    protected override void Update()
    {
        if (input == null)
            return;
        var controller = GameController.controller;
        var spawner = Spawner.Intance;
        var ball = Ball.b;
        if (controller == null || spawner == null || ball == null)
        {
            Lift();
            return;
        }
        if (controller.game != GameStatus.LIVE)
        {
            var ui = UIController.ui;
            bool waiting = ui?.gameui != null && ui.gameui.activeSelf && SuperpoweredSDK.instance != null && SuperpoweredSDK.instance.isReady;
            if (pressed || !waiting)
            {
                // Lift first so that the next press is a new touch.
                Lift();
                return;
            }
            pressAt = new Vector2(Screen.width * 0.5f, Screen.height * 0.3f);
            input.Position = pressAt;
            input.Down = true;
            pressed = true;
            return;
        }
        if (!pressed)
        {
            pressAt = new Vector2(Screen.width * 0.5f, Screen.height * 0.3f);
            input.Position = pressAt;
            input.Down = true;
            pressed = true;
            // A new touch steers from where the ball is (the centre line after a start or a continue).
            steerX = 0f;
            glideTo = null;
            return;
        }
        float ahead = ball.ph != null ? (float)Math.Max(0, ball.ph.NextLandingTime - Time.timeAsDouble) : 0f;
        // Where the ball will be along the track when its next beat is due.
        float landingZ = ball.transform.position.Z + (ball.ph?.forwardSpeed ?? 0f) * ahead;
        Target = NextBlock(spawner, landingZ);
        if (Target == null)
            return;
        float x = Target.pj.IsMoving ? Target.pj.PredictX(ahead) : Target.pj.RestPosition.X;
        if (!ReferenceEquals(Target, glideTo))
        {
            glideTo = Target;
            glideFrom = steerX;
            glideStart = Time.time;
            glideLength = GlideShare * ahead;
        }
        steerX = glideLength > 0f ? MathUtil.SmoothStep(glideFrom, x, (Time.time - glideStart) / glideLength) : x;
        // The controller steers toward centreX + (finger − press) × FingerSpeed / width, with centreX 0 after a start.
        float speed = RemoteVariables.FingerSpeed;
        float fingerX = speed != 0 ? pressAt.X + steerX * Screen.width / speed : pressAt.X;
        input.Position = new Vector2(fingerX, pressAt.Y);
        input.Down = true;
    }

    void Lift()
    {
        if (input != null)
            input.Down = false;
        pressed = false;
    }

    /// <summary>The shown real block nearest to <paramref name="z"/> along the track.</summary>
    public static Block? NextBlock(Spawner spawner, float z)
    {
        Block? best = null;
        float bestGap = float.MaxValue;
        var list = spawner.blockList;
        for (int i = 0; i < list.Count; i++)
        {
            var bl = list[i];
            if (!bl.obj.activeSelf)
                continue;
            float gap = MathF.Abs(bl.pj.RestPosition.Z - z);
            if (gap < bestGap)
            {
                bestGap = gap;
                best = bl;
            }
        }
        return best;
    }
}
