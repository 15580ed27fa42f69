using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Audio;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Run;
using Voltaru.Game.Services;
using Voltaru.Game.Shell;

namespace Voltaru.Game.Content.Screens;

/// <summary>
/// The one persistent screen fader: fades to black, makes sure the song to be played is in the cache (a
/// download with a progress bar when it is missing or outdated) and decoded by the music player, switches
/// the scene and fades in again. A song that cannot be made ready ends in the download-failure message and
/// leaves the player where they were.
/// </summary>
public sealed class SceneFader : MonoBehaviour, ISceneFader, IScreenOverlay, IFadeState
{
    /// <summary>The live fader.</summary>
    public static SceneFader? instance
    {
        get => ServiceRegistry.Find<SceneFader>();
        set => ServiceRegistry.SetCurrent(value);
    }

    /// <summary>Full-screen image whose alpha is faded.</summary>
    public Image? img;

    /// <summary>The loading label.</summary>
    public Text? text;

    /// <summary>Fade progress 0..1 to alpha.</summary>
    public AnimationCurve curve = AnimationCurve.EaseInOut(0, 0, 1, 1);

    /// <summary>The fader's canvas; shown only while fading, loading or downloading.</summary>
    public GameObject? canvas;

    /// <summary>The pending scene load.</summary>
    public SceneLoadOperation? async;

    /// <summary>A transition is under way; further requests are ignored.</summary>
    public bool isAnimated;

    /// <summary>Fade progress per frame: three times the duration of the fader's first frame.</summary>
    public float tSpeed;

    /// <summary>The image colour whose alpha is driven.</summary>
    public Color tColor = new(0, 0, 0, 0);

    public GameObject? loadingBar;

    /// <summary>Blocks touches while shown.</summary>
    public GameObject? overlay;

    /// <summary>The download progress fill, 0..1.</summary>
    public Image? loadingProgress;

    /// <summary>The download percent label.</summary>
    public Text? percent;

    /// <summary>Seconds a song may take to become ready.</summary>
    public float loadSongTime = 5f;

    /// <summary>When the current wait began (real time).</summary>
    public float startLoadTime;

    /// <summary>Fade in after the next scene load; false skips one fade-in.</summary>
    public bool allowFadeIn = true;

    Coroutine? fadeIn;

    /// <summary>The error text waiting to be shown after the next fade-in (a failed save of song audio).</summary>
    public string? messageError => PendingError.messageError;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        Runtime.Current.Services.Register<ISceneFader>(this);
        Runtime.Current.Services.Register<IScreenOverlay>(this);
        DontDestroyOnLoad(transform.root.gameObject);
        SceneManager.sceneLoaded += OnSceneLoaded;
        Runtime.Current.Services.Register<IFadeState>(this);
        canvas?.SetActive(false);
    }

    protected override void Start()
    {
        if (instance != this)
            return;
        tSpeed = Time.unscaledDeltaTime * 3f;
        if (tSpeed <= 0f)
            tSpeed = 3f / 60f;
    }

    protected override void OnDestroy()
    {
        if (instance != this)
            return;
        instance = null;
        if (!Runtime.HasCurrent)
            return;
        Runtime.Current.Services.Unregister<ISceneFader>(this);
        Runtime.Current.Services.Unregister<IScreenOverlay>(this);
        Runtime.Current.Services.Unregister<IFadeState>(this);
        SceneManager.sceneLoaded -= OnSceneLoaded;
    }

    bool IFadeState.IsFading => isAnimated;

    /// <summary>Sets the error text shown after the next fade-in.</summary>
    public void SetError(string? error) => PendingError.SetError(error);

    /// <summary>
    /// Fade to <paramref name="scene"/>. With a song, make it current, bring its audio into the cache and the
    /// music player first. Ignored while a transition is under way.
    /// </summary>
    public void FadeTo(string scene, string? songID)
    {
        AdsManager.instance?.hidebanner();
        if (isAnimated)
            return;
        if (!Runtime.Current.Scenes.IsRegistered(scene))
        {
            Log.Error("Voltaru SceneFader.FadeTo ex: no scene named '" + scene + "'; staying here");
            return;
        }
        isAnimated = true;
        StopFadeIn();
        StartCoroutine(FadeOut(scene, string.IsNullOrEmpty(songID) ? null : songID));
    }

    public void ShowOverlay()
    {
        canvas?.SetActive(true);
        overlay?.SetActive(true);
    }

    public void HideOverlay()
    {
        overlay?.SetActive(false);
        if (!isAnimated)
            canvas?.SetActive(false);
    }

    IEnumerator<object?> FadeOut(string scene, string? song)
    {
        var data = RemoteFilesData.instance;
        bool imported = false;
        bool newData = false;
        if (song != null)
            CoreData.SetCurrentSong(song);
        canvas?.SetActive(true);
        overlay?.SetActive(true);
        loadingBar?.SetActive(false);
        text?.gameObject.SetActive(false);
        float t = 0f;

        if (song != null)
        {
            imported = data != null && data.IsLocalSong(song);
            if (!imported)
            {
                if (data == null || !data.songList.ContainsKey(song))
                {
                    ReportDownloadFailure(song, "the catalogue has no song '" + song + "'");
                    yield break;
                }
                newData = data.IsNewData(song);
            }
        }
        Log.Info("SceneFader.FadeOut song:" + song + " is nameData:" + (newData ? "True" : "False"));

        if (!newData)
        {
            while (t < 1f)
            {
                t = MathF.Min(1f, t + tSpeed);
                SetAlpha(curve.Evaluate(t));
                yield return null;
            }
            async = SceneManager.LoadSceneAsync(scene);
            async.allowSceneActivation = false;
            text?.gameObject.SetActive(true);
        }
        else
        {
            Configuration.instance?.SetCurrentLocation(LOCATION_NAME.DOWNLOAD_SONG, false);
            ShowDownloadScreen();
        }

        if (song == null)
        {
            Activate();
            yield break;
        }

        var sdk = SuperpoweredSDK.instance;
        if (data == null || sdk == null)
        {
            ReportDownloadFailure(song, "no data files or no music player");
            yield break;
        }

        if (!newData)
        {
            startLoadTime = Time.realtimeSinceStartup;
            while (!imported && data.currentFileStatus != FILE_DATA_STATUS.READY)
            {
                if (Time.realtimeSinceStartup - startLoadTime > loadSongTime)
                {
                    ReportDownloadFailure(song, "the song's file did not become ready in time");
                    yield break;
                }
                yield return null;
            }
        }
        else
        {
            data.PrepareRemoteData(song);
            if (percent != null)
                percent.text = "";
            if (loadingProgress != null)
                loadingProgress.fillAmount = 0f;
            loadingBar?.SetActive(true);
            while (data.currentFileStatus != FILE_DATA_STATUS.READY)
            {
                if (data.GetError() != null || data.currentFileStatus == FILE_DATA_STATUS.ERROR)
                {
                    if (data.currentFileStatus == FILE_DATA_STATUS.NEED_UPDATE)
                    {
                        // The update failed but an older copy is cached: play that one.
                        Log.Warning("Voltaru SceneFader.FadeOut: the update of " + song + " failed (" + data.GetError() + "); playing the cached copy");
                        data.currentFileStatus = FILE_DATA_STATUS.READY;
                        break;
                    }
                    ReportDownloadFailure(song, data.GetError() ?? "the song's audio could not be saved");
                    yield break;
                }
                UpdateProgress(data.GetProgress());
                yield return null;
            }
            UpdateProgress(data.GetProgress());
        }

        var file = imported ? song : data.LocalPath(song);
        if (file == null)
        {
            ReportDownloadFailure(song, "the song has no cache file");
            yield break;
        }
        sdk.LoadMusic(file, false, false);
        startLoadTime = Time.realtimeSinceStartup;
        while (!sdk.isReady)
        {
            if (Time.realtimeSinceStartup - startLoadTime > loadSongTime)
            {
                // Taken as unreadable: the next attempt downloads it again.
                if (!imported)
                    data.DeleteLocalFile(song);
                ReportDownloadFailure(song, "the song could not be decoded within " + loadSongTime + " s: " + file);
                yield break;
            }
            yield return null;
        }
        if (newData)
        {
            async = SceneManager.LoadSceneAsync(scene);
            async.allowSceneActivation = false;
        }
        Activate();
    }

    void ShowDownloadScreen()
    {
        if (ScreenFinder.Find<IHomeScreen>() != null)
        {
            var tips = Util.ShowPopUp("Tips");
            tips?.GetComponent<Tips>()?.SetStyle(2);
            SetAlpha(0f);
            return;
        }
        var ui = UIController.ui;
        if (ui != null && ui.gameover != null)
            ui.gameover.SetActive(false);
        SetAlpha(0.7f);
    }

    void Activate()
    {
        if (async == null)
            return;
        Log.Info("Voltaru SceneFader: loading scene " + async.sceneName + " for " + (CoreData.GetTheCurrentSong()?.path ?? "no song"));
        async.allowSceneActivation = true;
    }

    /// <summary>Raise the progress fill (never lower it) and show it as a whole percent.</summary>
    public void UpdateProgress(float progress)
    {
        if (loadingProgress == null || progress <= loadingProgress.fillAmount)
            return;
        loadingProgress.fillAmount = MathF.Min(progress, 1f);
        if (percent != null)
            percent.text = Math.Round(loadingProgress.fillAmount * 100.0, MidpointRounding.ToEven).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>
    /// The one way a song start fails: the fader goes away, the player sees why (the localized download
    /// failure, or for an imported song that it cannot be loaded) and may try again.
    /// </summary>
    public void ReportDownloadFailure(string? song, string reason)
    {
        Log.Error("Voltaru SceneFader.FadeOut ex: " + (song ?? "") + ": " + reason);
        canvas?.SetActive(false);
        overlay?.SetActive(false);
        async = null;
        isAnimated = false;
        // The download's tips go without the click sound a player's close would make.
        if (Tips.instance is { } tips)
            Destroy(tips.gameObject);
        var data = RemoteFilesData.instance;
        bool imported = song != null && data != null && data.IsLocalSong(song);
        var message = imported ? Util.Localized("CANT_LOAD_SONG") + ": " + song : Util.Localized("DOWNLOAD_FAILED");
        var ui = UIController.ui;
        if (ui != null && ui.gameover != null && !ui.gameover.activeSelf && GameController.controller?.game == GameStatus.DIE)
            ui.gameover.SetActive(true);
        if (Util.ShowMessage(message, 1) == null)
            LaunchStatus.Fail(message + " (" + reason + ")", LaunchStatus.ExitSongFailed);
    }

    void OnSceneLoaded(Scene scene)
    {
        isAnimated = false;
        async = null;
        if (allowFadeIn)
        {
            StopFadeIn();
            fadeIn = StartCoroutine(FadeIn());
        }
        else
        {
            allowFadeIn = true;
            canvas?.SetActive(false);
        }
    }

    IEnumerator<object?> FadeIn()
    {
        canvas?.SetActive(true);
        overlay?.SetActive(false);
        SetAlpha(1f);
        text?.gameObject.SetActive(false);
        loadingBar?.SetActive(false);
        float t = 1f;
        while (t > 0f)
        {
            t -= tSpeed;
            SetAlpha(curve.Evaluate(MathF.Max(t, 0f)));
            yield return null;
        }
        canvas?.SetActive(false);
        fadeIn = null;
        var error = PendingError.Take();
        if (error != null)
            Util.ShowMessage(error, 1);
    }

    void StopFadeIn()
    {
        if (fadeIn != null)
            StopCoroutine(fadeIn);
        fadeIn = null;
    }

    void SetAlpha(float alpha)
    {
        tColor.a = alpha;
        if (img != null)
            img.color = tColor;
    }
}
