using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;

namespace Voltaru.Game.Run;

/// <summary>
/// Switches the run's screens (start, continue, result, pause) and drives the road-progress bar. Any screen
/// may be absent from a scene; the run goes on without it.
/// </summary>
public sealed class UIController : MonoBehaviour, GameSubscriber, IRunScreen, IRunRewards, IGameBackKey
{
    public static UIController? ui
    {
        get => ServiceRegistry.Find<UIController>();
        set => ServiceRegistry.SetCurrent(value);
    }

    public GameObject? gameui;
    public GameObject? gameover;
    public GameObject? continueui;
    public GameObject? pauseui;

    /// <summary>The tip shown before the result of the first-launch run (it removes itself once shown).</summary>
    public GameObject? touchTip;
    public GameObject? roadPercent;
    public Image? roadPercentFill;
    public RectTransform? roadPercentPin;
    public GameObject?[] roadPercentStars = [];

    protected override void Awake()
    {
        ui = this;
        Runtime.Current.Services.Register<IRunScreen>(this);
        Runtime.Current.Services.Register<IRunRewards>(this);
        Runtime.Current.Services.Register<IGameBackKey>(this);
    }

    protected override void Start() => GameController.controller?.addSubcriber(this);

    protected override void OnDestroy()
    {
        if (ui != this)
            return;
        ui = null;
        Runtime.Current.Services.Unregister<IRunScreen>(this);
        Runtime.Current.Services.Unregister<IRunRewards>(this);
        Runtime.Current.Services.Unregister<IGameBackKey>(this);
    }

    public void gameStart() => gameui?.SetActive(false);

    public void gameContinue() => gameui?.SetActive(true);

    public void gameOver()
    {
    }

    public void onGame()
    {
    }

    public void offGame()
    {
    }

    /// <summary>The bar's value after a landing: 240 is a whole song; the fill spans 290.</summary>
    public static float RoadValue(int score, float fullTime, float jumpTime) =>
        fullTime > 0 && jumpTime > 0 ? score / (fullTime / jumpTime) * 240f : 0f;

    /// <summary>Move the bar to the current score (called after every landing).</summary>
    public void SetRoadPercent()
    {
        var controller = GameController.controller;
        var spawner = Spawner.Intance;
        if (controller == null || spawner == null)
            return;
        float p = RoadValue(controller.score, spawner.fullTime, spawner.jumpTime);
        if (roadPercentFill != null)
            roadPercentFill.fillAmount = p / 290f;
        if (p > 79f)
            Show(0);
        if (p > 159f)
            Show(1);
        if (p >= 239f)
            Show(2);
        if (p <= 290f && roadPercentPin != null)
            roadPercentPin.anchoredPosition = new Vector2(roadPercentPin.anchoredPosition.X, p);
    }

    void Show(int star)
    {
        if (star < roadPercentStars.Length && roadPercentStars[star] != null && !roadPercentStars[star]!.activeSelf)
            roadPercentStars[star]!.SetActive(true);
    }

    /// <summary>Show the bar empty with its markers hidden.</summary>
    public void ResetSetRoadPercent()
    {
        roadPercent?.SetActive(true);
        if (roadPercentFill != null)
            roadPercentFill.fillAmount = 0f;
        if (roadPercentPin != null)
            roadPercentPin.anchoredPosition = new Vector2(roadPercentPin.anchoredPosition.X, 0f);
        foreach (var s in roadPercentStars)
            s?.SetActive(false);
    }

    public void HideRoadPercent() => roadPercent?.SetActive(false);

    static bool Shown(GameObject? g) => g != null && g.activeSelf;

    ContinueUI? OpenContinueOffer() => Shown(continueui) ? continueui!.GetComponent<ContinueUI>() : null;

    GameCompletedUI? ResultScreen() => gameover != null ? gameover.GetComponent<GameCompletedUI>() : null;

    public void ShowGameOver() => gameover?.SetActive(true);

    /// <summary>The result screen at the end of a run; in the first-launch run the touch tip leads into it.</summary>
    public void ShowResult()
    {
        if (touchTip != null && Configuration.instance is { isTutorial: true })
            touchTip.SetActive(true);
        else
            ShowGameOver();
    }

    public void CancelContinueOffer() => OpenContinueOffer()?.Cancel();

    public void UnlockedSongVideo() => ResultScreen()?.UnlockedVideo();

    public void DoubleDiamondsFinish() => ResultScreen()?.X2DiamondFinish();

    public bool ContinueAfterVideo()
    {
        var controller = GameController.controller;
        var panel = continueui != null ? continueui.GetComponent<ContinueUI>() : null;
        if (controller == null || panel == null)
            return false;
        controller.GameContinue(SONG_PLAY_COST.RewardVideo);
        panel.gameObject.SetActive(false);
        return true;
    }

    /// <summary>
    /// The back key in a game scene (after the popups): during a run, on the start screen or on the result it
    /// fades home; on the continue offer it declines the offer.
    /// </summary>
    public bool HandleBackKey()
    {
        var controller = GameController.controller;
        if (controller == null)
            return false;
        if (controller.game != GameStatus.DIE || Shown(gameui) || Shown(gameover))
        {
            Util.FadeTo("Home");
            return true;
        }
        if (Shown(continueui))
        {
            CancelContinueOffer();
            return true;
        }
        return false;
    }
}
