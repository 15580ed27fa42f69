using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;
using Voltaru.Game.Services;

namespace Voltaru.Game.Progress.Screens;

/// <summary>
/// The free-video popup: the 30-minute gift and a theme (authored items), a video for the diamond bonus, and a
/// video for each video ball not owned yet and each video song. Rebuilt every time it opens.
/// </summary>
public sealed class FreeVideo : PopupUI, IFreeVideoRewards
{
    public const string Name = "FreeVideo";

    /// <summary>Vertical step of the built items.</summary>
    public const float ItemStep = 100f;

    public static FreeVideo? instance
    {
        get => ServiceRegistry.Find<FreeVideo>();
        set => ServiceRegistry.SetCurrent(value);
    }

    public Sprite? ballSprite;
    public Sprite? diamondSprite;
    public Sprite? themeSprite;
    public Sprite? musicSprite;

    /// <summary>The item template (inactive).</summary>
    public FreeVideoItem? button;

    /// <summary>The items in order: the authored ones first, then those built from the template.</summary>
    public List<FreeVideoItem> buttonList = new();
    public float positionY;
    public int currentIndex = -1;
    public RectTransform? container;
    public Text? diamondBonusText;

    protected override void Awake()
    {
        instance = this;
        Runtime.Current.Services.Register<IFreeVideoRewards>(this);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
        Runtime.Current.Services.Unregister<IFreeVideoRewards>(this);
    }

    protected override void Start()
    {
        Util.UpdateBannerContent(transform);
        BuildList();
    }

    /// <summary>Open the popup unless one is open.</summary>
    public static void ShowPopUp() => Util.ShowPopUpUnlessOpen<IFreeVideoRewards>(Name);

    public void BuildList()
    {
        positionY = 0;
        for (int i = 0; i < buttonList.Count; i++)
            buttonList[i].index = i;
        if (button != null)
        {
            Add(FREEVIDEO_TYPE.DIAMOND, diamondSprite, null, 0);
            foreach (var ball in BallList.videoItems)
            {
                if (!CoreData.IsOpenBall(ball))
                    Add(FREEVIDEO_TYPE.BALL, ballSprite, null, ball);
            }
            var songs = RemoteFilesData.instance?.songList.Values;
            if (songs != null)
            {
                foreach (var song in songs)
                {
                    if (song.path != null && CoreData.GetSongType(song.path, song.type) == SONGTYPE.VIDEO)
                        Add(FREEVIDEO_TYPE.SONG, musicSprite, song.path, 0);
                }
            }
        }
        if (container != null)
        {
            var start = button != null ? -button.GetComponent<RectTransform>()!.anchoredPosition.Y : 0;
            container.sizeDelta = container.sizeDelta with { Y = start + positionY + 327 };
        }
        Configuration.instance?.SetCurrentLocation(LOCATION_NAME.FREE_GIFT, true);
    }

    void Add(FREEVIDEO_TYPE type, Sprite? bg, string? idString, int idInt)
    {
        var item = Instantiate(button!.gameObject, button.transform.parent, false).GetComponent<FreeVideoItem>()!;
        item.gameObject.SetActive(true);
        item.SetValues(type, bg, idString, idInt, buttonList.Count);
        var rt = item.GetComponent<RectTransform>()!;
        rt.anchoredPosition = button.GetComponent<RectTransform>()!.anchoredPosition - new Vector2(0, positionY);
        buttonList.Add(item);
        positionY += ItemStep;
    }

    /// <summary>A video asked by an item has paid: that item grants its unlock.</summary>
    public void CompletedVideoAds()
    {
        if (currentIndex >= 0 && currentIndex < buttonList.Count)
            buttonList[currentIndex].Completed();
    }

    public void IncreaseDiamondsVideoBonus()
        => StartCoroutine(DiamondBonus.Increase(v =>
        {
            if (diamondBonusText != null)
                diamondBonusText.text = DiamondBonus.XDiamonds(v);
        }));

    public override void Close()
    {
        if (Configuration.instance != null)
            Configuration.instance.showFreeGifts = Configuration.FreeGifts.CLOSE;
        base.Close();
    }
}
