namespace Voltaru.Engine.UI;

/// <summary>Four copies of the graphic behind it at ± <see cref="Shadow.effectDistance"/> on both axes.</summary>
public sealed class Outline : Shadow
{
}
