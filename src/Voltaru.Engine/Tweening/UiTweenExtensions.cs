/*
 * Builds tweens for interface components by handing Tween.To a getter, a setter, an end value and
 * a duration. No start value is passed, because the getter supplies it. Each method also sets the
 * component as the tween's target, which TweenSystem uses to find and kill tweens by object and to
 * end them when that object is gone.
 */
using System.Numerics;
using Voltaru.Engine.UI;

namespace Voltaru.Engine;

/// <summary>Tweens of interface rectangles, graphics, groups and images.</summary>
public static class UiTweenExtensions
{
    public static Tween DOAnchorPos(this RectTransform rt, Vector2 end, float duration)
        => Tween.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, end, duration).SetTarget(rt);

    /// <summary>
    /// The setter reads the position again and replaces only X, so an X and a Y tween can run
    /// together on one rectangle.
    /// </summary>
    public static Tween DOAnchorPosX(this RectTransform rt, float end, float duration)
        => Tween.To(() => rt.anchoredPosition.X, x => rt.anchoredPosition = rt.anchoredPosition with { X = x }, end, duration).SetTarget(rt);

    public static Tween DOAnchorPosY(this RectTransform rt, float end, float duration)
        => Tween.To(() => rt.anchoredPosition.Y, y => rt.anchoredPosition = rt.anchoredPosition with { Y = y }, end, duration).SetTarget(rt);

    public static Tween DOSizeDelta(this RectTransform rt, Vector2 end, float duration)
        => Tween.To(() => rt.sizeDelta, v => rt.sizeDelta = v, end, duration).SetTarget(rt);

    public static Tween DOColor(this Graphic g, Color end, float duration)
        => Tween.To(() => g.color, c => g.color = c, end, duration).SetTarget(g);

    /// <summary>Fade the colour's alpha.</summary>
    public static Tween DOFade(this Graphic g, float endAlpha, float duration)
        => Tween.To(() => g.color.a, a => g.color = g.color with { a = a }, endAlpha, duration).SetTarget(g);

    public static Tween DOFade(this CanvasGroup group, float endAlpha, float duration)
        => Tween.To(() => group.alpha, a => group.alpha = a, endAlpha, duration).SetTarget(group);

    /// <summary>
    /// fillAmount stops at 1, so without this clamp a linear tween from 0 to 2 would look full
    /// halfway through.
    /// </summary>
    public static Tween DOFillAmount(this Image image, float end, float duration)
        => Tween.To(() => image.fillAmount, f => image.fillAmount = f, MathUtil.Clamp01(end), duration).SetTarget(image);
}
