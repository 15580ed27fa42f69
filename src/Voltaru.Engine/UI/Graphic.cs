namespace Voltaru.Engine.UI;

/// <summary>
/// Something drawn on a canvas over its rectangle: a colour, whether it takes pointer hits, a tint set by
/// the button it belongs to, and a separate drawn alpha for cross-fades that leave the colour alone.
/// </summary>
public abstract class Graphic : Behaviour
{
    RectTransform? rectTransformCache;
    Color colorValue = Color.white;
    Tween? crossFade;

    /// <summary>Base colour (rich text and sprites are multiplied by it).</summary>
    public Color color
    {
        get => colorValue;
        set => colorValue = value;
    }

    /// <summary>Takes pointer hits (and so blocks what is below it).</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>Multiplier set by a <see cref="Button"/> for its normal, pressed, hover and disabled states.</summary>
    public Color tintColor { get; internal set; } = Color.white;

    /// <summary>An alpha multiplier independent of <see cref="color"/>; <see cref="CrossFadeAlpha"/> animates it.</summary>
    public float drawnAlpha { get; set; } = 1f;

    /// <summary>This object's rectangle (added when missing).</summary>
    public RectTransform rectTransform
    {
        get
        {
            if (rectTransformCache is null || rectTransformCache.IsDestroyed)
                rectTransformCache = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
            return rectTransformCache;
        }
    }

    /// <summary>The root canvas above this graphic, if any.</summary>
    public Canvas? canvas => rectTransform.canvas;

    /// <summary>Fade <see cref="drawnAlpha"/> to <paramref name="alpha"/>; 0 seconds sets it at once.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        crossFade?.Kill();
        crossFade = null;
        if (duration <= 0)
        {
            drawnAlpha = alpha;
            return;
        }
        crossFade = Tween.To(() => drawnAlpha, a => drawnAlpha = a, alpha, duration)
            .SetEase(Ease.Linear).SetUpdate(ignoreTimeScale).SetTarget(this);
    }

    /// <summary>Final colour for drawing under a group alpha.</summary>
    public Color ComputeDrawColor(float groupAlpha)
    {
        var c = colorValue * tintColor;
        c.a *= drawnAlpha * groupAlpha;
        return c;
    }

    protected internal override void Awake()
    {
        _ = rectTransform;
    }

    protected internal override void OnCloned(CloneContext context)
    {
        crossFade = null;
        rectTransformCache = null;
    }
}
