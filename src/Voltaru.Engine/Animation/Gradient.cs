namespace Voltaru.Engine;

/// <summary>A colour key of a gradient: colour at a time in 0..1.</summary>
public struct GradientColorKey(Color color, float time)
{
    public Color color = color;
    public float time = time;
}

/// <summary>An alpha key of a gradient: alpha at a time in 0..1.</summary>
public struct GradientAlphaKey(float alpha, float time)
{
    public float alpha = alpha;
    public float time = time;
}

/// <summary>A colour ramp made of colour keys and alpha keys, each blended linearly between keys.</summary>
public sealed class Gradient
{
    GradientColorKey[] color = [new(Color.white, 0), new(Color.white, 1)];
    GradientAlphaKey[] alpha = [new(1, 0), new(1, 1)];

    public GradientColorKey[] colorKeys
    {
        get => color;
        set => color = Sorted(value);
    }

    public GradientAlphaKey[] alphaKeys
    {
        get => alpha;
        set => alpha = Sorted(value);
    }

    /// <summary>Replace both key sets.</summary>
    /// <remarks>Keys are copied into the gradient's own arrays when their counts are unchanged, so a gradient
    /// re-keyed every frame (a trail fading with the song) allocates nothing.</remarks>
    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ArgumentNullException.ThrowIfNull(colorKeys);
        ArgumentNullException.ThrowIfNull(alphaKeys);
        color = SortedInto(color, colorKeys);
        alpha = SortedInto(alpha, alphaKeys);
    }

    static GradientColorKey[] SortedInto(GradientColorKey[] own, GradientColorKey[] keys)
    {
        if (ReferenceEquals(own, keys) || own.Length != keys.Length)
            return Sorted(keys);
        keys.CopyTo(own, 0);
        // Insertion sort: a handful of keys, usually in order already, and no comparer to allocate.
        for (int i = 1; i < own.Length; i++)
        {
            var k = own[i];
            int j = i - 1;
            for (; j >= 0 && own[j].time > k.time; j--)
                own[j + 1] = own[j];
            own[j + 1] = k;
        }
        return own;
    }

    static GradientAlphaKey[] SortedInto(GradientAlphaKey[] own, GradientAlphaKey[] keys)
    {
        if (ReferenceEquals(own, keys) || own.Length != keys.Length)
            return Sorted(keys);
        keys.CopyTo(own, 0);
        for (int i = 1; i < own.Length; i++)
        {
            var k = own[i];
            int j = i - 1;
            for (; j >= 0 && own[j].time > k.time; j--)
                own[j + 1] = own[j];
            own[j + 1] = k;
        }
        return own;
    }

    /// <summary>The colour at <paramref name="time"/> (clamped to 0..1).</summary>
    public Color Evaluate(float time)
    {
        time = MathUtil.Clamp01(time);
        var c = EvaluateColor(time);
        c.a = EvaluateAlpha(time);
        return c;
    }

    /// <summary>An independent copy (keys arrays included).</summary>
    public Gradient Clone() => new() { color = (GradientColorKey[])color.Clone(), alpha = (GradientAlphaKey[])alpha.Clone() };

    Color EvaluateColor(float t)
    {
        if (color.Length == 0)
            return Color.white;
        if (t <= color[0].time)
            return color[0].color;
        for (int i = 1; i < color.Length; i++)
        {
            if (t <= color[i].time)
            {
                var a = color[i - 1];
                var b = color[i];
                float span = b.time - a.time;
                return Color.Lerp(a.color, b.color, span <= 0 ? 1 : (t - a.time) / span);
            }
        }
        return color[^1].color;
    }

    float EvaluateAlpha(float t)
    {
        if (alpha.Length == 0)
            return 1f;
        if (t <= alpha[0].time)
            return alpha[0].alpha;
        for (int i = 1; i < alpha.Length; i++)
        {
            if (t <= alpha[i].time)
            {
                var a = alpha[i - 1];
                var b = alpha[i];
                float span = b.time - a.time;
                return MathUtil.Lerp(a.alpha, b.alpha, span <= 0 ? 1 : (t - a.time) / span);
            }
        }
        return alpha[^1].alpha;
    }

    static GradientColorKey[] Sorted(GradientColorKey[] keys)
    {
        var copy = (GradientColorKey[])keys.Clone();
        Array.Sort(copy, static (x, y) => x.time.CompareTo(y.time));
        return copy;
    }

    static GradientAlphaKey[] Sorted(GradientAlphaKey[] keys)
    {
        var copy = (GradientAlphaKey[])keys.Clone();
        Array.Sort(copy, static (x, y) => x.time.CompareTo(y.time));
        return copy;
    }
}
