namespace Voltaru.Engine.UI;

/// <summary>
/// Clips the children to this object's rectangle (drawing and hit tests). The object's own graphic is
/// drawn only when <see cref="showMaskGraphic"/> is on.
/// </summary>
public sealed class Mask : Behaviour
{
    public bool showMaskGraphic { get; set; } = true;
}
