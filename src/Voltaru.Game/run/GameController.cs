using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Engine.UI;
using Voltaru.Game.Audio;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Run.Rules;
using Voltaru.Game.Services;

namespace Voltaru.Game.Run;

/// <summary>
/// Owns one run of a song in a theme scene: prepares the track, goes live on the first touch, steers the ball
/// by the finger (or the arrow keys), ends the run when the ball dies and restarts it after a continue. Tells
/// every <see cref="GameSubscriber"/> of each change.
/// </summary>
public sealed class GameController : MonoBehaviour, IRunProgress, IUiFocusSuspension
{
    /// <summary>World units per second the arrow keys move the steering target.</summary>
    public const float KeySteerSpeed = 14f;

    static readonly EventCall StartCall = static s => s.gameStart();
    static readonly EventCall ContinueCall = static s => s.gameContinue();
    static readonly EventCall OverCall = static s => s.gameOver();
    static readonly EventCall OnCall = static s => s.onGame();
    static readonly EventCall OffCall = static s => s.offGame();

    public Vector3 ballPosition;
    Quaternion ballRotation = Quaternion.Identity;
    public GameStatus game = GameStatus.DIE;
    public int score;
    public int diamond;
    public int perfectCountMax;
    public int replayCount;
    public static GameController? controller
    {
        get => ServiceRegistry.Find<GameController>();
        set => ServiceRegistry.SetCurrent(value);
    }
    public ParticleSystem? streakPs;
    public List<GameSubscriber> gameSubcribers = new();
    float destination;
    public float pauseTime;
    public GameObject? shadowBall;
    DateTime playTime = WallClock.Now;
    Vector2 pos;
    float centerX;

    /// <summary>The steering target in world x (read by tests and the autoplay).</summary>
    public float Destination => destination;

    protected override void Awake()
    {
        gameSubcribers = new List<GameSubscriber>();
        controller = this;
        Input.multiTouchEnabled = false;
        Runtime.Current.Services.Register<IRunProgress>(this);
        // While the ball flies the D-pad steers; the gamepad's focus comes back on the run's screens.
        Runtime.Current.Services.Register<IUiFocusSuspension>(this);
    }

    bool IUiFocusSuspension.FocusSuspended => game == GameStatus.LIVE;

    protected override void OnDestroy()
    {
        if (controller == this)
            controller = null;
        Runtime.Current.Services.Unregister<IRunProgress>(this);
        Runtime.Current.Services.Unregister<IUiFocusSuspension>(this);
    }

    protected override void Start()
    {
        controller = this;
        var ball = Ball.b;
        if (ball != null)
        {
            ballRotation = ball.transform.localRotation;
            ballPosition = ball.transform.position;
        }
        if (SuperpoweredSDK.instance != null && SuperpoweredSDK.instance.isReady)
            GamePrepare();
        else
            ShowMessage(Localized("CANT_LOAD_SONG"), 1);
        var song = Spawner.Intance?.song;
        if (song != null)
            AnalyticHelper.Song(SONG_STATUS.song_start, song, 0, 0, SONG_PLAY_COST.None);
        if (Configuration.instance != null && Configuration.instance.isTutorial)
        {
            AnalyticHelper.Tutorial("tutorial", 0, 0, 0, 0, 0);
            AnalyticHelper.Tutorial("tutorial_start", 0, 0, 0, 0, 0);
        }
    }

    // Closing the window mid-run keeps what the run earned, as its game over would have.
    protected override void OnApplicationQuit()
    {
        if (controller == this && score > 0)
            GameCompletedUI.StoreBest(score, GetStars(), Spawner.Intance?.song ?? CoreData.GetTheCurrentSong());
    }

    // A message needs a screen to open on; a run without one still tells the log.
    static void ShowMessage(string text, int func)
    {
        if (Util.ShowMessage(text, func) == null)
            Log.Error("Voltaru GameController.Start ex: " + text);
    }

    static string Localized(string key) => LocalizationManager.instance?.GetLocalizedValue(key) ?? key.Replace('_', ' ');

    /// <summary>Append a subscriber (no duplicate check; nothing removes one).</summary>
    public void addSubcriber(GameSubscriber s) => gameSubcribers.Add(s);

    /// <summary>Invoke <paramref name="call"/> on every subscriber in order; a failure stops the broadcast and propagates.</summary>
    public void callEvent(EventCall call)
    {
        for (int i = 0; i < gameSubcribers.Count; i++)
            call(gameSubcribers[i]);
    }

    protected override void Update()
    {
        if (game == GameStatus.LIVE)
            OnGame();
        else
            OffGame();
    }

    void OnGame()
    {
        if (MathF.Abs(Time.timeScale - 1f) < 1e-6f)
            callEvent(OnCall);
        GameInput();
    }

    void OffGame()
    {
        var sdk = SuperpoweredSDK.instance;
        if (sdk == null || !sdk.isReady)
            return;
        pos = TouchPosition();
        centerX = 0;
        callEvent(OffCall);
        var ui = UIController.ui;
        if (StartPressed() && ui != null && ui.gameui != null && ui.gameui.activeSelf)
            GameStart();
    }

    static bool TouchBegan() => Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began;

    static bool TouchHeld() => Input.touchCount > 0 && Input.GetTouch(0).phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;

    static bool TouchEnded() => Input.touchCount > 0 && Input.GetTouch(0).phase is TouchPhase.Ended or TouchPhase.Canceled;

    static Vector2 TouchPosition() => Input.touchCount > 0 ? Input.GetTouch(0).position : new Vector2(Input.mousePosition.X, Input.mousePosition.Y);

    // The keyboard starts a run too, so the arrows alone can play.
    static bool StartPressed() =>
        TouchBegan() || Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.RightArrow);

    /// <summary>Reset score and ball, show the start screen and build the track. The run state is left as it is.</summary>
    public void GamePrepare()
    {
        score = 0;
        diamond = 0;
        var ball = Ball.b;
        if (ball != null)
        {
            ball.transform.localRotation = ballRotation;
            ball.gameObject.SetActive(true);
            if (ball.ph != null)
            {
                if (ball.ph.rb != null)
                    ball.ph.rb.useGravity = false;
                ball.ph.endlessMode = 0;
            }
            ball.SetEmission(Color.black);
        }
        var ui = UIController.ui;
        ui?.gameui?.SetActive(true);
        ServiceRegistry.Find<ITopBar>()?.GamePrepare();
        Spawner.Intance?.gamePrepare();
        if (streakPs != null)
        {
            streakPs.Clear();
            streakPs.Stop();
            if (streakPs.name == "Snow")
                streakPs.Play();
        }
        ShowShadowBall();
        ui?.ResetSetRoadPercent();
        destination = 0;
    }

    void ShowShadowBall()
    {
        if (shadowBall == null || Ball.b == null)
            return;
        shadowBall.SetActive(true);
        var p = shadowBall.transform.position;
        shadowBall.transform.position = new Vector3(p.X, p.Y, Ball.b.transform.position.Z);
    }

    /// <summary>Go live: start the music and the flight, and count the first block as landed on.</summary>
    public void GameStart()
    {
        playTime = WallClock.Now;
        shadowBall?.SetActive(false);
        game = GameStatus.LIVE;
        callEvent(StartCall);
        var ball = Ball.b;
        if (ball != null && ball.ph != null)
        {
            ball.ph.enabled = true;
            if (ball.ph.rb != null)
                ball.ph.rb.useGravity = true;
            ball.ph.Jump();
        }
        var spawner = Spawner.Intance;
        if (spawner != null && spawner.blockList.Count > 0)
            spawner.Hit(spawner.blockList[0], 0);
        streakPs?.Play();
        if (replayCount == 0)
            PlayerPrefs.SetInt("PlayCount", PlayerPrefs.GetInt("PlayCount", 0) + 1);
    }

    /// <summary>Continue after a death: the track is rebuilt around the ball and the next touch goes live.</summary>
    public void GameContinue(SONG_PLAY_COST cost)
    {
        replayCount += 1;
        var spawner = Spawner.Intance;
        if (spawner?.song != null)
            AnalyticHelper.Song(SONG_STATUS.song_revival, spawner.song, spawner.savedMusicTime, replayCount, cost);
        var ball = Ball.b;
        if (ball != null)
        {
            ball.SetEmission(Color.black);
            ball.transform.localRotation = ballRotation;
            if (ball.ph?.rb != null)
                ball.ph.rb.useGravity = false;
        }
        UIController.ui?.gameui?.SetActive(true);
        if (game == GameStatus.DIE)
            callEvent(ContinueCall);
        ShowShadowBall();
        destination = 0;
    }

    /// <summary>End the run: offer a continue when allowed, else the result screen.</summary>
    public void GameStop()
    {
        game = GameStatus.DIE;
        var ui = UIController.ui;
        bool debug = Configuration.instance != null && Configuration.instance.isDebug;
        if (Scoring.CanContinue(replayCount, RemoteVariables.MaxContinue, score, debug))
        {
            ui?.continueui?.SetActive(true);
        }
        else
        {
            ui?.ShowResult();
            if (Configuration.isAdAvailable())
            {
                Configuration.SetTutorialAdOn();
                AdsManager.instance?.ShowInterstitial();
            }
        }
        callEvent(OverCall);
        var now = WallClock.Now;
        if (Configuration.instance != null)
            Configuration.instance.playDuration += (float)(now - playTime).TotalSeconds;
        playTime = now;
    }

    /// <summary>Stars the current score is worth: 3 from a whole song's beats, 2 from 60 %, 1 from 30 %.</summary>
    int IRunProgress.Score => score;

    public int GetStars()
    {
        var spawner = Spawner.Intance;
        return spawner == null ? 0 : Scoring.Stars(score, spawner.fullTime, spawner.jumpTime);
    }

    void GameInput()
    {
        var ball = Ball.b;
        var spawner = Spawner.Intance;
        if (ball == null || spawner == null)
            return;
        var bt = ball.transform;
        if (TouchBegan())
        {
            pos = Input.GetTouch(0).position;
            centerX = bt.position.X;
            var ui = UIController.ui;
            if (ui?.pauseui != null && ui.pauseui.activeSelf)
                ui.pauseui.GetComponent<IPauseScreen>()?.Resume();
        }
        else if (Configuration.instance != null && Configuration.instance.isTutorial)
        {
            if (TouchEnded() && MathF.Abs(Time.timeScale - 1f) < 1e-6f && bt.position.Y > spawner.block.transform.position.Y)
                TutorialPause();
        }
        if (MathF.Abs(Time.timeScale - 1f) >= 1e-6f)
            return;
        if (TouchHeld())
            destination = centerX + (Input.GetTouch(0).position.X - pos.X) * RemoteVariables.FingerSpeed / Screen.width;
        // The arrows, the D-pad and the gamepad's stick.
        destination += KeySteerSpeed * Input.SteerAxis * Time.deltaTime;
        var ph = ball.ph;
        float timeScale = ph != null ? ph.timeScale : 1f;
        float step = timeScale * (destination - bt.position.X) / RemoteVariables.FingerSensitivity * (spawner.bmp / 100f);
        bt.position += new Vector3(step, 0, 0);
        bt.Rotate(new Vector3(ph != null ? ph.forwardSpeed : 0f, 2f * step, 0f), Space.World);
    }

    void TutorialPause()
    {
        var sdk = SuperpoweredSDK.instance;
        if (sdk != null)
        {
            sdk.SmoothStop(0.5f);
            pauseTime = sdk.GetPosition();
        }
        Time.timeScale = 0f;
        UIController.ui?.pauseui?.SetActive(true);
    }
}
