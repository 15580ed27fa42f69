using System.Numerics;

namespace Voltaru.Engine;

/// <summary>
/// A ribbon behind a moving object: records the object's world position each frame (when it has moved at
/// least <see cref="minVertexDistance"/>) and drops points older than <see cref="time"/> seconds. Width and
/// colour run along the ribbon from the head (0) to the tail (1).
/// </summary>
public sealed class TrailRenderer : Renderer
{
    Vector3[] points = new Vector3[64];
    float[] stamps = new float[64];
    int head; // index of the oldest point
    int count;

    /// <summary>Seconds a point lives.</summary>
    public float time { get; set; } = 0.5f;

    public float minVertexDistance { get; set; } = 0.05f;

    /// <summary>Record new points; false freezes the ribbon, which then ages away.</summary>
    public bool emitting { get; set; } = true;

    /// <summary>Width along the ribbon (0 = head, 1 = tail), times <see cref="widthMultiplier"/>.</summary>
    public AnimationCurve widthCurve { get; set; } = AnimationCurve.Linear(0, 1, 1, 0);

    public float widthMultiplier { get; set; } = 0.2f;

    /// <summary>Colour along the ribbon (0 = head, 1 = tail).</summary>
    public Gradient colorGradient { get; set; } = new();

    /// <summary>Add light instead of blending.</summary>
    public bool additive { get; set; }

    /// <summary>Width at the head; sets a straight width line with <see cref="endWidth"/>.</summary>
    public float startWidth
    {
        get => widthCurve.Evaluate(0) * widthMultiplier;
        set => SetWidths(value, endWidth);
    }

    public float endWidth
    {
        get => widthCurve.Evaluate(1) * widthMultiplier;
        set => SetWidths(startWidth, value);
    }

    /// <summary>Colour at the head (sets a two-key gradient with <see cref="endColor"/>).</summary>
    public Color startColor
    {
        get => colorGradient.Evaluate(0);
        set => SetEndColors(value, endColor);
    }

    public Color endColor
    {
        get => colorGradient.Evaluate(1);
        set => SetEndColors(startColor, value);
    }

    /// <summary>Recorded points, oldest first.</summary>
    public int positionCount => count;

    /// <summary>Recorded point <paramref name="index"/>, 0 being the oldest.</summary>
    public Vector3 GetPosition(int index) => points[Slot(index)];

    /// <summary>Scaled game time at which point <paramref name="index"/> was recorded.</summary>
    public float GetPointTime(int index) => stamps[Slot(index)];

    /// <summary>Forget every point (after a teleport).</summary>
    public void Clear()
    {
        head = 0;
        count = 0;
    }

    /// <summary>Add a point now, whatever the distance moved.</summary>
    public void AddPosition(Vector3 position) => Push(position, Time.time);

    /// <summary>Called once a frame before rendering: age out old points and record the current position.</summary>
    internal void Record(float now)
    {
        while (count > 0 && now - stamps[head] > time)
        {
            head = (head + 1) % points.Length;
            count--;
        }
        if (!emitting)
            return;
        var pos = transform.position;
        if (count == 0 || Vector3.DistanceSquared(points[Slot(count - 1)], pos) >= minVertexDistance * minVertexDistance)
            Push(pos, now);
    }

    void Push(Vector3 p, float now)
    {
        if (count == points.Length)
            Grow();
        int slot = (head + count) % points.Length;
        points[slot] = p;
        stamps[slot] = now;
        count++;
    }

    void Grow()
    {
        var np = new Vector3[points.Length * 2];
        var ns = new float[points.Length * 2];
        for (int i = 0; i < count; i++)
        {
            np[i] = points[Slot(i)];
            ns[i] = stamps[Slot(i)];
        }
        points = np;
        stamps = ns;
        head = 0;
    }

    int Slot(int index)
    {
        if ((uint)index >= (uint)count)
            throw new ArgumentOutOfRangeException(nameof(index));
        return (head + index) % points.Length;
    }

    void SetWidths(float start, float end)
    {
        float m = MathF.Max(MathF.Abs(start), MathF.Abs(end));
        widthMultiplier = m <= 0 ? 0 : m;
        widthCurve = m <= 0 ? AnimationCurve.Constant(0) : AnimationCurve.Linear(0, start / m, 1, end / m);
    }

    void SetEndColors(Color start, Color end)
    {
        colorGradient = new Gradient();
        colorGradient.SetKeys([new GradientColorKey(start, 0), new GradientColorKey(end, 1)], [new GradientAlphaKey(start.a, 0), new GradientAlphaKey(end.a, 1)]);
    }

    protected internal override void OnCloned(CloneContext context)
    {
        base.OnCloned(context);
        points = new Vector3[points.Length];
        stamps = new float[stamps.Length];
        head = 0;
        count = 0;
        widthCurve = widthCurve.Clone();
        colorGradient = colorGradient.Clone();
    }
}
