using System.Numerics;

namespace Voltaru.Engine.UI;

/// <summary>
/// Gamepad navigation of the interface: the D-pad moves a focus between the buttons a tap could reach now (a
/// popup's dimmed backdrop hides the screen's buttons under it), the south button presses the focused one, and
/// a frame shows which it is. The focus appears with the first D-pad press and goes away with a touch, and stands
/// aside while an <see cref="IUiFocusSuspension"/> registered in the runtime's services says so.
/// </summary>
public sealed class UiFocus
{
    /// <summary>Frame thickness and its margin around the button, in canvas units.</summary>
    const float Edge = 6f, Margin = 8f;

    // Distance off the line of travel counts this much more than distance along it (nearest row first).
    const float SidewaysWeight = 2f;

    static readonly Color FrameColor = new(1f, 0.95f, 0.35f, 1f);

    readonly List<(Button Button, Vector2 Centre, Rect Rect)> candidates = new();
    Button? focused;

    // A move that scrolled a list instead: tried again on the next frame, once the list has moved.
    Vector2 pending;
    RectTransform? frameRoot;
    Image[]? edges;

    /// <summary>The focused button, or null when no focus is shown.</summary>
    public Button? Focused => focused != null && !focused.IsDestroyed ? focused : null;

    /// <summary>The frame's root object (null until a focus was first shown).</summary>
    public RectTransform? Frame => frameRoot != null && !frameRoot.IsDestroyed ? frameRoot : null;

    internal void Step(UiDrawList list)
    {
        if (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began)
            focused = null;
        if (ServiceRegistry.Find<IUiFocusSuspension>()?.FocusSuspended == true)
            focused = null;
        else
            Navigate(list);
        ShowFrame();
    }

    void Navigate(UiDrawList list)
    {
        var direction = PressedDirection();
        if (direction == Vector2.Zero)
            direction = pending;
        pending = Vector2.Zero;
        if (direction == Vector2.Zero && Focused == null)
            return;
        Collect(list);
        int current = candidates.FindIndex(c => ReferenceEquals(c.Button, focused));
        if (current < 0)
            focused = null;
        if (direction != Vector2.Zero)
            focused = current < 0 ? First() : Move(candidates[current].Centre, direction);
        if (Focused is { } button && Input.GetButtonDown(GamepadButton.South))
        {
            // The press is the button's, not also a tap on the screen under it.
            Input.ConsumeKey(KeyCode.Space);
            button.Press();
        }
    }

    static Vector2 PressedDirection()
    {
        if (Input.GetButtonDown(GamepadButton.DpadUp))
            return Vector2.UnitY;
        if (Input.GetButtonDown(GamepadButton.DpadDown))
            return -Vector2.UnitY;
        if (Input.GetButtonDown(GamepadButton.DpadLeft))
            return -Vector2.UnitX;
        if (Input.GetButtonDown(GamepadButton.DpadRight))
            return Vector2.UnitX;
        return Vector2.Zero;
    }

    /// <summary>Every usable button whose visible centre a tap would reach first.</summary>
    void Collect(UiDrawList list)
    {
        candidates.Clear();
        var items = list.Items;
        for (int i = 0; i < items.Length; i++)
        {
            var item = items[i];
            if (!item.visible || !item.raycastable)
                continue;
            var button = item.graphic.gameObject.GetComponent<Button>();
            if (button == null || !button.isActiveAndEnabled || !button.IsInteractable() || candidates.Exists(c => ReferenceEquals(c.Button, button)))
                continue;
            var rect = item.rect;
            if (item.clipped && !Intersect(rect, item.clip, out rect))
                continue;
            var centre = rect.center;
            int hit = list.Raycast(centre);
            if (hit >= 0 && IsWithin(list[hit].graphic.transform, button.transform))
                candidates.Add((button, centre, rect));
        }
    }

    Button? First()
    {
        // Reading order: the top row first, then from the left.
        Button? best = null;
        float bestY = float.NegativeInfinity, bestX = float.PositiveInfinity;
        foreach (var (button, centre, _) in candidates)
        {
            if (centre.Y > bestY + 1 || (MathF.Abs(centre.Y - bestY) <= 1 && centre.X < bestX))
            {
                best = button;
                bestY = centre.Y;
                bestX = centre.X;
            }
        }
        return best;
    }

    /// <summary>
    /// The move from the focused button: inside a scrolling list, to the next row of the same list, or a scroll
    /// that brings more rows (the move is tried again next frame); leaving the list only at its end.
    /// </summary>
    Button? Move(Vector2 from, Vector2 direction)
    {
        var scroll = ScrollOf(focused!);
        if (scroll != null)
        {
            var inList = Next(from, direction, scroll);
            if (inList != null)
            {
                RevealInList(inList, scroll);
                return inList;
            }
            if (scroll.CanScrollToward(direction))
            {
                var rect = focused!.GetComponent<RectTransform>()?.worldRect ?? default;
                scroll.ScrollToward(direction, MathF.Max(60f, MathF.Abs(direction.Y) > 0 ? rect.height : rect.width));
                pending = direction;
                return focused;
            }
        }
        var next = Next(from, direction, null);
        if (next != null && ScrollOf(next) is { } target)
            RevealInList(next, target);
        return next ?? focused;
    }

    static void RevealInList(Button button, ScrollRect scroll)
    {
        if (button.GetComponent<RectTransform>() is { } rt)
            scroll.Reveal(rt.worldRect);
    }

    static ScrollRect? ScrollOf(Button button)
    {
        for (var t = button.transform.parent; t != null; t = t.parent)
        {
            var scroll = t.gameObject.GetComponent<ScrollRect>();
            if (scroll != null && scroll.isActiveAndEnabled)
                return scroll;
        }
        return null;
    }

    /// <summary>The nearest candidate in <paramref name="direction"/>, only those of <paramref name="within"/> when given.</summary>
    Button? Next(Vector2 from, Vector2 direction, ScrollRect? within)
    {
        Button? best = null;
        float bestScore = float.PositiveInfinity;
        foreach (var (button, centre, _) in candidates)
        {
            if (within != null && !ReferenceEquals(ScrollOf(button), within))
                continue;
            var d = centre - from;
            float ahead = Vector2.Dot(d, direction);
            if (ahead <= 1f)
                continue;
            float sideways = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = ahead * ahead + SidewaysWeight * SidewaysWeight * sideways * sideways;
            if (score < bestScore)
            {
                bestScore = score;
                best = button;
            }
        }
        return best;
    }

    static bool IsWithin(Transform? t, Transform ancestor)
    {
        for (; t != null; t = t.parent)
        {
            if (ReferenceEquals(t, ancestor))
                return true;
        }
        return false;
    }

    static bool Intersect(Rect a, Rect b, out Rect result)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.x + a.width, b.x + b.width), y1 = MathF.Min(a.y + a.height, b.y + b.height);
        result = new Rect(x0, y0, x1 - x0, y1 - y0);
        return x1 > x0 && y1 > y0;
    }

    /// <summary>The frame around the focused button, on its own canvas above every other.</summary>
    void ShowFrame()
    {
        var button = Focused;
        if (button == null)
        {
            if (frameRoot != null && !frameRoot.IsDestroyed)
                frameRoot.gameObject.SetActive(false);
            return;
        }
        var rect = button.GetComponent<RectTransform>()?.worldRect ?? default;
        var root = FrameRoot();
        root.gameObject.SetActive(true);
        var origin = root.worldRect.center;
        float w = rect.width + 2 * Margin, h = rect.height + 2 * Margin;
        var c = rect.center - origin;
        Place(edges![0], c + new Vector2(0, h / 2), new Vector2(w + Edge, Edge));
        Place(edges[1], c - new Vector2(0, h / 2), new Vector2(w + Edge, Edge));
        Place(edges[2], c - new Vector2(w / 2, 0), new Vector2(Edge, h + Edge));
        Place(edges[3], c + new Vector2(w / 2, 0), new Vector2(Edge, h + Edge));
    }

    static void Place(Image edge, Vector2 position, Vector2 size)
    {
        edge.rectTransform.anchoredPosition = position;
        edge.rectTransform.sizeDelta = size;
    }

    RectTransform FrameRoot()
    {
        if (frameRoot != null && !frameRoot.IsDestroyed && edges != null)
            return frameRoot;
        frameRoot = UiFactory.CreateRect("UiFocusFrame", null);
        frameRoot.Stretch();
        frameRoot.gameObject.AddComponent<Canvas>().sortingOrder = short.MaxValue;
        EngineObject.DontDestroyOnLoad(frameRoot.gameObject);
        edges = new Image[4];
        for (int i = 0; i < edges.Length; i++)
        {
            edges[i] = UiFactory.CreateImage("Edge" + i, frameRoot, Vector2.Zero, Vector2.One, FrameColor);
            edges[i].raycastTarget = false;
        }
        return frameRoot;
    }
}
