namespace Voltaru.Engine.UI;

/// <summary>How a size fitter sets one side.</summary>
public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its own rectangle to what its layout group or text needs (a scroll list's content).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode horizontalFit { get; set; } = FitMode.Unconstrained;

    public FitMode verticalFit { get; set; } = FitMode.PreferredSize;

    /// <summary>Resize now from the latest preferred sizes.</summary>
    public void Apply()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null)
            return;
        if (horizontalFit != FitMode.Unconstrained)
            rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, horizontalFit == FitMode.MinSize ? LayoutUtility.GetMinWidth(rt) : LayoutUtility.GetPreferredWidth(rt));
        if (verticalFit != FitMode.Unconstrained)
            rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, verticalFit == FitMode.MinSize ? LayoutUtility.GetMinHeight(rt) : LayoutUtility.GetPreferredHeight(rt));
    }

    protected internal override void OnEnable() => Runtime.Current.GetSystem<UiLayoutSystem>().Add(this);

    protected internal override void OnDisable()
    {
        if (Runtime.HasCurrent)
            Runtime.Current.FindSystem<UiLayoutSystem>()?.Remove(this);
    }
}
