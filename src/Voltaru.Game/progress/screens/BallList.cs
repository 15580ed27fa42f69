using System.Globalization;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Audio;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;
using Voltaru.Game.Services;
using Voltaru.Game.Shell;

namespace Voltaru.Game.Progress.Screens;

/// <summary>
/// The ball list tab: a grid of ball skins. A tap highlights a cell; an open ball is selected (a second tap
/// closes the list), a locked one offers its unlock with diamonds or, for the video balls, a rewarded video.
/// </summary>
public sealed class BallList : MonoBehaviour, IBallListRewards
{
    public static BallList? instance
    {
        get => ServiceRegistry.Find<BallList>();
        set => ServiceRegistry.SetCurrent(value);
    }

    /// <summary>Balls unlocked by a rewarded video instead of diamonds.</summary>
    public static readonly IReadOnlyList<int> videoItems = [6, 7, 10, 15, 20];

    public Sprite? selected;
    public Sprite? normal;
    public Sprite? lockVideo;
    public Sprite? lockNormal;

    /// <summary>The cells' parent; the child index is the ball id.</summary>
    public RectTransform? ballContainer;

    public List<Image> balls = new();
    public GameObject? videoBtn;
    public GameObject? purchaseBtn;
    public GameObject? selectedBtn;
    public Text? priceText;

    /// <summary>The highlighted cell (not necessarily the stored selection).</summary>
    public int selectedid;

    protected override void Awake()
    {
        instance = this;
        Runtime.Current.Services.Register<IBallListRewards>(this);
        balls.Clear();
        if (ballContainer != null)
        {
            foreach (var cell in ballContainer.transform.Children)
            {
                if (cell.gameObject.GetComponent<Image>() is { } image)
                    balls.Add(image);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
        Runtime.Current.Services.Unregister<IBallListRewards>(this);
    }

    protected override void Start()
    {
        if (priceText != null)
            priceText.text = RemoteVariables.BallPrice.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnEnable()
    {
        SetSprite(selectedid, normal);
        selectedid = CoreData.GetSelectedBall();
        for (int id = 0; id < balls.Count; id++)
        {
            var badge = Lock(id);
            if (CoreData.IsOpenBall(id))
            {
                badge?.SetActive(false);
                if (id == selectedid)
                    SetSprite(id, selected);
            }
            else if (videoItems.Contains(id) && badge?.GetComponent<Image>() is { } image)
            {
                image.sprite = lockVideo;
            }
        }
        ShowOffer(selectedid);
    }

    /// <summary>A tap on ball <paramref name="id"/>.</summary>
    public void Click(int id)
    {
        if (id < 0 || id >= balls.Count)
            return;
        SoundManager.instance?.PlaySelect();
        SetSprite(selectedid, normal);
        SetSprite(id, selected);
        if (CoreData.IsOpenBall(id))
        {
            if (id == selectedid)
            {
                selectedid = id;
                Close();
                return;
            }
            CoreData.SetSelectedBall(id);
        }
        selectedid = id;
        ShowOffer(id);
    }

    /// <summary>Unlock the highlighted ball with diamonds, or open the shop with what is missing.</summary>
    public void PayDiamonds()
    {
        if (!CoreData.IsOpenBall(selectedid) && TopBar.Spend(RemoteVariables.BallPrice))
            UnlockBall();
    }

    public void PlayVideo()
    {
        SoundManager.instance?.PlayGameButton();
        AdsManager.instance?.ShowRewardedVideo(VIDEOREWARD.UNLOCKBALL, null);
    }

    /// <summary>The highlighted ball becomes owned and selected (after a purchase or a video).</summary>
    public void UnlockBall()
    {
        if (selectedid < 0 || selectedid >= balls.Count)
            return;
        Lock(selectedid)?.SetActive(false);
        CoreData.SetOpenBall(selectedid, true);
        CoreData.SetSelectedBall(selectedid);
        ShowOffer(selectedid);
    }

    public void Close()
    {
        SoundManager.instance?.PlayGameButton();
        ScreenFinder.Find<IHomeScreen>()?.ShowHome();
    }

    // The buttons under the grid follow the highlighted cell: the selection mark, or its offer.
    void ShowOffer(int id)
    {
        bool open = CoreData.IsOpenBall(id);
        bool video = videoItems.Contains(id);
        selectedBtn?.SetActive(open);
        videoBtn?.SetActive(!open && video);
        purchaseBtn?.SetActive(!open && !video);
    }

    GameObject? Lock(int id) => id >= 0 && id < balls.Count ? balls[id].transform.Find("Lock")?.gameObject : null;

    void SetSprite(int id, Sprite? sprite)
    {
        if (id >= 0 && id < balls.Count && sprite != null)
            balls[id].sprite = sprite;
    }
}
