namespace Voltaru.Engine.UI;

/// <summary>An on/off switch: a click flips <see cref="isOn"/>, shows or hides <see cref="graphic"/> and reports the new state.</summary>
public sealed class Toggle : Behaviour, IPointerClickHandler
{
    bool on = true;

    public UiEvent<bool> onValueChanged { get; private set; } = new();

    public bool interactable { get; set; } = true;

    /// <summary>Shown while on (a check mark), or null.</summary>
    public Graphic? graphic { get; set; }

    public bool isOn
    {
        get => on;
        set => Set(value, true);
    }

    /// <summary>Change the state without calling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (isActiveAndEnabled && interactable)
            isOn = !isOn;
    }

    void Set(bool value, bool notify)
    {
        if (graphic != null)
            graphic.enabled = value;
        if (on == value)
            return;
        on = value;
        if (notify)
            onValueChanged.Invoke(value);
    }

    protected internal override void OnCloned(CloneContext context) => onValueChanged = onValueChanged.CloneFor(context);
}
