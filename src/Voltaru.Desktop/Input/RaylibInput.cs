using Raylib_cs;
using Voltaru.Engine;

namespace Voltaru.Desktop.Input;

/// <summary>
/// Mouse, keyboard and the first connected gamepad as the engine's input: the left button is the primary touch,
/// its position in pixels of the letterboxed game viewport (origin bottom-left), Escape is the back key.
/// The button's presses and releases also come in order from the X server (<see cref="X11ButtonEvents"/>),
/// and key presses from raylib's queue, so a click or a key tap shorter than a frame is never lost.
/// </summary>
public sealed class RaylibInput : IInputSource, IDisposable
{
    static readonly (KeyboardKey Key, KeyCode Code)[] Keys =
    {
        (KeyboardKey.Escape, KeyCode.Escape),
        (KeyboardKey.Left, KeyCode.LeftArrow),
        (KeyboardKey.Right, KeyCode.RightArrow),
        (KeyboardKey.Up, KeyCode.UpArrow),
        (KeyboardKey.Down, KeyCode.DownArrow),
        (KeyboardKey.Space, KeyCode.Space),
        (KeyboardKey.Enter, KeyCode.Return),
        (KeyboardKey.KpEnter, KeyCode.Return),
        (KeyboardKey.F11, KeyCode.F11),
    };

    static readonly (Raylib_cs.GamepadButton Pad, Voltaru.Engine.GamepadButton Button)[] Buttons =
    {
        (Raylib_cs.GamepadButton.RightFaceDown, Voltaru.Engine.GamepadButton.South),
        (Raylib_cs.GamepadButton.RightFaceRight, Voltaru.Engine.GamepadButton.East),
        (Raylib_cs.GamepadButton.RightFaceLeft, Voltaru.Engine.GamepadButton.West),
        (Raylib_cs.GamepadButton.RightFaceUp, Voltaru.Engine.GamepadButton.North),
        (Raylib_cs.GamepadButton.LeftFaceUp, Voltaru.Engine.GamepadButton.DpadUp),
        (Raylib_cs.GamepadButton.LeftFaceDown, Voltaru.Engine.GamepadButton.DpadDown),
        (Raylib_cs.GamepadButton.LeftFaceLeft, Voltaru.Engine.GamepadButton.DpadLeft),
        (Raylib_cs.GamepadButton.LeftFaceRight, Voltaru.Engine.GamepadButton.DpadRight),
        (Raylib_cs.GamepadButton.MiddleRight, Voltaru.Engine.GamepadButton.Start),
        (Raylib_cs.GamepadButton.MiddleLeft, Voltaru.Engine.GamepadButton.Select),
    };

    // Pads raylib may number them by; the first one connected plays.
    const int MaxPads = 4;

    readonly Func<Letterbox> viewport;
    readonly Func<Letterbox> touchArea;
    readonly List<bool> buttonChanges = new();
    bool pressInside;
    bool eventPressInside;
    X11ButtonEvents? buttons;
    bool buttonsTried;

    /// <param name="viewport">The current game viewport (it moves when the window is resized).</param>
    /// <param name="touchArea">Where in the window a press is a touch (the viewport when not given).</param>
    public RaylibInput(Func<Letterbox> viewport, Func<Letterbox>? touchArea = null)
    {
        this.viewport = viewport;
        this.touchArea = touchArea ?? viewport;
    }

    public void Dispose()
    {
        buttons?.Dispose();
        buttons = null;
    }

    public void Sample(ref InputFrame frame)
    {
        var box = viewport();
        frame.screenWidth = box.Width;
        frame.screenHeight = box.Height;
        var mouse = Raylib.GetMousePosition();
        var pos = box.WindowToViewport(mouse);
        // A press that starts on the bars beside the viewport is not a touch: a phone has no such place.
        bool onGame = IsInside(touchArea(), mouse);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            pressInside = onGame;
        // A click shorter than a frame is still seen as down for one frame.
        frame.pointerDown = pressInside && (Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left));
        frame.pointerPosition = pos;
        AddButtonEvents(ref frame, onGame, pos);
        frame.scroll = Raylib.GetMouseWheelMove();
        var held = frame.keysHeld ??= new HashSet<KeyCode>();
        foreach (var (key, code) in Keys)
        {
            if (Raylib.IsKeyDown(key) || Raylib.IsKeyPressed(key))
                held.Add(code);
        }
        // A press and release inside one frame leaves the key up, but its press waits in raylib's queue.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            foreach (var (key, code) in Keys)
            {
                if ((int)key == k)
                    held.Add(code);
            }
        }
        frame.typed = TypedText();
        SampleGamepad(ref frame);
    }

    // Characters from the keyboard's text queue, and a backspace for each press or key repeat of it.
    static string? TypedText()
    {
        System.Text.StringBuilder? typed = null;
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x110000 && (c < 0xD800 || c > 0xDFFF))
                (typed ??= new()).Append(char.ConvertFromUtf32(c));
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
            (typed ??= new()).Append('\b');
        return typed?.ToString();
    }

    static void SampleGamepad(ref InputFrame frame)
    {
        int pad = -1;
        for (int i = 0; i < MaxPads && pad < 0; i++)
        {
            if (Raylib.IsGamepadAvailable(i))
                pad = i;
        }
        if (pad < 0)
            return;
        var held = frame.gamepadHeld ??= new HashSet<Voltaru.Engine.GamepadButton>();
        foreach (var (raw, button) in Buttons)
        {
            if (Raylib.IsGamepadButtonDown(pad, raw) || Raylib.IsGamepadButtonPressed(pad, raw))
                held.Add(button);
        }
        // raylib's stick y grows downward; the engine's grows upward like the touch.
        frame.leftStick = new System.Numerics.Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
    }

    /// <summary>Whether a window position (origin top-left) lies on <paramref name="area"/>.</summary>
    public static bool IsInside(Letterbox area, System.Numerics.Vector2 window) =>
        window.X >= area.X && window.Y >= area.Y && window.X < area.X + area.Width && window.Y < area.Y + area.Height;

    void AddButtonEvents(ref InputFrame frame, bool onGame, System.Numerics.Vector2 pos)
    {
        if (!buttonsTried)
        {
            buttonsTried = true;
            buttons = X11ButtonEvents.TryOpen(out var reason);
            if (buttons == null)
                Log.Warning("Voltaru RaylibInput: button events in order are not available (" + reason + "); a click shorter than a frame may be missed");
        }
        if (buttons == null)
            return;
        buttonChanges.Clear();
        buttons.Drain(buttonChanges);
        if (buttonChanges.Count == 0)
            return;
        bool over = Raylib.IsCursorOnScreen() && onGame;
        foreach (bool down in buttonChanges)
        {
            // As with the state above, only a press that starts on the game (and its release) is a touch.
            if (down)
                eventPressInside = over;
            if (!eventPressInside)
                continue;
            (frame.pointerEvents ??= new List<PointerEvent>()).Add(new PointerEvent(down, pos));
        }
    }
}
