/*
 * Turns a theme number into a playable scene without any scene file. RegisterAll gives the scene
 * manager one callback per theme, and loading such a scene runs Build with that theme's look.
 * Build first writes the global render settings, then has helper methods create the objects, and
 * joins them by assigning component references by hand. The ball, trail, controller and spawner
 * are kept inactive during this wiring and are switched on only at the end, in a fixed order. A
 * new reference must therefore be assigned before that final block, or the component wakes without
 * it.
 */
using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Run;

namespace Voltaru.Game.Scenes;

/// <summary>
/// Builds the game scenes "Theme0".."Theme7" in code: the template block, the ball with its trail and glow,
/// the camera rig with the collector and the death zone, ground, scenery, the diamond, the backgrounds and the
/// in-run interface (start screen with hand hints, road-progress bar, score). Looks come from <see cref="ThemeLooks"/>.
/// </summary>
public static partial class ThemeScene
{
    /// <summary>Number of theme scenes.</summary>
    public const int ThemeCount = 8;

    /// <summary>Height of the camera rig above the track.</summary>
    public const float RigHeight = 7f;

    /// <summary>Register every theme scene with the engine.</summary>
    public static void RegisterAll()
    {
        for (int i = 0; i < ThemeCount; i++)
        {
            // The lambda needs its own copy per pass. Capturing i itself would share one variable
            // among the callbacks, and after the loop each would call Build(8).
            int theme = i;
            // Nothing is built here; the callback runs when the scene is loaded, and its argument
            // is ignored.
            SceneManager.Register("Theme" + theme, _ => Build(theme));
        }
    }

    /// <summary>Assemble the scene of <paramref name="themeId"/> into the scene being loaded.</summary>
    public static void Build(int themeId)
    {
        var look = ThemeLooks.Get(themeId);
        ApplyLighting(look);

        var ball = BuildBall(look);
        var trail = BuildTrail();
        var ph = ball.GetComponent<Physics2>()!;
        // The trail is a separate root object, not a child of the ball, so this reference is what
        // links the two.
        ph.trailParticleSystem = trail.GetComponent<ParticleSystem>();
        var broken = Burst("BrokenEffect", null, Color.white, 24, 0.35f, 6f, 0.6f);
        ball.GetComponent<Ball>()!.brokenEffect = broken;

        var shadow = new GameObject("ShadowBall");
        // Build does not switch the shadow on again; the controller receives it inactive through
        // shadowBall.
        shadow.SetActive(false);
        var shadowSprite = shadow.AddComponent<SpriteRenderer>();
        shadowSprite.sprite = new Sprite("shadow", SpriteShape.SoftDot);
        shadowSprite.color = new Color(0, 0, 0, 0.45f);
        shadowSprite.size = new Vector2(1.4f, 1.4f);
        shadow.transform.position = new Vector3(0, -0.28f, 0);
        // A quarter turn about X lays the upright sprite flat, parallel to the ground.
        shadow.transform.localRotation = MathUtil.Euler(90, 0, 0);

        var controllerGo = new GameObject("GameController");
        // Inactive before AddComponent, so the controller cannot wake until shadowBall and, on
        // snowy themes, streakPs are set. The spawner below follows the same pattern.
        controllerGo.SetActive(false);
        var controller = controllerGo.AddComponent<GameController>();
        controller.shadowBall = shadow;
        // On themes without snow streakPs is left unassigned, so code that reads it must allow for
        // that.
        if (look.Snow)
            controller.streakPs = Snow();

        // The order matters here: the rig needs the ball's transform, the hand hangs under the
        // rig, the interface takes the hand, and the camera is needed again for the backgrounds.
        var (rig, camera) = BuildRig(look, themeId, ball.transform);
        var hand = BuildHand(rig.transform);
        var (canvas, ui) = BuildInterface(look, hand);

        var block = BuildBlock(look, themeId);
        var spawnerGo = new GameObject("Spawner");
        spawnerGo.SetActive(false);
        var spawner = spawnerGo.AddComponent<Spawner>();
        spawner.block = block;
        spawner.followCamera = rig;
        spawner.diamond = BuildDiamond();
        spawner.trees = BuildScenery(look, themeId);
        spawner.brustEffect = Burst("BrustEffect", null, Color.white, 18, 0.3f, 5f, 0.5f);
        spawner.burnedEffect = Burst("BurnedEffect", null, new Color(1f, 0.55f, 0.2f, 1f), 28, 0.4f, 7f, 0.6f);
        spawner.groundParts = BuildGround(look);
        spawner.bgsIm = BuildBackgrounds(look, camera.transform);
        // Entry i holds the block colour of look.Backgrounds[i], so the two arrays must keep the
        // same length and order.
        spawner.colors = new Color[look.Backgrounds.Length];
        for (int i = 0; i < look.Backgrounds.Length; i++)
            spawner.colors[i] = look.Backgrounds[i].Block;
        if (themeId is 4 or 5)
        {
            // Filled for themes 4 and 5 only, in the same index order as colors; for the other
            // themes Build leaves the field untouched.
            spawner.colorSub = new Color[look.Backgrounds.Length];
            for (int i = 0; i < look.Backgrounds.Length; i++)
                spawner.colorSub[i] = look.Backgrounds[i].Scenery;
        }

        // Wake order: the ball first (the controller reads it), then the controller, the screens, the track and
        // the rig; starts follow the same order, so the subscribers register as UI, track, death zone.
        ball.SetActive(true);
        // Activation alone emits nothing, because the trail and its smoke both have playOnAwake
        // off and need an explicit Play.
        trail.SetActive(true);
        controllerGo.SetActive(true);
        canvas.gameObject.SetActive(true);
        block.SetActive(true);
        spawnerGo.SetActive(true);
        rig.SetActive(true);
        _ = ui;
    }

    /// <summary>
    /// These settings are global, so each build overwrites the ones left by the previous scene.
    /// Only the first background is used, which means a look needs at least one.
    /// </summary>
    static void ApplyLighting(ThemeLook look)
    {
        var bg = look.Backgrounds[0];
        // Moves each channel 55% of the way to white: 0.2 becomes 0.2 + 0.8 × 0.55 = 0.64. The
        // ground colour moves 40% towards black, so 0.5 becomes 0.3.
        RenderSettings.ambientSkyColor = Color.Lerp(bg.Top, Color.white, 0.55f);
        RenderSettings.ambientGroundColor = Color.Lerp(bg.Bottom, Color.black, 0.4f);
        // Points steeply down, forward along +Z and slightly to -X; normalizing keeps the
        // direction at unit length.
        RenderSettings.sunDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.55f));
        RenderSettings.sunColor = Color.white;
        RenderSettings.sunIntensity = 0.9f;
        RenderSettings.fog = true;
        RenderSettings.fogColor = look.Fog;
        RenderSettings.fogStartDistance = 45f;
        RenderSettings.fogEndDistance = 150f;
        // From the rig's height and tilt, the ball lands 8.4 to 10 units deep in the view and no block ahead of it
        // comes nearer than 8.8; a block left behind fades from 8.2 and is gone by 5.6, a few frames after
        // the landing and before the camera passes over it.
        RenderSettings.nearFadeStart = 8.2f;
        // The end is smaller than the start because this fade runs as distance shrinks; keep that
        // order when changing either value.
        RenderSettings.nearFadeEnd = 5.6f;
    }

    /// <summary>
    /// Returns the ball inactive and not fully wired: Build still has to set trailParticleSystem
    /// and brokenEffect before activating it.
    /// </summary>
    static GameObject BuildBall(ThemeLook look)
    {
        var ball = new GameObject("Ball") { tag = "Ball" };
        ball.SetActive(false);
        ball.transform.position = new Vector3(0, Ball.LandingHeight, 0);
        var mr = ball.AddComponent<MeshRenderer>();
        mr.mesh = PrimitiveMesh.Sphere;
        mr.sharedMaterial = BallSkins.CreateMaterial(0);
        var sphere = ball.AddComponent<SphereCollider>();
        // As a trigger the collider reports overlaps without pushing the ball or being pushed.
        sphere.isTrigger = true;
        sphere.radius = 0.5f;
        var rb = ball.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var ph = ball.AddComponent<Physics2>();
        // Starts disabled, and gravity is off as well, so activating the ball does not by itself
        // set it falling.
        ph.enabled = false;
        ph.rb = rb;
        var trail = ball.AddComponent<TrailRenderer>();
        trail.time = 0.35f;
        trail.widthMultiplier = 0.8f;
        trail.additive = true;
        ph.trailRenderer = trail;
        var lightGo = new GameObject("Light");
        // Passing false keeps the local position at zero, so the light sits at the ball's centre.
        // Keeping the world position would leave it at the origin, below the raised ball.
        lightGo.transform.SetParent(ball.transform, false);
        var light = lightGo.AddComponent<Light>();
        light.type = LightType.Point;
        light.range = 1.6f;
        light.intensity = 1.6f;
        light.color = Color.Lerp(look.Backgrounds[0].Block, Color.white, 0.5f);
        ph.roundLight = light;
        var b = ball.AddComponent<Ball>();
        b.mr = mr;
        b.ph = ph;
        return ball;
    }

    /// <summary>
    /// At 30 particles a second living 0.35 seconds, about 10 are alive at once; the smoke adds
    /// about 20 × 0.15 = 3.
    /// </summary>
    static GameObject BuildTrail()
    {
        var trail = new GameObject("Trail");
        trail.SetActive(false);
        var ps = trail.AddComponent<ParticleSystem>();
        ps.main.loop = true;
        ps.main.playOnAwake = false;
        ps.main.startLifetime = 0.35f;
        ps.main.startSpeed = 0.4f;
        ps.main.startSize = 0.55f;
        // World space leaves emitted particles behind as the emitter moves; in local space they
        // would travel along with it and draw no trail.
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.emission.rateOverTime = 30f;
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.shape.radius = 0.15f;
        ps.sizeOverLifetime.enabled = true;
        ps.rendering.additive = true;
        var smokeGo = new GameObject("Smoke");
        // As a child, the smoke follows the trail's position and its active state.
        smokeGo.transform.SetParent(trail.transform, false);
        var smoke = smokeGo.AddComponent<ParticleSystem>();
        smoke.main.loop = true;
        smoke.main.playOnAwake = false;
        smoke.main.startLifetime = 0.15f;
        smoke.main.startSpeed = 0.8f;
        smoke.main.startSize = 0.3f;
        smoke.main.startColor = new Color(1, 1, 1, 0.35f);
        smoke.main.simulationSpace = ParticleSystemSimulationSpace.World;
        smoke.emission.rateOverTime = 20f;
        smoke.shape.shapeType = ParticleSystemShapeType.Sphere;
        smoke.shape.radius = 0.01f;
        smoke.sizeOverLifetime.enabled = true;
        return trail;
    }

    /// <summary>A one-shot particle burst, hidden until used.</summary>
    static ParticleSystem Burst(string name, Transform? parent, Color color, int count, float size, float speed, float lifetime)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        // With a null parent the effect stays at the scene root, so hiding or moving another
        // object does not affect it.
        if (parent != null)
            go.transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.loop = false;
        ps.main.duration = lifetime;
        ps.main.playOnAwake = false;
        ps.main.startLifetime = lifetime;
        ps.main.startSpeed = speed;
        ps.main.startSize = size;
        ps.main.startColor = color;
        ps.main.gravityModifier = 0.6f;
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        // With no continuous rate, the particles come only from the single burst at time 0.
        // BrokenEffect, for example, releases 24 at once, and all have expired after 0.6 seconds.
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts([new ParticleSystem.Burst(0f, count)]);
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.shape.radius = 0.3f;
        ps.sizeOverLifetime.enabled = true;
        ps.rendering.additive = true;
        return ps;
    }

    /// <summary>
    /// Unlike the bursts, this object is left active, but it emits nothing until played. Once
    /// running it holds about 40 × 4 = 160 flakes, each travelling 2 × 4 = 8 units in its lifetime.
    /// </summary>
    static ParticleSystem Snow()
    {
        var go = new GameObject("Snow");
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.loop = true;
        ps.main.playOnAwake = false;
        ps.main.startLifetime = 4f;
        ps.main.startSpeed = 2f;
        ps.main.startSize = 0.25f;
        ps.main.startColor = new Color(1, 1, 1, 0.8f);
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.emission.rateOverTime = 40f;
        ps.shape.shapeType = ParticleSystemShapeType.Box;
        ps.shape.scale = new Vector3(30, 1, 60);
        go.transform.position = new Vector3(0, 12, 30);
        go.transform.localRotation = MathUtil.Euler(90, 0, 0);
        return ps;
    }
}
