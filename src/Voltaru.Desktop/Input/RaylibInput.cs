using Raylib_cs;
using Voltaru.Engine;

namespace Voltaru.Desktop.Input;

/// <summary>
/// Mouse and keyboard as the engine's input: the left button is the primary touch, its position in
/// pixels of the letterboxed game viewport (origin bottom-left), Escape is the back key.
/// </summary>
public sealed class RaylibInput : IInputSource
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

    readonly Func<Letterbox> viewport;
    bool pressInside;

    /// <param name="viewport">The current game viewport (it moves when the window is resized).</param>
    public RaylibInput(Func<Letterbox> viewport) => this.viewport = viewport;

    public void Sample(ref InputFrame frame)
    {
        var box = viewport();
        frame.screenWidth = box.Width;
        frame.screenHeight = box.Height;
        var pos = box.WindowToViewport(Raylib.GetMousePosition());
        // A press that starts on the bars beside the viewport is not a touch: a phone has no such place.
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            pressInside = pos.X >= 0 && pos.Y >= 0 && pos.X < box.Width && pos.Y < box.Height;
        // A click shorter than a frame is still seen as down for one frame.
        frame.pointerDown = pressInside && (Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left));
        frame.pointerPosition = pos;
        frame.scroll = Raylib.GetMouseWheelMove();
        var held = frame.keysHeld ??= new HashSet<KeyCode>();
        foreach (var (key, code) in Keys)
        {
            // A press and release inside one frame still counts as held for that frame.
            if (Raylib.IsKeyDown(key) || Raylib.IsKeyPressed(key))
                held.Add(code);
        }
    }
}
