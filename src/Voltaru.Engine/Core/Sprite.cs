namespace Voltaru.Engine;

/// <summary>Procedural shapes the renderer can draw without a picture file.</summary>
public enum SpriteShape
{
    /// <summary>The sprite's picture (or a plain rectangle when it has none).</summary>
    Image,
    Rectangle,
    RoundedRectangle,
    Circle,
    Ring,
    Star,
    Diamond,
    Triangle,
    Heart,
    Hand,
    SoftDot,
}

/// <summary>
/// A 2D picture for interface images and scene sprites: either a texture (an engine picture such as a
/// downloaded PNG) or a procedural shape.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, SpriteShape shape = SpriteShape.Rectangle, object? texture = null)
    {
        this.name = name;
        this.shape = shape;
        this.texture = texture;
    }

    public string name { get; }

    public SpriteShape shape { get; }

    /// <summary>The picture behind an <see cref="SpriteShape.Image"/> sprite (the renderer decodes it).</summary>
    public object? texture { get; }

    /// <summary>Corner radius for rounded rectangles, as a fraction of the shorter side.</summary>
    public float cornerRadius { get; init; } = 0.2f;

    /// <summary>
    /// Widths of the picture's fixed edges in its pixels (left, bottom, right, top). A sliced image keeps these
    /// corners at that size (<see cref="pixelsPerUnit"/> pixels to one canvas unit) and stretches only the edges
    /// between and the centre.
    /// </summary>
    public System.Numerics.Vector4 border { get; init; }

    /// <summary>
    /// Picture pixels per canvas unit for a sliced image's corners: a picture drawn at twice the size it shows
    /// at stays sharp on a large window.
    /// </summary>
    public float pixelsPerUnit { get; init; } = 1f;

    public static Sprite Create(object texture, string name = "picture") => new(name, SpriteShape.Image, texture);

    public override string ToString() => $"Sprite({name}, {shape})";
}
