using System.Numerics;
using System.Runtime.InteropServices;

namespace Voltaru.Engine.UI;

/// <summary>One graphic to draw (and hit-test), with everything resolved from its parents.</summary>
public struct UiDrawItem
{
    public Graphic graphic;

    /// <summary>The root canvas it belongs to.</summary>
    public Canvas canvas;

    /// <summary>Rectangle in canvas units.</summary>
    public Rect rect;

    /// <summary>Canvas position of the pivot (the centre of <see cref="rotation"/>).</summary>
    public Vector2 pivot;

    /// <summary>Canvas units per local unit.</summary>
    public Vector2 scale;

    /// <summary>Visual z rotation in degrees about <see cref="pivot"/> (counter-clockwise, y up).</summary>
    public float rotation;

    /// <summary>Final colour (tint, drawn alpha and group alpha applied).</summary>
    public Color color;

    /// <summary>Drawn alpha times group alpha, for parts that bring their own colour.</summary>
    public float alpha;

    /// <summary>False for a mask graphic that is hidden; such an item still takes hits.</summary>
    public bool visible;

    public bool clipped;

    /// <summary>Clip rectangle in canvas units, valid when <see cref="clipped"/>.</summary>
    public Rect clip;

    /// <summary>Takes pointer hits (its own flag and the groups above).</summary>
    public bool raycastable;

    /// <summary>The groups above allow interaction.</summary>
    public bool interactable;

    /// <summary>A <see cref="Shadow"/> or <see cref="Outline"/> on the same object, or null.</summary>
    public Shadow? effect;
}

/// <summary>
/// The ordered list of interface graphics of every root canvas, rebuilt on demand. The renderer draws it
/// front to back as listed; hit tests search it from the end. Building allocates nothing once the list
/// has grown to its size.
/// </summary>
public sealed class UiDrawList
{
    readonly List<UiDrawItem> items = new(256);

    struct WalkState
    {
        public float alpha;
        public bool blocks;
        public bool interactable;
        public bool clipped;
        public Rect clip;
        public float rotation;
    }

    public int Count => items.Count;

    /// <summary>The items in drawing order.</summary>
    public ReadOnlySpan<UiDrawItem> Items => CollectionsMarshal.AsSpan(items);

    public UiDrawItem this[int index] => items[index];

    /// <summary>Walk every enabled root canvas of the current runtime in drawing order.</summary>
    public void Build()
    {
        items.Clear();
        if (!Runtime.HasCurrent)
            return;
        var canvases = Runtime.Current.GetSystem<UiInputSystem>().SortedCanvases();
        for (int i = 0; i < canvases.Count; i++)
            AddCanvas(canvases[i]);
    }

    /// <summary>Append one canvas's subtree (used by <see cref="Build"/>).</summary>
    public void AddCanvas(Canvas canvas)
    {
        if (canvas.IsDestroyed || !canvas.isActiveAndEnabled || !canvas.isRootCanvas)
            return;
        var state = new WalkState { alpha = 1, blocks = true, interactable = true };
        Walk(canvas, canvas.gameObject, canvas.RootFrame, state, true);
    }

    // A label is clipped to its box with half a line to spare (descenders, accents, a line a little too tight),
    // so a text far too long for its place cannot spill over the screen.
    static (bool, Rect) LabelClip(WalkState state, Rect box, Text label)
    {
        float margin = MathF.Max(label.fontSize, 1f) * 0.5f;
        var own = new Rect(box.x - margin, box.y - margin, box.width + 2 * margin, box.height + 2 * margin);
        return (true, state.clipped ? Rect.Intersect(state.clip, own) : own);
    }

    void Walk(Canvas canvas, GameObject go, UiFrame parentFrame, WalkState state, bool isRoot)
    {
        if (!go.activeSelf || go.IsDestroyed)
            return;
        RectTransform? rt = null;
        Graphic? graphic = null;
        CanvasGroup? group = null;
        Shadow? effect = null;
        bool clips = false;
        bool showGraphic = true;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform r:
                    rt = r;
                    break;
                case Graphic g when graphic == null && !g.IsDestroyed:
                    graphic = g;
                    break;
                case CanvasGroup cg when cg.enabled && !cg.IsDestroyed:
                    group = cg;
                    break;
                case Mask m when m.enabled && !m.IsDestroyed:
                    clips = true;
                    showGraphic = m.showMaskGraphic;
                    break;
                case RectMask2D m2 when m2.enabled && !m2.IsDestroyed:
                    clips = true;
                    break;
                case Shadow s when s.enabled && !s.IsDestroyed:
                    effect = s;
                    break;
            }
        }

        var frame = isRoot ? canvas.RootFrame : rt != null ? parentFrame.Child(rt) : parentFrame;
        if (group != null)
        {
            if (group.ignoreParentGroups)
            {
                state.alpha = group.alpha;
                state.blocks = group.blocksRaycasts;
                state.interactable = group.interactable;
            }
            else
            {
                state.alpha *= group.alpha;
                state.blocks &= group.blocksRaycasts;
                state.interactable &= group.interactable;
            }
        }
        if (rt != null && !isRoot)
        {
            var q = go.transform.localRotation;
            if (q.Z != 0)
                state.rotation += 2f * MathF.Atan2(q.Z, q.W) * MathUtil.Rad2Deg;
        }

        var world = frame.World;
        if (graphic != null && graphic.enabled)
        {
            var (clipped, clip) = graphic is Text label ? LabelClip(state, world, label) : (state.clipped, state.clip);
            items.Add(new UiDrawItem
            {
                graphic = graphic,
                canvas = canvas,
                rect = world,
                pivot = frame.Origin,
                scale = frame.Scale,
                rotation = state.rotation,
                color = graphic.ComputeDrawColor(state.alpha),
                alpha = graphic.drawnAlpha * state.alpha,
                visible = showGraphic,
                clipped = clipped,
                clip = clip,
                raycastable = graphic.raycastTarget && state.blocks,
                interactable = state.interactable,
                effect = effect,
            });
        }
        if (clips)
        {
            state.clip = state.clipped ? Rect.Intersect(state.clip, world) : world;
            state.clipped = true;
        }
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++)
            Walk(canvas, children[i].gameObject, frame, state, false);
    }

    /// <summary>
    /// The top-most graphic that takes hits at a canvas point (inside its rectangle and every clip), or -1.
    /// </summary>
    public int Raycast(Vector2 canvasPoint)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (!it.raycastable || it.graphic.gameObject.IsDestroyRequested)
                continue;
            if (!it.rect.Contains(canvasPoint))
                continue;
            if (it.clipped && !it.clip.Contains(canvasPoint))
                continue;
            return i;
        }
        return -1;
    }
}
