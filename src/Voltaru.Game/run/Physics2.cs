using System.Numerics;
using Voltaru.Engine;
using Voltaru.Game.Audio;
using Voltaru.Game.Content;
using Voltaru.Game.Progress;
using Voltaru.Game.Run.Rules;

namespace Voltaru.Game.Run;

/// <summary>
/// The ball's flight on its own beat clock: forward at one block spacing per beat, and at every landing a
/// throw that lands exactly when the next beat is due. Also the speed ramp, the endless restart of the song,
/// and the trail and glow. Enabled at every start of a run, disabled at its end. It holds the clock's state;
/// what follows from it is <see cref="BeatSchedule"/>'s.
/// </summary>
public sealed class Physics2 : MonoBehaviour
{
    public float timeScale = 1f;
    public float timeScaleRoot = 1f;
    Vector3 playerPosition;
    public float trustTime;
    float speedUpTime;
    public Rigidbody? rb;
    public ParticleSystem? trailParticleSystem;
    ParticleSystem.ColorOverLifetimeModule? colorModule;
    ParticleSystem.EmissionModule? emiModule;
    ParticleSystem.ShapeModule? shapeModule;
    ParticleSystem? smokeParticleSystem;
    ParticleSystem.MainModule? smokeMainModule;
    double beginTime;
    public int endlessMode;
    Gradient? trailGradient;
    readonly Gradient mmGradient = new();
    public GradientColorKey[] colorKeys = [];
    public GradientAlphaKey[] alphaKeys = [];
    GradientColorKey[] workColors = [];
    GradientAlphaKey[] workAlphas = [];
    public Light? roundLight;
    readonly float maxRange = 2.2f;
    readonly float minRange = 1.6f;
    public float forwardSpeed;

    /// <summary>A ribbon trail drawn with the same colours as the particle trail (optional).</summary>
    public TrailRenderer? trailRenderer;

    float lastTrailT = -1f;

    /// <summary>Game-clock time of the landing the ball is flying to.</summary>
    public double NextLandingTime => BeatSchedule.LandingTime(beginTime, trustTime);

    /// <summary>Game-clock time at which the beat clock started.</summary>
    public double BeginTime => beginTime;

    static float JumpTimeOfSong => Spawner.Intance?.jumpTime ?? 0.5f;

    protected override void Awake()
    {
        rb ??= GetComponent<Rigidbody>();
        if (trailParticleSystem != null)
        {
            if (trailParticleSystem.transform.childCount > 0)
                smokeParticleSystem = trailParticleSystem.transform.GetChild(0).gameObject.GetComponent<ParticleSystem>();
            colorModule = trailParticleSystem.colorOverLifetime;
            emiModule = trailParticleSystem.emission;
            shapeModule = smokeParticleSystem?.shape;
            smokeMainModule = smokeParticleSystem?.main;
        }
        trailGradient = SelectedGradient();
        if (trailGradient != null)
        {
            colorKeys = trailGradient.colorKeys;
            alphaKeys = trailGradient.alphaKeys;
            workColors = new GradientColorKey[colorKeys.Length];
            workAlphas = new GradientAlphaKey[alphaKeys.Length];
        }
    }

    static Gradient? SelectedGradient()
    {
        var list = CoreData.instance?.ballGradient;
        if (list == null || list.Count == 0)
            return null;
        int id = CoreData.GetSelectedBall();
        return list[id >= 0 && id < list.Count ? id : 0];
    }

    protected override void OnEnable()
    {
        var controller = GameController.controller;
        if (!BeatSchedule.StartKeepsSpeed(controller?.replayCount ?? 0))
        {
            UpdateTimeScale(1f);
            timeScaleRoot = 1f;
            speedUpTime = 0f;
            endlessMode = 0;
            if (trailParticleSystem != null)
                trailParticleSystem.transform.position = transform.position;
            UpTrailerEffect(0f);
            if (emiModule != null)
                emiModule.rateOverDistance = 0f;
        }
        trustTime = 0f;
        Ball.b?.Reset();
        beginTime = Time.timeAsDouble;
        if (trailParticleSystem != null)
        {
            trailParticleSystem.Clear();
            trailParticleSystem.Play();
        }
        trailRenderer?.Clear();
        if (trailRenderer != null)
            trailRenderer.emitting = true;
    }

    protected override void OnDisable()
    {
        trailParticleSystem?.Stop();
        if (trailRenderer != null)
            trailRenderer.emitting = false;
        if (roundLight != null)
            roundLight.range = 0f;
    }

    /// <summary>Seconds per beat at the current speed.</summary>
    public float GetJumpTime() => BeatSchedule.Beat(JumpTimeOfSong, timeScale);

    /// <summary>Set the speed factor; only the ball and the blocks speed up, the music plays on at its speed.</summary>
    public void UpdateTimeScale(float scale)
    {
        timeScale = scale;
        forwardSpeed = BeatSchedule.ForwardSpeed(RemoteVariables.Block_Span, GetJumpTime());
        SuperpoweredSDK.instance?.SetSpeed(timeScale);
    }

    /// <summary>Begin the speed ramp at the current music time.</summary>
    public void UpSpeed() => speedUpTime = Spawner.Intance?.GetMusicTime() ?? 0f;

    /// <summary>The speed factor the ramp has reached at the current music time.</summary>
    public float GetTimeScale()
    {
        float m = Spawner.Intance?.GetMusicTime() ?? 0f;
        float length = SuperpoweredSDK.instance?.musicLength ?? 1f;
        return BeatSchedule.RampedTimeScale(timeScaleRoot, m, speedUpTime, length, RemoteVariables.UpSpeedMax);
    }

    /// <summary>The gravity of a throw that rises <paramref name="height"/> and lands after <paramref name="t"/> seconds.</summary>
    public static float GetGravity(float height, float t) => BeatSchedule.Gravity(height, t);

    /// <summary>Throw the ball toward the next beat; false when the landing was too far off the beat clock.</summary>
    public bool Jump()
    {
        var sdk = SuperpoweredSDK.instance;
        var spawner = Spawner.Intance;
        var controller = GameController.controller;
        // A start scheduled on the beat is not a song that has ended.
        bool musicWaiting = spawner != null && !double.IsNaN(spawner.PendingMusicStart);
        if (sdk != null && controller != null && BeatSchedule.SongEnded(sdk.IsPlaying(), musicWaiting, controller.score, RemoteVariables.Block_Total))
            SetEndlessMode();

        if (endlessMode != 0 || trailParticleSystem == null)
            Ball.b?.SetEmission(LastKey());
        else if (sdk != null && sdk.musicLength > 0)
            UpTrailerEffect(sdk.GetPosition() / sdk.musicLength);

        if (BeatSchedule.RampActive(speedUpTime, timeScale))
            UpdateTimeScale(GetTimeScale());

        var next = BeatSchedule.NextThrow(trustTime, Time.timeAsDouble - beginTime, GetJumpTime());
        if (!next.Accepted)
        {
            LogRefusal(next);
            return false;
        }
        trustTime = next.TrustTime;
        float g = GetGravity(RemoteVariables.JumpHeight, next.TimeLeft);
        var gravity = Physics.gravity;
        Physics.gravity = new Vector3(gravity.X, g, gravity.Z);
        if (rb != null)
        {
            var v = rb.velocity;
            rb.velocity = new Vector3(v.X, BeatSchedule.LaunchSpeed(next.TimeLeft, g, Time.fixedDeltaTime), v.Z);
        }
        if (spawner != null && sdk != null)
            spawner.savedMusicTime = sdk.GetPosition();
        return true;
    }

    static void LogRefusal(in BeatThrow refused)
    {
        float c = refused.Beat;
        if (refused.Refusal == ThrowRefusal.TooLittleTimeLeft)
            Log.Error("Voltaru Physical2.Jump (num2 < jumpTimeNow * 0.8f) num2:" + refused.TimeLeft + "/jumpTimeNow * 0.8f:" + BeatSchedule.EarlyLimit * c);
        else
            Log.Error("Voltaru Physical2.Jump (num2 > jumpTimeNow * 1.2f) num2:" + refused.TimeLeft + "/jumpTimeNow * 1.2f:" + BeatSchedule.LateLimit * c);
    }

    /// <summary>The song has ended: restart it and the beat clock, keeping the reached speed.</summary>
    public void SetEndlessMode()
    {
        Log.Error("Voltaru Physics2.SetEndlessMode endlessMode:" + endlessMode);
        Spawner.Intance?.PlayMusic(false);
        trustTime = 0;
        speedUpTime = 0;
        beginTime = Time.timeAsDouble;
        timeScaleRoot = timeScale;
        endlessMode += 1;
        UpTrailerEffect(1f);
    }

    Color LastKey() => colorKeys.Length > 0 ? colorKeys[^1].color : Color.white;

    /// <summary>Trail, smoke, glow and ball emission for the song's progress <paramref name="t"/> (0 to 1).</summary>
    public void UpTrailerEffect(float t)
    {
        t = MathUtil.Clamp01(t);
        if (emiModule != null)
            emiModule.rateOverTime = MathUtil.Lerp(30f, 50f, t);
        // The gradient is rebuilt only when the progress moved visibly: a rebuild copies its keys.
        if (MathF.Abs(t - lastTrailT) >= 0.05f || t == 0f || t == 1f)
        {
            lastTrailT = t;
            for (int i = 0; i < colorKeys.Length; i++)
                workColors[i] = new GradientColorKey(Color.Lerp(Color.white, colorKeys[i].color, t), colorKeys[i].time);
            for (int k = 0; k < alphaKeys.Length; k++)
                workAlphas[k] = new GradientAlphaKey(MathUtil.Lerp(alphaKeys[k].alpha / 15f, alphaKeys[k].alpha, t), alphaKeys[k].time);
            if (workColors.Length > 0)
            {
                mmGradient.SetKeys(workColors, workAlphas);
                if (colorModule != null)
                {
                    colorModule.enabled = true;
                    colorModule.color = mmGradient;
                }
                if (trailRenderer != null)
                    trailRenderer.colorGradient = mmGradient;
            }
        }
        if (shapeModule != null)
            shapeModule.radius = MathUtil.Lerp(0.01f, 0.3f, t);
        if (smokeMainModule != null)
            smokeMainModule.startLifetime = MathUtil.Lerp(0.15f, 0.3f, t);
        if (roundLight != null)
        {
            roundLight.range = MathUtil.Lerp(minRange, maxRange, t);
            if (colorKeys.Length > 0)
                roundLight.color = colorKeys[0].color;
        }
        Ball.b?.SetEmission(Color.Lerp(Color.black, LastKey(), t));
    }

    protected override void Update()
    {
        var controller = GameController.controller;
        if (controller == null || controller.game == GameStatus.DIE || MathF.Abs(Time.timeScale - 1f) >= 1e-6f)
            return;
        playerPosition = transform.position;
        playerPosition.Z += forwardSpeed * Time.deltaTime;
        transform.position = playerPosition;
        if (trailParticleSystem != null)
            trailParticleSystem.transform.position = playerPosition;
    }
}
