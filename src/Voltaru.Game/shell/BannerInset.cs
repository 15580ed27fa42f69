using Voltaru.Engine;
using Voltaru.Engine.Services;
using Voltaru.Engine.UI;
using Voltaru.Game.Services;

namespace Voltaru.Game.Shell;

/// <summary>Lifts the bottom of its rectangle above the banner strip while a banner shows, so no button hides under it.</summary>
public sealed class BannerInset : MonoBehaviour
{
    RectTransform? rect;
    float applied = -1;

    protected override void Awake() => rect = GetComponent<RectTransform>();

    protected override void LateUpdate()
    {
        var ads = AdsManager.instance;
        float inset = ads != null && ads.IsBannerShowing ? AdViewStrips.BannerHeight : 0;
        if (rect == null || inset == applied)
            return;
        applied = inset;
        rect.offsetMin = rect.offsetMin with { Y = inset };
    }
}
