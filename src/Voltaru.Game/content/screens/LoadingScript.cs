using Voltaru.Engine;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Services;

namespace Voltaru.Game.Content.Screens;

/// <summary>
/// The loading screen: waits at least <see cref="loadingTime"/> until the tuning values and a song catalogue
/// are in place, then opens "Home" without a fade-in, or on the very first launch goes straight into the
/// tutorial run of the current song. A song asked for at start (<see cref="startSong"/>) is played instead.
/// </summary>
public sealed class LoadingScript : MonoBehaviour
{
    /// <summary>The name of the home scene.</summary>
    public const string HomeScene = "Home";

    /// <summary>Seconds between reloads of the cached or built-in catalogue while none is in place.</summary>
    public const float ReloadInterval = 5f;

    /// <summary>The first-launch jump to a game has been made.</summary>
    public bool moved;

    /// <summary>Seconds the loading screen stays at least.</summary>
    public float loadingTime = 0.5f;

    /// <summary>When the current wait began (real time).</summary>
    public float startWaitTime;

    /// <summary>The pending load of the home scene, held back from activating.</summary>
    public SceneLoadOperation? async;

    /// <summary>A song id or name to play at once instead of the home screen (the command line's choice).</summary>
    public string? startSong;

    /// <summary>The label that says what the screen is doing (may be absent).</summary>
    public Voltaru.Engine.UI.Text? statusText;

    /// <summary>The bar that fills while the screen waits (may be absent).</summary>
    public Voltaru.Engine.UI.Image? progressFill;

    /// <summary>A ring turned every frame so the screen visibly lives (may be absent).</summary>
    public Transform? spinner;

    bool handedOver;
    bool homeMissingLogged;

    protected override void Start()
    {
        Configuration.instance?.SetCurrentLocation(LOCATION_NAME.LOADING_GAME, false);
        startWaitTime = Time.realtimeSinceStartup;
        var config = Configuration.instance;
        if (startSong == null && Configuration.IntroIsOn())
        {
            if (config != null)
            {
                config.showFacebookLogin = false;
                config.isTutorial = true;
            }
        }
        else if (startSong == null)
        {
            StartHomeLoad();
        }
        AnalyticHelper.FireString("loading");
    }

    protected override void Update()
    {
        Animate();
        if (handedOver)
        {
            if (LaunchStatus.Current?.Failure != null && statusText != null)
                statusText.text = Util.Localized("DOWNLOAD_FAILED");
            return;
        }
        var config = Configuration.instance;
        var data = RemoteFilesData.instance;
        if (data == null)
            return;
        float now = Time.realtimeSinceStartup;
        // Asked every frame from the first: the call starts the catalogue download, which the minimum time need not delay.
        bool ready = data.IsReady();
        if (now - startWaitTime > loadingTime && ready && !moved)
        {
            if (config != null)
                config.gameloaded = true;
            AnalyticHelper.ABTest();
            HandOver(data);
        }
        else if (now - startWaitTime > ReloadInterval && !ready)
        {
            data.LoadConfigData();
            startWaitTime = now;
        }
    }

    void Animate()
    {
        if (spinner != null)
            spinner.localRotation = MathUtil.Euler(0, 0, -360f * (Time.realtimeSinceStartup % 1.2f) / 1.2f);
        if (progressFill == null)
            return;
        // Time fills most of the bar; the last part waits for the catalogue and the hand-over.
        bool ready = RemoteFilesData.instance != null && RemoteFilesData.instance.songList.Count > 0;
        float waited = Math.Clamp((Time.realtimeSinceStartup - startWaitTime) / MathF.Max(loadingTime, 0.01f), 0f, 1f);
        float target = handedOver ? 1f : (ready ? 0.5f : 0.2f) + 0.4f * waited;
        progressFill.fillAmount = MathF.Max(progressFill.fillAmount, MathF.Min(target, 1f));
    }

    void HandOver(RemoteFilesData data)
    {
        if (startSong != null)
        {
            handedOver = true;
            StartRequestedSong(data);
            return;
        }
        if (!Configuration.IntroIsOn())
        {
            if (async == null)
                StartHomeLoad();
            if (async == null)
            {
                // No home screen in this build: stay on the loading screen rather than fail.
                if (!homeMissingLogged)
                    Log.Error("Voltaru LoadingScript.Update ex: no scene named '" + HomeScene + "'; staying on the loading screen");
                homeMissingLogged = true;
                return;
            }
            handedOver = true;
            if (SceneFader.instance != null)
                SceneFader.instance.allowFadeIn = false;
            async.allowSceneActivation = true;
            return;
        }
        handedOver = true;
        AnalyticHelper.ButtonClick(FIRE_EVENT.First_Open_Game);
        AppsFlyerInit.LogEvent("firstopen");
        moved = true;
        var song = CoreData.GetTheCurrentSong();
        if (song?.path == null)
        {
            LaunchStatus.Fail("the catalogue has no song to play", LaunchStatus.ExitSongFailed);
            return;
        }
        CoreData.instance?.SetSelectedThemeBySong(song.path, false);
        int theme = CoreData.GetSelectedTheme(song.path);
        Util.GoToGamePlay(song.path);
        AnalyticHelper.FireString("StartTheme_" + theme);
        Log.Info("StartTheme_" + theme);
        Configuration.SetIntroOff();
        Configuration.ScheduleNotification();
    }

    void StartRequestedSong(RemoteFilesData data)
    {
        var id = SongLookup.Find(data, startSong!);
        if (id == null)
        {
            var known = string.Join("\n", data.songList.Keys.Concat(data.localSongList.Keys).Select(k => "  " + k));
            LaunchStatus.Fail("no song \"" + startSong + "\"; the songs are:\n" + known, LaunchStatus.ExitUnknownSong);
            return;
        }
        Util.GoToGamePlay(id);
    }

    void StartHomeLoad()
    {
        if (!Runtime.Current.Scenes.IsRegistered(HomeScene))
            return;
        async = SceneManager.LoadSceneAsync(HomeScene);
        async.allowSceneActivation = false;
    }
}
