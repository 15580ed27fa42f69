/*
 * Builds one row per achievement record by cloning a template, then refreshes the rows whenever
 * the tab is enabled. Awake creates the rows without values; OnEnable fills them from the store's
 * current list, activates them and lays them out. Rows and records are paired by index alone, so
 * both must keep the same order.
 */
using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Audio;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress.Screens;

namespace Voltaru.Game.Progress.Screens;

/// <summary>The achievements tab: one row per record of the progress store's list, in list order.</summary>
public sealed class Achievements : MonoBehaviour
{
    /// <summary>Height of a row in the list.</summary>
    public const float RowStep = 103f;

    public static Achievements? instance
    {
        get => ServiceRegistry.Find<Achievements>();
        set => ServiceRegistry.SetCurrent(value);
    }

    /// <summary>The row template (inactive).</summary>
    public AchievementItem? item;
    public RectTransform? container;
    public List<AchievementItem> items = new();
    public Sprite? lockIcon;
    public Sprite? unlockIcon;

    protected override void Awake()
    {
        instance = this;
        Util.UpdateBannerContent(transform);
        if (item == null)
            return;
        var list = CoreData.instance?.achievementList ?? [];
        foreach (var _ in list)
        {
            var row = Instantiate(item.gameObject, item.transform.parent, false).GetComponent<AchievementItem>()!;
            row.lockIcon = lockIcon;
            row.unlockIcon = unlockIcon;
            items.Add(row);
        }
    }

    protected override void OnDestroy()
    {
        // A newer tab may have registered itself meanwhile; only the current holder clears the
        // slot.
        if (instance == this)
            instance = null;
    }

    protected override void OnEnable()
    {
        var list = CoreData.instance?.achievementList;
        if (list == null || item == null)
            return;
        // The row count is fixed in Awake, so the loop stops at the shorter side: records added
        // later get no row, and surplus rows are not refreshed.
        for (int i = 0; i < items.Count && i < list.Count; i++)
        {
            items[i].SetValues(list[i]);
            items[i].gameObject.SetActive(true);
        }
        Place();
    }

    // Each row 103 units below the last, from the template's place.
    void Place()
    {
        // Relies on OnEnable having returned early when the template is null.
        var start = item!.GetComponent<RectTransform>()!.anchoredPosition;
        for (int i = 0; i < items.Count; i++)
            items[i].GetComponent<RectTransform>()!.anchoredPosition = start - new Vector2(0, RowStep * i);
        // Height grows with the rows: 24 rows give 103 * 24 + 500 = 2972.
        if (container != null)
            container.sizeDelta = container.sizeDelta with { Y = RowStep * items.Count + 500 };
    }

    public void Close()
    {
        gameObject.SetActive(false);
        SoundManager.instance?.PlayGameButton();
        ScreenFinder.Find<IHomeScreen>()?.ShowHome();
    }
}
