using System.Numerics;

namespace Voltaru.Engine.UI;

/// <summary>Space kept free inside a layout group's edges, in canvas units.</summary>
public struct RectOffset
{
    public float left;
    public float right;
    public float top;
    public float bottom;

    public RectOffset(float left, float right, float top, float bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public readonly float horizontal => left + right;

    public readonly float vertical => top + bottom;
}

/// <summary>
/// Places the active children of its object (those with a rectangle and not marked
/// <see cref="LayoutElement.ignoreLayout"/>). Children are anchored to the group's top-left corner and
/// moved there each layout pass (after update and before drawing), so their own anchors are overwritten.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset padding;

    /// <summary>Where the block of children sits when it is smaller than the group.</summary>
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Width the children need, padding included (from the last pass).</summary>
    public float preferredWidth { get; protected set; }

    /// <summary>Height the children need, padding included (from the last pass).</summary>
    public float preferredHeight { get; protected set; }

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>Work out <see cref="preferredWidth"/> and <see cref="preferredHeight"/> from the children.</summary>
    public abstract void CalculateLayout();

    /// <summary>Move and size the children inside the group's current rectangle.</summary>
    public abstract void SetLayout();

    protected internal override void OnEnable() => Runtime.Current.GetSystem<UiLayoutSystem>().Add(this);

    protected internal override void OnDisable()
    {
        if (Runtime.HasCurrent)
            Runtime.Current.FindSystem<UiLayoutSystem>()?.Remove(this);
    }

    /// <summary>Children that take part, in sibling order (the list is reused).</summary>
    protected List<RectTransform> Children()
    {
        children.Clear();
        var kids = transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var go = kids[i].gameObject;
            if (!go.activeSelf || go.IsDestroyed)
                continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null)
                continue;
            var le = go.GetComponent<LayoutElement>();
            if (le != null && le.enabled && le.ignoreLayout)
                continue;
            children.Add(rt);
        }
        return children;
    }

    readonly List<RectTransform> children = new();

    /// <summary>Horizontal offset of a block of <paramref name="size"/> inside <paramref name="space"/> per the alignment's column.</summary>
    protected float AlignX(float space, float size) => ((int)childAlignment % 3) switch
    {
        0 => 0,
        1 => (space - size) * 0.5f,
        _ => space - size,
    };

    /// <summary>Downward offset of a block of <paramref name="size"/> inside <paramref name="space"/> per the alignment's row.</summary>
    protected float AlignY(float space, float size) => ((int)childAlignment / 3) switch
    {
        0 => 0,
        1 => (space - size) * 0.5f,
        _ => space - size,
    };

    /// <summary>Put a child's top-left corner <paramref name="x"/> right and <paramref name="y"/> down from the group's top-left corner.</summary>
    protected static void Place(RectTransform child, float x, float y, float width, float height)
    {
        var corner = new Vector2(0, 1);
        child.anchorMin = corner;
        child.anchorMax = corner;
        child.sizeDelta = new Vector2(width, height);
        var pivot = child.pivot;
        child.anchoredPosition = new Vector2(x + pivot.X * width, -(y + (1 - pivot.Y) * height));
    }

    protected internal override void OnCloned(CloneContext context) => children.Clear();
}

/// <summary>Common settings of the row and column groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>Gap between neighbouring children.</summary>
    public float spacing { get; set; }

    /// <summary>Set the children's widths (to the group's inner width for a column, to their preferred width for a row).</summary>
    public bool childControlWidth { get; set; }

    /// <summary>Set the children's heights (to their preferred height for a column, to the inner height for a row).</summary>
    public bool childControlHeight { get; set; }
}

/// <summary>Children stacked top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayout()
    {
        var kids = Children();
        float height = padding.vertical, width = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            height += Height(kids[i]) + (i > 0 ? spacing : 0);
            width = MathF.Max(width, LayoutUtility.GetPreferredWidth(kids[i]));
        }
        preferredHeight = height;
        preferredWidth = width + padding.horizontal;
    }

    float Height(RectTransform child) => childControlHeight ? LayoutUtility.GetPreferredHeight(child) : child.rect.height;

    public override void SetLayout()
    {
        var kids = Children();
        var own = rectTransform.rect;
        float inner = own.width - padding.horizontal;
        float y = padding.top + AlignY(own.height, preferredHeight);
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            float w = childControlWidth ? inner : c.rect.width;
            float h = Height(c);
            Place(c, padding.left + AlignX(inner, w), y, w, h);
            y += h + spacing;
        }
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayout()
    {
        var kids = Children();
        float width = padding.horizontal, height = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            width += Width(kids[i]) + (i > 0 ? spacing : 0);
            height = MathF.Max(height, LayoutUtility.GetPreferredHeight(kids[i]));
        }
        preferredWidth = width;
        preferredHeight = height + padding.vertical;
    }

    float Width(RectTransform child) => childControlWidth ? LayoutUtility.GetPreferredWidth(child) : child.rect.width;

    public override void SetLayout()
    {
        var kids = Children();
        var own = rectTransform.rect;
        float inner = own.height - padding.vertical;
        float x = padding.left + AlignX(own.width, preferredWidth);
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            float w = Width(c);
            float h = childControlHeight ? inner : c.rect.height;
            Place(c, x, padding.top + AlignY(inner, h), w, h);
            x += w + spacing;
        }
    }
}
