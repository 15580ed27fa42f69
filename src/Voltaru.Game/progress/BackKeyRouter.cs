using Voltaru.Engine;
using Voltaru.Game.Kit;

namespace Voltaru.Game.Progress;

/// <summary>
/// Where the device back key goes: an open popup by type name, else the scene fader, the home screen and the
/// game scene registered under the kit's back-key interfaces. Absent ones are skipped, so the routing works in
/// every scene and before every screen has been built.
/// </summary>
public static class BackKeyRouter
{
    /// <summary>Popups closed first, in this order, by their type names; only the first open one closes.</summary>
    public static readonly string[] PopupOrder =
        ["ExitPopUp", "MessagePopup", "Shop", "FreeVideo", "LanguageSelection", "Tips", "BoardManager", "DailyGift", "Challenge", "Credit", "AudioCalibration"];

    /// <summary>Route one release of the back key; returns what handled it.</summary>
    public static string Route()
    {
        Time.timeScale = 1f;
        if (ScreenFinder.Find<IFadeState>()?.IsFading == true)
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
        if (ScreenFinder.Find<IHomeBackKey>()?.HandleBackKey() == true)
            return "home";
        if (ScreenFinder.Find<IGameBackKey>()?.HandleBackKey() == true)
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
