namespace Voltaru.Engine.UI;

/// <summary>
/// Settings for a whole subtree: an alpha multiplied into every graphic below, whether its buttons react,
/// and whether it takes pointer hits at all (false lets touches pass through to what is below).
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    float alphaValue = 1f;

    public float alpha
    {
        get => alphaValue;
        set => alphaValue = MathUtil.Clamp01(value);
    }

    /// <summary>Buttons below react to touches.</summary>
    public bool interactable { get; set; } = true;

    /// <summary>Graphics below take pointer hits.</summary>
    public bool blocksRaycasts { get; set; } = true;

    /// <summary>Start fresh instead of combining with groups above.</summary>
    public bool ignoreParentGroups { get; set; }
}
