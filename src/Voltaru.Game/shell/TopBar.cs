using System.Globalization;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Audio;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Services;

namespace Voltaru.Game.Shell;

/// <summary>
/// The strip at the top of the home and game scenes: the diamond counter with its floating change label, the run
/// score, and the shop, free-video and leaderboard buttons. <see cref="UpdateDiamond"/> is the one way the game
/// grants or spends diamonds.
/// </summary>
public sealed class TopBar : MonoBehaviour, ITopBar, IDiamondDisplay
{
    /// <summary>Seconds the change label shows before the balance changes.</summary>
    public const float LabelTime = 0.4f;

    public Text? diamiondText;
    public GameObject? diamondContainer;
    public Text? scoreTextWhite;
    public Text? scoreTextBlack;

    public static TopBar? instance
    {
        get => ServiceRegistry.Find<TopBar>();
        set => ServiceRegistry.SetCurrent(value);
    }

    public int updateAmount;
    public int updateAmountFrame;
    public int updateSign = 1;

    public Text? diamondPlusText;
    public UiPulse? diamondPlusAnim;
    public UiPulse? scorePlusAnim;

    // Changes whose label still shows; Stored says the balance already holds them.
    readonly List<(int Amount, bool Stored)> pendingLabels = new();

    /// <summary>Change the balance through the top bar when the scene has one, else store it at once.</summary>
    public static void Grant(int change, Income_Type type) => DiamondGrants.Grant(change, type);

    protected override void Awake()
    {
        instance = this;
        Runtime.Current.Services.Register<ITopBar>(this);
        Runtime.Current.Services.Register<IDiamondDisplay>(this);
    }

    protected override void Start()
    {
        RefreshDiamonds();
        diamondPlusText?.gameObject.SetActive(false);
    }

    /// <summary>Show the stored balance (after a restore changed it).</summary>
    public void RefreshDiamonds()
    {
        if (diamiondText != null && CoreData.instance != null)
            diamiondText.text = CoreData.instance.diamonds.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy()
    {
        FlushPendingLabels();
        if (instance != this)
            return;
        instance = null;
        Runtime.Current.Services.Unregister<ITopBar>(this);
        Runtime.Current.Services.Unregister<IDiamondDisplay>(this);
    }

    /// <summary>
    /// Like <see cref="Grant"/>, but the balance is stored before the label and the counter animate: for
    /// purchases and gifts, where a second tap or a kill during the label must neither spend twice nor lose
    /// what was just recorded as paid.
    /// </summary>
    public static void GrantAtOnce(int change, Income_Type type)
    {
        if (instance != null)
            instance.UpdateDiamondAtOnce(change, type);
        else
            Grant(change, type);
    }

    /// <summary>
    /// Pay <paramref name="price"/> at once when the balance covers it; otherwise open the shop with the diamonds
    /// missing and pay nothing. True when paid.
    /// </summary>
    public static bool Spend(int price)
    {
        int balance = CoreData.instance?.GetDiamonds() ?? 0;
        if (balance < price)
        {
            Util.ShowNeedMore(price - balance);
            return false;
        }
        GrantAtOnce(-price, Income_Type.NONE);
        return true;
    }

    /// <summary>Report, sound, animate, then change the balance (after the label when the bar is showing).</summary>
    public void UpdateDiamond(int change, Income_Type type)
    {
        ReportAndSound(change, type);
        if (gameObject.activeInHierarchy)
        {
            StartCoroutine(PlayTextEffect(change, stored: false));
            return;
        }
        ApplyChange(change);
    }

    /// <summary>Report, sound and store the change at once; the label and the counter follow.</summary>
    public void UpdateDiamondAtOnce(int change, Income_Type type)
    {
        ReportAndSound(change, type);
        CoreData.instance?.IncreaseDiamonds(change);
        if (gameObject.activeInHierarchy)
            StartCoroutine(PlayTextEffect(change, stored: true));
        else
            CountOnDisplay(change);
    }

    static void ReportAndSound(int change, Income_Type type)
    {
        if (type != Income_Type.NONE)
            AnalyticHelper.Currency_Income(type, change);
        var sounds = SoundManager.instance;
        if (sounds != null)
        {
            if (change < 0)
                sounds.PlaySingleSound(sounds.buy);
            else if (change >= 5)
                sounds.PlaySingleSound(sounds.coins);
        }
    }

    IEnumerator<object?> PlayTextEffect(int amount, bool stored)
    {
        if (diamondPlusText != null)
        {
            diamondPlusText.text = amount > 0 ? "+" + amount : "-" + Math.Abs(amount);
            diamondPlusAnim?.Play();
            if (!diamondPlusText.gameObject.activeSelf)
                diamondPlusText.gameObject.SetActive(true);
        }
        pendingLabels.Add((amount, stored));
        yield return new WaitForSeconds(LabelTime);
        diamondPlusText?.gameObject.SetActive(false);
        pendingLabels.Remove((amount, stored));
        if (stored)
            CountOnDisplay(amount);
        else
            ApplyChange(amount);
    }

    // A bar hidden or destroyed while its label shows stops the label's task; the change must still be stored.
    protected override void OnDisable() => FlushPendingLabels();

    void FlushPendingLabels()
    {
        if (pendingLabels.Count == 0)
            return;
        var left = pendingLabels.ToArray();
        pendingLabels.Clear();
        diamondPlusText?.gameObject.SetActive(false);
        foreach (var (amount, stored) in left)
        {
            if (stored)
                CountOnDisplay(amount);
            else
                ApplyChange(amount);
        }
    }

    void ApplyChange(int change)
    {
        CountOnDisplay(change);
        CoreData.instance?.IncreaseDiamonds(change);
    }

    void CountOnDisplay(int change)
    {
        updateSign = change < 0 ? -1 : 1;
        updateAmount += Math.Abs(change);
        updateAmountFrame = 4 * (int)(Time.deltaTime * updateAmount);
        if (updateAmountFrame == 0)
            updateAmountFrame = 1;
    }

    protected override void Update()
    {
        if (updateAmount <= 0)
            return;
        int remaining = updateAmount - updateAmountFrame;
        if (remaining <= 0)
        {
            updateAmountFrame = updateAmount;
            remaining = 0;
        }
        updateAmount = remaining;
        if (diamiondText == null)
            return;
        if (!int.TryParse(diamiondText.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int shown))
            shown = (CoreData.instance?.diamonds ?? 0) - updateAmount * updateSign - updateAmountFrame * updateSign;
        diamiondText.text = (shown + updateAmountFrame * updateSign).ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateScore(int score)
    {
        var text = NumberText.Of(score);
        if (scoreTextWhite != null)
            scoreTextWhite.text = text;
        if (scoreTextBlack != null)
            scoreTextBlack.text = text;
        scorePlusAnim?.Play();
    }

    public void ToggleDiamond(bool enable) => diamondContainer?.SetActive(enable);

    /// <summary>Show or hide the score group; the diamond counter is hidden either way.</summary>
    public void ToggleScore(bool enable)
    {
        var group = scoreTextWhite != null ? scoreTextWhite.transform.parent : null;
        group?.gameObject.SetActive(enable);
        diamondContainer?.SetActive(false);
    }

    public void GamePrepare()
    {
        ToggleScore(true);
        var run = ServiceRegistry.Find<IRunProgress>();
        var text = (run != null ? run.Score : 0).ToString(CultureInfo.InvariantCulture);
        if (scoreTextWhite != null)
            scoreTextWhite.text = text;
        if (scoreTextBlack != null)
            scoreTextBlack.text = text;
    }

    public void ShowShop()
    {
        if (ScreenFinder.Find<INeedMoreShop>() != null)
            return;
        PlayButtonSound();
        Util.ShowPopUp("Shop");
        AnalyticHelper.ButtonClick(FIRE_EVENT.Button_Shop);
    }

    public void ShowFreeVideo()
    {
        PlayButtonSound();
        AnalyticHelper.ButtonClick(FIRE_EVENT.Button_FreeVideo);
        // The free-video screen opens the same way (it sits beside the shell, which does not name it).
        Util.ShowPopUpUnlessOpen<IFreeVideoRewards>("FreeVideo");
    }

    public void ShowLeaderBoard()
    {
        PlayButtonSound();
        int total = TotalBestScore();
        CoreData.SetBestScore(total, "Total");
        if (ScreenFinder.Find<ILeaderBoard>() != null)
            return;
        var popup = Util.ShowPopUp("LeaderBoard");
        popup?.GetComponentInChildren<ILeaderBoard>(true)?.SetupBoard("Total", total);
    }

    /// <summary>The sum of the best scores of every catalogue song.</summary>
    public static int TotalBestScore() => CoreData.TotalBestScore();

    static void PlayButtonSound()
    {
        if (SoundManager.instance != null)
            SoundManager.instance.PlayGameButton();
    }
}
