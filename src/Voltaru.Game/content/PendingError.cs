namespace Voltaru.Game.Content;

/// <summary>
/// An error text waiting for the loading screen: set when saving a song's audio fails, shown by the scene
/// fader after its next fade-in and cleared then. Lives outside the fader so the error is kept even when it
/// happens while no fader exists.
/// </summary>
public static class PendingError
{
    static PendingError() => Voltaru.Engine.StaticState.Register(static () => messageError = null);

    /// <summary>The waiting text, or null.</summary>
    public static string? messageError { get; private set; }

    /// <summary>Set (or with null, clear) the waiting text; a later error replaces an earlier one.</summary>
    public static void SetError(string? error) => messageError = string.IsNullOrEmpty(error) ? null : error;

    /// <summary>The waiting text, cleared; null when there is none.</summary>
    public static string? Take()
    {
        var text = messageError;
        messageError = null;
        return text;
    }
}
