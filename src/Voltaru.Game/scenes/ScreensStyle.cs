using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Kit;

namespace Voltaru.Game.Scenes;

/// <summary>
/// The look shared by the end-of-run screens and the small popups: a night-blue palette with electric accents,
/// rounded cards and pill buttons, soft drop shadows. Sizes are canvas units of the 720 × 1280 reference.
/// </summary>
public static class ScreensStyle
{
    public static readonly Color Backdrop = new(0.03f, 0.02f, 0.10f, 0.82f);
    public static readonly Color Card = new(0.12f, 0.10f, 0.26f, 0.96f);
    public static readonly Color CardLight = new(0.19f, 0.16f, 0.38f, 1f);
    public static readonly Color Cyan = new(0.15f, 0.85f, 1f, 1f);
    public static readonly Color Magenta = new(1f, 0.24f, 0.60f, 1f);
    public static readonly Color Gold = new(1f, 0.82f, 0.25f, 1f);
    public static readonly Color Green = new(0f, 0.88f, 0.19f, 1f);
    public static readonly Color Violet = new(0.52f, 0.36f, 1f, 1f);
    public static readonly Color Muted = new(0.72f, 0.70f, 0.88f, 1f);
    public static readonly Color StarOff = new(1f, 1f, 1f, 0.14f);

    /// <summary>Rows, lines and small panels: a sliced frame whose corners keep their size.</summary>
    public static readonly Sprite Rounded = FramePictures.Row;
    /// <summary>Cards and popup windows.</summary>
    public static readonly Sprite Panel = FramePictures.Card;
    /// <summary>Buttons with a label.</summary>
    public static readonly Sprite ButtonFrame = FramePictures.Button;
    /// <summary>Bars, tracks, fills and chips: a true pill at any size.</summary>
    public static readonly Sprite Pill = new("pill", SpriteShape.RoundedRectangle) { cornerRadius = 0.5f };
    public static readonly Sprite Circle = new("circle", SpriteShape.Circle);
    public static readonly Sprite Ring = new("ring", SpriteShape.Ring);
    public static readonly Sprite Star = new("star", SpriteShape.Star);
    public static readonly Sprite Gem = new("diamond", SpriteShape.Diamond);
    public static readonly Sprite Play = new("play", SpriteShape.Triangle);
    public static readonly Sprite Glow = new("glow", SpriteShape.SoftDot);

    /// <summary>A full-screen dimming image that takes the touches under a popup.</summary>
    public static Image Dim(Component parent, Color? color = null)
    {
        var img = UiFactory.CreateImage("Bg", parent, color ?? Backdrop);
        img.rectTransform.Stretch();
        return img;
    }

    /// <summary>A rounded card with a soft shadow.</summary>
    public static Image CardPanel(string name, Component parent, Vector2 position, Vector2 size, Color? color = null, Sprite? sprite = null)
    {
        var img = UiFactory.CreateImage(name, parent, position, size, color ?? Card, sprite ?? Panel);
        var shadow = img.gameObject.AddComponent<Shadow>();
        shadow.effectColor = new Color(0, 0, 0, 0.45f);
        shadow.effectDistance = new Vector2(0, -8);
        return img;
    }

    public static Text Label(string name, Component parent, string text, Vector2 position, Vector2 size, float fontSize,
        Color? color = null, bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = UiFactory.CreateText(name, parent, text, fontSize, alignment, color ?? Color.white);
        t.rectTransform.anchoredPosition = position;
        t.rectTransform.sizeDelta = size;
        t.bold = bold;
        FollowIfTranslated(t, text);
        return t;
    }

    /// <summary>A pill button with a label; the label is the child "Text".</summary>
    public static Button PillButton(string name, Component parent, Vector2 position, Vector2 size, Color color, string label,
        float fontSize = 34, Color? textColor = null)
    {
        var button = UiFactory.CreateButton(name, parent, position, size, color, null, null, ButtonFrame);
        button.transition = ButtonTransition.ColorTintAndScale;
        var shadow = button.gameObject.AddComponent<Shadow>();
        shadow.effectColor = new Color(0, 0, 0, 0.4f);
        shadow.effectDistance = new Vector2(0, -6);
        var text = Label("Text", button, label, Vector2.Zero, Vector2.Zero, fontSize, textColor ?? Color.white, bold: true);
        text.rectTransform.Stretch();
        return button;
    }

    /// <summary>A round icon button (home, share, rank).</summary>
    public static Button RoundButton(string name, Component parent, Vector2 position, float diameter, Color color, Sprite icon, Color iconColor, string? caption = null)
    {
        var button = UiFactory.CreateButton(name, parent, position, new Vector2(diameter, diameter), color, null, null, Circle);
        button.transition = ButtonTransition.ColorTintAndScale;
        var shadow = button.gameObject.AddComponent<Shadow>();
        shadow.effectColor = new Color(0, 0, 0, 0.4f);
        shadow.effectDistance = new Vector2(0, -6);
        UiFactory.CreateImage("Icon", button, Vector2.Zero, new Vector2(diameter * 0.46f, diameter * 0.46f), iconColor, icon).raycastTarget = false;
        if (caption != null)
            Label("Caption", button, caption, new Vector2(0, -diameter * 0.5f - 24), new Vector2(diameter + 80, 36), 22, Muted);
        return button;
    }

    /// <summary>A small diamond icon.</summary>
    public static Image GemIcon(Component parent, Vector2 position, float size = 34)
    {
        var img = UiFactory.CreateImage("Gem", parent, position, new Vector2(size * 0.8f, size), Cyan, Gem);
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A popup root: fills its parent, draws over the screen it opens on and holds its own canvas
    /// so that it also shows when the parent has none.</summary>
    public static RectTransform PopupRoot(string name)
    {
        var rt = UiFactory.CreateRect(name, null);
        rt.Stretch();
        var canvas = rt.gameObject.AddComponent<Canvas>();
        canvas.sortingOrder = 40;
        return rt;
    }

    // The last translation handed out by T, so that a label made from it can follow later language changes.
    static (string Text, string Key)? lastTranslation;

    static ScreensStyle() => StaticState.Register(static () => lastTranslation = null);

    /// <summary>The text of a key in the current language; a label made from it follows language changes.</summary>
    public static string T(string key)
    {
        var text = Util.Localized(key);
        lastTranslation = (text, key);
        return text;
    }

    // A label whose text is the very string T just returned keeps following its key.
    static void FollowIfTranslated(Text label, string text)
    {
        if (lastTranslation is not (string last, string key) || !ReferenceEquals(last, text) || text.Length == 0)
            return;
        lastTranslation = null;
        var follow = label.gameObject.AddComponent<Voltaru.Game.Content.FollowLanguage>();
        follow.key = key;
        follow.shown = text;
    }
}
