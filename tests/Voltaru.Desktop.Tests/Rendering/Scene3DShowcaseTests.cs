/*
 * Draws a track scene in a real hidden window and checks what the renderer reports about it.
 * Scene3DHarness.Run calls BuildTrack once, on the thread that owns the window, then calls the
 * per-frame callback before each engine step and draw. The callback moves the ball and camera
 * found through captured locals, and on the last frame counts the meshes in the scene. Run joins
 * its thread before returning, so the test can then compare those counts with the returned shot.
 */
using System.Numerics;
using Voltaru.Engine;
using Xunit.Abstractions;
using EColor = Voltaru.Engine.Color;

namespace Voltaru.Desktop.Tests.Rendering;

/// <summary>
/// A track-like scene (40 blocks, a glowing ball with a trail, bursts, a banner) drawn for a couple of
/// seconds: checks that it all draws and prints the measured draw cost.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class Scene3DShowcaseTests(ITestOutputHelper output)
{
    /// <summary>
    /// Entry 0 is the blocks' shared colour and the start of the darker blend; entry 1 marks every
    /// fourth block.
    /// </summary>
    static readonly EColor[] Palette = [new(0.98f, 0.36f, 0.52f), new(0.36f, 0.72f, 0.98f), new(0.99f, 0.78f, 0.3f)];

    /// <summary>
    /// Needs a live engine runtime, which the harness creates before calling its build delegate.
    /// The ball and camera are handed back because the caller moves them every frame.
    /// </summary>
    internal static void BuildTrack(out GameObject ball, out Camera camera)
    {
        // The fog colour equals the camera's background colour below, so distant blocks fade into
        // the backdrop instead of ending at a visible edge; change both together.
        RenderSettings.fog = true;
        RenderSettings.fogColor = new EColor(0.16f, 0.11f, 0.3f);
        RenderSettings.fogStartDistance = 18;
        RenderSettings.fogEndDistance = 70;

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camera = camGo.AddComponent<Camera>();
        camera.backgroundColor = new EColor(0.16f, 0.11f, 0.3f);
        camera.fieldOfView = 55;
        camGo.transform.position = new Vector3(0, 5.5f, -7.5f);
        camGo.transform.rotation = MathUtil.Euler(28, 0, 0);

        var blockMaterial = new Material("Block") { color = Palette[0], smoothness = 0.5f };
        for (int i = 0; i < 40; i++)
        {
            var block = new GameObject("Block" + i);
            // Every third block sits on the centre line and the rest swing up to 1.6 to either
            // side: block 0 is at x 0, block 1 at sin(1.3) * 1.6, about 1.54.
            float x = MathF.Sin(i * 1.3f) * 1.6f * (i % 3 == 0 ? 0 : 1);
            block.transform.position = new Vector3(x, -0.2f, i * 3f);
            block.transform.localScale = new Vector3(1.6f, 0.35f, 1.6f);
            var mr = block.AddComponent<MeshRenderer>();
            mr.sharedMaterial = blockMaterial;
            if (i < 3)
                mr.material.color = EColor.Lerp(Palette[0], EColor.black, 0.22f); // landed blocks are darker
            // Block 2 meets both conditions, and this later assignment wins: it ends up in the
            // accent colour, leaving only blocks 0 and 1 darkened.
            if (i % 4 == 2)
                mr.material.color = Palette[1];
        }

        var gem = new GameObject("Diamond");
        gem.transform.position = new Vector3(0, 1.0f, 9f);
        gem.transform.localScale = Vector3.One * 0.7f;
        var gm = gem.AddComponent<MeshRenderer>();
        gm.mesh = PrimitiveMesh.Gem;
        gm.material.color = new EColor(0.5f, 0.95f, 1f);
        gm.material.emissionColor = new EColor(0.05f, 0.25f, 0.3f);
        gm.material.smoothness = 0.9f;

        var ring = new GameObject("HitShadow");
        ring.transform.position = new Vector3(0, -0.01f, 3f);
        // The quarter turn about x lays the ring's xy plane level, which is why its size is set in
        // x and y.
        ring.transform.rotation = MathUtil.Euler(90, 0, 0);
        ring.transform.localScale = new Vector3(1.9f, 1.9f, 1);
        var rm = ring.AddComponent<MeshRenderer>();
        rm.mesh = PrimitiveMesh.Ring;
        rm.material.color = new EColor(1, 1, 1, 0.55f);
        rm.material.blend = MaterialBlend.Additive;
        rm.material.unlit = true;

        ball = new GameObject("Ball");
        ball.transform.position = new Vector3(0, 0.5f, 0);
        ball.transform.localScale = Vector3.One * 0.5f;
        var bm = ball.AddComponent<MeshRenderer>();
        bm.mesh = PrimitiveMesh.Sphere;
        bm.material.color = new EColor(1f, 1f, 1f);
        bm.material.emissionColor = new EColor(0.35f, 0.3f, 0.2f);
        bm.material.smoothness = 0.8f;
        var light = ball.AddComponent<Light>();
        light.color = new EColor(1f, 0.7f, 0.4f);
        light.range = 2.2f;
        var trail = ball.AddComponent<TrailRenderer>();
        trail.time = 0.45f;
        trail.startWidth = 0.42f;
        trail.endWidth = 0f;
        trail.additive = true;
        trail.colorGradient.SetKeys(
            [new GradientColorKey(new EColor(1f, 0.9f, 0.6f), 0), new GradientColorKey(new EColor(1f, 0.35f, 0.55f), 1)],
            [new GradientAlphaKey(0.9f, 0), new GradientAlphaKey(0f, 1)]);

        var smoke = new GameObject("smoke");
        // As a child of the ball the emitter travels with it, while world simulation space leaves
        // the emitted particles behind as a wake.
        smoke.transform.SetParent(ball.transform, false);
        var sp = smoke.AddComponent<ParticleSystem>();
        sp.main.startLifetime = 0.3f;
        sp.main.startSpeed = 0.4f;
        sp.main.startSize = 0.35f;
        sp.main.simulationSpace = ParticleSystemSimulationSpace.World;
        sp.main.startColor = new EColor(1f, 0.6f, 0.7f, 0.6f);
        sp.shape.shapeType = ParticleSystemShapeType.Sphere;
        sp.shape.radius = 0.3f;
        sp.emission.rateOverTime = 50f;
        sp.sizeOverLifetime.enabled = true;
        sp.rendering.additive = true;

        var burst = new GameObject("BrustEffect");
        burst.transform.position = new Vector3(0, 0.1f, 3f);
        var bp = burst.AddComponent<ParticleSystem>();
        bp.main.duration = 0.6f;
        bp.main.startLifetime = new ParticleSystem.MinMaxCurve(0.5f, 1.2f);
        bp.main.startSpeed = new ParticleSystem.MinMaxCurve(1.5f, 3.5f);
        bp.main.startSize = new ParticleSystem.MinMaxCurve(0.08f, 0.2f);
        bp.main.gravityModifier = 0.4f;
        bp.main.simulationSpace = ParticleSystemSimulationSpace.World;
        bp.main.startColor = new ParticleSystem.MinMaxGradient(new EColor(1f, 0.85f, 0.4f), new EColor(1f, 0.45f, 0.7f));
        bp.shape.shapeType = ParticleSystemShapeType.Hemisphere;
        bp.shape.radius = 0.3f;
        bp.transform.rotation = MathUtil.Euler(-90, 0, 0);
        // With a zero rate, the burst of 80 at time 0 is the only source of particles here.
        bp.emission.rateOverTime = 0f;
        bp.emission.SetBursts([new ParticleSystem.Burst(0, 80)]);
        bp.sizeOverLifetime.enabled = true;
        bp.rendering.additive = true;

        var banner = new GameObject("LineBreak");
        banner.transform.position = new Vector3(0, 1.8f, 16f);
        var text = banner.AddComponent<TextMesh>();
        text.text = "120 BPM\nKEEP GOING";
        text.characterSize = 0.1f;
        text.fontSize = 70;
        text.color = new EColor(1f, 1f, 1f, 0.95f);

        var moon = new GameObject("Moon");
        moon.transform.position = new Vector3(-9, 14, 60);
        moon.transform.localScale = Vector3.One * 9;
        var ms = moon.AddComponent<SpriteRenderer>();
        ms.sprite = new Sprite("glow", SpriteShape.SoftDot);
        ms.color = new EColor(1f, 0.55f, 0.75f, 0.5f);
        ms.billboard = true;
        ms.additive = true;
        ms.sortingOrder = -10;
    }

    [DisplayFact]
    public void TrackSceneDrawsFortyBlocksWithEffects()
    {
        DisplayFactAttribute.EnsureDisplay();
        // Both are filled by the build delegate, which runs before the first per-frame call, hence
        // the null-forgiving uses below.
        GameObject? ball = null;
        Camera? cam = null;
        const int frames = 120;
        int meshes = 0, centresInView = 0;
        var shot = Scene3DHarness.Run("showcase", host => BuildTrack(out ball, out cam), frames: frames, width: 540, height: 960,
            everyFrame: (host, f) =>
            {
                // Scene time comes from the frame index, not a clock, so the ball and camera take
                // the same path however slowly frames are drawn.
                float t = f / 60f;
                float beat = 0.5f;
                float phase = t % beat / beat;
                // The height is a parabola over each half-second beat, from 0.25 up to 1.85 at
                // mid-beat. At 6 units a second a beat covers 3 units, the block spacing, so each
                // low point falls at a block's z. Frame 15 gives phase 0.5, height 1.85 and z 1.5,
                // halfway between blocks 0 and 1.
                ball!.transform.position = new Vector3(MathF.Sin(t * 2) * 0.4f, 0.25f + 4 * 1.6f * phase * (1 - phase), t * 6f);
                // Moves at the ball's speed, staying 7.5 behind it. By the last frame it is at z
                // 4.4, past the first two blocks, which the culling check below relies on.
                cam!.transform.position = new Vector3(0, 5.5f, -7.5f + t * 6f);
                // The shot keeps the mesh count of the last frame drawn, so the scene is counted
                // on that frame only, after the camera has moved.
                if (f != frames - 1)
                    return;
                foreach (var r in Runtime.Current.FindSystem<RenderWorld>()!.Renderers)
                {
                    if (r is not MeshRenderer)
                        continue;
                    meshes++;
                    var at = cam.WorldToViewportPoint(r.transform.position);
                    // Only centres are tested, so a mesh that merely reaches into the picture is
                    // drawn but not counted. The result is a lower bound, which is why it is
                    // compared with >= below.
                    if (at.Z > cam.nearClipPlane && at.X is >= 0 and <= 1 && at.Y is >= 0 and <= 1)
                        centresInView++;
                }
            });
        // Printed ahead of the assertions so the figures appear even when one fails; no assertion
        // depends on the timings.
        output.WriteLine($"showcase 540x960: {shot.Meshes} meshes, {shot.Quads} quads; Renderer3D.Draw median {shot.MedianDrawMs:0.00} ms (CPU, batch flushed), whole frame median {shot.MedianFrameMs:0.00} ms; {shot.DrawBytesPerFrame} bytes allocated per Draw");
        // An average per frame that leaves out the first five frames.
        Assert.True(shot.DrawBytesPerFrame < 1024, $"Draw allocates {shot.DrawBytesPerFrame} bytes a frame");
        // Whatever the camera sees is drawn; the blocks it has passed are left out.
        Assert.True(shot.Meshes >= centresInView && centresInView >= 30, $"{shot.Meshes} meshes drawn, {centresInView} in view");
        Assert.True(shot.Meshes < meshes, $"all {meshes} meshes drawn, those behind the camera too");
        Assert.True(shot.Quads > 20, $"only {shot.Quads} quads drawn");
        // Near the top edge, at mid-width. The harness clears to black, where blue equals green,
        // so this passes only if something bluer was drawn over it.
        var top = shot.Pixel(270, 5);
        Assert.True(top.B > top.G, "the fogged background colour shows at the top");
    }
}
