using Voltaru.Engine;
using Voltaru.Engine.UI;

namespace Voltaru.Game.Kit;

/// <summary>How a popup enters and leaves.</summary>
public enum PopUpAnimate
{
    SLIDEDOWN = 0,
    FADEIN = 1,
}

/// <summary>
/// Base of every popup: it animates in whenever it is enabled (its window slides down from <see cref="moveY"/>
/// above while the backdrop fades in, or only the backdrop fades) and animates out when closed, then is
/// destroyed or deactivated. A child named "Window" is the panel proper; without one the popup moves as a whole.
/// </summary>
public class PopupUI : MonoBehaviour, IBackKeyClosable
{
    /// <summary>Seconds of the show and hide animations.</summary>
    public const float AnimationTime = 0.3f;

    public PopUpAnimate animate;

    /// <summary>The dimming backdrop.</summary>
    public Image? bg;

    /// <summary>Destroy the popup once it has left; otherwise it is only deactivated.</summary>
    public bool destroyOnClose;

    /// <summary>Height above the resting place a sliding popup comes from and goes back to.</summary>
    public float moveY = 820f;

    Coroutine? hiding;

    /// <summary>True between a close and the end of the hide animation.</summary>
    public bool isHiding => hiding != null;

    /// <summary>The panel proper, or null when the popup animates as a whole.</summary>
    protected Transform? Window => transform.Find("Window");

    protected override void OnEnable()
    {
        hiding = null;
        StartCoroutine(ShowPopup());
    }

    /// <summary>Button sound, report the close, then the hide animation.</summary>
    public virtual void Close()
    {
        if (hiding != null)
            return;
        PlayButtonSound();
        ServiceRegistry.Find<IPopupReports>()?.PopupClosed();
        StartHide();
    }

    /// <summary>Start the hide animation without the close report (the message popup's own close).</summary>
    protected void StartHide()
    {
        if (hiding == null && isActiveAndEnabled)
            hiding = StartCoroutine(HidePopup());
    }

    IEnumerator<object?> ShowPopup()
    {
        var window = Window;
        if (animate == PopUpAnimate.FADEIN)
        {
            // A fade-in popup hides its window on the way out; bring it back for the next showing.
            window?.gameObject.SetActive(true);
            if (bg != null)
            {
                bg.drawnAlpha = 0;
                bg.CrossFadeAlpha(1, AnimationTime, false);
            }
            yield return new WaitForSeconds(AnimationTime);
            yield break;
        }
        var moving = window ?? transform;
        if (window != null && bg != null)
        {
            bg.drawnAlpha = 0;
            bg.CrossFadeAlpha(1, AnimationTime, false);
        }
        moving.DOKill();
        moving.localPosition = moving.localPosition with { Y = moveY };
        moving.DOLocalMoveY(0, AnimationTime).SetEase(Ease.OutExpo);
    }

    /// <summary>The hide animation; ends by destroying or deactivating the popup.</summary>
    public IEnumerator<object?> HidePopup()
    {
        var window = Window;
        if (animate == PopUpAnimate.FADEIN)
        {
            window?.gameObject.SetActive(false);
            bg?.CrossFadeAlpha(0, AnimationTime, false);
        }
        else
        {
            var moving = window ?? transform;
            if (window != null)
                bg?.CrossFadeAlpha(0, AnimationTime, false);
            moving.DOKill();
            moving.DOLocalMoveY(moveY, AnimationTime).SetEase(Ease.InExpo);
        }
        yield return new WaitForSeconds(AnimationTime);
        hiding = null;
        if (destroyOnClose)
            Destroy(gameObject);
        else
            gameObject.SetActive(false);
    }

    /// <summary>Every button starts with the click sound.</summary>
    protected static void PlayButtonSound()
    {
        ServiceRegistry.Find<IButtonSounds>()?.PlayGameButton();
    }
}
