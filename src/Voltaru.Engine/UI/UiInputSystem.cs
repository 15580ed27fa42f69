using System.Numerics;

namespace Voltaru.Engine.UI;

/// <summary>
/// Turns the primary touch into interface events at the start of each frame (after input is sampled):
/// press, release, click, hover, drag and wheel, sent to the top-most graphic under the pointer and up
/// its parents to the first object that handles each kind. A press becomes a click only when the touch
/// ends over the same handler without having started a drag; a drag starts once the touch has moved
/// <see cref="DragThreshold"/> canvas units over something draggable, and cancels the press.
/// Also keeps the list of enabled root canvases.
/// </summary>
public sealed class UiInputSystem : EngineSystem
{
    readonly List<Canvas> canvases = new();
    readonly List<Canvas> sorted = new();
    readonly UiDrawList drawList = new();
    readonly PointerEventData data = new();
    int serial;
    bool pressing;
    bool dragging;
    GameObject? pressObject;
    GameObject? dragObject;
    GameObject? hoverObject;
    Vector2 lastPosition;

    /// <summary>Distance in canvas units a touch must travel before it drags a scroll view.</summary>
    public float DragThreshold { get; set; } = 12f;

    /// <summary>The pointer was over a graphic that takes hits when this frame's events were sent.</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>The current touch began over a graphic that takes hits (game input under a button is ignored).</summary>
    public bool PressStartedOverUi { get; private set; }

    /// <summary>The list built for this frame's hit tests.</summary>
    public UiDrawList DrawList => drawList;

    /// <summary>Interface events run first in the early phase.</summary>
    public override int Order => -100;

    /// <summary>True when the pointer is over the interface (or the current touch began there).</summary>
    public static bool IsPointerOverGameObject()
    {
        if (!Runtime.HasCurrent)
            return false;
        var s = Runtime.Current.FindSystem<UiInputSystem>();
        return s != null && (s.PointerOverUi || (s.pressing && s.PressStartedOverUi));
    }

    internal void AddCanvas(Canvas c)
    {
        if (canvases.Contains(c))
            return;
        c.enableSerial = serial++;
        canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);

    /// <summary>Enabled canvases by sorting order, then by the order they were enabled.</summary>
    internal List<Canvas> SortedCanvases()
    {
        sorted.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsDestroyed)
                continue;
            int j = sorted.Count;
            sorted.Add(c);
            while (j > 0 && Before(c, sorted[j - 1]))
            {
                sorted[j] = sorted[j - 1];
                j--;
            }
            sorted[j] = c;
        }
        return sorted;
    }

    static bool Before(Canvas a, Canvas b)
        => a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : a.enableSerial < b.enableSerial;

    /// <summary>The gamepad's focus over the interface.</summary>
    public UiFocus Focus { get; } = new();

    public override void EarlyUpdate()
    {
        drawList.Build();
        Focus.Step(drawList);
        bool touching = Input.touchCount > 0;
        Touch touch = touching ? Input.GetTouch(0) : default;
        var screen = touching ? touch.position : new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        var pos = Canvas.ScreenToCanvas(screen);
        int hit = drawList.Raycast(pos);
        var hitObject = hit >= 0 ? drawList[hit].graphic.gameObject : null;
        PointerOverUi = hitObject != null;
        data.pointerCurrentRaycast = hitObject;
        data.position = pos;

        UpdateHover(FindHandler<IPointerEnterHandler>(hitObject) ?? FindHandler<IPointerExitHandler>(hitObject));

        if (touching)
        {
            switch (touch.phase)
            {
                case TouchPhase.Began:
                    BeginPress(pos, hitObject);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (!pressing)
                        BeginPress(pos, hitObject);
                    else
                        Continue(pos);
                    break;
                default:
                    if (pressing)
                    {
                        Continue(pos);
                        EndPress(hitObject, touch.phase == TouchPhase.Ended);
                    }
                    break;
            }
        }
        else if (pressing)
        {
            EndPress(hitObject, false);
        }

        float wheel = Input.mouseScroll;
        if (wheel != 0)
        {
            var target = FindHandler<IScrollHandler>(hitObject);
            if (target != null)
            {
                data.scrollDelta = wheel;
                Send<IScrollHandler>(target, static (h, d) => h.OnScroll(d));
                data.scrollDelta = 0;
            }
        }
    }

    void BeginPress(Vector2 pos, GameObject? hitObject)
    {
        pressing = true;
        dragging = false;
        PressStartedOverUi = hitObject != null;
        lastPosition = pos;
        data.pressPosition = pos;
        data.delta = Vector2.Zero;
        data.dragging = false;
        pressObject = FindPressTarget(hitObject);
        data.pointerPress = pressObject;
        if (pressObject != null)
            Send<IPointerDownHandler>(pressObject, static (h, d) => h.OnPointerDown(d));
        dragObject = FindHandler<IDragHandler>(hitObject);
        if (dragObject != null)
            Send<IInitializePotentialDragHandler>(dragObject, static (h, d) => h.OnInitializePotentialDrag(d));
    }

    void Continue(Vector2 pos)
    {
        data.delta = pos - lastPosition;
        data.position = pos;
        lastPosition = pos;
        if (!Alive(dragObject))
            dragObject = null;
        if (!dragging && dragObject != null && Vector2.Distance(pos, data.pressPosition) >= DragThreshold)
        {
            dragging = true;
            data.dragging = true;
            Send<IBeginDragHandler>(dragObject, static (h, d) => h.OnBeginDrag(d));
            if (pressObject != null && !ReferenceEquals(pressObject, dragObject))
            {
                if (Alive(pressObject))
                    Send<IPointerUpHandler>(pressObject, static (h, d) => h.OnPointerUp(d));
                pressObject = null;
                data.pointerPress = null;
            }
        }
        if (dragging && dragObject != null && data.delta != Vector2.Zero)
            Send<IDragHandler>(dragObject, static (h, d) => h.OnDrag(d));
    }

    void EndPress(GameObject? hitObject, bool ended)
    {
        if (pressObject != null && Alive(pressObject))
        {
            Send<IPointerUpHandler>(pressObject, static (h, d) => h.OnPointerUp(d));
            if (ended && !dragging && ReferenceEquals(FindPressTarget(hitObject), pressObject))
                Send<IPointerClickHandler>(pressObject, static (h, d) => h.OnPointerClick(d));
        }
        if (dragging && dragObject != null && Alive(dragObject))
            Send<IEndDragHandler>(dragObject, static (h, d) => h.OnEndDrag(d));
        pressing = false;
        dragging = false;
        data.dragging = false;
        pressObject = null;
        dragObject = null;
        data.pointerPress = null;
    }

    void UpdateHover(GameObject? target)
    {
        if (ReferenceEquals(target, hoverObject))
            return;
        if (hoverObject != null && Alive(hoverObject))
            Send<IPointerExitHandler>(hoverObject, static (h, d) => h.OnPointerExit(d));
        hoverObject = target;
        if (target != null)
            Send<IPointerEnterHandler>(target, static (h, d) => h.OnPointerEnter(d));
    }

    static bool Alive(GameObject? go) => go is not null && !go.IsDestroyed && go.activeInHierarchy;

    /// <summary>The first object from <paramref name="start"/> upward with an enabled handler of type <typeparamref name="T"/>.</summary>
    public static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.transform; t != null; t = t.parent)
        {
            if (HasHandler<T>(t.gameObject))
                return t.gameObject;
        }
        return null;
    }

    static GameObject? FindPressTarget(GameObject? start)
    {
        for (var t = start?.transform; t != null; t = t.parent)
        {
            if (HasHandler<IPointerDownHandler>(t.gameObject) || HasHandler<IPointerClickHandler>(t.gameObject))
                return t.gameObject;
        }
        return null;
    }

    static bool HasHandler<T>(GameObject go) where T : class
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T && Usable(comps[i]))
                return true;
        }
        return false;
    }

    static bool Usable(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    void Send<T>(GameObject go, Action<T, PointerEventData> call) where T : class
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !Usable(comps[i]))
                continue;
            try
            {
                call(handler, data);
            }
            catch (Exception ex)
            {
                Log.Error($"Voltaru {comps[i].GetType().Name}.{typeof(T).Name} ex: {ex.Message}\n{ex.StackTrace}");
            }
        }
    }

    public override void Dispose()
    {
        canvases.Clear();
        sorted.Clear();
        pressObject = dragObject = hoverObject = null;
    }
}
