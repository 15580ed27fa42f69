namespace Voltaru.Engine.UI;

/// <summary>Overrides what a layout group or size fitter reads for this object; negative values mean "not set".</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>Layout groups leave this object alone.</summary>
    public bool ignoreLayout { get; set; }

    public float minWidth { get; set; } = -1;

    public float minHeight { get; set; } = -1;

    public float preferredWidth { get; set; } = -1;

    public float preferredHeight { get; set; } = -1;
}

/// <summary>The sizes layout reads from a rectangle.</summary>
public static class LayoutUtility
{
    /// <summary>A layout element's preferred width, else a group's, else a text's, else the current width.</summary>
    public static float GetPreferredWidth(RectTransform rt)
    {
        var go = rt.gameObject;
        var le = go.GetComponent<LayoutElement>();
        if (le != null && le.enabled && le.preferredWidth >= 0)
            return le.preferredWidth;
        var group = go.GetComponent<LayoutGroup>();
        if (group != null && group.isActiveAndEnabled)
            return group.preferredWidth;
        var text = go.GetComponent<Text>();
        if (text != null && text.enabled)
            return text.preferredWidth;
        return rt.rect.width;
    }

    /// <summary>A layout element's preferred height, else a group's, else a text's (at its width), else the current height.</summary>
    public static float GetPreferredHeight(RectTransform rt)
    {
        var go = rt.gameObject;
        var le = go.GetComponent<LayoutElement>();
        if (le != null && le.enabled && le.preferredHeight >= 0)
            return le.preferredHeight;
        var group = go.GetComponent<LayoutGroup>();
        if (group != null && group.isActiveAndEnabled)
            return group.preferredHeight;
        var text = go.GetComponent<Text>();
        if (text != null && text.enabled)
            return text.preferredHeight;
        return rt.rect.height;
    }

    public static float GetMinWidth(RectTransform rt)
    {
        var le = rt.gameObject.GetComponent<LayoutElement>();
        return le != null && le.enabled && le.minWidth >= 0 ? le.minWidth : 0;
    }

    public static float GetMinHeight(RectTransform rt)
    {
        var le = rt.gameObject.GetComponent<LayoutElement>();
        return le != null && le.enabled && le.minHeight >= 0 ? le.minHeight : 0;
    }
}
