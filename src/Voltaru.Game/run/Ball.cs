/*
 * Turns the ball's trigger contacts into game results while the run is live. A collider tagged
 * Block goes to Land, which asks the physics for a jump, scores the landing, updates the streak
 * and passes it to the spawner. One tagged BlockClone goes to Break, which plays the break effect
 * and hides the block. The streak carries over from one landing to the next until Reset.
 */
using System.Numerics;
using Voltaru.Engine;
using Voltaru.Game.Audio;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Run.Rules;

namespace Voltaru.Game.Run;

/// <summary>The ball: scores landings on real blocks, breaks fake blocks, and carries the selected skin.</summary>
public sealed class Ball : MonoBehaviour
{
    /// <summary>Height the ball is put at on every landing.</summary>
    public const float LandingHeight = 0.2f;

    public static Ball? b
    {
        get => ServiceRegistry.Find<Ball>();
        set => ServiceRegistry.SetCurrent(value);
    }

    public Physics2? ph;
    public MeshRenderer? mr;
    int perfectCount;
    public ParticleSystem? brokenEffect;
    public Transform cTransform = null!;

    /// <summary>The streak: n perfect landings in a row, −n not perfect, 0 none.</summary>
    public int PerfectCount => perfectCount;

    protected override void Awake()
    {
        b = this;
        cTransform = transform;
        mr ??= GetComponent<MeshRenderer>();
        ph ??= GetComponent<Physics2>();
        // Skin indexes start at 0 and material names at 1, so choice 0 loads BallMaterials/1,
        // which is also the fallback when the chosen one does not load.
        var skin = Resources.Load<Material>("BallMaterials/" + (CoreData.GetSelectedBall() + 1))
            ?? Resources.Load<Material>("BallMaterials/1");
        if (mr != null && skin != null)
            mr.material = new Material(skin);
    }

    protected override void OnDestroy()
    {
        if (b == this)
            b = null;
    }

    /// <summary>Clear the perfect streak.</summary>
    public void Reset() => perfectCount = 0;

    /// <summary>The glow of the ball's material.</summary>
    public void SetEmission(Color c)
    {
        if (mr != null)
            mr.material.emissionColor = c;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var controller = GameController.controller;
        var spawner = Spawner.Intance;
        if (controller == null || spawner == null || controller.game != GameStatus.LIVE)
            return;
        if (other.CompareTag("Block"))
            Land(other, controller, spawner);
        else if (other.CompareTag("BlockClone"))
            Break(other);
    }

    void Land(Collider square, GameController controller, Spawner spawner)
    {
        // A refused jump ends the landing here, before the score or the streak changes.
        if (ph == null || !ph.Jump())
            return;
        var sq = square.transform;
        var p = cTransform.position;
        // Snap height and track position to the block but keep X, the steered axis, because the
        // perfect check below measures it.
        cTransform.position = new Vector3(p.X, LandingHeight, sq.position.Z);
        var bl = spawner.GetBlockByName(sq.parent?.gameObject.name);
        bool perfect = Scoring.IsPerfect(cTransform.position.X, sq.position.X, RemoteVariables.Block_PerfectSize);
        var landing = Scoring.Land(perfectCount, perfect, RemoteVariables.Block_PerfectTrigger, RemoteVariables.Block_BadTrigger);
        perfectCount = landing.Streak;
        controller.score += 1;
        ServiceRegistry.Find<ITopBar>()?.UpdateScore(controller.score);
        if (BeatSchedule.StartsRamp(spawner.spawnCount, RemoteVariables.UpSpeedScore))
            ph.UpSpeed();
        spawner.Hit(bl, perfectCount);
        if (landing.Grow)
        {
            spawner.ChangeBlockSize(perfectCount);
            SoundManager.instance?.PlayImpactExtend();
        }
        // Record the best streak before StreakAfter replaces it below; the spawner calls also need
        // the streak as this landing made it.
        controller.perfectCountMax = Math.Max(controller.perfectCountMax, perfectCount);
        if (landing.Shrink)
            spawner.ChangeBlockSize(perfectCount);
        // The value the next landing counts on from.
        perfectCount = landing.StreakAfter;
        Landed?.Invoke(bl, perfect);
    }

    void Break(Collider square)
    {
        SoundManager.instance?.PlayDiamond();
        if (brokenEffect != null)
        {
            brokenEffect.transform.position = cTransform.position;
            var fakeRenderer = square.gameObject.GetComponent<MeshRenderer>();
            var c = fakeRenderer != null ? fakeRenderer.material.color : Color.white;
            // Blend 60 % toward white, so a colour channel of 0.5 becomes 0.8; set before Play so
            // that the new particles use it.
            brokenEffect.main.startColor = Color.Lerp(c, Color.white, 0.6f);
            brokenEffect.gameObject.SetActive(true);
            brokenEffect.Play();
        }
        // The collider sits on a child, so the parent is switched off to hide the whole block.
        square.transform.parent?.gameObject.SetActive(false);
    }

    /// <summary>Raised after every scored landing with the block and whether it was perfect (measurement, autoplay).</summary>
    public event Action<Block, bool>? Landed;
}
