using System.Numerics;

namespace Voltaru.Engine.UI;

/// <summary>What happens at the ends of a scroll view.</summary>
public enum MovementType
{
    Unrestricted,

    /// <summary>The content can be pulled past the ends and springs back.</summary>
    Elastic,

    /// <summary>The content stops at the ends.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: drags its <see cref="content"/> inside its <see cref="viewport"/> with the touch, keeps
/// moving after release with <see cref="velocity"/> decaying by <see cref="decelerationRate"/> per
/// second, and springs back at the ends. Scrolling runs on unscaled time, so lists work while the game
/// clock is paused. Positions are in canvas units; <see cref="onValueChanged"/> reports the normalized
/// position (0 left/bottom, 1 right/top) whenever the content moved.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    Vector2 pointerStart;
    Vector2 contentStart;
    Vector2 previousPosition;
    Rect previousContentRect;
    bool hasPrevious;
    bool dragging;

    public RectTransform? content { get; set; }

    /// <summary>The visible area (this object's rectangle when null).</summary>
    public RectTransform? viewport { get; set; }

    public bool horizontal { get; set; }

    public bool vertical { get; set; } = true;

    public MovementType movementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the spring takes to bring the content back from past an end.</summary>
    public float elasticity { get; set; } = 0.1f;

    public bool inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second of free movement.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 60f;

    /// <summary>Content speed in its parent's units per second.</summary>
    public Vector2 velocity { get; set; }

    /// <summary>The touch is dragging the content.</summary>
    public bool isDragging => dragging;

    /// <summary>Called with <see cref="normalizedPosition"/> in the late update of each frame the content moved.</summary>
    public UiEvent<Vector2> onValueChanged { get; private set; } = new();

    /// <summary>A drag started (after the touch moved past the drag threshold).</summary>
    public UiEvent onBeginDrag { get; private set; } = new();

    /// <summary>The drag ended (the touch was lifted).</summary>
    public UiEvent onEndDrag { get; private set; } = new();

    RectTransform ViewRect => viewport ?? GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    bool Usable => isActiveAndEnabled && content != null && !content.IsDestroyed;

    /// <summary>Stop the inertia (the content stays where it is).</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>The content reaches past the view on the side <paramref name="direction"/> points to (y up).</summary>
    public bool CanScrollToward(Vector2 direction)
    {
        if (!Usable)
            return false;
        var view = ViewRect.worldRect;
        var c = content!.worldRect;
        if (vertical && direction.Y < 0)
            return c.yMin < view.yMin - 0.5f;
        if (vertical && direction.Y > 0)
            return c.yMax > view.yMax + 0.5f;
        if (horizontal && direction.X < 0)
            return c.xMin < view.xMin - 0.5f;
        if (horizontal && direction.X > 0)
            return c.xMax > view.xMax + 0.5f;
        return false;
    }

    /// <summary>Bring more of the content into view from the side <paramref name="direction"/> points to, by up to <paramref name="amount"/> canvas units.</summary>
    public void ScrollToward(Vector2 direction, float amount) => MoveContent(-direction * amount);

    /// <summary>Move the content the least that shows all of <paramref name="worldRect"/> (canvas units) in the view.</summary>
    public void Reveal(Rect worldRect)
    {
        if (!Usable)
            return;
        var view = ViewRect.worldRect;
        var move = Vector2.Zero;
        if (vertical)
            move.Y = worldRect.yMin < view.yMin ? view.yMin - worldRect.yMin : worldRect.yMax > view.yMax ? view.yMax - worldRect.yMax : 0;
        if (horizontal)
            move.X = worldRect.xMin < view.xMin ? view.xMin - worldRect.xMin : worldRect.xMax > view.xMax ? view.xMax - worldRect.xMax : 0;
        MoveContent(move);
    }

    /// <summary>Move the content by <paramref name="canvasDelta"/>, kept within its ends.</summary>
    void MoveContent(Vector2 canvasDelta)
    {
        if (!Usable || canvasDelta == Vector2.Zero)
            return;
        var scale = ParentScale();
        var position = content!.anchoredPosition + canvasDelta / scale;
        velocity = Vector2.Zero;
        if (movementType != MovementType.Unrestricted)
            position += CalculateOffset(position - content.anchoredPosition);
        SetContentPosition(position);
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            horizontalNormalizedPosition = value.X;
            verticalNormalizedPosition = value.Y;
        }
    }

    /// <summary>0 with the content's left edge at the viewport's left, 1 with its right edges aligned.</summary>
    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>0 with the content's bottom at the viewport's bottom, 1 with the tops aligned.</summary>
    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    float GetNormalized(int axis)
    {
        if (content == null || content.IsDestroyed)
            return 0;
        var view = ViewRect.worldRect;
        var c = content.worldRect;
        float viewMin = axis == 0 ? view.xMin : view.yMin;
        float contentMin = axis == 0 ? c.xMin : c.yMin;
        float span = (axis == 0 ? c.width - view.width : c.height - view.height);
        if (span <= 0.0001f)
            return viewMin > contentMin ? 1 : 0;
        return (viewMin - contentMin) / span;
    }

    void SetNormalized(int axis, float value)
    {
        if (content == null || content.IsDestroyed)
            return;
        var view = ViewRect.worldRect;
        var c = content.worldRect;
        float span = axis == 0 ? c.width - view.width : c.height - view.height;
        float viewMin = axis == 0 ? view.xMin : view.yMin;
        float contentMin = axis == 0 ? c.xMin : c.yMin;
        float wanted = viewMin - value * span;
        var scale = ParentScale();
        var pos = content.anchoredPosition;
        if (axis == 0)
            pos.X += (wanted - contentMin) / scale.X;
        else
            pos.Y += (wanted - contentMin) / scale.Y;
        content.anchoredPosition = pos;
    }

    Vector2 ParentScale()
    {
        var parent = content?.parentRect;
        var s = parent != null ? parent.worldScale : Vector2.One;
        return new Vector2(MathF.Abs(s.X) < 1e-6f ? 1 : s.X, MathF.Abs(s.Y) < 1e-6f ? 1 : s.Y);
    }

    /// <summary>Correction (content parent units) that brings the content, moved by <paramref name="delta"/>, back inside the ends.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted || content == null)
            return Vector2.Zero;
        var scale = ParentScale();
        var view = ViewRect.worldRect;
        var c = content.worldRect;
        var min = c.min + delta * scale;
        var max = c.max + delta * scale;
        // Content smaller than the view is kept in place about its pivot.
        var excess = view.size - c.size;
        var pivot = content.pivot;
        if (excess.X > 0)
        {
            min.X -= excess.X * pivot.X;
            max.X += excess.X * (1 - pivot.X);
        }
        if (excess.Y > 0)
        {
            min.Y -= excess.Y * pivot.Y;
            max.Y += excess.Y * (1 - pivot.Y);
        }
        var offset = Vector2.Zero;
        if (horizontal)
            offset.X = Offset(view.xMin - min.X, view.xMax - max.X) / scale.X;
        if (vertical)
            offset.Y = Offset(view.yMin - min.Y, view.yMax - max.Y) / scale.Y;
        return offset;
    }

    static float Offset(float minOffset, float maxOffset)
    {
        if (minOffset < -0.001f)
            return minOffset;
        if (maxOffset > 0.001f)
            return maxOffset;
        return 0;
    }

    static float RubberDelta(float overStretching, float viewSize)
        => viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    void SetContentPosition(Vector2 position)
    {
        if (content == null)
            return;
        var current = content.anchoredPosition;
        if (!horizontal)
            position.X = current.X;
        if (!vertical)
            position.Y = current.Y;
        content.anchoredPosition = position;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!Usable)
            return;
        // Measured from where the finger went down, so the content stays under the finger.
        pointerStart = eventData.pressPosition;
        contentStart = content!.anchoredPosition;
        dragging = true;
        onBeginDrag.Invoke();
        OnDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || !Usable)
            return;
        var scale = ParentScale();
        var position = contentStart + (eventData.position - pointerStart) / scale;
        var offset = CalculateOffset(position - content!.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            var viewSize = ViewRect.worldRect.size / scale;
            if (offset.X != 0)
                position.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0)
                position.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!dragging)
            return;
        dragging = false;
        onEndDrag.Invoke();
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!Usable)
            return;
        float amount = eventData.scrollDelta * scrollSensitivity;
        var scale = ParentScale();
        var position = content!.anchoredPosition;
        if (vertical)
            position.Y -= amount / scale.Y;
        else if (horizontal)
            position.X += amount / scale.X;
        velocity = Vector2.Zero;
        if (movementType != MovementType.Unrestricted)
            position += CalculateOffset(position - content.anchoredPosition);
        SetContentPosition(position);
    }

    protected internal override void OnDisable()
    {
        dragging = false;
        velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (content == null || content.IsDestroyed)
            return;
        float dt = Time.unscaledDeltaTime;
        if (dt <= 0)
            return;
        var offset = CalculateOffset(Vector2.Zero);
        var v = velocity;
        if (!dragging && (offset != Vector2.Zero || v != Vector2.Zero))
        {
            var position = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                if (!(axis == 0 ? horizontal : vertical))
                {
                    if (axis == 0)
                        v.X = 0;
                    else
                        v.Y = 0;
                    continue;
                }
                float p = axis == 0 ? position.X : position.Y;
                float speed = axis == 0 ? v.X : v.Y;
                float off = axis == 0 ? offset.X : offset.Y;
                if (movementType == MovementType.Elastic && off != 0)
                {
                    float target = p + off;
                    p = SmoothDamp(p, target, ref speed, elasticity, dt);
                    // Settle exactly instead of creeping toward the end for ever.
                    if (MathF.Abs(target - p) < 0.05f)
                    {
                        p = target;
                        speed = 0;
                    }
                }
                else if (inertia)
                {
                    speed *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(speed) < 1)
                        speed = 0;
                    p += speed * dt;
                }
                else
                {
                    speed = 0;
                }
                if (axis == 0)
                {
                    position.X = p;
                    v.X = speed;
                }
                else
                {
                    position.Y = p;
                    v.Y = speed;
                }
            }
            if (movementType == MovementType.Clamped)
                position += CalculateOffset(position - content.anchoredPosition);
            velocity = v;
            SetContentPosition(position);
        }

        var now = content.anchoredPosition;
        if (dragging && inertia && hasPrevious)
        {
            var newVelocity = (now - previousPosition) / dt;
            velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(1, dt * 10));
        }

        var rect = content.worldRect;
        if (!hasPrevious || now != previousPosition || rect != previousContentRect)
        {
            bool first = !hasPrevious;
            hasPrevious = true;
            previousPosition = now;
            previousContentRect = rect;
            if (!first)
                onValueChanged.Invoke(normalizedPosition);
        }
    }

    static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (target - current > 0 == output > target)
        {
            output = target;
            speed = 0;
        }
        return output;
    }

    protected internal override void OnCloned(CloneContext context)
    {
        onValueChanged = onValueChanged.CloneFor(context);
        onBeginDrag = onBeginDrag.CloneFor(context);
        onEndDrag = onEndDrag.CloneFor(context);
        dragging = false;
        hasPrevious = false;
    }
}
