using Voltaru.Engine;
using Voltaru.Engine.UI;

namespace Voltaru.Game.Run;

/// <summary>A tip laid over the end of a run: it fades in over 2 s, and after 3 s gives way to the result screen.</summary>
public sealed class TouchTip : MonoBehaviour
{
    /// <summary>Seconds of the fade-in.</summary>
    public const float FadeTime = 2f;

    /// <summary>Seconds the tip stays before the result screen.</summary>
    public const float ShowTime = 3f;

    public Image? overlay;
    public Text? title;
    public Text? text;

    protected override void OnEnable() => StartCoroutine(Show());

    IEnumerator<object?> Show()
    {
        FadeIn(overlay);
        FadeIn(title);
        FadeIn(text);
        yield return new WaitForSeconds(ShowTime);
        UIController.ui?.gameover?.SetActive(true);
        Destroy(gameObject);
    }

    static void FadeIn(Graphic? g)
    {
        if (g == null)
            return;
        g.drawnAlpha = 0f;
        g.CrossFadeAlpha(1f, FadeTime, false);
    }
}
