namespace Voltaru.Engine;

/// <summary>How a material's colour combines with what is already drawn.</summary>
public enum MaterialBlend
{
    /// <summary>Solid; drawn first, in any order, writing depth.</summary>
    Opaque,

    /// <summary>Alpha blended; drawn after opaque things, farthest first.</summary>
    Transparent,

    /// <summary>Added to what is behind (glows); drawn with the transparent things.</summary>
    Additive,
}

/// <summary>
/// The look of a surface: base colour, an emission colour added on top (emissive surfaces look
/// brighter and ignore shading), an optional picture and the blend mode. Renderers share a material
/// until one asks for its own copy through <see cref="Renderer.material"/>.
/// </summary>
public sealed class Material
{
    public Material(string name = "Material") => this.name = name;

    /// <summary>A copy of <paramref name="source"/> (every setting, same picture).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name;
        color = source.color;
        emissionColor = source.emissionColor;
        mainTexture = source.mainTexture;
        mainTextureScale = source.mainTextureScale;
        mainTextureOffset = source.mainTextureOffset;
        blend = source.blend;
        unlit = source.unlit;
        smoothness = source.smoothness;
        renderQueue = source.renderQueue;
    }

    public string name { get; set; }

    /// <summary>Base colour; its alpha matters for transparent and additive blends.</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>Light the surface gives off, added to the shaded colour (black = none).</summary>
    public Color emissionColor { get; set; } = Color.black;

    /// <summary>Optional picture multiplied with <see cref="color"/> (an engine picture; the renderer decodes it).</summary>
    public object? mainTexture { get; set; }

    public System.Numerics.Vector2 mainTextureScale { get; set; } = System.Numerics.Vector2.One;

    public System.Numerics.Vector2 mainTextureOffset { get; set; }

    public MaterialBlend blend { get; set; } = MaterialBlend.Opaque;

    /// <summary>Shortcut for <see cref="blend"/>: true means alpha blended.</summary>
    public bool transparent
    {
        get => blend != MaterialBlend.Opaque;
        set => blend = value ? (blend == MaterialBlend.Opaque ? MaterialBlend.Transparent : blend) : MaterialBlend.Opaque;
    }

    /// <summary>Skip the lighting: the colour is shown as it is.</summary>
    public bool unlit { get; set; }

    /// <summary>0..1: strength of the specular highlight.</summary>
    public float smoothness { get; set; } = 0.35f;

    /// <summary>Draw order among transparent things of equal distance; higher draws later.</summary>
    public int renderQueue { get; set; }

    /// <summary>Named colour access for code written against shader property names ("_Color", "_EmissionColor").</summary>
    public void SetColor(string property, Color value)
    {
        if (IsEmission(property))
            emissionColor = value;
        else
            color = value;
    }

    public Color GetColor(string property) => IsEmission(property) ? emissionColor : color;

    /// <summary>True for the properties this material has.</summary>
    public bool HasProperty(string property) => property is "_Color" or "_BaseColor" or "_EmissionColor" or "_MainTex";

    /// <summary>Accepted for compatibility; emission is always on (black emits nothing).</summary>
    public void EnableKeyword(string keyword)
    {
    }

    /// <summary>Accepted for compatibility.</summary>
    public void DisableKeyword(string keyword)
    {
    }

    static bool IsEmission(string property) => property.Contains("Emission", StringComparison.OrdinalIgnoreCase);

    public override string ToString() => $"Material({name})";
}
