using Voltaru.Engine;
using Voltaru.Engine.UI;

namespace Voltaru.Game.Kit;

public static partial class Util
{
    /// <summary>Resource folder of the popup templates.</summary>
    public const string PopupFolder = "Prefabs/";

    /// <summary>Go to the game scene of the song's theme, with the song to play.</summary>
    public static void GoToGamePlay(string songID)
    {
        var choices = ServiceRegistry.Find<IPlayerChoices>();
        var scene = "Theme" + (choices?.GetSelectedTheme(songID) ?? 0);
        var fader = ScreenFinder.Find<ISceneFader>();
        if (fader != null)
        {
            fader.FadeTo(scene, songID);
            return;
        }
        Log.Warning("Voltaru Util.GoToGamePlay: no scene fader; loading " + scene + " directly");
        choices?.SetCurrentSong(songID);
        SceneManager.LoadScene(scene);
    }

    /// <summary>Fade to a scene through the scene fader (a direct load when there is none).</summary>
    public static void FadeTo(string scene)
    {
        var fader = ScreenFinder.Find<ISceneFader>();
        if (fader != null)
            fader.FadeTo(scene, null);
        else
            SceneManager.LoadScene(scene);
    }

    /// <summary>Back to the home screen: its home tab when the home scene is up, else a fade to "Home".</summary>
    public static void GoHome()
    {
        var home = ScreenFinder.Find<IHomeScreen>();
        if (home != null)
        {
            home.ShowHome();
            return;
        }
        FadeTo("Home");
    }

    /// <summary>
    /// Create the popup template "Prefabs/" + <paramref name="name"/> under the home screen, else under the run's
    /// interface. Null when neither exists or there is no such template (logged; the game goes on).
    /// </summary>
    public static GameObject? ShowPopUp(string name)
    {
        try
        {
            var parent = PopupParent();
            if (parent == null)
            {
                Log.Warning("Voltaru Util.ShowPopUp: no screen to open " + name + " on");
                return null;
            }
            var template = Resources.Load<GameObject>(PopupFolder + name);
            if (template == null)
            {
                Log.Error("Voltaru Util.ShowPopUp ex: no popup template " + PopupFolder + name);
                return null;
            }
            return EngineObject.Instantiate(template, parent);
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru Util.ShowPopUp ex: " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Open the popup <paramref name="name"/> unless one is up already: a popup that registers as
    /// <typeparamref name="TOpen"/> while it is open.
    /// </summary>
    public static void ShowPopUpUnlessOpen<TOpen>(string name)
        where TOpen : class
    {
        if (ScreenFinder.Find<TOpen>() == null)
            ShowPopUp(name);
    }

    /// <summary>Show a message; <paramref name="setFunc"/> says what closing it does (see <see cref="MessagePopup.func"/>).</summary>
    public static MessagePopup? ShowMessage(string msg, int setFunc)
    {
        var popup = ShowPopUp("MessagePopup");
        var message = popup != null ? popup.GetComponent<MessagePopup>() : null;
        if (message == null || !message.isLive)
            return null;
        message.Set(msg, setFunc);
        return message;
    }

    /// <summary>Open the shop with the missing amount of diamonds in its title.</summary>
    public static void ShowNeedMore(int x)
    {
        var popup = ShowPopUp("Shop");
        popup?.GetComponentInChildren<INeedMoreShop>(true)?.SetNeedMore(x);
    }

    /// <summary>The material of the selected ball ("BallMaterials/" + index + 1).</summary>
    public static Material? GetBallMaterial() => Resources.Load<Material>("BallMaterials/" + ((ServiceRegistry.Find<IPlayerChoices>()?.GetSelectedBall() ?? 0) + 1));

    /// <summary>The disk picture of the song's theme.</summary>
    public static Sprite? GetThemeDisk(string songID) => Resources.Load<Sprite>("ThemeDisk/" + (ServiceRegistry.Find<IPlayerChoices>()?.GetSelectedTheme(songID) ?? 0));

    /// <summary>Leave room under the child "ScrollView" for the banner only while one is reported.</summary>
    public static void UpdateBannerContent(Transform transform)
    {
        var scroll = transform.Find("ScrollView");
        var rt = scroll?.gameObject.GetComponent<RectTransform>();
        if (rt == null)
            return;
        bool banner = ServiceRegistry.Find<IBannerSpace>()?.IsBannerReported == true;
        rt.offsetMin = rt.offsetMin with { Y = banner ? 80 : 0 };
    }

    /// <summary>The player-visible text of a key (the key with spaces for underscores when there is no table).</summary>
    public static string Localized(string key)
    {
        var manager = ServiceRegistry.Find<ITextLocalizer>();
        return manager != null ? manager.GetLocalizedValue(key) : key.Replace('_', ' ');
    }

    static Transform? PopupParent()
    {
        if (ScreenFinder.Find<IHomeScreen>() is Component home)
            return home.transform;
        return ScreenFinder.Find<IRunScreen>()?.transform;
    }
}
