using Voltaru.Engine;

namespace Voltaru.Game.Run;

/// <summary>
/// Calls the run makes into screens and services that live elsewhere (the message popup, the top bar, the
/// interstitial ads). Each is optional: those parts set them when they exist, and the run goes on without.
/// </summary>
public static class RunServices
{
    static RunServices() => StaticState.Register(Reset);

    /// <summary>Show a message popup; function 1 returns to the home screen when it is closed.</summary>
    public static Action<string, int>? ShowMessage { get; set; }

    /// <summary>The top bar's preparation for a new run.</summary>
    public static Action? TopBarGamePrepare { get; set; }

    /// <summary>The top bar's score display.</summary>
    public static Action<int>? TopBarUpdateScore { get; set; }

    /// <summary>Show an interstitial ad.</summary>
    public static Action? ShowInterstitial { get; set; }

    internal static void Message(string text, int func)
    {
        if (ShowMessage != null)
            ShowMessage(text, func);
        else
            Log.Error("Voltaru GameController.Start ex: " + text);
    }

    static void Reset()
    {
        ShowMessage = null;
        TopBarGamePrepare = null;
        TopBarUpdateScore = null;
        ShowInterstitial = null;
    }
}
