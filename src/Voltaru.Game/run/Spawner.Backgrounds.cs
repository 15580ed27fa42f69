using Voltaru.Engine;

namespace Voltaru.Game.Run;

public sealed partial class Spawner
{
    /// <summary>The theme's backgrounds; exactly one is shown at a time.</summary>
    public SpriteRenderer[] bgsIm = [];

    /// <summary>The block colour for each background, in the order of <see cref="bgsIm"/>.</summary>
    public Color[] colors = [];

    /// <summary>The scenery tint for each background; may be empty.</summary>
    public Color[] colorSub = [];

    /// <summary>A picture tinted with the scenery tint, where the theme has one.</summary>
    public SpriteRenderer? coloryImage;

    /// <summary>Scenery sprites tinted with the scenery tint (themes 4 and 5).</summary>
    public List<SpriteRenderer> colorySprites = new();

    public int currentBg;
    public bool onTransition;

    // The running switch, stepped once per frame (a task per switch would allocate every section).
    int bgFrom;
    int bgTo;
    float bgElapsed;
    int bgSteppedFrame = -1;

    /// <summary>z of the last landed block; a background switch recolours only the blocks beyond it.</summary>
    public float burnPosition;

    /// <summary>Colour of a landed block's top sprite; its alpha is set per landing.</summary>
    public Color fireColor = Color.black;

    /// <summary>Seconds a background switch takes.</summary>
    public const float BackgroundFadeSeconds = 4f;

    Color BlockColor(int bg) => colors.Length == 0 ? Color.white : colors[Math.Clamp(bg, 0, colors.Length - 1)];

    static Color Half(Color c) => new(c.r * 0.5f, c.g * 0.5f, c.b * 0.5f, 1f);

    static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);

    /// <summary>Start blending to the next background (the first shown one's successor, wrapping).</summary>
    public void SwitchBackGround()
    {
        onTransition = true;
        int k = 0;
        for (int i = 0; i < bgsIm.Length; i++)
        {
            if (bgsIm[i] != null && bgsIm[i].gameObject.activeSelf)
            {
                k = i;
                break;
            }
        }
        int next = bgsIm.Length == 0 || k + 1 >= bgsIm.Length ? 0 : k + 1;
        BeginTransition(k, next);
    }

    /// <summary>Show background <paramref name="next"/> and begin fading it in over <paramref name="current"/>; the first step is taken at once.</summary>
    void BeginTransition(int current, int next)
    {
        bgFrom = current;
        bgTo = next;
        bgElapsed = 0;
        var to = next < bgsIm.Length ? bgsIm[next] : null;
        to?.gameObject.SetActive(true);
        currentBg = next;
        StepTransition();
    }

    /// <summary>Stop a running switch where it is (a prepare picks the background afresh).</summary>
    void StopTransition()
    {
        onTransition = false;
        bgSteppedFrame = -1;
    }

    /// <summary>
    /// One frame of the switch: the backgrounds cross-fade over 4 s while the blocks not yet landed on and the
    /// fake blocks blend to the next colour (the factor is the elapsed seconds, so that blend is done after 1 s).
    /// </summary>
    void StepTransition()
    {
        if (!onTransition || bgSteppedFrame == Time.frameCount)
            return;
        bgSteppedFrame = Time.frameCount;
        var from = bgFrom < bgsIm.Length ? bgsIm[bgFrom] : null;
        var to = bgTo < bgsIm.Length ? bgsIm[bgTo] : null;
        if (bgElapsed >= BackgroundFadeSeconds)
        {
            if (from != null && from != to)
            {
                from.gameObject.SetActive(false);
                from.color = WithAlpha(from.color, 1f);
            }
            StopTransition();
            return;
        }
        bgElapsed += Time.deltaTime;
        float e = bgElapsed;
        float a = MathUtil.Clamp01(e / BackgroundFadeSeconds);
        if (from != null && from != to)
            from.color = WithAlpha(from.color, 1f - a);
        if (to != null)
            to.color = WithAlpha(to.color, from == to ? 1f : a);
        var c = Color.Lerp(BlockColor(bgFrom), BlockColor(bgTo), e);
        foreach (var bl in blockList)
        {
            if (bl.obj.transform.position.Z > burnPosition)
            {
                bl.SetColor(c);
                bl.hitShadow?.SetColor(c);
            }
        }
        var half = Half(c);
        foreach (var bl in cloneList)
            bl.SetColor(half);
        if (colorSub.Length > 0)
        {
            var s = Color.Lerp(colorSub[Math.Clamp(bgFrom, 0, colorSub.Length - 1)], colorSub[Math.Clamp(bgTo, 0, colorSub.Length - 1)], e);
            if (coloryImage != null)
                coloryImage.color = s;
            for (int i = 0; i < colorySprites.Count; i++)
                colorySprites[i].color = s;
        }
    }

    /// <summary>Replace the scenery instance and tint it for the current background.</summary>
    void RebuildScenery()
    {
        if (trees == null)
            return;
        if (cloneTrees != null)
            Destroy(cloneTrees);
        cloneTrees = Instantiate(trees);
        cloneTrees.SetActive(true);
        var tint = colorSub.Length > 0 ? colorSub[Math.Clamp(currentBg, 0, colorSub.Length - 1)] : Color.white;
        if (themeId is 4 or 5)
        {
            colorySprites.Clear();
            var root = cloneTrees.transform;
            if (root.childCount >= 2)
            {
                var first = root.GetChild(0);
                var second = root.GetChild(1);
                for (int i = 0; i < first.childCount; i++)
                {
                    AddSprite(first.GetChild(i));
                    if (i < second.childCount)
                        AddSprite(second.GetChild(i));
                }
            }
            if (colorSub.Length > 0)
            {
                foreach (var sr in colorySprites)
                    sr.color = tint;
            }
        }
        if (coloryImage != null && colorSub.Length > 0)
            coloryImage.color = tint;
    }

    void AddSprite(Transform t)
    {
        var sr = t.gameObject.GetComponent<SpriteRenderer>();
        if (sr != null)
            colorySprites.Add(sr);
    }
}
