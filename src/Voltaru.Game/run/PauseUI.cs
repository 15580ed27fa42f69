using System.Globalization;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Audio;

namespace Voltaru.Game.Run;

/// <summary>
/// The tutorial pause: the run stands still (time scale 0) until the next touch resumes it at once, or the
/// count-down control resumes it after two seconds. Its clocks are real time, since the game clock is stopped.
/// </summary>
public sealed class PauseUI : MonoBehaviour, IPauseScreen
{
    public Text? countDownText;
    public Text? pauseText;
    public Image? overlay;

    Coroutine? counting;

    protected override void OnEnable()
    {
        counting = null;
        countDownText?.gameObject.SetActive(false);
        pauseText?.gameObject.SetActive(true);
        if (overlay != null)
        {
            overlay.DOKill();
            overlay.color = overlay.color with { a = 0 };
            overlay.DOFade(1, 0.5f).SetUpdate(true);
        }
    }

    /// <summary>Resume at once (a touch while paused).</summary>
    public void Resume()
    {
        gameObject.SetActive(false);
        Time.timeScale = 1f;
        RestartMusic(0.5f);
    }

    /// <summary>Resume after "2", "1", "0"; only while the paused message shows, so a second press does nothing.</summary>
    public void CountDown()
    {
        if (pauseText == null || !pauseText.gameObject.activeSelf || counting != null)
            return;
        countDownText?.gameObject.SetActive(true);
        pauseText.gameObject.SetActive(false);
        counting = StartCoroutine(CountDownTask());
    }

    IEnumerator<object?> CountDownTask()
    {
        for (int left = 2; left >= 0; left--)
        {
            if (countDownText != null)
                countDownText.text = left.ToString(CultureInfo.InvariantCulture);
            if (left > 0)
                yield return new WaitForSecondsRealtime(1f);
        }
        yield return null;
        counting = null;
        pauseText?.gameObject.SetActive(true);
        // The fade-out outlives the hidden screen; it only matters for the next showing, which resets it.
        overlay?.DOFade(0, 0.5f).SetUpdate(true);
        gameObject.SetActive(false);
        Time.timeScale = 1f;
        RestartMusic(1f);
    }

    // The song starts again from its beginning, as after every stop; in a run it waits for the moment that
    // puts its beats on the ball's landings, which the pause left where they were.
    static void RestartMusic(float fade)
    {
        var spawner = Spawner.Intance;
        if (spawner != null)
        {
            spawner.ResumeMusicOnBeat(fade);
            return;
        }
        var music = SuperpoweredSDK.instance;
        if (music == null)
            return;
        float at = GameController.controller != null ? GameController.controller.pauseTime : 0f;
        music.SetPosition(at, false);
        music.SetVolume(1f);
        music.SmoothPlay(fade);
    }
}
