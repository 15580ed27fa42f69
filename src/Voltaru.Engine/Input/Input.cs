using System.Numerics;

namespace Voltaru.Engine;

/// <summary>Phase of the primary touch in the current frame.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>Keys the game reads besides the touch.</summary>
public enum KeyCode
{
    None,
    Escape,
    LeftArrow,
    RightArrow,
    UpArrow,
    DownArrow,
    Space,
    Return,
    F11,
}

/// <summary>One touch in screen pixels (origin bottom-left, y up, like the game's touch maths expects).</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>A press or release of the pointer, in the order it happened.</summary>
public readonly record struct PointerEvent(bool down, Vector2 position);

/// <summary>Raw pointer and key state sampled once per frame from the mouse or a script.</summary>
public struct InputFrame
{
    /// <summary>Pointer held down.</summary>
    public bool pointerDown;

    /// <summary>
    /// Presses and releases since the last frame, oldest first, when the source can tell them; null or empty
    /// when it only knows the state. A press and its release between two frames (a touchpad tap) come as two
    /// events here even though <see cref="pointerDown"/> is false again.
    /// </summary>
    public List<PointerEvent>? pointerEvents;

    /// <summary>Pointer position in screen pixels, origin bottom-left.</summary>
    public Vector2 pointerPosition;

    /// <summary>Scroll wheel movement this frame.</summary>
    public float scroll;

    /// <summary>Keys held down this frame.</summary>
    public HashSet<KeyCode>? keysHeld;

    /// <summary>Gamepad buttons held this frame (any connected pad).</summary>
    public HashSet<GamepadButton>? gamepadHeld;

    /// <summary>The gamepad's left stick, -1…1 on each axis, y up; zero without a pad.</summary>
    public Vector2 leftStick;

    /// <summary>Characters typed this frame, in order, with '\b' for each backspace (null or empty when none).</summary>
    public string? typed;

    /// <summary>Window size in pixels.</summary>
    public int screenWidth;

    public int screenHeight;
}

/// <summary>Where input comes from: the desktop mouse and keyboard, or a script in the headless host.</summary>
public interface IInputSource
{
    /// <summary>Fill the state for the frame that is starting.</summary>
    void Sample(ref InputFrame frame);
}

/// <summary>
/// Input of the current frame: the primary touch (from the mouse or a script), keys (Escape is the
/// device back key) and the screen size. Only one touch exists on the desktop.
/// </summary>
public static class Input
{
    static InputFrame previous;
    static InputFrame currentFrame;
    static Touch touch;
    static readonly HashSet<KeyCode> Held = new();
    static readonly HashSet<KeyCode> PrevHeld = new();
    static readonly HashSet<GamepadButton> PadHeld = new();
    static readonly HashSet<GamepadButton> PrevPadHeld = new();
    static readonly List<PointerEvent> FrameEvents = new();
    static readonly Queue<PointerEvent> PendingEvents = new();

    /// <summary>Only the primary touch is ever reported; kept for code that switches multi-touch off.</summary>
    public static bool multiTouchEnabled { get; set; } = true;

    /// <summary>1 while the pointer is down or was released this frame, else 0.</summary>
    public static int touchCount { get; private set; }

    public static Touch GetTouch(int index)
    {
        if (index != 0 || touchCount == 0)
            throw new ArgumentOutOfRangeException(nameof(index), "no such touch");
        return touch;
    }

    /// <summary>Pointer position in screen pixels (origin bottom-left).</summary>
    public static Vector3 mousePosition => new(currentFrame.pointerPosition, 0);

    /// <summary>Scroll wheel this frame.</summary>
    public static float mouseScroll => currentFrame.scroll;

    /// <summary>Pointer held (button 0 only).</summary>
    public static bool GetMouseButton(int button) => button == 0 && currentFrame.pointerDown;

    public static bool GetMouseButtonDown(int button) => button == 0 && currentFrame.pointerDown && !previous.pointerDown;

    public static bool GetMouseButtonUp(int button) => button == 0 && !currentFrame.pointerDown && previous.pointerDown;

    public static bool GetKey(KeyCode key) => Held.Contains(key);

    public static bool GetKeyDown(KeyCode key) => Held.Contains(key) && !PrevHeld.Contains(key);

    public static bool GetKeyUp(KeyCode key) => !Held.Contains(key) && PrevHeld.Contains(key);

    /// <summary>Characters typed this frame (empty when none), '\b' standing for a backspace; other control characters are dropped.</summary>
    public static string inputString => currentFrame.typed ?? "";

    /// <summary>The back key (Escape, or the gamepad's east button) was pressed this frame.</summary>
    public static bool BackPressed => GetKeyDown(KeyCode.Escape);

    public static bool GetButton(GamepadButton button) => PadHeld.Contains(button);

    public static bool GetButtonDown(GamepadButton button) => PadHeld.Contains(button) && !PrevPadHeld.Contains(button);

    public static bool GetButtonUp(GamepadButton button) => !PadHeld.Contains(button) && PrevPadHeld.Contains(button);

    /// <summary>The gamepad's left stick with its dead zone applied (-1…1, y up).</summary>
    public static Vector2 leftStick => GamepadMapping.Stick(currentFrame.leftStick);

    /// <summary>Sideways steering from the arrows (the D-pad holds them too) and the left stick, -1 (left) to 1.</summary>
    public static float SteerAxis =>
        Math.Clamp((GetKey(KeyCode.RightArrow) ? 1f : 0f) - (GetKey(KeyCode.LeftArrow) ? 1f : 0f) + leftStick.X, -1f, 1f);

    /// <summary>Take a key out of this frame (a gamepad press already used by the interface).</summary>
    internal static void ConsumeKey(KeyCode key) => Held.Remove(key);

    internal static void Sample(IInputSource source)
    {
        previous = currentFrame;
        PrevHeld.Clear();
        foreach (var k in Held)
            PrevHeld.Add(k);
        PrevPadHeld.Clear();
        foreach (var b in PadHeld)
            PrevPadHeld.Add(b);
        var next = new InputFrame { keysHeld = Held, gamepadHeld = PadHeld, screenWidth = Screen.width, screenHeight = Screen.height };
        Held.Clear();
        PadHeld.Clear();
        FrameEvents.Clear();
        next.pointerEvents = FrameEvents;
        source.Sample(ref next);
        ApplyPointerEvents(ref next);
        if (next.keysHeld != null && !ReferenceEquals(next.keysHeld, Held))
        {
            foreach (var k in next.keysHeld)
                Held.Add(k);
        }
        if (next.gamepadHeld != null && !ReferenceEquals(next.gamepadHeld, PadHeld))
        {
            foreach (var b in next.gamepadHeld)
                PadHeld.Add(b);
        }
        GamepadMapping.AddKeys(PadHeld, Held);
        next.keysHeld = Held;
        next.gamepadHeld = PadHeld;
        next.typed = PrintableOnly(next.typed);
        currentFrame = next;
        if (next.screenWidth > 0 && next.screenHeight > 0)
        {
            Screen.width = next.screenWidth;
            Screen.height = next.screenHeight;
        }
        UpdateTouch();
    }

    // Each frame shows at most one change of the pointer: the events of a frame are taken in order, one change
    // per frame, and the rest wait for the next frames, so a press and release between two frames is a frame
    // down and then a release instead of nothing.
    static void ApplyPointerEvents(ref InputFrame frame)
    {
        if (frame.pointerEvents != null)
        {
            foreach (var e in frame.pointerEvents)
                PendingEvents.Enqueue(e);
        }
        frame.pointerEvents = null;
        if (PendingEvents.Count == 0)
            return;
        bool state = previous.pointerDown;
        while (PendingEvents.TryDequeue(out var e))
        {
            if (e.down == state)
                continue;
            frame.pointerDown = e.down;
            frame.pointerPosition = e.position;
            return;
        }
        // Nothing changed the state: the sampled state stands.
    }

    static string? PrintableOnly(string? typed)
    {
        if (string.IsNullOrEmpty(typed))
            return null;
        foreach (char c in typed)
        {
            if (char.IsControl(c) && c != '\b')
                return string.Concat(typed.Where(static ch => !char.IsControl(ch) || ch == '\b'));
        }
        return typed;
    }

    static void UpdateTouch()
    {
        bool down = currentFrame.pointerDown;
        bool wasDown = previous.pointerDown;
        if (!down && !wasDown)
        {
            touchCount = 0;
            return;
        }
        var pos = currentFrame.pointerPosition;
        touch.fingerId = 0;
        if (down && !wasDown)
        {
            touch.phase = TouchPhase.Began;
            touch.deltaPosition = Vector2.Zero;
        }
        else if (down)
        {
            touch.deltaPosition = pos - touch.position;
            touch.phase = touch.deltaPosition.LengthSquared() > 0 ? TouchPhase.Moved : TouchPhase.Stationary;
        }
        else
        {
            touch.deltaPosition = pos - touch.position;
            touch.phase = TouchPhase.Ended;
        }
        touch.position = pos;
        touchCount = 1;
    }

    internal static void Reset()
    {
        previous = default;
        currentFrame = default;
        touch = default;
        touchCount = 0;
        Held.Clear();
        PrevHeld.Clear();
        PadHeld.Clear();
        PrevPadHeld.Clear();
        FrameEvents.Clear();
        PendingEvents.Clear();
        multiTouchEnabled = true;
        Screen.SetSize(720, 1280);
    }
}

/// <summary>The window's size in pixels.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 720;

    public static int height { get; internal set; } = 1280;

    /// <summary>Set by the host when its window changes size.</summary>
    public static void SetSize(int w, int h)
    {
        width = w;
        height = h;
    }
}
