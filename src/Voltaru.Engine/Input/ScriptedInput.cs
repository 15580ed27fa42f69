using System.Numerics;

namespace Voltaru.Engine;

/// <summary>
/// Input driven by code: tests and the autoplay finger press, move and release the pointer and
/// keys. State holds until changed, so a press lasts until <see cref="Release"/>.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    readonly HashSet<KeyCode> keys = new();
    readonly HashSet<KeyCode> tapKeys = new();
    readonly HashSet<GamepadButton> buttons = new();
    readonly HashSet<GamepadButton> tapButtons = new();
    Vector2 stick;
    readonly List<PointerEvent> clicks = new();
    string? typing;
    bool down;
    bool tapRelease;
    Vector2 position;

    /// <summary>Screen size reported to the engine.</summary>
    public int ScreenWidth { get; set; } = 720;

    public int ScreenHeight { get; set; } = 1280;

    /// <summary>Put the finger down at a screen position (pixels, origin bottom-left).</summary>
    public void Press(float x, float y)
    {
        down = true;
        position = new Vector2(x, y);
    }

    /// <summary>Move the finger (held or not).</summary>
    public void MoveTo(float x, float y) => position = new Vector2(x, y);

    /// <summary>Lift the finger.</summary>
    public void Release() => down = false;

    /// <summary>
    /// Press and release before the next frame, as a touchpad tap or a quick click does: the state stays up and
    /// only the two events tell of the click.
    /// </summary>
    public void Click(float x, float y)
    {
        position = new Vector2(x, y);
        clicks.Add(new PointerEvent(true, position));
        clicks.Add(new PointerEvent(false, position));
    }

    /// <summary>Press for one frame and release on the next.</summary>
    public void Tap(float x, float y)
    {
        Press(x, y);
        tapRelease = true;
    }

    public bool IsDown => down;

    public Vector2 Position => position;

    public void KeyDown(KeyCode k) => keys.Add(k);

    public void KeyUp(KeyCode k) => keys.Remove(k);

    /// <summary>Hold a key for exactly one frame.</summary>
    public void PressKey(KeyCode k)
    {
        keys.Add(k);
        tapKeys.Add(k);
    }

    /// <summary>Hold a gamepad button until <see cref="ButtonUp"/>.</summary>
    public void ButtonDown(GamepadButton b) => buttons.Add(b);

    public void ButtonUp(GamepadButton b) => buttons.Remove(b);

    /// <summary>Hold a gamepad button for exactly one frame.</summary>
    public void PressButton(GamepadButton b)
    {
        buttons.Add(b);
        tapButtons.Add(b);
    }

    /// <summary>Type <paramref name="text"/> in the next frame.</summary>
    public void Type(string text) => typing = (typing ?? "") + text;

    /// <summary>Set the left stick (-1…1 on each axis, y up); it stays until set again.</summary>
    public void SetLeftStick(float x, float y) => stick = new Vector2(x, y);

    public void Sample(ref InputFrame frame)
    {
        frame.leftStick = stick;
        frame.typed = typing;
        typing = null;
        frame.gamepadHeld ??= new HashSet<GamepadButton>();
        foreach (var b in buttons)
            frame.gamepadHeld.Add(b);
        foreach (var b in tapButtons)
            buttons.Remove(b);
        tapButtons.Clear();
        frame.pointerDown = down;
        frame.pointerPosition = position;
        if (clicks.Count > 0)
        {
            (frame.pointerEvents ??= new List<PointerEvent>()).AddRange(clicks);
            clicks.Clear();
        }
        frame.screenWidth = ScreenWidth;
        frame.screenHeight = ScreenHeight;
        frame.keysHeld ??= new HashSet<KeyCode>();
        foreach (var k in keys)
            frame.keysHeld.Add(k);
        if (tapRelease)
        {
            tapRelease = false;
            down = false;
        }
        foreach (var k in tapKeys)
            keys.Remove(k);
        tapKeys.Clear();
    }
}
