namespace Voltaru.Engine.UI;

/// <summary>Clips the children to this object's rectangle without needing a graphic (scroll views).</summary>
public sealed class RectMask2D : Behaviour
{
}
