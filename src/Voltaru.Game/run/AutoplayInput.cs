using System.Numerics;
using Voltaru.Engine;

namespace Voltaru.Game.Run;

/// <summary>
/// An input source that lets the autoplay finger drive the primary touch while keys and the screen size
/// still come from the source it wraps (the desktop's mouse and keyboard, or a script).
/// </summary>
public sealed class AutoplayInput : IInputSource
{
    public AutoplayInput(IInputSource inner) => Inner = inner;

    /// <summary>The source that was in place before.</summary>
    public IInputSource Inner { get; }

    /// <summary>The finger is down.</summary>
    public bool Down { get; set; }

    /// <summary>The finger's position in screen pixels (origin bottom-left).</summary>
    public Vector2 Position { get; set; }

    public void Sample(ref InputFrame frame)
    {
        Inner.Sample(ref frame);
        frame.pointerDown = Down;
        frame.pointerPosition = Position;
    }
}
