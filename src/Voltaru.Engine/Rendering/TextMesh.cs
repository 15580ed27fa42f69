namespace Voltaru.Engine;

/// <summary>Which point of a text block sits on the object's position.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>Line alignment inside a multi-line text block.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Text placed in the world (banners over the track). Drawn facing the camera at the object's
/// position; its height in world units is <see cref="characterSize"/> × <see cref="fontSize"/> / 10 ×
/// the object's y scale, so it shrinks with distance like the scene around it.
/// </summary>
public sealed class TextMesh : Renderer
{
    public string text { get; set; } = "";

    /// <summary>Nominal size; 10 at <see cref="characterSize"/> 1 is one world unit tall.</summary>
    public int fontSize { get; set; } = 10;

    public float characterSize { get; set; } = 1f;

    public Color color { get; set; } = Color.white;

    public TextAnchor anchor { get; set; } = TextAnchor.MiddleCenter;

    public TextAlignment alignment { get; set; } = TextAlignment.Center;

    /// <summary>Extra space between lines as a fraction of the line height.</summary>
    public float lineSpacing { get; set; } = 1f;

    /// <summary>Draw a soft dark outline for legibility over busy backgrounds.</summary>
    public bool outline { get; set; }

    /// <summary>Line height in world units (before the object's scale).</summary>
    public float LineHeight => characterSize * fontSize / 10f;
}
