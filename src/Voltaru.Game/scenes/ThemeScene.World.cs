/*
 * Builds the surroundings of a theme: camera rig, ground tiles, scenery rows, sky backgrounds,
 * drifting particles and the hand hint. BuildRig comes first, since BuildBackgrounds hangs the
 * skies on a camera and BuildHand hangs the hint on a rig. What hangs on the rig travels with it,
 * while ground and scenery stand in the world. Rig children subtract RigHeight from their local y,
 * which turns it into a world height as long as the rig keeps its starting height. Several looks
 * are picked by theme id, which is the position in ThemeLooks.All.
 */
using System.Numerics;
using Voltaru.Engine;
using Voltaru.Game.Run;

namespace Voltaru.Game.Scenes;

public static partial class ThemeScene
{
    static (GameObject Rig, Camera Camera) BuildRig(ThemeLook look, int themeId, Transform ball)
    {
        var rig = new GameObject("CameraRig");
        // The rig stays off while it is built and is returned that way, so the caller has to
        // switch it on once its children are complete.
        rig.SetActive(false);
        rig.transform.position = new Vector3(0, RigHeight, -7f);
        var camGo = new GameObject("Main Camera");
        camGo.transform.SetParent(rig.transform, false);
        camGo.transform.localRotation = MathUtil.Euler(30f, 0, 0);
        var camera = camGo.AddComponent<Camera>();
        camera.fieldOfView = 62f;
        camera.nearClipPlane = 0.3f;
        camera.farClipPlane = 400f;
        // The same colour that the first background uses for its fog, so anything left uncovered
        // by the sky matches the haze.
        camera.backgroundColor = look.Backgrounds[0].Bottom;

        // Whatever falls behind this volume has been passed and is placed again ahead.
        var collector = new GameObject("Colletor");
        collector.transform.SetParent(rig.transform, false);
        // The box is 300 deep and centred at 4 + 150, so its near face lies 4 units ahead of the
        // rig. Change the depth and the 150 together, or the point where pieces count as passed
        // moves.
        collector.transform.localPosition = new Vector3(0, -RigHeight, 4f + 150f);
        var cbox = collector.AddComponent<BoxCollider>();
        cbox.isTrigger = true;
        // A height of 60 around world height 0 reaches down to -30, which takes in the ground
        // tiles of the lowest theme at -20.
        cbox.size = new Vector3(80f, 60f, 300f);
        var cbody = collector.AddComponent<Rigidbody>();
        // Kinematic and without gravity, so the volume is carried by the rig and not by the
        // physics.
        cbody.isKinematic = true;
        cbody.useGravity = false;
        collector.AddComponent<Colletor>();

        var death = new GameObject("DeathZone");
        death.transform.SetParent(rig.transform, false);
        // Centred at world height -7 and 4 high, the zone spans -9 to -5: below the blocks at 0
        // and above the highest ground surface at -14, so a falling ball meets it before the
        // ground.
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
                // The walls span heights -0.5 to 2.5, and their inner faces are at 13.5 - 0.3 =
                // 13.2 on either side. Unlike the two volumes above, their colliders are not made
                // triggers, though touching them is also handled by DeathTrigger.
                wall.transform.localPosition = new Vector3(side * 13.5f, -RigHeight + 1f, 40f);
                wall.transform.localScale = new Vector3(0.6f, 3f, 120f);
                wall.AddComponent<BoxCollider>();
                var mr = wall.AddComponent<MeshRenderer>();
                mr.sharedMaterial = new Material("Wall") { color = WallColor(look), blend = MaterialBlend.Additive, unlit = true };
                wall.AddComponent<DeathTrigger>();
            }
        }
        AmbientParticles(themeId, look, rig.transform);

        var follow = rig.AddComponent<Follow>();
        follow.aim = ball;
        _ = themeId;
        return (rig, camera);
    }

    // The side walls glow faintly in the theme's light: a curtain of aurora, a sheet of ice.
    static Color WallColor(ThemeLook look)
    {
        // For the Aurora accent #5CFFB0 this gives about (0.58, 1, 0.80). The alpha of 0.06 keeps
        // the additive wall faint.
        var c = Color.Lerp(look.Backgrounds[0].Accent, Color.white, 0.35f);
        return new Color(c.r, c.g, c.b, 0.06f);
    }

    static List<GameObject> BuildGround(ThemeLook look)
    {
        // A look that is not in ThemeLooks.All gets id 0 and with it the first theme's ground
        // picture.
        int themeId = ThemeLooks.IdOf(look);
        var tiles = new List<GameObject>();
        // One material is shared by the tiles, so a change to it shows on the whole ground. It is
        // white and unlit to leave the painted colours as they are; without a visible ground there
        // is none, and the tiles are only triggers.
        Material? material = look.GroundVisible
            ? new Material("Ground") { color = Color.white, mainTexture = ThemeArt.Ground(themeId), unlit = true }
            : null;
        for (int i = 0; i < 5; i++)
        {
            var tile = new GameObject("Ground" + i) { tag = "Ground" };
            // Tiles are 0.5 thick, so the centre goes 0.25 below GroundY to put the upper face on
            // it. They are laid end to end, the first centred on z 0.
            tile.transform.position = new Vector3(0, look.GroundY - 0.25f, Spawner.groundPathLength * i);
            tile.transform.localScale = new Vector3(160f, 0.5f, Spawner.groundPathLength);
            var box = tile.AddComponent<BoxCollider>();
            box.isTrigger = true;
            if (material != null)
            {
                // The painted surface covers the part of the tile the camera sees; it lies on the tile's top.
                var surface = Child("Surface", tile.transform, new Vector3(0, 0.5f, 0), new Vector3(ThemeArt.GroundWidth / 160f, ThemeArt.GroundLength / Spawner.groundPathLength, 1f));
                // Turned flat, the quad's local y runs along the track. That is why its y scale
                // above is divided by the tile's length and its x scale by the width of 160: the
                // picture keeps its own size in the world.
                surface.transform.localRotation = MathUtil.Euler(90, 0, 0);
                var mr = surface.AddComponent<MeshRenderer>();
                mr.mesh = PrimitiveMesh.Quad;
                mr.sharedMaterial = material;
            }
            tiles.Add(tile);
        }
        return tiles;
    }

    /// <summary>The scenery template: two rows ("Left", "Right") of tagged pieces along 120 units of track.</summary>
    static GameObject BuildScenery(ThemeLook look, int themeId)
    {
        var root = new GameObject("Trees");
        root.SetActive(false);
        // The fixed seed gives a theme the same scenery on each build. Both rows and
        // ThemeArt.Piece draw from this one generator, so an added or removed draw shifts
        // everything placed after it.
        var rng = new Random(1000 + themeId);
        foreach (float side in new[] { -1f, 1f })
        {
            var row = new GameObject(side < 0 ? "Left" : "Right");
            row.transform.SetParent(root.transform, false);
            int count = PiecesPerRow(look.Scenery);
            for (int i = 0; i < count; i++)
            {
                // Each piece gets an equal slot and moves by up to 0.6 of it, so neighbours stay
                // in order and at least 0.4 of a slot apart. With a TreeStep of 120 and 10 pieces,
                // piece 1 lands between 16 and 23.2 and piece 2 from 28 on. The row ends before 4
                // + TreeStep, so a copy one step further on does not overlap it.
                float z = 4f + i * (Colletor.TreeStep / count) + (float)rng.NextDouble() * (Colletor.TreeStep / count * 0.6f);
                var piece = ThemeArt.Piece(look, themeId, side, i, rng);
                piece.tag = "Tree";
                piece.transform.SetParent(row.transform, false);
                var lp = piece.transform.localPosition;
                // ThemeArt.Piece decides the sideways position and height; only the place along
                // the track is replaced.
                piece.transform.localPosition = new Vector3(lp.X, lp.Y, z);
                var box = piece.AddComponent<BoxCollider>();
                box.isTrigger = true;
            }
        }
        return root;
    }

    /// <summary>
    /// More pieces mean shorter slots, because the length of a row is fixed: over 120 units, 14
    /// trees get about 8.6 each and 9 towers about 13.3.
    /// </summary>
    static int PiecesPerRow(SceneryKind kind) => kind switch
    {
        SceneryKind.Trees or SceneryKind.SnowPines => 14,
        SceneryKind.Towers => 9,
        _ => 10,
    };

    /// <summary>The backgrounds: painted skies filling the view far ahead of the camera, one shown at a time.</summary>
    static SpriteRenderer[] BuildBackgrounds(ThemeLook look, Transform camera)
    {
        // Call this while the rig above the camera is still off. ThemeArtSkyLight applies its
        // colours in OnEnable, which could otherwise run before the fields below are filled.
        int themeId = ThemeLooks.IdOf(look);
        var list = new SpriteRenderer[look.Backgrounds.Length];
        for (int i = 0; i < list.Length; i++)
        {
            var bg = look.Backgrounds[i];
            var go = new GameObject("Background" + i);
            go.transform.SetParent(camera, false);
            go.transform.localPosition = new Vector3(0, 0, ThemeArt.SkyDistance);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = Sprite.Create(ThemeArt.Sky(themeId, i), "background" + i);
            sr.size = ThemeArt.SkySize;
            // Far below the usual orders, so that the sky is drawn behind the other sprites.
            sr.sortingOrder = -1000;
            var light = go.AddComponent<ThemeArtSkyLight>();
            light.fog = bg.Bottom;
            // Lit faces stay near the block's own colour: sky and sun together give about 1.05 on a top face.
            light.ambientSky = Color.Lerp(bg.Mid, Color.white, 0.6f) * 0.46f;
            // Halving towards black and then taking 0.6 leaves 0.3 of the horizon colour, so light
            // from below stays weak.
            light.ambientGround = Color.Lerp(bg.Bottom, Color.black, 0.5f) * 0.6f;
            // With so much white mixed in, a channel stays between 0.612 and 0.72 whatever the
            // accent, so the sun tints the blocks only slightly.
            light.sun = Color.Lerp(bg.Accent, Color.white, 0.85f) * 0.72f;
            light.fogStart = look.FogStart;
            light.fogEnd = look.FogEnd;
            list[i] = sr;
            // Only the first background starts active; the others bring in their own light when
            // they are enabled.
            go.SetActive(i == 0);
        }
        return list;
    }

    /// <summary>Motes drifting through the air ahead of the camera: snow, bubbles, pollen or star dust.</summary>
    static void AmbientParticles(int themeId, ThemeLook look, Transform rig)
    {
        var bg = look.Backgrounds[0];
        (string Name, Color Color, float Size, float Speed, float Rate, float Pitch, bool Additive)? kind = themeId switch
        {
            1 => ("Bubbles", new Color(0.75f, 0.95f, 1f, 0.45f), 0.22f, 2.2f, 26f, -90f, true),
            2 => ("Glints", Color.Lerp(bg.Accent, Color.white, 0.5f) * 0.7f, 0.18f, 0.4f, 14f, -90f, true),
            4 => ("Pollen", new Color(1f, 0.95f, 0.6f, 0.75f), 0.16f, 0.5f, 18f, -90f, true),
            5 => ("Flurry", new Color(1f, 1f, 1f, 0.85f), 0.22f, 3f, 60f, 90f, false),
            7 => ("StarDust", Color.Lerp(bg.Scenery, Color.white, 0.5f) * 0.8f, 0.2f, 0.3f, 20f, -90f, true),
            _ => null,
        };
        // Themes 0, 3 and 6 have no particles and end here.
        if (kind is not { } k)
            return;
        var go = new GameObject(k.Name);
        go.transform.SetParent(rig, false);
        // A pitch of 90 emits downwards, from 6 above the rig; -90 emits upwards, from world
        // height -4.
        go.transform.localPosition = new Vector3(0, k.Pitch > 0 ? 6f : -RigHeight - 4f, 40f);
        go.transform.localRotation = MathUtil.Euler(k.Pitch, 0, 0);
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.loop = true;
        ps.main.playOnAwake = true;
        ps.main.startLifetime = new ParticleSystem.MinMaxCurve(3f, 5f);
        ps.main.startSpeed = new ParticleSystem.MinMaxCurve(k.Speed * 0.6f, k.Speed);
        ps.main.startSize = new ParticleSystem.MinMaxCurve(k.Size * 0.5f, k.Size);
        ps.main.startColor = k.Color;
        // Particles stay in the world once emitted, so the moving rig passes through them and does
        // not drag them along.
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        // The densest kind, 60 a second living at most 5 seconds, just reaches 300, so the cap
        // does not thin it out.
        ps.main.maxParticles = 300;
        ps.emission.rateOverTime = k.Rate;
        ps.shape.shapeType = ParticleSystemShapeType.Box;
        // The box turns with the pitch: its 60 runs along the track, from 10 to 70 ahead of the
        // rig, and its 14 becomes the height.
        ps.shape.scale = new Vector3(44f, 60f, 14f);
        ps.shape.randomDirectionAmount = 0.15f;
        ps.rendering.additive = k.Additive;
        ps.rendering.shape = themeId == 1 ? SpriteShape.Ring : SpriteShape.SoftDot;
    }

    /// <summary>The start screen's hand hint: a hand swinging left and right in front of the ball.</summary>
    static HandEffect BuildHand(Transform rig)
    {
        var hand = new GameObject("Hand");
        hand.transform.SetParent(rig, false);
        hand.transform.localPosition = new Vector3(0, -RigHeight + 1.2f, 9.5f);
        // The animation writes the local x of this inner object, so the outer Hand keeps its place
        // on the rig.
        var swing = new GameObject("Swing");
        swing.transform.SetParent(hand.transform, false);
        var sr = swing.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite("hand", SpriteShape.Hand);
        sr.color = new Color(1, 1, 1, 0.9f);
        sr.size = new Vector2(2.2f, 2.2f);
        var anim = swing.AddComponent<Animation>();
        // Equal first and last keys make the loop seamless. The hand covers 2.2 units in 0.6
        // seconds and 4.4 in 1.2, so its average pace is the same on each leg.
        anim.AddClip(new AnimationClip("Swing", WrapMode.Loop).AddTrack("", AnimatedProperty.LocalPositionX,
            new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.6f, -2.2f), new Keyframe(1.8f, 2.2f), new Keyframe(2.4f, 0))));
        anim.clip = anim.GetClip("Swing");
        anim.playAutomatically = true;
        var effect = swing.AddComponent<HandEffect>();
        effect.left = HandTrail("Left", swing.transform);
        effect.right = HandTrail("Right", swing.transform);
        return effect;
    }

    /// <summary>
    /// Emission waits until the trail is played. At 1.8 particles a second living 0.5 seconds,
    /// about one dot is visible at a time, and world space leaves it behind as the hand moves on.
    /// </summary>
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
