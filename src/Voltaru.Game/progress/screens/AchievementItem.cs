using System.Globalization;
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Engine.UI;
using Voltaru.Game.Audio;
using Voltaru.Game.Kit;
using Voltaru.Game.Services;
using Voltaru.Game.Shell;
using Voltaru.Game.Social;

namespace Voltaru.Game.Progress.Screens;

/// <summary>One row of the achievements tab: title, reward, progress bar and the claim (or share) button.</summary>
public sealed class AchievementItem : MonoBehaviour
{
    public const string TIMEFORMAT = "{0:00} : {1:00} : {2:00}";

    /// <summary>Seconds before a share quest can be taken again.</summary>
    public const int ShareQuestSeconds = 86400;

    public Text? titleText;
    public Text? diamondText;
    public Text? subText;
    public Image? icon;
    public Image? statusIcon;
    public Image? progressIcon;
    public Text? progressText;

    /// <summary>The whole bar (its track and the fill), hidden with the fill.</summary>
    public GameObject? progressBar;
    public AchievementObj? obj;
    public bool waitReturn;

    /// <summary>Sprites of the status button: a target not reached yet, and a reward to claim.</summary>
    public Sprite? lockIcon;
    public Sprite? unlockIcon;

    int shownRemaining = int.MinValue;

    public void SetValues(AchievementObj o)
    {
        obj = o;
        if (titleText != null)
            titleText.text = Util.Localized(o.type.ToString());
        if (icon != null && o.icon != null)
            icon.sprite = o.icon;
        bool challenge = o.isNewChallenge();
        if (subText != null)
        {
            subText.gameObject.SetActive(challenge);
            if (challenge)
                subText.text = Util.Localized("NEW_CHALLENGE");
        }
        diamondText?.transform.parent?.gameObject.SetActive(!challenge);
        if (diamondText != null)
            diamondText.text = o.diamonds.ToString(CultureInfo.InvariantCulture);
        progressText?.gameObject.SetActive(o.value > 0 && !IsShareQuest(o.type));
        // A claimed record reads as its full target.
        int shown = o.status == AchievementStatus.RECEIVED ? o.value : o.current;
        if (progressText != null)
            progressText.text = shown.ToString(CultureInfo.InvariantCulture) + "/" + o.value.ToString(CultureInfo.InvariantCulture);
        if (o.status is AchievementStatus.NONE or AchievementStatus.RECEIVED || o.value <= 0)
        {
            statusIcon?.gameObject.SetActive(false);
            ShowBar(false);
            return;
        }
        if (progressIcon != null)
            progressIcon.fillAmount = Math.Clamp(o.current / (float)o.value, 0, 1);
        statusIcon?.gameObject.SetActive(true);
        bool reached = o.current == o.value;
        if (statusIcon != null)
            statusIcon.sprite = reached ? unlockIcon : lockIcon;
        ShowBar(!reached);
    }

    void ShowBar(bool on)
    {
        progressIcon?.gameObject.SetActive(on);
        progressBar?.SetActive(on);
    }

    protected override void Update()
    {
        if (obj == null)
            return;
        if (IsShareQuest(obj.type))
            ShowShareQuest();
        else if (obj.type == AchievementType.LOGIN_1ST && obj.status != AchievementStatus.RECEIVED)
            statusIcon?.gameObject.SetActive(!LoggedIn);
    }

    // The countdown only changes once a second; the text is rebuilt only then.
    void ShowShareQuest()
    {
        int remaining = Remaining(obj!.type);
        if (remaining <= 0)
        {
            if (shownRemaining > 0 || shownRemaining == int.MinValue)
            {
                statusIcon?.gameObject.SetActive(true);
                if (statusIcon != null)
                    statusIcon.sprite = unlockIcon;
                SetSub(Util.Localized("DAILY_QUEST"));
            }
        }
        else if (remaining != shownRemaining)
        {
            statusIcon?.gameObject.SetActive(false);
            int hours = remaining / 3600;
            int minutes = (remaining - hours * 3600) / 60;
            SetSub(string.Format(CultureInfo.InvariantCulture, TIMEFORMAT, hours, minutes, remaining % 60));
        }
        shownRemaining = remaining;
    }

    void SetSub(string text)
    {
        if (subText == null)
            return;
        subText.gameObject.SetActive(true);
        subText.text = text;
    }

    public void Claim()
    {
        if (obj == null)
            return;
        SoundManager.instance?.PlayGameButton();
        bool offered = statusIcon != null && statusIcon.gameObject.activeSelf;
        switch (obj.type)
        {
            case AchievementType.TWITTER_SHARE when offered:
                TwitterShare();
                return;
            case AchievementType.FB_SHARE when offered:
                FacebookShare();
                return;
            case AchievementType.LOGIN_1ST when offered && !LoggedIn:
                Log.Warning("Voltaru AchievementItem.Claim: signing in is not available yet");
                return;
        }
        if (obj.status != AchievementStatus.UNLOCK)
            return;
        if (!obj.isNewChallenge())
        {
            SoundManager.instance?.PlayCoins();
            obj.SetStatus(AchievementStatus.RECEIVED);
            TopBar.GrantAtOnce(obj.diamonds, Income_Type.ACHIEVEMENT);
        }
        else
        {
            obj.SetStatus(AchievementStatus.RECEIVED);
        }
        SetValues(obj);
    }

    /// <summary>Open the tweet form; the quest pays when the player comes back to the game.</summary>
    public void TwitterShare()
    {
        AnalyticHelper.ButtonClick(FIRE_EVENT.Twitter_Share);
        var name = Configuration.ProductName;
        var text = "What an awesome trending music game! \nVery funny, exicting, and challenge!\nCheck it Out! 👉" + name + "👈 \n#"
                   + name.Replace(" ", "", StringComparison.Ordinal) + " #Playing #Free #Music #Game #Awesome #Fun #Trending #Trend #Keldane";
        WaitForReturn(SocialManager.instance?.OpenTweet(text) == true, nameof(TwitterShare));
    }

    /// <summary>Open the Facebook share form; the quest pays like the Twitter one when the player comes back.</summary>
    public void FacebookShare()
    {
        AnalyticHelper.ButtonClick(FIRE_EVENT.Facebook_Share);
        WaitForReturn(SocialManager.instance?.OpenFacebookShare() == true, nameof(FacebookShare));
    }

    void WaitForReturn(bool opened, string operation)
    {
        if (!opened)
        {
            Log.Warning("Voltaru AchievementItem." + operation + ": the share could not be opened; no reward");
            return;
        }
        waitReturn = true;
        SocialManager.ShareReturned -= CompletedShare;
        SocialManager.ShareReturned += CompletedShare;
    }

    /// <summary>Back from a share: the quest's time is stored first, then the reward paid, so it pays once a day.</summary>
    public void CompletedShare()
    {
        SocialManager.ShareReturned -= CompletedShare;
        if (this == null || obj == null || !waitReturn || !IsShareQuest(obj.type) || statusIcon == null || !statusIcon.gameObject.activeSelf)
            return;
        waitReturn = false;
        Configuration.SetGiftTime(obj.type.ToString(), StoredDate.ToText(Configuration.Now()));
        statusIcon.gameObject.SetActive(false);
        TopBar.GrantAtOnce(obj.diamonds, Income_Type.NONE);
    }

    protected override void OnDestroy() => SocialManager.ShareReturned -= CompletedShare;

    /// <summary>True when the Facebook share quest can be taken now.</summary>
    public static bool IsFacebookShareAvailable() => Remaining(AchievementType.FB_SHARE) <= 0;

    /// <summary>True when the Twitter share quest can be taken now.</summary>
    public static bool IsTwitterAvailable() => Remaining(AchievementType.TWITTER_SHARE) <= 0;

    /// <summary>Seconds until the share quest of <paramref name="type"/> comes back (0 or less: available).</summary>
    public static int Remaining(AchievementType type)
    {
        var now = Configuration.Now();
        // Read without making strings: the home badge asks this several times a second.
        var text = PlayerPrefs.GetString(QuestKey(type), "");
        var taken = string.IsNullOrEmpty(text) ? now.AddDays(-1) : StoredDate.Parse(text, now.AddDays(-1));
        return ShareQuestSeconds - (int)Math.Floor((now - taken).TotalSeconds);
    }

    static readonly string FacebookKey = nameof(AchievementType.FB_SHARE);
    static readonly string TwitterKey = nameof(AchievementType.TWITTER_SHARE);

    static string QuestKey(AchievementType type) => type switch
    {
        AchievementType.FB_SHARE => FacebookKey,
        AchievementType.TWITTER_SHARE => TwitterKey,
        _ => type.ToString(),
    };

    static bool IsShareQuest(AchievementType t) => t is AchievementType.FB_SHARE or AchievementType.TWITTER_SHARE;

    static bool LoggedIn => CoreUser.instance != null && CoreUser.instance.user != null;
}
