/*
 * Lays out the theme items in a row at Awake, then keeps one of them centred by moving the panel
 * that holds them. While scrolling is allowed, Update finds the item nearest the centre, eases the
 * panel to it, and scales and fades it with its neighbours. Drags and timed moves write the same
 * panel position: dragging turns Update's easing off, and the end of a timed move turns it on
 * again. Awake must fill bttn, distance and the spacings before Start jumps to the stored theme.
 */
using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Audio;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;
using Voltaru.Game.Services;

namespace Voltaru.Game.Progress.Screens;

/// <summary>
/// The theme list tab: a horizontal carousel of the themes that eases to the item nearest its centre, scales
/// and fades the items by their distance, flicks one item over on a short quick drag, and steps with the
/// arrow buttons.
/// </summary>
public sealed class ThemeList : MonoBehaviour, IThemeListRewards
{
    /// <summary>Spacing of two items in panel units.</summary>
    public const int ItemSpacing = 260;

    public static ThemeList? instance
    {
        get => ServiceRegistry.Find<ThemeList>();
        set => ServiceRegistry.SetCurrent(value);
    }

    /// <summary>The carousel content, moved horizontally.</summary>
    public RectTransform? panel;
    public ScrollRect? scrollRect;
    public RectTransform? center;

    /// <summary>
    /// Items from left to right; an index here is also the index into distance and the value of
    /// minButtonNum.
    /// </summary>
    public List<ThemeItem> bttn = new();
    public float[] distance = [];
    public bool dragging;
    /// <summary>
    /// Spacing in panel units, measured from the first two items; it stays 0 with fewer than two,
    /// so every target is then x = 0.
    /// </summary>
    public int bttnDistance;
    public int minButtonNum;
    public float clickSpeed = 0.4f;
    public float startDragAnchored;
    public float startDragTime;
    /// <summary>
    /// The same spacing in world units, the unit of distance, so that dividing the two gives a
    /// distance counted in items.
    /// </summary>
    public float realDistance;
    /// <summary>
    /// Panel x at the last scale and fade pass; Update skips that pass while x is unchanged.
    /// </summary>
    public float previewAnchored = -1;
    /// <summary>
    /// While false, Update, MapClicked and MoveToBttn return at once, so the panel stays where it
    /// is.
    /// </summary>
    public bool allowScroll = true;

    Coroutine? moving;

    protected override void Awake()
    {
        instance = this;
        Runtime.Current.Services.Register<IThemeListRewards>(this);
        if (panel == null)
            return;
        var items = new List<ThemeItem>();
        foreach (var child in panel.transform.Children)
        {
            if (child.gameObject.GetComponent<ThemeItem>() is { } item)
                items.Add(item);
        }
        // The default theme leads; the others follow in their authored order.
        var first = items.FirstOrDefault(i => i.id == RemoteVariables.DefaultTheme) ?? items.FirstOrDefault();
        if (first != null)
        {
            items.Remove(first);
            items.Insert(0, first);
            first.transform.SetSiblingIndex(0);
        }
        for (int i = 0; i < items.Count; i++)
        {
            // The back reference lets a newly selected item clear the mark of the previous one
            // through UnSelectTheme.
            items[i].list = this;
            var rt = items[i].GetComponent<RectTransform>()!;
            rt.anchoredPosition = new Vector2(i * ItemSpacing, rt.anchoredPosition.Y);
        }
        bttn = items.OrderBy(i => i.GetComponent<RectTransform>()!.anchoredPosition.X).ToList();
        distance = new float[bttn.Count];
        if (bttn.Count > 1)
        {
            bttnDistance = (int)MathF.Abs(X(bttn[1]) - X(bttn[0]));
            realDistance = MathF.Abs(WorldX(bttn[1].transform) - WorldX(bttn[0].transform));
        }
        if (scrollRect != null)
        {
            scrollRect.onBeginDrag.AddListener(StartDrag);
            scrollRect.onEndDrag.AddListener(EndDrag);
        }
    }

    protected override void OnDestroy()
    {
        // Clear the entry only if it is still this list, so that a newer list's registration
        // survives.
        if (instance == this)
            instance = null;
        Runtime.Current.Services.Unregister<IThemeListRewards>(this);
    }

    protected override void Start()
    {
        int selected = CoreData.GetSelectedTheme();
        int index = bttn.FindIndex(i => i.id == selected);
        // Jump without animation; a stored theme that is not in the row gives -1 and leaves the
        // panel alone.
        if (index >= 0)
            SetSelectedItem(index, false);
    }

    protected override void Update()
    {
        if (!allowScroll || panel == null || bttn.Count == 0 || center == null)
            return;
        float c = WorldX(center.transform);
        minButtonNum = 0;
        for (int i = 0; i < bttn.Count; i++)
        {
            distance[i] = MathF.Abs(c - WorldX(bttn[i].transform));
            // On a tie the later item wins: halfway between items 1 and 2, item 2 becomes the
            // nearest.
            if (distance[i] <= distance[minButtonNum])
                minButtonNum = i;
        }
        var pos = panel.anchoredPosition;
        if (!dragging)
        {
            // Moving the panel left brings later items to the centre: with a spacing of 260, item
            // 2 is centred at x = -520.
            float target = -bttnDistance * minButtonNum;
            // Covers a share of the remaining way each frame: 20 % at 0.02 s, and all of it from
            // 0.1 s up, where the clamp prevents an overshoot.
            panel.anchoredPosition = pos with { X = MathUtil.Lerp(pos.X, target, MathUtil.Clamp01(10 * Time.deltaTime)) };
        }
        float x = panel.anchoredPosition.X;
        if (x == previewAnchored)
            return;
        // Without a world spacing there is nothing to divide by. Measure it again and leave
        // previewAnchored alone, so that the next frame still does the scale and fade pass.
        if (realDistance <= 0)
        {
            if (bttn.Count > 1)
                realDistance = MathF.Abs(WorldX(bttn[1].transform) - WorldX(bttn[0].transform));
            return;
        }
        for (int i = minButtonNum - 1; i <= minButtonNum + 1; i++)
        {
            if (i < 0 || i >= bttn.Count)
                continue;
            // A centred item has d = 0, full size and full opacity; one spacing away d = 1, which
            // gives two thirds of the size and an alpha of 0.
            float d = distance[i] / realDistance;
            float scale = 1 - d / 3;
            bttn[i].transform.localScale = new Vector3(scale, scale, 1);
            bttn[i].SetColor(1 - d);
        }
        previewAnchored = x;
    }

    public void StartDrag()
    {
        dragging = true;
        // A timed move left running would overwrite the dragged position and clear dragging when
        // it ends.
        StopMove();
        startDragAnchored = panel?.anchoredPosition.X ?? 0;
        startDragTime = Time.time;
    }

    public void EndDrag()
    {
        if (panel == null)
            return;
        float moved = panel.anchoredPosition.X - startDragAnchored;
        float d = MathF.Abs(moved);
        // A flick is quicker than 0.3 s and shorter than half a spacing (130 of 260), too short to
        // change the nearest item by itself. Longer or slower drags just release the panel to
        // Update's easing.
        if (d > 1 && Time.time - startDragTime < 0.3f && d < bttnDistance / 2)
        {
            // Dragging the panel right (moved > 0) reveals the previous item. The dragging flag
            // stays set until the timed move ends, so Update does not pull the panel back
            // meanwhile.
            SetSelectedItem(moved > 0 ? minButtonNum - 1 : minButtonNum + 1, true);
            return;
        }
        dragging = false;
    }

    /// <summary>A tap on item <paramref name="num"/>: centre it, or, when it is centred and owned, hold the carousel still.</summary>
    public void MapClicked(int num)
    {
        if (!allowScroll || num < 0 || num >= bttn.Count)
            return;
        if (num != minButtonNum)
        {
            minButtonNum = num;
            MoveToBttn(-bttnDistance * num, clickSpeed);
            return;
        }
        if (bttn[num].status is THEME_STATUS.OPENED or THEME_STATUS.CURRENT)
        {
            allowScroll = false;
            if (scrollRect != null)
                scrollRect.enabled = false;
        }
    }

    public void NextBtn()
    {
        SoundManager.instance?.PlayGameButton();
        if (minButtonNum + 1 < bttn.Count)
        {
            minButtonNum++;
            MoveToBttn(-bttnDistance * minButtonNum, clickSpeed);
        }
        else
        {
            // At the last item the panel goes a quarter spacing too far (65 of 260). That item is
            // still the nearest, so Update's easing brings it back.
            MoveToBttn(-bttnDistance * minButtonNum - bttnDistance / 4, clickSpeed);
        }
    }

    public void PrevBtn()
    {
        SoundManager.instance?.PlayGameButton();
        if (minButtonNum > 0)
        {
            minButtonNum--;
            MoveToBttn(-bttnDistance * minButtonNum, clickSpeed);
        }
        else
        {
            MoveToBttn(-bttnDistance * minButtonNum + bttnDistance / 4, clickSpeed);
        }
    }

    public void SetSelectedItem(int num, bool effect)
    {
        if (num < 0 || num >= bttn.Count)
        {
            // A flick past either end has no item to go to; releasing the drag lets Update ease
            // back to the nearest one.
            dragging = false;
            return;
        }
        minButtonNum = num;
        MoveToBttn(-bttnDistance * num, effect ? 0.4f : 0);
    }

    /// <summary>Unlock and select the centred theme (a rewarded video's reward).</summary>
    public void UnlockTheme()
    {
        if (minButtonNum < 0 || minButtonNum >= bttn.Count)
            return;
        bttn[minButtonNum].UnlockTheme();
        bttn[minButtonNum].SelectTheme(true);
    }

    /// <summary>Clear the selected mark of the item holding the current choice.</summary>
    public void UnSelectTheme()
    {
        // Relies on the stored choice still being the old one: ThemeItem.SelectTheme calls this
        // before it stores the new id.
        int current = CoreData.GetSelectedTheme();
        bttn.FirstOrDefault(i => i.id == current)?.UnSelect();
    }

    public void Close()
    {
        SoundManager.instance?.PlayGameButton();
        ScreenFinder.Find<IHomeScreen>()?.ShowHome();
    }

    /// <summary>Move the panel to x = <paramref name="position"/>: at once, or with a smoothstep over <paramref name="time"/> seconds.</summary>
    public void MoveToBttn(float position, float time)
    {
        if (!allowScroll || panel == null)
            return;
        StopMove();
        if (time <= 0)
        {
            panel.anchoredPosition = panel.anchoredPosition with { X = position };
            return;
        }
        moving = StartCoroutine(Move(position, time));
    }

    /// <summary>
    /// Needs time above 0, which MoveToBttn ensures by handling the rest as an immediate jump.
    /// </summary>
    IEnumerator<object?> Move(float position, float time)
    {
        var from = panel!.anchoredPosition;
        float t = 0;
        while (t < 1)
        {
            // Capping t at 1 makes the last step land exactly on position, even after a long
            // frame.
            t = MathF.Min(1, t + Time.deltaTime / time);
            float s = t * t * (3 - 2 * t);
            panel.anchoredPosition = new Vector2(MathUtil.Lerp(from.X, position, s), from.Y);
            yield return null;
        }
        // Forget the finished coroutine and hand the panel back to Update's easing, which a flick
        // had kept off.
        moving = null;
        dragging = false;
    }

    void StopMove()
    {
        if (moving != null)
        {
            StopCoroutine(moving);
            moving = null;
        }
    }

    static float X(ThemeItem item) => item.GetComponent<RectTransform>()!.anchoredPosition.X;

    /// <summary>
    /// Interface items are measured at their pivot, other transforms at their position; centre and
    /// items go through here so that their distances compare.
    /// </summary>
    static float WorldX(Transform t) => t.gameObject.GetComponent<RectTransform>() is { } rt ? rt.worldPivot.X : t.position.X;
}
