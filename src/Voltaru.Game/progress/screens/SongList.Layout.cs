using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Content;
using Voltaru.Game.Progress;

namespace Voltaru.Game.Progress.Screens;

// Row placement, the import buttons, scrolling and the back-to-top button. Rows far outside the view are
// kept inactive, so a list of a thousand songs costs what its visible rows cost.
public sealed partial class SongList
{
    /// <summary>Scroll offset past which the back-to-top button shows.</summary>
    public const float UpButtonThreshold = 350f;

    /// <summary>Rows this far (layout units) above or below the view stay active, so a fling never shows a gap.</summary>
    public const float CullMargin = 2 * RowHeight;

    readonly VisibleRows rows = new();
    Coroutine? scrolling;

    ScrollRect? scrollView;

    /// <summary>The child scroll view "ScrollView" (looked up once: a path lookup per scrolled frame would allocate).</summary>
    public ScrollRect? ScrollView => scrollView != null ? scrollView : scrollView = transform.Find("ScrollView")?.gameObject.GetComponent<ScrollRect>();

    /// <summary>The rows of the last build in list order (imported first), for tests and tools.</summary>
    public IReadOnlyList<GameObject?> Rows => rows.Objects;

    void BeginRows() => rows.Clear();

    Vector2 Anchor => facebookButton!.GetComponent<RectTransform>()!.anchoredPosition;

    /// <summary>Put a row at <paramref name="offset"/> below the anchor: one frame later while the list shows, else at once.</summary>
    void PlaceRow(GameObject row, float offset)
    {
        int index = rows.Add(row, offset);
        var position = Anchor - new Vector2(0, offset);
        if (gameObject.activeInHierarchy)
        {
            row.SetActive(false);
            StartCoroutine(DelayUpdate(row, position, index));
        }
        else
        {
            SetPosition(row, position);
            rows.MarkPlaced(index);
            row.SetActive(true);
        }
    }

    IEnumerator<object?> DelayUpdate(GameObject row, Vector2 position, int index)
    {
        yield return null;
        if (row == null)
            yield break;
        SetPosition(row, position);
        rows.MarkPlaced(index);
        row.SetActive(rows.IsInView(index, ViewTop, ViewBottom));
    }

    void PlaceObject(GameObject obj, float offset) => SetPosition(obj, Anchor - new Vector2(0, offset));

    static void SetPosition(GameObject obj, Vector2 position)
    {
        var rt = obj.GetComponent<RectTransform>();
        if (rt != null)
            rt.anchoredPosition = position;
    }

    void ReplaceRow(GameObject old, GameObject replacement) => rows.Replace(old, replacement);

    /// <summary>
    /// One import button below the last row: the free one while fewer than <see cref="freeAdding"/> songs are
    /// imported and the free import is unused; else the video one while fewer than <see cref="freeAdding"/> +
    /// <c>Video_LocalSong</c> songs are imported or the balance is below the price; else the diamond one.
    /// </summary>
    void PlaceUploadButtons()
    {
        int local = RemoteFilesData.instance?.localSongList.Count ?? 0;
        int balance = CoreData.instance?.GetDiamonds() ?? 0;
        int shown = local < freeAdding && Configuration.FreeAddSongIsOn() ? 1
            : local < freeAdding + RemoteVariables.Video_LocalSong || balance < localItemPrice ? 2
            : 3;
        for (int i = 1; i <= 3; i++)
        {
            var button = container?.transform.Find("Button" + i)?.gameObject;
            if (button == null)
                continue;
            button.SetActive(i == shown);
            if (i == shown)
                PlaceObject(button, positionY - 30);
        }
    }

    /// <summary>The import button on show (1 free, 2 video, 3 diamonds), 0 when none.</summary>
    public int ShownUploadButton
    {
        get
        {
            for (int i = 1; i <= 3; i++)
            {
                if (container?.transform.Find("Button" + i)?.gameObject.activeSelf == true)
                    return i;
            }
            return 0;
        }
    }

    float ViewTop => (container != null ? container.anchoredPosition.Y : 0) - CullMargin;

    float ViewBottom
    {
        get
        {
            var view = ScrollView?.viewport;
            float height = view != null ? view.rect.height : 1280;
            return (container != null ? container.anchoredPosition.Y : 0) + height + CullMargin;
        }
    }

    /// <summary>Bound to the scroll view's value change: the back-to-top button, and rows coming into or out of view.</summary>
    public void ScrollChange()
    {
        rows.Cull(ViewTop, ViewBottom);
        if (upButton == null || container == null)
            return;
        if (container.anchoredPosition.Y > UpButtonThreshold)
        {
            if (upButton.activeSelf)
                return;
            upButton.SetActive(true);
            upButton.transform.DOKill();
            upButton.transform.localPosition = upButton.transform.localPosition with { Y = 100 };
            upButton.transform.DOLocalMoveY(0, 0.3f).SetEase(Ease.OutExpo);
        }
        else if (upButton.activeSelf)
        {
            upButton.SetActive(false);
        }
    }

    /// <summary>Back to the head of the list at once.</summary>
    public void ScrollToTop() => ScrollToAnchoredPosition(0, Vector2.Zero);

    /// <summary>Stop the fling, wait <paramref name="delay"/> seconds, then glide to <paramref name="des"/> in 0.3 s.</summary>
    public void ScrollToAnchoredPosition(float delay, Vector2 des)
    {
        if (scrolling != null)
            StopCoroutine(scrolling);
        if (!gameObject.activeInHierarchy)
        {
            if (container != null)
                container.anchoredPosition = des;
            return;
        }
        scrolling = StartCoroutine(ScrollTo(delay, des));
    }

    IEnumerator<object?> ScrollTo(float delay, Vector2 des)
    {
        ScrollView?.StopMovement();
        if (delay > 0)
            yield return new WaitForSeconds(delay);
        if (container == null)
            yield break;
        var from = container.anchoredPosition;
        const float duration = 0.3f;
        float elapsed = 0;
        while (elapsed < duration)
        {
            container.anchoredPosition = Vector2.Lerp(from, des, elapsed / duration);
            ScrollChange();
            yield return null;
            elapsed += Time.deltaTime;
        }
        container.anchoredPosition = des;
        ScrollChange();
        scrolling = null;
    }
}
