namespace Voltaru.Engine.UI;

/// <summary>
/// Something that steers with the D-pad itself (the game's live run), registered in the runtime's services: while it
/// answers true the interface's gamepad focus stands aside.
/// </summary>
public interface IUiFocusSuspension
{
    bool FocusSuspended { get; }
}
