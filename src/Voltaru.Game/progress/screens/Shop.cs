/*
 * Shows the shop popup, which offers a rewarded video for diamonds and can state how many diamonds
 * a purchase lacks. Awake publishes the popup as the current shop and under two service
 * interfaces, through which other code can reach it, and OnDestroy withdraws all three. Start and
 * the bonus increase both write the offer's text through ShowBonus.
 */
using System.Globalization;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Kit;
using Voltaru.Game.Services;

namespace Voltaru.Game.Progress.Screens;

/// <summary>The shop: a video for the diamond bonus, and, opened by a short purchase, the diamonds missing.</summary>
public sealed class Shop : PopupUI, INeedMoreShop, IShopRewards
{
    public const string Name = "Shop";

    public static Shop? instance
    {
        get => ServiceRegistry.Find<Shop>();
        set => ServiceRegistry.SetCurrent(value);
    }

    /// <summary>The need-more message (the shop's own title otherwise).</summary>
    public Text? title;

    /// <summary>The text of the video offer, "+" and the bonus.</summary>
    public Text? diamondBonusText;

    protected override void Awake()
    {
        instance = this;
        Runtime.Current.Services.Register<INeedMoreShop>(this);
        Runtime.Current.Services.Register<IShopRewards>(this);
    }

    protected override void OnDestroy()
    {
        // Cleared only while this popup is still the current one, so a shop that has since taken
        // its place stays registered.
        if (instance == this)
            instance = null;
        Runtime.Current.Services.Unregister<INeedMoreShop>(this);
        Runtime.Current.Services.Unregister<IShopRewards>(this);
    }

    protected override void Start()
    {
        Configuration.instance?.SetCurrentLocation(LOCATION_NAME.SHOP, true);
        ShowBonus(Configuration.instance?.diamondsVideoBonus ?? 0);
    }

    public void SetNeedMore(int x)
    {
        if (title != null)
            title.text = Util.Localized("NEED_MORE_DIAMONDS").Replace("{0}", x.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    public void ShowAds()
    {
        PlayButtonSound();
        AdsManager.instance?.ShowRewardedVideo(VIDEOREWARD.GETDIAMOND, null);
    }

    /// <summary>
    /// ShowBonus is passed as the callback, so the coroutine can refresh the offer's text while the
    /// shop is open.
    /// </summary>
    public void IncreaseDiamondsVideoBonus() => StartCoroutine(DiamondBonus.Increase(ShowBonus));

    void ShowBonus(int bonus)
    {
        if (diamondBonusText != null)
            diamondBonusText.text = "+" + bonus.ToString(CultureInfo.InvariantCulture);
    }
}
