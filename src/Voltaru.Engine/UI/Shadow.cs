using System.Numerics;

namespace Voltaru.Engine.UI;

/// <summary>A copy of the graphic drawn behind it at an offset, in a shadow colour.</summary>
public class Shadow : Behaviour
{
    public Color effectColor { get; set; } = new(0, 0, 0, 0.5f);

    /// <summary>Offset in local units (x right, y up).</summary>
    public Vector2 effectDistance { get; set; } = new(1, -1);

    /// <summary>The shadow's alpha is multiplied by the graphic's alpha.</summary>
    public bool useGraphicAlpha { get; set; } = true;
}
