using Voltaru.Engine;
using Voltaru.Engine.Audio;
using Voltaru.Game.Audio;
using Voltaru.Game.Content;
using Voltaru.Game.Content.Screens;
using Voltaru.Game.Progress;
using Voltaru.Game.Progress.Screens;
using Voltaru.Game.Run;

namespace Voltaru.Game.Scenes;

/// <summary>How the game is started by a host.</summary>
public sealed class GameStartOptions
{
    /// <summary>
    /// A song to play at once (a catalogue id or a song's name); null opens the home screen, or on the very
    /// first launch the tutorial run of the current song.
    /// </summary>
    public string? SongId { get; init; }

    /// <summary>Let the synthetic finger play.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Pin the theme (tests, screenshots); null uses the song's theme.</summary>
    public int? Theme { get; init; }
}

/// <summary>
/// Starts the game in a host: the long-lived managers in one kept object, the scenes and resources, the
/// loading screen as the first scene (so the first presented frame already shows it) and the kept fader.
/// </summary>
public static class GameBootstrap
{
    /// <summary>Name of the kept object holding the managers.</summary>
    public const string ManagersName = "Managers";

    /// <summary>Create the managers, register the scenes and open the loading screen; the launch reports how it went.</summary>
    public static LaunchStatus Start(GameStartOptions options)
    {
        var rt = Runtime.Current;
        if (rt.Resources.Folder == null)
            rt.Resources.Folder = Path.Combine(AppPaths.AssetsDir, "resources");
        BallSkins.RegisterMaterials(rt.Resources);
        ThemeArt.RegisterDisks(rt.Resources);
        // The theme pictures are painted off the main thread while the loading screen shows.
        ThemeArt.PrepareInBackground(options.Theme ?? 0);
        ThemeScene.RegisterAll();
        HomeScene.Register();
        ChallengePopup.Register();
        LanguageSelectionPopup.Register();
        EconomyPopups.Register();
        LoadingScene.Register();
        // Popups built from templates take their texts when the template is made: after a language change the
        // templates are made again, so the next popup opens in the new language.
        LocalizationManager.OnLanguageChange += RefreshTemplates;
        var managers = CreateManagers();
        if (options.Theme is int pinned && Configuration.instance != null)
            Configuration.instance.forceTheme = pinned;
        if (options.Autoplay && managers.GetComponent<Autoplay>() == null)
            managers.AddComponent<Autoplay>();
        var launch = LaunchStatus.Begin(LoadingScene.Name);
        // Built at once rather than on the next frame: the first frame the host presents is the loading screen.
        rt.Scenes.Load(LoadingScene.Name);
        var script = GameObject.FindObjectOfType<LoadingScript>();
        if (script != null)
            script.startSong = options.SongId;
        // Made after the loading screen, so that screen is not faded in from black.
        SceneFaderBuilder.Create();
        return launch;
    }

    static void RefreshTemplates()
    {
        if (!Runtime.HasCurrent)
            return;
        PopupsTemplates.Register();
        ChallengePopup.Register();
        LanguageSelectionPopup.Register();
        EconomyPopups.Register();
    }

    /// <summary>The kept object with every long-lived manager (made once; a second call returns the first).</summary>
    public static GameObject CreateManagers()
    {
        if (Runtime.Current.Scenes.Persistent.TryGetValue(ManagersName, out var existing) && existing != null)
            return existing;
        var go = new GameObject(ManagersName);
        go.SetActive(false);
        var config = go.AddComponent<Configuration>();
        _ = config;
        var core = go.AddComponent<CoreData>();
        core.ballGradient = BallSkins.CreateGradients();
        core.achievementList = AchievementList.Create();
        EconomyPopups.AssignIcons(core.achievementList);
        go.AddComponent<EconomyLinks>();
        go.AddComponent<RemoteVariables>();
        go.AddComponent<RemoteFilesData>();
        go.AddComponent<LocalizationManager>();
        var music = new GameObject("Music");
        music.transform.SetParent(go.transform, false);
        music.AddComponent<AudioSource>();
        go.AddComponent<SuperpoweredSDK>()._musicSource = music.GetComponent<AudioSource>();
        go.AddComponent<AudioManager>();
        go.AddComponent<SoundManager>();
        go.AddComponent<Voltaru.Game.Social.CoreUser>();
        go.AddComponent<Voltaru.Game.Social.SocialManager>();
        go.AddComponent<Voltaru.Game.Services.AdsManager>();
        go.AddComponent<SaveProblemNotice>();
        EngineObject.DontDestroyOnLoad(go);
        Runtime.Current.Scenes.Persistent[ManagersName] = go;
        go.SetActive(true);
        return go;
    }
}
