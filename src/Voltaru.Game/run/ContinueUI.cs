using System.Globalization;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Services;
using Voltaru.Game.Shell;

namespace Voltaru.Game.Run;

/// <summary>
/// The offer, after a death, to go on from where the ball fell: paid by a rewarded video or by diamonds within
/// a three-second count-down, otherwise the result screen follows.
/// </summary>
public sealed class ContinueUI : MonoBehaviour
{
    /// <summary>Seconds of the count-down.</summary>
    public const int CountDownSeconds = 3;

    /// <summary>A/B test that sets the diamond price.</summary>
    public const string PriceTestName = "Reborn_Diamond";

    public Button? continueButton;
    public Button? continueButtonDiamond;
    public Button? cancelButton;
    public Text? countDownText;
    public Coroutine? ie;
    public Text? continueText;
    public Text? priceText;
    public GameObject? countDownParts;

    int continuePrice = 20;
    bool priced;
    bool bound;
    int continuesWhenShown;

    /// <summary>The diamond price of a continue for this install.</summary>
    public int price
    {
        get
        {
            EnsurePrice();
            return continuePrice;
        }
    }

    /// <summary>The price of an A/B group: 1 → 20, 2 → 30, 3 → 50, anything else 20.</summary>
    public static int PriceOfGroup(int group) => group switch
    {
        2 => 30,
        3 => 50,
        _ => 20,
    };

    // The price must be known at the first showing, which comes before the first frame of this screen.
    protected override void Awake() => EnsurePrice();

    protected override void Start() => Bind();

    protected override void OnEnable()
    {
        EnsurePrice();
        Bind();
        var config = Configuration.instance;
        if (config != null)
            config.current_location = LOCATION_NAME.CONTINUE_GAME;
        AnalyticHelper.Screen(LOCATION_NAME.CONTINUE_GAME);

        int wallet = CoreData.instance != null ? CoreData.instance.diamonds : 0;
        continueButtonDiamond?.gameObject.SetActive(wallet >= continuePrice);

        StopCountDown();
        ie = StartCoroutine(CountDown());
        continuesWhenShown = GameController.controller != null ? GameController.controller.replayCount : 0;

        if (continueText != null)
            continueText.text = Message();
    }

    // A run continued or restarted by other means (the run's own code, a test) takes the offer away with it,
    // so its count-down can never end a run that is going on.
    protected override void Update()
    {
        var controller = GameController.controller;
        if (controller == null)
            return;
        if (controller.game == GameStatus.LIVE || controller.replayCount > continuesWhenShown)
        {
            StopCountDown();
            gameObject.SetActive(false);
        }
    }

    protected override void OnDisable() => ie = null;

    /// <summary>"CONTINUE_TEXT" at or above the best score, else the missing points in large green.</summary>
    public static string MessageFor(int score, int best)
    {
        if (score >= best)
            return Util.Localized("CONTINUE_TEXT");
        var missing = (best - score).ToString(CultureInfo.InvariantCulture);
        return Util.Localized("NEED_MORE_SCORE").Replace("{0}", "<size=42><color='#00E031'> " + missing + " </color></size>", StringComparison.Ordinal);
    }

    string Message()
    {
        var song = CoreData.instance?.GetCurrentSong();
        int best = song?.path != null ? CoreData.GetBestScore(song.path) : 0;
        int score = GameController.controller != null ? GameController.controller.score : 0;
        return MessageFor(score, best);
    }

    IEnumerator<object?> CountDown()
    {
        for (int left = CountDownSeconds; left >= 0; left--)
        {
            if (countDownText != null)
                countDownText.text = left.ToString(CultureInfo.InvariantCulture);
            if (left > 0)
                yield return new WaitForSeconds(1f);
        }
        yield return null;
        ie = null;
        Cancel();
    }

    void StopCountDown()
    {
        if (ie != null)
            StopCoroutine(ie);
        ie = null;
    }

    /// <summary>Ask for a video; the run goes on when its reward arrives.</summary>
    public void ContinueByVideo()
    {
        if (AdsManager.instance != null)
            AdsManager.instance.ShowRewardedVideo(VIDEOREWARD.CONTINUE, null);
        else
            Util.ShowMessage(Util.Localized("REWARD_VIDEO_UNAVAILABLE"), 0);
        AnalyticHelper.FireEvent(FIRE_EVENT.Continue, new AnalyticHelper.Params { { "Type", "Video" } });
        StopCountDown();
    }

    /// <summary>Pay the price and go on at once.</summary>
    public void ContinueByDiamonds()
    {
        var controller = GameController.controller;
        if (controller == null)
            return;
        controller.GameContinue(SONG_PLAY_COST.Diamonds);
        TopBar.Grant(-continuePrice, Income_Type.NONE);
        AnalyticHelper.FireEvent(FIRE_EVENT.Continue, new AnalyticHelper.Params { { "Type", "Diamond" } });
        StopCountDown();
        gameObject.SetActive(false);
    }

    /// <summary>Decline: the result screen and an interstitial follow.</summary>
    public void Cancel()
    {
        StopCountDown();
        if (!gameObject.activeSelf)
            return;
        UIController.ui?.ShowResult();
        gameObject.SetActive(false);
        if (AdsManager.instance != null)
            AdsManager.instance.ShowInterstitial();
        if (Configuration.isAdAvailable())
            Configuration.SetTutorialAdOn();
    }

    void EnsurePrice()
    {
        if (priced)
            return;
        priced = true;
        continuePrice = PriceOfGroup(Configuration.GetABTestID(3, PriceTestName));
        if (priceText != null)
            priceText.text = continuePrice.ToString(CultureInfo.InvariantCulture);
    }

    void Bind()
    {
        if (bound)
            return;
        bound = true;
        if (priceText != null)
            priceText.text = continuePrice.ToString(CultureInfo.InvariantCulture);
        cancelButton?.onClick.AddListener(Cancel);
        continueButton?.onClick.AddListener(ContinueByVideo);
        continueButtonDiamond?.onClick.AddListener(ContinueByDiamonds);
    }
}
