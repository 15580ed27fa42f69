/*
 * Assembles the two things the ball meets along the track, a landing block and a diamond, as
 * object trees that are returned switched off. BuildBlock derives its heights from the ball's
 * landing height, so that the top of the square and the resting ball agree, and then layers the
 * effects just above that top. BuildDiamond wires a gem to its pickup component and burst. Both
 * use Child to place parts in their parent's space, which matters under the square because its
 * scale is not uniform.
 */
using System.Numerics;
using Voltaru.Engine;
using Voltaru.Game.Run;

namespace Voltaru.Game.Scenes;

public static partial class ThemeScene
{
    /// <summary>The landing square's size (x and z grow with a perfect streak); its top is where the ball rests.</summary>
    public static readonly Vector3 SquareScale = new(2.4f, 0.6f, 2.4f);

    /// <summary>Top of the landing square: the ball of radius 0.5 resting at the landing height touches it.</summary>
    public const float SquareTop = Ball.LandingHeight - 0.5f;

    /// <summary>
    /// The root holds two branches: the scaled Square with its trigger, look and effects, and the
    /// Text banner, which hangs on the root so that the square's scale does not stretch it. Colours
    /// come from the first background only, so a later background has to recolour the block
    /// elsewhere.
    /// </summary>
    static GameObject BuildBlock(ThemeLook look, int themeId)
    {
        var root = new GameObject("Block");
        root.SetActive(false);
        root.AddComponent<PlatformJoker>();

        var square = new GameObject("Square") { tag = "Block" };
        square.transform.SetParent(root.transform, false);
        // The position is the centre of the box, so half the height (0.3) is taken off to bring
        // its upper face exactly to SquareTop.
        square.transform.localPosition = new Vector3(0, SquareTop - SquareScale.Y / 2, 0);
        square.transform.localScale = SquareScale;
        var box = square.AddComponent<BoxCollider>();
        box.isTrigger = true;
        var color = look.Backgrounds[0].Block;
        // Id 7 is a position in ThemeLooks.All; reordering that table would give the crystal build
        // to another theme.
        if (themeId == 7)
        {
            // Crystal blocks: a coloured core inside a dark stroke; the core carries the block colour.
            var obj = Child("Obj", square.transform, Vector3.Zero, Vector3.One);
            // The core stands a little above the stroke so that its top is seen clear, framed by the dark rim.
            var core = Child("Color", obj.transform, new Vector3(0, 0.04f, 0), new Vector3(0.84f, 1.02f, 0.84f));
            // In the square's space the core reaches 0.04 + 1.02 / 2 = 0.55 against 0.5 for the
            // stroke, which is 0.03 units higher once scaled by 0.6.
            var coreMr = core.AddComponent<MeshRenderer>();
            coreMr.sharedMaterial = new Material("CrystalCore") { color = color, smoothness = 0.9f };
            coreMr.fadeNearCamera = true;
            var stroke = Child("Stroke", obj.transform, Vector3.Zero, Vector3.One);
            var strokeMr = stroke.AddComponent<MeshRenderer>();
            strokeMr.sharedMaterial = new Material("CrystalStroke") { color = new Color(0.05f, 0.07f, 0.12f, 0.55f), blend = MaterialBlend.Transparent };
            strokeMr.fadeNearCamera = true;
        }
        else
        {
            var mr = square.AddComponent<MeshRenderer>();
            mr.sharedMaterial = new Material("Block") { color = color, smoothness = 0.5f };
            mr.fadeNearCamera = true;
        }

        // Children of the square are counter-scaled so that they keep their own proportions.
        var inverse = new Vector3(1f / SquareScale.X, 1f / SquareScale.Y, 1f / SquareScale.Z);
        // The square's upper face is at local 0.5. Dividing by the scale makes the gap a true 0.02
        // units: 0.02 / 0.6 is about 0.033, so top is about 0.533.
        var top = 0.5f + 0.02f / SquareScale.Y;

        var ps = Burst("PS", square.transform, Color.Lerp(color, Color.white, 0.5f), 10, 0.25f, 3f, 0.6f);
        ps.transform.localPosition = new Vector3(0, top, 0);
        ps.transform.localScale = inverse;
        // Set after Burst has returned, so this cap is the one that holds: a single particle alive
        // at a time, whatever count was passed above.
        ps.main.maxParticles = 1;

        var perfect = Child("Perfect", square.transform, new Vector3(0, top, 0), new Vector3(1.15f, 1.15f, 1f));
        perfect.transform.localRotation = MathUtil.Euler(90, 0, 0);
        var glow = perfect.AddComponent<SpriteRenderer>();
        glow.sprite = Sprite.Create(ThemeArt.PerfectFrame(), "perfect");
        // The frame starts fully transparent. The clip below lifts its alpha to 0.9 at 0.1 seconds
        // and back to 0 at 0.5, so it needs no reset after playing; it does not start by itself.
        glow.color = new Color(1, 1, 1, 0);
        glow.additive = true;
        glow.fadeNearCamera = true;
        var anim = perfect.AddComponent<Animation>();
        anim.playAutomatically = false;
        anim.AddClip(new AnimationClip("FadeInOut").AddTrack("", AnimatedProperty.SpriteAlpha,
            new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.1f, 0.9f), new Keyframe(0.5f, 0))));

        var ring = Child("HitShadow", square.transform, new Vector3(0, top, 0), HitShadowStart);
        // Sprites stand upright, so a quarter turn about x lays the ring flat; its x and y then
        // run along the square's equal x and z sides and it stays round.
        ring.transform.localRotation = MathUtil.Euler(90, 0, 0);
        var ringSprite = ring.AddComponent<SpriteRenderer>();
        ringSprite.sprite = new Sprite("ring", SpriteShape.Ring);
        ringSprite.color = color;
        ringSprite.size = new Vector2(2.2f, 2.2f);
        ringSprite.fadeNearCamera = true;
        ring.AddComponent<HitShadowAnim>();
        ring.SetActive(false);

        if (look.TopFire)
        {
            // The extra 0.001 keeps this sprite off the plane shared by the ring and the perfect
            // frame.
            var fire = Child("TOP-FIRE", square.transform, new Vector3(0, top + 0.001f, 0), Vector3.One);
            fire.transform.localRotation = MathUtil.Euler(90, 0, 0);
            var fireSprite = fire.AddComponent<SpriteRenderer>();
            fireSprite.sprite = new Sprite("fire", SpriteShape.RoundedRectangle);
            fireSprite.color = new Color(0, 0, 0, 0.3f);
            fireSprite.fadeNearCamera = true;
            fire.SetActive(false);
        }

        var text = Child("Text", root.transform, new Vector3(0, 1.6f, 0), Vector3.One);
        var textMesh = text.AddComponent<TextMesh>();
        textMesh.fontSize = 40;
        textMesh.characterSize = 0.5f;
        textMesh.color = Color.white;
        textMesh.outline = true;
        var textTrigger = text.AddComponent<BoxCollider>();
        textTrigger.isTrigger = true;
        // A thin gate, 12 wide and 0.5 deep, across the track at the block's centre. It is
        // inactive along with the banner until the Text object is switched on.
        textTrigger.size = new Vector3(12, 4, 0.5f);
        var banner = text.AddComponent<LineBreak>();
        banner.text = textMesh;
        text.SetActive(false);
        return root;
    }

    static Vector3 HitShadowStart => new(0.3f, 0.3f, 1f);

    /// <summary>
    /// Parents first without keeping the world pose, then sets the local values, so position and
    /// scale are in the parent's units. Under the square a scale of one therefore means 2.4 by 0.6
    /// by 2.4. Rotation is left to the caller.
    /// </summary>
    static GameObject Child(string name, Transform parent, Vector3 localPosition, Vector3 localScale)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        go.transform.localScale = localScale;
        return go;
    }

    /// <summary>
    /// The root carries the height of 1.6 while the gem, at its origin, carries collider, pickup
    /// component and burst. The root is switched off last, once the mesh and effect references are
    /// set.
    /// </summary>
    static GameObject BuildDiamond()
    {
        var root = new GameObject("Diamond");
        root.transform.localPosition = new Vector3(0, 1.6f, 0);
        var gem = Child("Gem", root.transform, Vector3.Zero, new Vector3(0.8f, 1.1f, 0.8f));
        var mr = gem.AddComponent<MeshRenderer>();
        mr.mesh = PrimitiveMesh.Gem;
        mr.sharedMaterial = new Material("Diamond") { color = new Color(0.35f, 0.9f, 1f, 1f), emissionColor = new Color(0.1f, 0.45f, 0.6f, 1f), smoothness = 0.95f };
        var trigger = gem.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 0.8f;
        var d = gem.AddComponent<Diamond>();
        d.mesh = mr;
        var effect = Burst("Effect", gem.transform, new Color(0.5f, 0.95f, 1f, 1f), 20, 0.25f, 4f, 0.5f);
        effect.gameObject.SetActive(true);
        d.effect = effect;
        root.SetActive(false);
        return root;
    }
}
