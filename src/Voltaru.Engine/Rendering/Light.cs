namespace Voltaru.Engine;

/// <summary>Kinds of light; the renderer treats every point light as a soft glow plus local lighting.</summary>
public enum LightType
{
    Point,
    Directional,
}

/// <summary>A light. A point light brightens surfaces within <see cref="range"/> and shows a soft glow.</summary>
public sealed class Light : Behaviour
{
    internal int worldIndex = -1;

    public LightType type { get; set; } = LightType.Point;

    public Color color { get; set; } = Color.white;

    /// <summary>World units over which the light fades out; 0 switches it off in effect.</summary>
    public float range { get; set; } = 2f;

    public float intensity { get; set; } = 1f;

    /// <summary>Draw the soft glow sprite around a point light.</summary>
    public bool drawHalo { get; set; } = true;

    protected internal override void OnCloned(CloneContext context)
    {
        base.OnCloned(context);
        worldIndex = -1;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        RenderWorld.Current.Add(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        RenderWorld.Current.Remove(this);
    }
}
