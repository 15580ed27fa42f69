/*
 * Builds one piece of trackside scenery as a small hierarchy of game objects. Piece picks a branch
 * by the look's scenery kind, takes sizes and places from the caller's random generator, and gets
 * its solid shapes from Part, plain materials from Mat and glows from Halo; Cactus groups the
 * parts of one plant. Trees, snow and tower faces use the pictures of Tree, TreeSnow and
 * TowerFace, which Prepare can paint beforehand. The order of the random draws is part of the
 * result: with the same seed and arguments, adding, removing or moving a draw changes the scenery.
 */
using System.Numerics;
using Voltaru.Engine;

namespace Voltaru.Game.Scenes;

public static partial class ThemeArt
{
    /// <summary>
    /// One piece of scenery beside the track at <paramref name="side"/> (−1 left, +1 right), standing on the
    /// ground: its root sits at the ground and carries the piece's own sprite where the theme tints scenery
    /// sprites; the rest of the look hangs below it.
    /// </summary>
    internal static GameObject Piece(ThemeLook look, int themeId, float side, int index, Random rng)
    {
        // Colours come from the first background only; other backgrounds have no part in building
        // the piece.
        var bg = look.Backgrounds[0];
        // These three draws are taken for every kind, before the switch. Some branches draw more
        // inside loops, so the number of draws varies from piece to piece and shifts what the next
        // user of the same generator gets.
        float r0 = (float)rng.NextDouble(), r1 = (float)rng.NextDouble(), r2 = (float)rng.NextDouble();
        var go = new GameObject(look.Scenery.ToString());
        switch (look.Scenery)
        {
            case SceneryKind.NeonPillars:
                {
                    go.transform.localPosition = new Vector3(side * (15f + r0 * 12f), look.GroundY, 0);
                    float h = 11f + r1 * 12f;
                    // Even and odd indices alternate between two colours. The same parity ends the
                    // material names below, so "band1" and "lamp1" go with the block colour; keep
                    // the two in step.
                    var glow = index % 2 == 0 ? bg.Scenery : bg.Block;
                    // Solid parts are placed by their centre: with a height of h, a centre at h /
                    // 2 puts the foot on the root's level. This relies on meshes one unit tall
                    // around their middle.
                    Part(go, "Post", PrimitiveMesh.Box, new Vector3(0, h / 2, 0), new Vector3(0.45f, h, 0.45f),
                        Mat("post0", Color.Lerp(bg.Top, Color.black, 0.3f), Color.black, 0.7f));
                    Part(go, "Band", PrimitiveMesh.Box, new Vector3(0, h * 0.62f, 0), new Vector3(0.55f, 0.35f, 0.55f),
                        Mat("band" + (index % 2), glow, glow * 0.8f, 0.5f));
                    // The lamp is 1.2 across with its centre 0.55 above the post, so it sinks 0.05
                    // into the top and leaves no gap. The halo shares that centre.
                    Part(go, "Lamp", PrimitiveMesh.Sphere, new Vector3(0, h + 0.55f, 0), new Vector3(1.2f, 1.2f, 1.2f),
                        Mat("lamp" + (index % 2), Color.Lerp(glow, Color.white, 0.5f), glow, 0.4f));
                    Halo(go, new Vector3(0, h + 0.55f, 0), 6f, glow, 0.45f);
                    break;
                }
            case SceneryKind.Kelp:
                {
                    go.transform.localPosition = new Vector3(side * (14f + r0 * 14f), look.GroundY, 0);
                    // The cast drops the fraction: r1 = 0.5 gives 2 + 1 = 3 blades, r1 = 0.9 gives
                    // 4.
                    int blades = 2 + (int)(r1 * 3);
                    for (int b = 0; b < blades; b++)
                    {
                        float h = 8f + (float)rng.NextDouble() * 14f;
                        float ox = ((float)rng.NextDouble() - 0.5f) * 3f, oz = ((float)rng.NextDouble() - 0.5f) * 3f;
                        var blade = Part(go, "Kelp", PrimitiveMesh.Cylinder, new Vector3(ox, h / 2, oz), new Vector3(0.45f, h, 0.45f),
                            Mat("kelp", Color.Lerp(bg.Scenery, Color.black, 0.25f), bg.Scenery * 0.12f, 0.3f));
                        // Each blade leans up to 7 degrees either way about x and z, turning
                        // around its middle rather than its foot.
                        blade.transform.localRotation = MathUtil.Euler(((float)rng.NextDouble() - 0.5f) * 14f, 0, ((float)rng.NextDouble() - 0.5f) * 14f);
                    }
                    var coral = r2 > 0.5f ? new Color(1f, 0.45f, 0.55f) : new Color(1f, 0.65f, 0.35f);
                    // Multiplying x by side puts the coral on the side away from the track, and
                    // the rock below, with -side, toward it, so left and right pieces mirror each
                    // other.
                    Part(go, "Coral", PrimitiveMesh.Sphere, new Vector3(side * 1.5f, 0.8f, 1f), new Vector3(3.2f, 2.2f, 3.2f),
                        Mat("coral" + (r2 > 0.5f ? 0 : 1), coral, coral * 0.15f, 0.3f));
                    Part(go, "Rock", PrimitiveMesh.Gem, new Vector3(-side * 1.2f, 0.6f, -1.5f), new Vector3(3f, 1.8f, 2.6f),
                        Mat("rock", new Color(0.3f, 0.36f, 0.45f), Color.black, 0.2f));
                    break;
                }
            case SceneryKind.IceRocks:
                {
                    go.transform.localPosition = new Vector3(side * (16f + r0 * 12f), look.GroundY, 0);
                    int shards = 1 + (int)(r1 * 3);
                    for (int s = 0; s < shards; s++)
                    {
                        float h = 5f + (float)rng.NextDouble() * 10f;
                        // Arguments are evaluated from left to right, so x is drawn before z, and
                        // both before the three draws for the rotation. Thickness grows with
                        // height: h = 10 gives 2.6.
                        var shard = Part(go, "Shard", PrimitiveMesh.Gem, new Vector3(((float)rng.NextDouble() - 0.5f) * 4f, h * 0.5f, ((float)rng.NextDouble() - 0.5f) * 4f),
                            new Vector3(1.6f + h * 0.1f, h, 1.6f + h * 0.1f),
                            Mat("shard", Color.Lerp(bg.Accent, Color.white, 0.55f), bg.Accent * 0.22f, 0.95f));
                        // The 180 degrees about x turn the gem upside down. As it turns around its
                        // centre at half height, it still stands about on the ground, with a lean
                        // of up to 10 degrees.
                        shard.transform.localRotation = MathUtil.Euler(180f + ((float)rng.NextDouble() - 0.5f) * 20f, (float)rng.NextDouble() * 90f, ((float)rng.NextDouble() - 0.5f) * 20f);
                    }
                    Part(go, "Rock", PrimitiveMesh.Gem, new Vector3(side * 2f, 0.5f, 1f), new Vector3(4f, 2f, 3.5f),
                        Mat("icerock", new Color(0.12f, 0.18f, 0.26f), Color.black, 0.5f));
                    break;
                }
            case SceneryKind.Cacti:
                {
                    go.transform.localPosition = new Vector3(side * (15f + r0 * 13f), look.GroundY, 0);
                    // r0 also set the distance, so the cacti more than 21.5 units out (15 + 0.5 *
                    // 13) are the ones with two arms. In the other branch the mesa's centre, 2 +
                    // r2 * 2, is half its height, which keeps its base on the ground.
                    if (r1 < 0.7f)
                        Cactus(go, bg, 6f + r2 * 7f, r0 > 0.5f);
                    else
                        Part(go, "Mesa", PrimitiveMesh.Box, new Vector3(0, 2f + r2 * 2f, 0), new Vector3(6f + r2 * 4f, 4f + r2 * 4f, 5f),
                            Mat("mesa", new Color(0.72f, 0.36f, 0.24f), Color.black, 0.1f));
                    // Stands outside the if and else, so cactus and mesa both get a stone.
                    Part(go, "Stone", PrimitiveMesh.Gem, new Vector3(side * 2.5f, 0.4f, 2f), new Vector3(2.2f, 1.2f, 1.8f),
                        Mat("stone", new Color(0.6f, 0.42f, 0.32f), Color.black, 0.1f));
                    break;
                }
            case SceneryKind.Trees:
            case SceneryKind.SnowPines:
                {
                    // The tinted sprite is the piece itself: the track generator recolours it with the background.
                    bool snowy = look.Scenery == SceneryKind.SnowPines;
                    // Snow pines must be kind 0, because TreeSnow is painted on the tiers of that
                    // tree and would not fit the broadleaf's crowns.
                    int kind = snowy || r1 < 0.55f ? 0 : 1;
                    float h = 7f + r2 * 8f;
                    float w = kind == 0 ? h * 0.55f : h * 0.8f;
                    // Unlike the solid pieces, the root is raised here, by 0.46 of the height
                    // instead of half. With h = 10 it sits 4.6 up, so a sprite centred on it
                    // reaches 0.4 below the ground and its foot shows no gap.
                    go.transform.localPosition = new Vector3(side * (13f + r0 * 16f), look.GroundY + h * 0.46f, 0);
                    var sr = go.AddComponent<SpriteRenderer>();
                    sr.sprite = Sprite.Create(Tree(kind), "tree" + kind);
                    sr.billboard = true;
                    sr.fadeInFog = true;
                    sr.size = new Vector2(w, h);
                    // The picture is white and grey, so this colour gives the tree its hue.
                    sr.color = bg.Scenery;
                    if (snowy)
                    {
                        // The snow has a renderer of its own, so recolouring the root's sprite
                        // leaves it pale. It needs the tree's exact size to lie on the tiers, and
                        // the small z offset keeps the two pictures off one shared plane.
                        var cap = new GameObject("Snow");
                        cap.transform.SetParent(go.transform, false);
                        cap.transform.localPosition = new Vector3(0, 0, -0.05f);
                        var snow = cap.AddComponent<SpriteRenderer>();
                        snow.sprite = Sprite.Create(TreeSnow(), "treesnow");
                        snow.billboard = true;
                        snow.fadeInFog = true;
                        snow.size = sr.size;
                        snow.color = new Color(0.94f, 0.97f, 1f, 1f);
                    }
                    break;
                }
            case SceneryKind.Towers:
                {
                    // Low blocks of flats beside the track; the tall city stands on the horizon.
                    go.transform.localPosition = new Vector3(side * (24f + r0 * 12f), look.GroundY, 0);
                    float h = 7f + r1 * 16f, w = 4.5f + r2 * 3f;
                    // Made directly because Mat sets neither a texture nor unlit. The remainder
                    // gives variants 0 to 2, the ones Prepare paints, as long as index is not
                    // negative.
                    var face = new Material("tower") { color = Color.white, mainTexture = TowerFace(index % 3), unlit = true };
                    Part(go, "Tower", PrimitiveMesh.Box, new Vector3(0, h / 2, 0), new Vector3(w, h, w), face);
                    var neon = index % 2 == 0 ? bg.Scenery : bg.Block;
                    // The slab is 0.3 thick and centred 0.15 above h, so its underside rests on
                    // the tower; it overhangs by 0.15 on each side.
                    Part(go, "Roof", PrimitiveMesh.Box, new Vector3(0, h + 0.15f, 0), new Vector3(w + 0.3f, 0.3f, w + 0.3f),
                        Mat("roof" + (index % 2), neon, neon, 0.2f));
                    Halo(go, new Vector3(0, h + 0.3f, 0), w * 1.6f, neon, 0.3f);
                    break;
                }
            // Any kind without a case of its own also ends up here and becomes crystals. The
            // height ignores GroundY.
            default:
                {
                    // Crystals float at different heights, turning no faster than the scenery moves.
                    go.transform.localPosition = new Vector3(side * (13f + r0 * 16f), -12f + r1 * 14f, 0);
                    int gems = 2 + (int)(r2 * 3);
                    // Indices 0, 3, 6 and so on take the block colour, the rest the scenery
                    // colour; the material name below repeats this test.
                    var tint = index % 3 == 0 ? bg.Block : bg.Scenery;
                    for (int g = 0; g < gems; g++)
                    {
                        float s = 1.2f + (float)rng.NextDouble() * 2.6f;
                        var gem = Part(go, "Crystal", PrimitiveMesh.Gem,
                            new Vector3(((float)rng.NextDouble() - 0.5f) * 4f, ((float)rng.NextDouble() - 0.5f) * 4f, ((float)rng.NextDouble() - 0.5f) * 4f),
                            new Vector3(s, s * 1.8f, s), Mat("crystal" + (index % 3 == 0 ? 0 : 1), Color.Lerp(tint, Color.white, 0.3f), tint * 0.35f, 0.95f));
                        gem.transform.localRotation = MathUtil.Euler((float)rng.NextDouble() * 360f, (float)rng.NextDouble() * 360f, (float)rng.NextDouble() * 60f);
                    }
                    Halo(go, Vector3.Zero, 9f, tint, 0.22f);
                    break;
                }
        }
        return go;
    }

    /// <summary>
    /// Builds a cactus of height h on the parent's origin, with one material shared by all its
    /// parts. A single arm goes on the +x side, whichever side of the track the piece is on.
    /// </summary>
    static void Cactus(GameObject go, ThemeBackground bg, float h, bool twoArms)
    {
        var green = Mat("cactus", bg.Scenery, Color.black, 0.25f);
        Part(go, "Trunk", PrimitiveMesh.Cylinder, new Vector3(0, h / 2, 0), new Vector3(1.1f, h, 1.1f), green);
        Part(go, "Top", PrimitiveMesh.Sphere, new Vector3(0, h, 0), new Vector3(1.1f, 1.1f, 1.1f), green);
        foreach (float s in twoArms ? new[] { -1f, 1f } : new[] { 1f })
        {
            // The arms start at different heights so the plant is not symmetrical: with h = 10 the
            // right one leaves at 5 and ends at 8.5, the left at 4 and 7.5, both below the top.
            float at = h * (0.4f + (s > 0 ? 0.1f : 0f));
            var elbow = Part(go, "Elbow", PrimitiveMesh.Cylinder, new Vector3(s * 0.9f, at, 0), new Vector3(0.7f, 1.6f, 0.7f), green);
            // Lays the cylinder on its side. Its 1.6 length then spans x from 0.1 to 1.7, from
            // inside the trunk to the upright arm at 1.65.
            elbow.transform.localRotation = MathUtil.Euler(0, 0, 90);
            float arm = h * 0.35f;
            Part(go, "Arm", PrimitiveMesh.Cylinder, new Vector3(s * 1.65f, at + arm / 2, 0), new Vector3(0.7f, arm, 0.7f), green);
            Part(go, "ArmTop", PrimitiveMesh.Sphere, new Vector3(s * 1.65f, at + arm, 0), new Vector3(0.7f, 0.7f, 0.7f), green);
        }
    }

    /// <summary>
    /// Position and scale are relative to the parent, whose own scale Piece leaves alone. The new
    /// object is returned so that callers can rotate it, as no rotation is passed in.
    /// </summary>
    static GameObject Part(GameObject parent, string name, PrimitiveMesh mesh, Vector3 position, Vector3 scale, Material material)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = position;
        go.transform.localScale = scale;
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        mr.sharedMaterial = material;
        return go;
    }

    /// <summary>A soft additive glow facing the camera.</summary>
    static void Halo(GameObject parent, Vector3 position, float size, Color color, float alpha)
    {
        var go = new GameObject("Halo");
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = position;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite("halo", SpriteShape.SoftDot);
        sr.billboard = true;
        sr.additive = true;
        sr.fadeInFog = true;
        sr.size = new Vector2(size, size);
        // Strength comes from the alpha argument alone; the alpha of the colour passed in is
        // dropped.
        sr.color = new Color(color.r, color.g, color.b, alpha);
    }

    /// <summary>
    /// Makes a new material on every call, even for a repeated name, so parts share one only when
    /// the caller passes the same instance. Black emission means no glow.
    /// </summary>
    static Material Mat(string name, Color color, Color emission, float smoothness)
        => new(name) { color = color, emissionColor = emission, smoothness = smoothness };
}
