namespace Voltaru.Engine;

/// <summary>
/// A flat picture in the world: a 1 × 1 quad in the object's x-y plane (scaled by the transform),
/// tinted by <see cref="color"/>, or turned to face the camera when <see cref="billboard"/> is set.
/// Drawn with the transparent things, ordered by <see cref="Renderer.sortingOrder"/> then distance.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite { get; set; }

    public Color color { get; set; } = Color.white;

    public bool flipX { get; set; }

    public bool flipY { get; set; }

    /// <summary>Always face the camera (keeps the object's scale and position).</summary>
    public bool billboard { get; set; }

    /// <summary>Add to what is behind instead of blending (glows).</summary>
    public bool additive { get; set; }

    /// <summary>
    /// Fade out into the distance as the fog hides lit surfaces (<see cref="RenderSettings.FogAmount"/>), so
    /// scenery placed again far ahead appears out of the haze instead of popping up.
    /// </summary>
    public bool fadeInFog { get; set; }

    /// <summary>Width and height in local units before scaling.</summary>
    public System.Numerics.Vector2 size { get; set; } = System.Numerics.Vector2.One;
}
