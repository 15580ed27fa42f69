using System.Numerics;
using Voltaru.Engine.UI;

namespace Voltaru.Engine;

/// <summary>What a clip does when it reaches its end.</summary>
public enum WrapMode
{
    /// <summary>Stop at the end (the last values stay).</summary>
    Once,
    Loop,
    PingPong,

    /// <summary>Hold the last values and keep counting as playing.</summary>
    ClampForever,
}

/// <summary>A property a track can animate on its object.</summary>
public enum AnimatedProperty
{
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,
    LocalScaleX,
    LocalScaleY,
    LocalScaleZ,

    /// <summary>All three scale axes to the same value.</summary>
    LocalScale,

    /// <summary>Rotation about z in degrees (x and y kept).</summary>
    LocalRotationZ,

    /// <summary>Alpha of the object's interface <see cref="Graphic"/> colour.</summary>
    GraphicAlpha,

    /// <summary>Alpha of the object's <see cref="CanvasGroup"/>.</summary>
    CanvasGroupAlpha,

    /// <summary>Alpha of the object's <see cref="SpriteRenderer"/> colour.</summary>
    SpriteAlpha,

    /// <summary>Active while the curve is above 0.5.</summary>
    Active,

    /// <summary>A setter delegate given with the track.</summary>
    Custom,
}

/// <summary>One animated value: an object by child path ("" for the animated object itself), a property and a curve over seconds.</summary>
public sealed class AnimationTrack
{
    public AnimationTrack(string path, AnimatedProperty property, AnimationCurve curve, Action<GameObject, float>? setter = null)
    {
        if (property == AnimatedProperty.Custom && setter == null)
            throw new ArgumentException("a custom track needs a setter", nameof(setter));
        this.path = path ?? "";
        this.property = property;
        this.curve = curve ?? throw new ArgumentNullException(nameof(curve));
        this.setter = setter;
    }

    public string path { get; }

    public AnimatedProperty property { get; }

    public AnimationCurve curve { get; }

    /// <summary>The setter of a <see cref="AnimatedProperty.Custom"/> track (a material colour, say).</summary>
    public Action<GameObject, float>? setter { get; }

    /// <summary>Write <paramref name="value"/> to the property on <paramref name="go"/>.</summary>
    public void Apply(GameObject go, float value)
    {
        var t = go.transform;
        switch (property)
        {
            case AnimatedProperty.LocalPositionX:
                t.localPosition = t.localPosition with { X = value };
                break;
            case AnimatedProperty.LocalPositionY:
                t.localPosition = t.localPosition with { Y = value };
                break;
            case AnimatedProperty.LocalPositionZ:
                t.localPosition = t.localPosition with { Z = value };
                break;
            case AnimatedProperty.LocalScaleX:
                t.localScale = t.localScale with { X = value };
                break;
            case AnimatedProperty.LocalScaleY:
                t.localScale = t.localScale with { Y = value };
                break;
            case AnimatedProperty.LocalScaleZ:
                t.localScale = t.localScale with { Z = value };
                break;
            case AnimatedProperty.LocalScale:
                t.localScale = new Vector3(value);
                break;
            case AnimatedProperty.LocalRotationZ:
                var e = t.localEulerAngles;
                t.localRotation = MathUtil.Euler(e.X, e.Y, value);
                break;
            case AnimatedProperty.GraphicAlpha:
                var g = go.GetComponent<Graphic>();
                if (g != null)
                    g.color = g.color with { a = value };
                break;
            case AnimatedProperty.CanvasGroupAlpha:
                var cg = go.GetComponent<CanvasGroup>();
                if (cg != null)
                    cg.alpha = value;
                break;
            case AnimatedProperty.SpriteAlpha:
                var sr = go.GetComponent<SpriteRenderer>();
                if (sr != null)
                    sr.color = sr.color with { a = value };
                break;
            case AnimatedProperty.Active:
                go.SetActive(value > 0.5f);
                break;
            case AnimatedProperty.Custom:
                setter!(go, value);
                break;
        }
    }
}

/// <summary>
/// A named animation: tracks evaluated together over <see cref="length"/> seconds. Clips hold no state
/// of their own and can be shared by many <see cref="Animation"/> components.
/// </summary>
public sealed class AnimationClip
{
    readonly List<AnimationTrack> trackList = new();
    float? explicitLength;

    public AnimationClip(string name, WrapMode wrapMode = WrapMode.Once)
    {
        this.name = name;
        this.wrapMode = wrapMode;
    }

    public string name { get; }

    public WrapMode wrapMode { get; set; }

    /// <summary>Seconds; the last key time of any track unless set.</summary>
    public float length
    {
        get
        {
            if (explicitLength is float l)
                return l;
            float max = 0;
            foreach (var t in trackList)
            {
                var keys = t.curve.Keys;
                if (keys.Length > 0)
                    max = MathF.Max(max, keys[^1].time);
            }
            return max;
        }
        set => explicitLength = MathF.Max(0, value);
    }

    public IReadOnlyList<AnimationTrack> tracks => trackList;

    /// <summary>Animate a property of the object at <paramref name="path"/>.</summary>
    public AnimationClip AddTrack(string path, AnimatedProperty property, AnimationCurve curve)
    {
        trackList.Add(new AnimationTrack(path, property, curve));
        return this;
    }

    /// <summary>Animate anything through a setter (a material or sprite colour, for example).</summary>
    public AnimationClip AddTrack(string path, AnimationCurve curve, Action<GameObject, float> setter)
    {
        trackList.Add(new AnimationTrack(path, AnimatedProperty.Custom, curve, setter));
        return this;
    }

    /// <summary>The same tracks under another name.</summary>
    public AnimationClip Renamed(string newName)
    {
        var copy = new AnimationClip(newName, wrapMode) { explicitLength = explicitLength };
        copy.trackList.AddRange(trackList);
        return copy;
    }

    /// <summary>Time inside the clip for a play time, by the wrap mode.</summary>
    public float WrapTime(float time)
    {
        float len = length;
        if (len <= 0)
            return 0;
        return wrapMode switch
        {
            WrapMode.Loop => ((time % len) + len) % len,
            WrapMode.PingPong => MathUtil.PingPong(time, len),
            _ => MathUtil.Clamp(time, 0, len),
        };
    }
}
