using Voltaru.Engine;
using Voltaru.Engine.Services;
using Voltaru.Engine.Storage;
using Voltaru.Engine.UI;
using Voltaru.Game.Audio;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Run;
using Voltaru.Game.Scenes;
using Voltaru.Game.Services;
using Voltaru.Game.Shell;
using Voltaru.Game.Social;
using Voltaru.Game.Tests.Support;

namespace Voltaru.Game.Tests.EndRun;

/// <summary>
/// A game scene at the end of a run, headless: the long-lived managers (settings, progress, data files with a
/// small catalogue, localization, sounds, score records, ads over the simulated service) and the run's
/// interface with the continue, pause and result screens and the top bar, built as the game builds them.
/// </summary>
internal sealed class EndRunWorld : IDisposable
{
    public readonly GameTestHost Game;
    public readonly RecordingAnalyticsSink Events = new();
    public readonly LogCapture Logs = new();
    public RemoteFilesData Data = null!;
    public Configuration Config = null!;
    public CoreData Core = null!;
    public CoreUser Users = null!;
    public AdsManager? Ads;
    public UIController Ui = null!;
    public GameController Controller = null!;
    public Spawner Spawner = null!;
    public TopBar Bar = null!;
    public ContinueUI Continue = null!;
    public PauseUI Pause = null!;
    public GameCompletedUI Result = null!;
    public string JournalDir = null!;

    /// <summary>The catalogue: song id, catalogue type, price.</summary>
    public static readonly (string Path, string Type, int Price)[] DefaultSongs =
    [
        ("a.mp3", "OPEN", 0),
        ("b.mp3", "OPEN", 0),
        ("c.mp3", "OPEN", 0),
    ];

    public EndRunWorld(bool ads = true, (string Path, string Type, int Price)[]? songs = null, Action? beforeManagers = null)
    {
        Game = new GameTestHost();
        Analytics.Sink = Events;
        Game.Host.Input.ScreenWidth = 720;
        Game.Host.Input.ScreenHeight = 1280;
        JournalDir = Path.Combine(Game.Root, "journal");
        Directory.CreateDirectory(JournalDir);
        beforeManagers?.Invoke();
        Build(ads, songs ?? DefaultSongs);
    }

    public HeadlessHost Host => Game.Host;

    public RecordingDeviceServices Device => Game.Device;

    public string JournalFile => Path.Combine(JournalDir, JournalScoreTransport.FileName);

    void Build(bool ads, (string Path, string Type, int Price)[] songs)
    {
        AdMediation.Options = new AdMediationOptions { InitializeDelaySeconds = 0, LoadDelaySeconds = 0.1f, RewardedSeconds = 1f };
        CoreUser.transport = new JournalScoreTransport(JournalDir);
        var managers = new GameObject("Managers");
        Data = managers.AddComponent<RemoteFilesData>();
        foreach (var (path, type, price) in songs)
            Data.songList[path] = new Item { path = path, name = "Song " + path[..1].ToUpperInvariant(), type = type, diamonds = price, bmp = 120 };
        managers.AddComponent<LocalizationManager>();
        Config = managers.AddComponent<Configuration>();
        Core = managers.AddComponent<CoreData>();
        managers.AddComponent<SoundManager>();
        managers.AddComponent<AudioManager>();
        // The song is loaded: the run prepares without a "can't load" message.
        managers.AddComponent<SuperpoweredSDK>().isReady = true;
        Users = managers.AddComponent<CoreUser>();
        if (ads)
            Ads = managers.AddComponent<AdsManager>();
        if (songs.Length > 0)
            CoreData.SetCurrentSong(songs[0].Path);

        var canvas = UiFactory.CreateCanvas("RunCanvas");
        Ui = canvas.gameObject.AddComponent<UIController>();
        Controller = new GameObject("GameController").AddComponent<GameController>();
        Bar = RunScreens.Build(Ui, canvas);
        Continue = Ui.continueui!.GetComponent<ContinueUI>()!;
        Pause = Ui.pauseui!.GetComponent<PauseUI>()!;
        Result = Ui.gameover!.GetComponent<GameCompletedUI>()!;
        // The track generator only as the keeper of the song's length in beats (it builds no track here).
        var track = new GameObject("Spawner");
        track.SetActive(false);
        Spawner = track.AddComponent<Spawner>();
        Spawner.jumpTime = 1;
        Spawner.fullTime = 100;
        Spawner.song = songs.Length > 0 ? Data.songList[songs[0].Path] : null;
        Step();
        Spawner.Intance = Spawner;
    }

    /// <summary>Make the song as many beats long that <paramref name="score"/> earns <paramref name="stars"/>.</summary>
    public void SetScore(int score, int stars)
    {
        Controller.score = score;
        float share = stars switch
        {
            3 => 1.2f,
            2 => 0.7f,
            1 => 0.35f,
            _ => 0.1f,
        };
        Spawner.fullTime = score / share;
        Assert.Equal(stars, Controller.GetStars());
    }

    /// <summary>Names of the effects sounding now (they were started this frame or shortly before).</summary>
    public IReadOnlyList<string> Sounding =>
        ((Voltaru.Engine.Audio.SilentAudioBackend)Voltaru.Engine.Audio.AudioSystem.Backend).SoundingEffects.Select(e => e.Clip.name).ToArray();

    public void Step(int frames = 1) => Host.RunFrames(frames);

    public void Seconds(float s) => Host.RunSeconds(s);

    /// <summary>Step until the rewarded video and the interstitial are loaded.</summary>
    public void WaitForAds() => Assert.True(Host.RunUntil(() => Ads!.IsRewardedReady && Ads.IsInterstitialReady, 600), "ads did not load");

    public int Diamonds => Core.diamonds;

    /// <summary>The message popup on screen, or null.</summary>
    public MessagePopup? Message => MessagePopup.instance != null && MessagePopup.instance.isLive ? MessagePopup.instance : null;

    public string? MessageText => Message?.message?.text;

    public IEnumerable<string> EventNames => Events.Names;

    public void Dispose()
    {
        Logs.Dispose();
        Game.Dispose();
    }
}
