using System.Numerics;

namespace Voltaru.Engine.UI;

/// <summary>
/// Short-hands for assembling interfaces in code. Every object gets a <see cref="RectTransform"/>;
/// <c>parent</c> arguments take any component of the parent object (its transform,
/// rectangle or a behaviour on it).
/// </summary>
public static class UiFactory
{
    /// <summary>A root canvas.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An empty rectangle, centred in its parent with anchors in the middle, 100 × 100.</summary>
    public static RectTransform CreateRect(string name, Component? parent)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        if (parent != null)
            go.transform.SetParent(parent.transform, false);
        return rt;
    }

    /// <summary>A rectangle of <paramref name="size"/> at <paramref name="position"/> from its (middle) anchors.</summary>
    public static RectTransform CreateRect(string name, Component? parent, Vector2 position, Vector2 size)
    {
        var rt = CreateRect(name, parent);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A rectangle filling its parent.</summary>
    public static RectTransform CreateStretched(string name, Component? parent)
    {
        var rt = CreateRect(name, parent);
        rt.Stretch();
        return rt;
    }

    /// <summary>An image; a sprite with a <see cref="Sprite.border"/> is drawn sliced, as it was authored to be.</summary>
    public static Image CreateImage(string name, Component? parent, Color color, Sprite? sprite = null)
    {
        var rt = CreateRect(name, parent);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        if (sprite != null && sprite.border != Vector4.Zero)
            img.type = ImageType.Sliced;
        return img;
    }

    public static Image CreateImage(string name, Component? parent, Vector2 position, Vector2 size, Color color, Sprite? sprite = null)
    {
        var img = CreateImage(name, parent, color, sprite);
        img.rectTransform.anchoredPosition = position;
        img.rectTransform.sizeDelta = size;
        return img;
    }

    /// <summary>A text that does not take touches (so the button or list under it gets them).</summary>
    public static Text CreateText(string name, Component? parent, string text, float fontSize = 32,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var rt = CreateRect(name, parent);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        t.color = color ?? Color.white;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A button with a background image and, when <paramref name="label"/> is given, a child "Text" filling it.</summary>
    public static Button CreateButton(string name, Component? parent, Vector2 position, Vector2 size, Color color,
        string? label = null, Action? onClick = null, Sprite? sprite = null)
    {
        var img = CreateImage(name, parent, position, size, color, sprite);
        var button = img.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        if (label != null)
        {
            var text = CreateText("Text", img, label, MathF.Max(12, size.Y * 0.4f));
            text.rectTransform.Stretch();
        }
        if (onClick != null)
            button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// A scroll view: the returned scroll rect's object holds a "Viewport" child filling it (clipping,
    /// and taking touches on empty space) with a "Content" child anchored to the viewport's top, as wide
    /// as the viewport and <paramref name="contentHeight"/> tall (left-anchored and as tall as the viewport
    /// for a horizontal list).
    /// </summary>
    public static ScrollRect CreateScrollView(string name, Component? parent, Vector2 position, Vector2 size,
        bool vertical = true, float contentHeight = 0)
    {
        var root = CreateRect(name, parent, position, size);
        var viewport = CreateImage("Viewport", root, new Color(1, 1, 1, 0));
        viewport.rectTransform.Stretch();
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = CreateRect("Content", viewport);
        if (vertical)
        {
            content.anchorMin = new Vector2(0, 1);
            content.anchorMax = new Vector2(1, 1);
            content.pivot = new Vector2(0.5f, 1);
            content.sizeDelta = new Vector2(0, contentHeight);
        }
        else
        {
            content.anchorMin = new Vector2(0, 0);
            content.anchorMax = new Vector2(0, 1);
            content.pivot = new Vector2(0, 0.5f);
            content.sizeDelta = new Vector2(contentHeight, 0);
        }
        content.anchoredPosition = Vector2.Zero;
        var scroll = root.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport.rectTransform;
        scroll.content = content;
        scroll.vertical = vertical;
        scroll.horizontal = !vertical;
        return scroll;
    }
}
