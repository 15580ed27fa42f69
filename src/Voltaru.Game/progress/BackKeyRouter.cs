using Voltaru.Engine;
using Voltaru.Game.Kit;

namespace Voltaru.Game.Progress;

/// <summary>
/// Where the device back key goes. Screens that exist register themselves; absent ones are skipped, so the
/// routing works in every scene and before every screen has been built.
/// </summary>
public static class BackKeyRouter
{
    /// <summary>Popups closed first, in this order, by their type names; only the first open one closes.</summary>
    public static readonly string[] PopupOrder =
        ["ExitPopUp", "MessagePopup", "Shop", "FreeVideo", "LanguageSelection", "Tips", "BoardManager", "DailyGift", "Challenge", "Credit", "AudioCalibration"];

    /// <summary>True while a scene fade runs (the key is ignored then). Set by the scene fader.</summary>
    public static Func<bool>? IsFading { get; set; }

    /// <summary>The home screen's handling (close a panel or show the exit confirmation); true when it handled the key.</summary>
    public static Func<bool>? HomeHandler { get; set; }

    /// <summary>The game scene's handling (back to home or cancel the continue offer); true when it handled the key.</summary>
    public static Func<bool>? GameHandler { get; set; }

    static BackKeyRouter() => StaticState.Register(static () =>
    {
        IsFading = null;
        HomeHandler = null;
        GameHandler = null;
    });

    /// <summary>Route one release of the back key; returns what handled it.</summary>
    public static string Route()
    {
        Time.timeScale = 1f;
        if (IsFading?.Invoke() == true)
            return "fading";
        foreach (var name in PopupOrder)
        {
            var popup = FindOpen(name);
            if (popup != null)
            {
                popup.Close();
                return name;
            }
        }
        if (HomeHandler?.Invoke() == true)
            return "home";
        if (GameHandler?.Invoke() == true)
            return "game";
        return "none";
    }

    static IBackKeyClosable? FindOpen(string typeName)
    {
        foreach (var scene in new[] { SceneManager.GetActiveScene(), Runtime.Current.Scenes.KeptScene })
        {
            foreach (var root in scene.RootObjects)
            {
                var found = Search(root, typeName);
                if (found != null)
                    return found;
            }
        }
        return null;
    }

    static IBackKeyClosable? Search(GameObject go, string typeName)
    {
        if (go.IsDestroyed || !go.activeSelf)
            return null;
        foreach (var c in go.Components)
        {
            if (c is IBackKeyClosable closable && c is Behaviour { isActiveAndEnabled: true } && c.GetType().Name == typeName)
                return closable;
        }
        foreach (var child in go.transform.Children)
        {
            var f = Search(child.gameObject, typeName);
            if (f != null)
                return f;
        }
        return null;
    }
}
