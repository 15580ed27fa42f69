using System.Numerics;

namespace Voltaru.Engine.UI;

/// <summary>The primary touch as the interface sees it, in canvas units.</summary>
public sealed class PointerEventData
{
    /// <summary>Current pointer position in canvas units.</summary>
    public Vector2 position { get; internal set; }

    /// <summary>Movement since the previous event in canvas units.</summary>
    public Vector2 delta { get; internal set; }

    /// <summary>Where the touch began, in canvas units.</summary>
    public Vector2 pressPosition { get; internal set; }

    /// <summary>Wheel notches this frame (positive: away from the user).</summary>
    public float scrollDelta { get; internal set; }

    /// <summary>A drag has started; the press will not become a click.</summary>
    public bool dragging { get; internal set; }

    /// <summary>The object under the pointer (the hit graphic's object), or null.</summary>
    public GameObject? pointerCurrentRaycast { get; internal set; }

    /// <summary>The object that received the press, or null.</summary>
    public GameObject? pointerPress { get; internal set; }
}

/// <summary>The touch went down over this object.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>The touch that went down over this object was lifted (anywhere) or turned into a drag.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>The touch went down and up over this object without dragging.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>The pointer moved over this object.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

/// <summary>The pointer left this object.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}

/// <summary>A touch went down over this draggable object (a scroll view stops its inertia here).</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>The mouse wheel turned over this object.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
