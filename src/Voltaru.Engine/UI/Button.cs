using System.Numerics;

namespace Voltaru.Engine.UI;

/// <summary>How a button shows its state.</summary>
public enum ButtonTransition
{
    None,

    /// <summary>Tints the target graphic with the state's colour.</summary>
    ColorTint,

    /// <summary>Tints, and shrinks the button slightly while pressed.</summary>
    ColorTintAndScale,
}

/// <summary>
/// A control that calls its <see cref="onClick"/> listeners when a touch goes down and up over it without
/// dragging. Its look follows its state through the tint of <see cref="targetGraphic"/>.
/// </summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    bool pointerDown;
    bool pointerInside;
    Graphic? target;

    /// <summary>Called on each click.</summary>
    public UiEvent onClick { get; private set; } = new();

    /// <summary>False greys the button out and ignores touches.</summary>
    public bool interactable { get; set; } = true;

    public ButtonTransition transition { get; set; } = ButtonTransition.ColorTint;

    public Color normalColor { get; set; } = Color.white;

    public Color highlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1);

    public Color pressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1);

    public Color disabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Scale while pressed with <see cref="ButtonTransition.ColorTintAndScale"/>.</summary>
    public float pressedScale { get; set; } = 0.95f;

    /// <summary>The graphic that is tinted (the graphic on this object by default).</summary>
    public Graphic? targetGraphic
    {
        get
        {
            if (target is null || target.IsDestroyed)
                target = GetComponent<Graphic>();
            return target;
        }
        set => target = value;
    }

    /// <summary>Pressed and the pointer is still over it.</summary>
    public bool isPressed => pointerDown && pointerInside;

    /// <summary>Interactable here and in every canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!interactable)
            return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.enabled)
            {
                if (!g.interactable)
                    return false;
                if (g.ignoreParentGroups)
                    break;
            }
        }
        return true;
    }

    /// <summary>Click from code (same checks as a touch).</summary>
    public void Press()
    {
        if (isActiveAndEnabled && IsInteractable())
            onClick.Invoke();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        pointerDown = true;
        pointerInside = true;
        Refresh();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        pointerDown = false;
        Refresh();
    }

    public void OnPointerClick(PointerEventData eventData) => Press();

    public void OnPointerEnter(PointerEventData eventData)
    {
        pointerInside = true;
        Refresh();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        pointerInside = false;
        Refresh();
    }

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDisable()
    {
        pointerDown = false;
        pointerInside = false;
        Refresh();
    }

    protected internal override void LateUpdate() => Refresh();

    void Refresh()
    {
        var g = targetGraphic;
        bool usable = isActiveAndEnabled && IsInteractable();
        Color tint = !usable ? disabledColor : isPressed ? pressedColor : pointerInside ? highlightedColor : normalColor;
        if (g != null && transition != ButtonTransition.None)
            g.tintColor = tint;
        var rt = GetComponent<RectTransform>();
        if (rt != null)
            rt.displayScale = transition == ButtonTransition.ColorTintAndScale && usable && isPressed ? new Vector2(pressedScale, pressedScale) : Vector2.One;
    }

    protected internal override void OnCloned(CloneContext context)
    {
        onClick = onClick.CloneFor(context);
        pointerDown = false;
        pointerInside = false;
    }
}
