using System.Numerics;
using Voltaru.Engine;
using Voltaru.Game.Run;

namespace Voltaru.Game.Scenes;

public static partial class ThemeScene
{
    static (GameObject Rig, Camera Camera) BuildRig(ThemeLook look, int themeId, Transform ball)
    {
        var rig = new GameObject("CameraRig");
        rig.SetActive(false);
        rig.transform.position = new Vector3(0, RigHeight, -7f);
        var camGo = new GameObject("Main Camera");
        camGo.transform.SetParent(rig.transform, false);
        camGo.transform.localRotation = MathUtil.Euler(30f, 0, 0);
        var camera = camGo.AddComponent<Camera>();
        camera.fieldOfView = 62f;
        camera.nearClipPlane = 0.3f;
        camera.farClipPlane = 400f;
        camera.backgroundColor = look.Backgrounds[0].Bottom;

        // Whatever falls behind this volume has been passed and is placed again ahead.
        var collector = new GameObject("Colletor");
        collector.transform.SetParent(rig.transform, false);
        collector.transform.localPosition = new Vector3(0, -RigHeight, 4f + 150f);
        var cbox = collector.AddComponent<BoxCollider>();
        cbox.isTrigger = true;
        cbox.size = new Vector3(80f, 60f, 300f);
        var cbody = collector.AddComponent<Rigidbody>();
        cbody.isKinematic = true;
        cbody.useGravity = false;
        collector.AddComponent<Colletor>();

        var death = new GameObject("DeathZone");
        death.transform.SetParent(rig.transform, false);
        death.transform.localPosition = new Vector3(0, -RigHeight - 7f, 60f);
        var dbox = death.AddComponent<BoxCollider>();
        dbox.isTrigger = true;
        dbox.size = new Vector3(120f, 4f, 200f);
        death.AddComponent<DeathTrigger>();

        if (look.Walls)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                var wall = new GameObject(side < 0 ? "WallLeft" : "WallRight");
                wall.transform.SetParent(rig.transform, false);
                wall.transform.localPosition = new Vector3(side * 13.5f, -RigHeight + 1f, 40f);
                wall.transform.localScale = new Vector3(0.6f, 3f, 120f);
                wall.AddComponent<BoxCollider>();
                var mr = wall.AddComponent<MeshRenderer>();
                mr.sharedMaterial = new Material("Wall") { color = new Color(1f, 1f, 1f, 0.18f), blend = MaterialBlend.Additive, unlit = true };
                wall.AddComponent<DeathTrigger>();
            }
        }

        var follow = rig.AddComponent<Follow>();
        follow.aim = ball;
        _ = themeId;
        return (rig, camera);
    }

    static List<GameObject> BuildGround(ThemeLook look)
    {
        var tiles = new List<GameObject>();
        var material = new Material("Ground") { color = look.Ground, smoothness = 0.2f };
        for (int i = 0; i < 5; i++)
        {
            var tile = new GameObject("Ground" + i) { tag = "Ground" };
            tile.transform.position = new Vector3(0, -14f, Spawner.groundPathLength * i);
            tile.transform.localScale = new Vector3(160f, 0.5f, Spawner.groundPathLength);
            var mr = tile.AddComponent<MeshRenderer>();
            mr.sharedMaterial = material;
            var box = tile.AddComponent<BoxCollider>();
            box.isTrigger = true;
            tiles.Add(tile);
        }
        return tiles;
    }

    /// <summary>The scenery template: two rows ("Left", "Right") of tagged pieces along 120 units of track.</summary>
    static GameObject BuildScenery(ThemeLook look, int themeId)
    {
        var root = new GameObject("Trees");
        root.SetActive(false);
        var tint = look.Backgrounds[0].Scenery;
        var rng = new Random(1000 + themeId);
        foreach (float side in new[] { -1f, 1f })
        {
            var row = new GameObject(side < 0 ? "Left" : "Right");
            row.transform.SetParent(root.transform, false);
            for (int i = 0; i < 10; i++)
            {
                float z = 6f + i * 12f + (float)rng.NextDouble() * 4f;
                float x = side * (16f + (float)rng.NextDouble() * 10f);
                var piece = ScenePiece(look.Scenery, tint, rng, themeId is 4 or 5);
                piece.tag = "Tree";
                piece.transform.SetParent(row.transform, false);
                piece.transform.localPosition = new Vector3(x, piece.transform.localPosition.Y, z);
                var box = piece.AddComponent<BoxCollider>();
                box.isTrigger = true;
            }
        }
        return root;
    }

    static GameObject ScenePiece(SceneryKind kind, Color tint, Random rng, bool sprite)
    {
        var go = new GameObject(kind.ToString());
        float h = 4f + (float)rng.NextDouble() * 6f;
        if (sprite)
        {
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = new Sprite(kind.ToString(), kind == SceneryKind.Stars ? SpriteShape.Star : SpriteShape.Circle);
            sr.billboard = true;
            sr.color = tint;
            sr.size = new Vector2(h * 0.8f, h * 0.8f);
            go.transform.localPosition = new Vector3(0, kind == SceneryKind.Stars ? 6f + h : h * 0.5f - 6f, 0);
            return go;
        }
        var mr = go.AddComponent<MeshRenderer>();
        mr.sharedMaterial = new Material(kind.ToString()) { color = tint, smoothness = 0.4f };
        switch (kind)
        {
            case SceneryKind.Palms:
            case SceneryKind.Pines:
            case SceneryKind.Cacti:
                mr.mesh = kind == SceneryKind.Pines ? PrimitiveMesh.Gem : PrimitiveMesh.Cylinder;
                go.transform.localScale = kind == SceneryKind.Pines ? new Vector3(3f, h * 1.5f, 3f) : new Vector3(1.2f, h, 1.2f);
                go.transform.localRotation = kind == SceneryKind.Pines ? MathUtil.Euler(180, 0, 0) : Quaternion.Identity;
                go.transform.localPosition = new Vector3(0, -14f + h * 0.75f, 0);
                break;
            case SceneryKind.Buoys:
                mr.mesh = PrimitiveMesh.Sphere;
                go.transform.localScale = new Vector3(2.5f, 2.5f, 2.5f);
                go.transform.localPosition = new Vector3(0, -12.5f, 0);
                break;
            case SceneryKind.Crystals:
                mr.mesh = PrimitiveMesh.Gem;
                mr.sharedMaterial.emissionColor = tint * 0.35f;
                go.transform.localScale = new Vector3(2.2f, h, 2.2f);
                go.transform.localRotation = MathUtil.Euler(180, 0, 0);
                go.transform.localPosition = new Vector3(0, -14f + h * 0.5f, 0);
                break;
            default:
                mr.mesh = PrimitiveMesh.Box;
                go.transform.localScale = new Vector3(2f, h * 2f, 2f);
                go.transform.localPosition = new Vector3(0, -14f + h, 0);
                break;
        }
        return go;
    }

    /// <summary>The backgrounds: gradient pictures hung far ahead of the camera, one shown at a time.</summary>
    static SpriteRenderer[] BuildBackgrounds(ThemeLook look, Transform camera)
    {
        var list = new SpriteRenderer[look.Backgrounds.Length];
        for (int i = 0; i < list.Length; i++)
        {
            var bg = look.Backgrounds[i];
            var go = new GameObject("Background" + i);
            go.transform.SetParent(camera, false);
            go.transform.localPosition = new Vector3(0, 0, 380f);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = Sprite.Create(GradientTexture(bg.Top, bg.Bottom), "background" + i);
            sr.size = new Vector2(480f, 860f);
            sr.sortingOrder = -1000;
            list[i] = sr;
            go.SetActive(i == 0);
        }
        return list;
    }

    static Texture2D GradientTexture(Color top, Color bottom)
    {
        const int h = 64;
        var rgba = new byte[2 * h * 4];
        for (int y = 0; y < h; y++)
        {
            var c = Color.Lerp(top, bottom, y / (float)(h - 1));
            for (int x = 0; x < 2; x++)
            {
                int o = (y * 2 + x) * 4;
                rgba[o] = (byte)(c.r * 255);
                rgba[o + 1] = (byte)(c.g * 255);
                rgba[o + 2] = (byte)(c.b * 255);
                rgba[o + 3] = 255;
            }
        }
        return new Texture2D(2, h, rgba, "gradient");
    }

    /// <summary>The start screen's hand hint: a hand swinging left and right in front of the ball.</summary>
    static HandEffect BuildHand(Transform rig)
    {
        var hand = new GameObject("Hand");
        hand.transform.SetParent(rig, false);
        hand.transform.localPosition = new Vector3(0, -RigHeight + 1.2f, 9.5f);
        var swing = new GameObject("Swing");
        swing.transform.SetParent(hand.transform, false);
        var sr = swing.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite("hand", SpriteShape.Hand);
        sr.color = new Color(1, 1, 1, 0.9f);
        sr.size = new Vector2(1.4f, 1.4f);
        var anim = swing.AddComponent<Animation>();
        anim.AddClip(new AnimationClip("Swing", WrapMode.Loop).AddTrack("", AnimatedProperty.LocalPositionX,
            new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.6f, -2.2f), new Keyframe(1.8f, 2.2f), new Keyframe(2.4f, 0))));
        anim.clip = anim.GetClip("Swing");
        anim.playAutomatically = true;
        var effect = swing.AddComponent<HandEffect>();
        effect.left = HandTrail("Left", swing.transform);
        effect.right = HandTrail("Right", swing.transform);
        return effect;
    }

    static ParticleSystem HandTrail(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.playOnAwake = false;
        ps.main.startLifetime = 0.5f;
        ps.main.startSpeed = 0.2f;
        ps.main.startSize = 0.35f;
        ps.main.startColor = new Color(1, 1, 1, 0.6f);
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.emission.rateOverTime = 1.8f;
        ps.rendering.additive = true;
        return ps;
    }
}
