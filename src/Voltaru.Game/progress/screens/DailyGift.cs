using System.Globalization;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Kit;
using Voltaru.Game.Shell;

namespace Voltaru.Game.Progress.Screens;

/// <summary>
/// The daily gift: a five-day streak, one claim per calendar day. Days 1 to 4 give the diamonds written on
/// them, day 5 a random locked ball (150 diamonds once every ball is open); a missed day restarts the streak.
/// </summary>
public sealed class DailyGift : PopupUI
{
    public const string Name = "DailyGift";

    /// <summary>Diamonds of day 5 once every ball is open.</summary>
    public const int AllBallsOpenDiamonds = 150;

    public static DailyGift? instance
    {
        get => ServiceRegistry.Find<DailyGift>();
        set => ServiceRegistry.SetCurrent(value);
    }

    public Image?[] days = [];
    public Sprite? receivedSprite;
    public RectTransform? diamonEffect;
    public GameObject? claimBtn;

    /// <summary>Template of the ball picture shown on day 5.</summary>
    public Image? ballPreview;
    public Text? countDownText;

    /// <summary>The day that can be claimed, -1 when none.</summary>
    public int activedDay = -1;

    int shownSecond = -1;

    protected override void Awake()
    {
        instance = this;
        Configuration.instance?.SetCurrentLocation(LOCATION_NAME.DAILY_GIFT, true);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void Start() => Prepare();

    void Prepare()
    {
        activedDay = GetActiveDay();
        int n = activedDay == 0 ? -1 : Configuration.GetDailyGiftNumber();
        if (activedDay != -1)
            ActivatedDay(activedDay);
        else
            diamonEffect?.gameObject.SetActive(false);
        claimBtn?.SetActive(activedDay != -1);
        countDownText?.gameObject.SetActive(activedDay == -1);
        for (int day = 0; day <= n && day < days.Length; day++)
            ReceivedDay(day, false);
    }

    protected override void Update()
    {
        if (activedDay != -1 || countDownText == null)
            return;
        var now = Configuration.Now();
        // The text changes once a second; it is rebuilt only then.
        if (now.Second == shownSecond)
            return;
        shownSecond = now.Second;
        countDownText.text = string.Format(CultureInfo.InvariantCulture, "{0:00} : {1:00} : {2:00}", 23 - now.Hour, 59 - now.Minute, 59 - now.Second);
    }

    /// <summary>
    /// The day index that can be claimed now, or -1. A clock set back before the last claim, or a stored date
    /// that does not parse, gives nothing today (logged) rather than a second gift.
    /// </summary>
    public static int GetActiveDay()
    {
        var now = Configuration.Now();
        var text = Configuration.GetDailyGiftDate();
        int n = Configuration.GetDailyGiftNumber();
        if (!StoredDate.TryParse(text, out var last))
        {
            Log.Error($"Voltaru DailyGift.GetActiveDay ex: stored date '{text}' does not parse; it counts as claimed now");
            Configuration.SetDailyGift(n, StoredDate.ToText(now));
            return -1;
        }
        if (last > now)
        {
            Log.Warning($"Voltaru DailyGift.GetActiveDay: the last gift ({text}) lies after now; nothing until then");
            return -1;
        }
        int d = (int)Math.Floor((now - last.Date).TotalDays);
        if (d == 0)
            return -1;
        if (d == 1)
        {
            int k = Math.Max(n + 1, 0);
            if (k < 5)
                return k;
        }
        Configuration.SetDailyGift(-2, StoredDate.ToText(now.AddDays(-1)));
        return 0;
    }

    /// <summary>Claim today's gift. The claim is stored first, so a kill meanwhile never pays it twice.</summary>
    public void Claim()
    {
        diamonEffect?.gameObject.SetActive(false);
        if (activedDay < 0)
            return;
        int day = activedDay;
        activedDay = -1;
        countDownText?.gameObject.SetActive(true);
        // A second popup, or midnight passing while this one was open, may have changed what is due.
        if (GetActiveDay() != day)
        {
            Log.Warning("Voltaru DailyGift.Claim: day " + day + " is no longer the gift of today");
            claimBtn?.SetActive(false);
            return;
        }
        Configuration.SetDailyGift(day, StoredDate.ToText(Configuration.Now()));
        ReceivedDay(day, true);
        if (day == 4)
        {
            GiveBall();
            PlayButtonSound();
            claimBtn?.SetActive(false);
            claimBtn?.transform.parent?.Find("Close")?.gameObject.SetActive(true);
            return;
        }
        TopBar.GrantAtOnce(DayAmount(day), Income_Type.DAILY_GIFT);
        Close();
    }

    void GiveBall()
    {
        int count = CoreData.instance?.ballGradient.Count ?? 0;
        var locked = new List<int>();
        for (int id = 1; id < count; id++)
        {
            if (!CoreData.IsOpenBall(id))
                locked.Add(id);
        }
        if (locked.Count == 0)
        {
            TopBar.GrantAtOnce(AllBallsOpenDiamonds, Income_Type.DAILY_GIFT);
            return;
        }
        int ball = locked[GameRandom.Range(0, locked.Count)];
        CoreData.SetOpenBall(ball, true);
        var dayImage = days.Length > 4 ? days[4] : null;
        if (ballPreview != null && dayImage != null)
        {
            var preview = Instantiate(ballPreview.gameObject, dayImage.transform, false);
            preview.SetActive(true);
            ShowBall(ball, preview.GetComponent<Image>()!);
            preview.GetComponent<UiPulse>()?.Play();
            dayImage.transform.Find("Image")?.gameObject.SetActive(false);
        }
        diamonEffect?.gameObject.SetActive(true);
    }

    /// <summary>
    /// Show ball <paramref name="id"/> on <paramref name="target"/>: the picture of its cell in the ball list
    /// (the cell's first child) once the list has been built, else the colour of the ball's material.
    /// </summary>
    public static void ShowBall(int id, Image target)
    {
        var list = BallList.instance;
        if (list != null && id >= 0 && id < list.balls.Count && list.balls[id].transform.Children is { Count: > 0 } children
            && children[0].gameObject.GetComponent<Image>() is { } cell)
        {
            target.sprite = cell.sprite;
            target.color = cell.color;
            return;
        }
        if (Resources.Load<Material>("BallMaterials/" + (id + 1)) is { } material)
            target.color = material.color with { a = 1 };
    }

    /// <summary>The diamonds written on day <paramref name="day"/> (0..3).</summary>
    public int DayAmount(int day)
    {
        var text = day < days.Length ? days[day]?.transform.Find("diamond")?.gameObject.GetComponent<Text>() : null;
        if (text != null && int.TryParse(text.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int amount))
            return amount;
        Log.Error("Voltaru DailyGift.DayAmount ex: day " + day + " has no amount");
        return 0;
    }

    /// <summary>Mark <paramref name="day"/> as the one to claim.</summary>
    public void ActivatedDay(int day)
    {
        if (diamonEffect == null || day >= days.Length || days[day] == null)
            return;
        diamonEffect.gameObject.SetActive(true);
        diamonEffect.transform.SetParent(days[day]!.transform, false);
        diamonEffect.transform.SetAsFirstSibling();
        diamonEffect.anchoredPosition = System.Numerics.Vector2.Zero;
    }

    public void ReceivedDay(int day, bool isClaim)
    {
        if (day < 0 || day >= days.Length || days[day] == null)
            return;
        if (receivedSprite != null)
            days[day]!.sprite = receivedSprite;
        days[day]!.transform.Find("Check")?.gameObject.SetActive(true);
        if (isClaim)
            days[day]!.GetComponent<UiPulse>()?.Play();
    }
}
