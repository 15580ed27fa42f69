using Voltaru.Engine;
using Voltaru.Engine.UI;

namespace Voltaru.Game.Social.Screens;

/// <summary>
/// A one-line text field: a press on it takes the keyboard, typed characters are added (a backspace removes the
/// last one) up to <see cref="maxLength"/>, and the placeholder shows while it is empty. One field has the
/// keyboard at a time.
/// </summary>
public sealed class TextEntry : MonoBehaviour
{
    static TextEntry? focused;

    public Text? label;
    public string placeholder = "";
    public int maxLength = 40;

    /// <summary>Turns typed letters to capitals (friend codes).</summary>
    public bool upperCase;

    public Color textColor = Color.white;
    public Color placeholderColor = new(1, 1, 1, 0.45f);

    string value = "";

    public string text => value;

    public bool isFocused => focused == this;

    protected override void OnEnable() => Show();

    protected override void OnDisable()
    {
        if (focused == this)
            focused = null;
    }

    /// <summary>Take the keyboard (the field's button calls this).</summary>
    public void Focus()
    {
        focused = this;
        Show();
    }

    public void SetText(string text)
    {
        value = text.Length > maxLength ? text[..maxLength] : text;
        Show();
    }

    public void Clear() => SetText("");

    protected override void Update()
    {
        if (focused != this)
            return;
        var typed = Input.inputString;
        if (typed.Length == 0)
            return;
        foreach (char c in typed)
        {
            if (c == '\b')
            {
                if (value.Length > 0)
                    value = value[..^1];
            }
            else if (value.Length < maxLength)
            {
                value += upperCase ? char.ToUpperInvariant(c) : c;
            }
        }
        Show();
    }

    void Show()
    {
        if (label == null)
            return;
        bool empty = value.Length == 0;
        label.text = empty && focused != this ? placeholder : value + (focused == this ? "_" : "");
        label.color = empty && focused != this ? placeholderColor : textColor;
    }
}
