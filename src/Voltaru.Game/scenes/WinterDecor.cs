using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Run;

namespace Voltaru.Game.Scenes;

/// <summary>
/// The snowy theme's little scene over the far landscape: a deer that walks along the foot of the mountains and
/// grazes, and a sleigh that takes off across the sky every 25 seconds. Both are drawn from plain shapes, face
/// the way they move, and sit under every screen of the run. Their paths are scaled so that the turning points
/// of their behaviours (the deer's wrap, the sleigh's ends) lie just outside the portrait column.
/// </summary>
public static class WinterDecor
{
    /// <summary>Distance of the deer's feet below the top of the canvas: the snow line under the peaks.</summary>
    public const float DeerGround = 212f;

    /// <summary>Scale of the deer's path: its stops −50 and 536 fall just outside the 720-unit column.</summary>
    public const float DeerPathScale = 1.4f;

    /// <summary>Height of the sleigh path's zero below the top of the canvas.</summary>
    public const float SleighBase = 520f;

    /// <summary>Horizontal stretch of the sleigh path: its ends ±350 fall just outside the column.</summary>
    public const float SleighPathStretch = 1.3f;

    static readonly Sprite Oval = new("decor-oval", SpriteShape.Circle);
    static readonly Sprite Limb = new("decor-limb", SpriteShape.RoundedRectangle) { cornerRadius = 0.5f };
    static readonly Sprite Box = new("decor-box", SpriteShape.RoundedRectangle) { cornerRadius = 0.35f };
    static readonly Sprite Peak = new("decor-peak", SpriteShape.Triangle);
    static readonly Sprite Curl = new("decor-curl", SpriteShape.Ring);
    static readonly Sprite Twinkle = new("decor-twinkle", SpriteShape.Star);

    static readonly Color Coat = new(0.55f, 0.34f, 0.19f, 1f);
    static readonly Color CoatShade = new(0.40f, 0.24f, 0.13f, 1f);
    static readonly Color CoatLight = new(0.86f, 0.70f, 0.52f, 1f);
    static readonly Color Antler = new(0.36f, 0.25f, 0.16f, 1f);
    static readonly Color Ink = new(0.08f, 0.05f, 0.05f, 1f);
    static readonly Color SleighRed = new(0.80f, 0.12f, 0.16f, 1f);
    static readonly Color Trim = new(1f, 0.80f, 0.30f, 1f);
    static readonly Color Sack = new(0.58f, 0.40f, 0.24f, 1f);
    static readonly Color Skin = new(1f, 0.83f, 0.70f, 1f);
    static readonly Color Snow = new(0.97f, 0.98f, 1f, 1f);

    /// <summary>Add the layer to the run's canvas; it is the canvas's first child, so every screen draws over it.</summary>
    public static RectTransform Build(Component canvas)
    {
        var layer = UiFactory.CreateStretched("WinterDecor", canvas);
        layer.transform.SetAsFirstSibling();
        // A wide window shows world beside the column but no interface: the figures leave at the column's edges.
        layer.gameObject.AddComponent<RectMask2D>();

        var deerPath = UiFactory.CreateRect("DeerPath", layer);
        deerPath.anchorMin = deerPath.anchorMax = new Vector2(0f, 1f);
        deerPath.pivot = Vector2.Zero;
        deerPath.sizeDelta = Vector2.Zero;
        deerPath.anchoredPosition = new Vector2(20f, -DeerGround);
        deerPath.transform.localScale = new Vector3(DeerPathScale, DeerPathScale, 1f);
        Deer(deerPath);

        var sky = UiFactory.CreateRect("SleighPath", layer);
        sky.anchorMin = sky.anchorMax = new Vector2(0.5f, 1f);
        sky.sizeDelta = Vector2.Zero;
        sky.anchoredPosition = new Vector2(0f, -SleighBase);
        sky.transform.localScale = new Vector3(SleighPathStretch, 1f, 1f);
        Sleigh(sky);
        return layer;
    }

    /// <summary>A part anchored at its parent's foot point (bottom centre), drawn from one shape.</summary>
    static Image Part(string name, Component parent, float x, float y, float w, float h, Color color, Sprite sprite, Vector2? pivot = null, float angle = 0f)
    {
        var img = UiFactory.CreateImage(name, parent, color, sprite);
        img.raycastTarget = false;
        var rt = img.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0f);
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        if (angle != 0f)
            rt.transform.localEulerAngles = new Vector3(0, 0, angle);
        return img;
    }

    static readonly Vector2 Hip = new(0.5f, 1f);

    // ---- the deer ----

    static DeerAnim Deer(RectTransform path)
    {
        var root = UiFactory.CreateRect("Deer", path);
        root.anchorMin = root.anchorMax = Vector2.Zero;
        root.pivot = new Vector2(0.5f, 0f);
        root.sizeDelta = new Vector2(60f, 50f);
        root.anchoredPosition = new Vector2(-50f, 0f);

        // Far side first, so the near legs and the body cover it.
        Part("FarHind", root, -12f, 25f, 4.5f, 23f, CoatShade, Limb, Hip);
        Part("FarFore", root, 11f, 25f, 4.5f, 23f, CoatShade, Limb, Hip);
        Part("Tail", root, -21f, 31f, 6f, 9f, Coat, Oval);
        Part("Scut", root, -22.5f, 30f, 4f, 6f, Snow, Oval);
        var body = Part("Body", root, 0f, 28f, 44f, 19f, Coat, Oval);
        Part("Belly", root, 1f, 22.5f, 28f, 6f, CoatLight, Oval);
        Part("NearHind", root, -9f, 25f, 5f, 23f, Coat, Limb, Hip);
        Part("NearFore", root, 14f, 25f, 5f, 23f, Coat, Limb, Hip);

        var neck = Part("Neck", root, 15f, 29f, 8f, 21f, Coat, Limb, new Vector2(0.5f, 0f)).rectTransform;
        var head = new[]
        {
            HeadPart("AntlerBack", root, -3f, 9f, 2.2f, 12f, Antler, Limb, 18f),
            HeadPart("TineBack", root, -6.5f, 13f, 2f, 6f, Antler, Limb, 55f),
            HeadPart("Ear", root, -5f, 4f, 4f, 8f, CoatShade, Oval, 35f),
            HeadPart("Head", root, 0f, 0f, 13f, 9f, Coat, Oval, 0f),
            HeadPart("Muzzle", root, 6f, -1.5f, 7f, 6f, CoatLight, Oval, 0f),
            HeadPart("Nose", root, 9.3f, -0.8f, 2.6f, 2.4f, Ink, Oval, 0f),
            HeadPart("Eye", root, 1.5f, 1.5f, 2f, 2f, Ink, Oval, 0f),
            HeadPart("AntlerFront", root, 1f, 9f, 2.2f, 12f, Antler, Limb, -12f),
            HeadPart("TineFront", root, 4f, 13f, 2f, 6f, Antler, Limb, -50f),
        };
        var pose = new DeerPose(neck, head);
        pose.Apply(0f);

        var anim = root.gameObject.AddComponent<Animation>();
        anim.playAutomatically = false;
        anim.AddClip(DeerWalk(pose));
        anim.AddClip(DeerEat(pose));
        anim.clip = anim.GetClip("Walk");
        var deer = root.gameObject.AddComponent<DeerAnim>();
        deer.sr = body;
        return deer;
    }

    static (RectTransform Rect, Vector2 Offset, float Angle) HeadPart(string name, RectTransform root, float x, float y, float w, float h, Color color, Sprite sprite, float angle)
    {
        var rt = Part(name, root, 0f, 0f, w, h, color, sprite).rectTransform;
        return (rt, new Vector2(x, y), angle);
    }

    /// <summary>A leg swing: forward, back and forward again over <paramref name="length"/> seconds.</summary>
    static AnimationCurve Swing(float length, float amplitude, bool opposite)
    {
        float a = opposite ? -amplitude : amplitude;
        return new AnimationCurve(new Keyframe(0, a), new Keyframe(length / 2, -a), new Keyframe(length, a));
    }

    static AnimationClip DeerWalk(DeerPose pose)
    {
        const float step = 0.8f;
        return new AnimationClip("Walk", WrapMode.Loop)
            .AddTrack("NearFore", AnimatedProperty.LocalRotationZ, Swing(step, 20f, false))
            .AddTrack("FarFore", AnimatedProperty.LocalRotationZ, Swing(step, 20f, true))
            .AddTrack("NearHind", AnimatedProperty.LocalRotationZ, Swing(step, 18f, true))
            .AddTrack("FarHind", AnimatedProperty.LocalRotationZ, Swing(step, 18f, false))
            .AddTrack("", new AnimationCurve(new Keyframe(0, 0), new Keyframe(step, 0)), (_, v) => pose.EaseTo(v))
            .AddTrack("Tail", AnimatedProperty.LocalRotationZ, new AnimationCurve(new Keyframe(0, 0), new Keyframe(step, 0)));
    }

    static AnimationClip DeerEat(DeerPose pose)
    {
        const float bite = 1.2f;
        var still = new AnimationCurve(new Keyframe(0, 0), new Keyframe(bite, 0));
        // Head down, with a small nibble, and now and then a flick of the tail.
        return new AnimationClip("Eat", WrapMode.Loop)
            .AddTrack("NearFore", AnimatedProperty.LocalRotationZ, still)
            .AddTrack("FarFore", AnimatedProperty.LocalRotationZ, still)
            .AddTrack("NearHind", AnimatedProperty.LocalRotationZ, still)
            .AddTrack("FarHind", AnimatedProperty.LocalRotationZ, still)
            .AddTrack("", new AnimationCurve(new Keyframe(0, 1f), new Keyframe(bite * 0.5f, 0.86f), new Keyframe(bite, 1f)), (_, v) => pose.EaseTo(v))
            .AddTrack("Tail", AnimatedProperty.LocalRotationZ,
                new AnimationCurve(new Keyframe(0, 0), new Keyframe(bite * 0.7f, 0), new Keyframe(bite * 0.8f, 25f), new Keyframe(bite * 0.9f, 0)));
    }

    /// <summary>
    /// The deer's neck and head between up (0) and grazing (1). Rotating a rectangle does not carry its
    /// children, so the head's parts are placed around the neck's tip here.
    /// </summary>
    sealed class DeerPose(RectTransform neck, (RectTransform Rect, Vector2 Offset, float Angle)[] head)
    {
        const float NeckLength = 19f;
        const float Speed = 3f;

        float current;

        /// <summary>Lowered (1) or raised (0): how far the head is down.</summary>
        public float Current => current;

        public void EaseTo(float target)
        {
            float step = Speed * Time.deltaTime;
            current = MathF.Abs(target - current) <= step ? target : current + MathF.Sign(target - current) * step;
            Apply(current);
        }

        public void Apply(float p)
        {
            current = p;
            float neckAngle = MathUtil.Lerp(-22f, -132f, p);
            float headAngle = MathUtil.Lerp(0f, -78f, p);
            neck.transform.localEulerAngles = new Vector3(0, 0, neckAngle);
            float n = neckAngle * MathUtil.Deg2Rad;
            var tip = neck.anchoredPosition + new Vector2(-MathF.Sin(n), MathF.Cos(n)) * NeckLength;
            float h = headAngle * MathUtil.Deg2Rad;
            float c = MathF.Cos(h), s = MathF.Sin(h);
            var centre = tip + new Vector2(c * 3f, s * 3f);
            foreach (var (rect, offset, angle) in head)
            {
                rect.anchoredPosition = centre + new Vector2(offset.X * c - offset.Y * s, offset.X * s + offset.Y * c);
                rect.transform.localEulerAngles = new Vector3(0, 0, angle + headAngle);
            }
        }
    }

    // ---- the sleigh ----

    static SantaAnim Sleigh(RectTransform path)
    {
        var root = UiFactory.CreateRect("Sleigh", path);
        root.sizeDelta = new Vector2(150f, 64f);
        // Undo the path's stretch, so the sleigh keeps its shape while its track is wider.
        root.transform.localScale = new Vector3(1f / SleighPathStretch, 1f, 1f);
        var rig = UiFactory.CreateRect("Rig", root);
        rig.anchorMin = rig.anchorMax = new Vector2(0.5f, 0.5f);
        rig.sizeDelta = new Vector2(150f, 64f);
        rig.pivot = new Vector2(0.5f, 0.5f);

        // Its parts stand on the rig's foot point, 32 below the middle; the sleigh faces +x.
        Part("SparkFar", rig, -70f, 36f, 9f, 9f, Trim, Twinkle);
        Part("SparkNear", rig, -60f, 26f, 6f, 6f, Snow, Twinkle);
        Part("Reins", rig, 28f, 33.5f, 36f, 1.6f, Trim, Box);
        Reindeer(rig, 56f, 18f);
        Part("Sack", rig, -38f, 36f, 20f, 22f, Sack, Oval);
        Part("SackTie", rig, -37f, 46f, 7f, 3f, Trim, Box);
        Part("Coat", rig, -17f, 36f, 18f, 22f, SleighRed, Oval);
        Part("Face", rig, -14f, 48f, 10f, 10f, Skin, Oval);
        Part("Beard", rig, -12.5f, 44.5f, 11f, 9f, Snow, Oval);
        Part("Hat", rig, -15f, 57f, 11f, 10f, SleighRed, Peak);
        Part("Brim", rig, -14.5f, 52.5f, 13f, 3.5f, Snow, Box);
        Part("Bobble", rig, -15f, 62.5f, 4.5f, 4.5f, Snow, Oval);
        Part("Bow", rig, 10f, 30f, 15f, 15f, SleighRed, Oval);
        Part("Body", rig, -15f, 26f, 52f, 17f, SleighRed, Box);
        Part("Band", rig, -15f, 31f, 52f, 2.6f, Trim, Box);
        Part("StrutBack", rig, -33f, 15f, 2.6f, 7f, Trim, Box);
        Part("StrutFront", rig, 2f, 15f, 2.6f, 7f, Trim, Box);
        Part("Runner", rig, -14f, 12f, 58f, 3f, Trim, Limb);
        Part("RunnerCurl", rig, 16f, 16f, 9f, 9f, Trim, Curl);

        var anim = root.gameObject.AddComponent<Animation>();
        const float gallop = 0.5f;
        var clip = new AnimationClip("Fly", WrapMode.Loop)
            .AddTrack("Rig", AnimatedProperty.LocalPositionY, new AnimationCurve(new Keyframe(0, 0), new Keyframe(gallop / 2, 2f), new Keyframe(gallop, 0)))
            .AddTrack("Rig/ForeA", AnimatedProperty.LocalRotationZ, Swing(gallop, 28f, false))
            .AddTrack("Rig/ForeB", AnimatedProperty.LocalRotationZ, Swing(gallop, 24f, false))
            .AddTrack("Rig/HindA", AnimatedProperty.LocalRotationZ, Swing(gallop, 28f, true))
            .AddTrack("Rig/HindB", AnimatedProperty.LocalRotationZ, Swing(gallop, 24f, true))
            .AddTrack("Rig/SparkFar", AnimatedProperty.GraphicAlpha, new AnimationCurve(new Keyframe(0, 1f), new Keyframe(gallop, 0.2f), new Keyframe(gallop * 2, 1f)))
            .AddTrack("Rig/SparkNear", AnimatedProperty.GraphicAlpha, new AnimationCurve(new Keyframe(0, 0.3f), new Keyframe(gallop, 1f), new Keyframe(gallop * 2, 0.3f)));
        anim.AddClip(clip);
        anim.clip = clip;
        anim.playAutomatically = false;
        return root.gameObject.AddComponent<SantaAnim>();
    }

    /// <summary>A small reindeer pulling at full gallop; its head and antlers stay upright so a mirrored flight reads the same.</summary>
    static void Reindeer(RectTransform rig, float x, float y)
    {
        Part("HindB", rig, x - 9f, y + 4f, 2.6f, 12f, CoatShade, Limb, Hip);
        Part("ForeB", rig, x + 7f, y + 4f, 2.6f, 12f, CoatShade, Limb, Hip);
        Part("DeerBody", rig, x, y + 6f, 27f, 11f, Coat, Oval);
        Part("HindA", rig, x - 7f, y + 4f, 3f, 12f, Coat, Limb, Hip);
        Part("ForeA", rig, x + 9f, y + 4f, 3f, 12f, Coat, Limb, Hip);
        Part("DeerNeck", rig, x + 11f, y + 9f, 6f, 11f, Coat, Limb, new Vector2(0.5f, 0f));
        Part("AntlerL", rig, x + 10f, y + 23f, 1.8f, 8f, Antler, Limb);
        Part("AntlerR", rig, x + 13.5f, y + 23f, 1.8f, 8f, Antler, Limb);
        Part("DeerHead", rig, x + 14f, y + 19f, 10f, 7f, Coat, Oval);
        Part("DeerMuzzle", rig, x + 18f, y + 18f, 5f, 4.5f, CoatLight, Oval);
        Part("DeerEye", rig, x + 13f, y + 20f, 1.6f, 1.6f, Ink, Oval);
    }
}
