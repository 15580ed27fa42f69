using Voltaru.Engine;
using Voltaru.Game.Kit;

namespace Voltaru.Game.Progress.Screens;

/// <summary>
/// What the home screen asks of the gifts and quests before any of their popups exist: the day of the daily
/// gift and whether a share quest can be taken. Kept with the managers.
/// </summary>
public sealed class EconomyLinks : MonoBehaviour, IDailyGiftDays, IShareQuests
{
    protected override void Awake()
    {
        Runtime.Current.Services.Register<IDailyGiftDays>(this);
        Runtime.Current.Services.Register<IShareQuests>(this);
    }

    protected override void OnDestroy()
    {
        Runtime.Current.Services.Unregister<IDailyGiftDays>(this);
        Runtime.Current.Services.Unregister<IShareQuests>(this);
    }

    public int GetActiveDay() => DailyGift.GetActiveDay();

    public bool ShareClaimable() => AchievementItem.IsFacebookShareAvailable() || AchievementItem.IsTwitterAvailable();
}
