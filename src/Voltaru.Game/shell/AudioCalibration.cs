using Voltaru.Engine;
using Voltaru.Engine.Audio;
using Voltaru.Engine.UI;
using Voltaru.Game.Audio;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;

namespace Voltaru.Game.Shell;

/// <summary>
/// The audio offset screen of the settings: it plays the game's own click loop, takes a tap on each click
/// (Space, a press on the circle), and after <see cref="TapsWanted"/> taps stores the offset they show. The
/// offset can then be moved by a millisecond either way or reset to 0.
/// </summary>
public sealed class AudioCalibration : PopupUI
{
    /// <summary>Taps collected before the offset is taken (twice the least that is trusted, for a steadier median).</summary>
    public const int TapsWanted = 2 * OffsetCalibration.MinTaps;

    /// <summary>The circle that takes clicks as taps and lights up on each tap.</summary>
    public Image? tapPad;

    public Text? offsetText;
    public Text? tapsText;
    public Text? statusText;

    /// <summary>Tap times on the click loop's clock, in seconds from its first click.</summary>
    public readonly List<double> taps = new();

    AudioSource? clicks;
    bool collecting;
    bool musicWasPlaying;
    float glow;
    double loopStart;
    double lastPosition;

    /// <summary>Seconds since the clicks began, counted on across the loop's repeats; read each frame.</summary>
    public double clickTime { get; private set; }

    /// <summary>The last calibration's result, when one finished.</summary>
    public CalibrationResult? lastResult { get; private set; }

    /// <summary>Open the screen over the home screen (the settings line's button).</summary>
    public static void Open()
    {
        PlayButtonSound();
        Util.ShowPopUp(Scenes.AudioCalibrationTemplate.Name);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The menu music would hide the clicks; it starts again when the screen closes.
        var sdk = SuperpoweredSDK.instance;
        musicWasPlaying = sdk != null && sdk.IsPlaying();
        sdk?.PauseMusic();
        StartTaps();
        ShowOffset();
    }

    protected override void OnDisable()
    {
        clicks?.Stop();
        collecting = false;
        if (musicWasPlaying)
            GameObject.FindObjectOfType<GroundMusic>()?.ResumeMusic();
        musicWasPlaying = false;
    }

    /// <summary>Start the clicks and a fresh set of taps (the "Again" button).</summary>
    public void StartTaps()
    {
        if (clicks == null)
        {
            clicks = gameObject.AddComponent<AudioSource>();
            clicks.clip = ClickLoop.Make();
            clicks.loop = true;
        }
        clicks.volume = 1f;
        clicks.Stop();
        clicks.Play();
        loopStart = 0;
        lastPosition = 0;
        clickTime = 0;
        taps.Clear();
        collecting = true;
        lastResult = null;
        SetText(statusText, Util.Localized("CALIBRATE_DESC"));
        ShowTaps();
    }

    protected override void Update()
    {
        if (clicks == null)
            return;
        double position = clickTime = ClickClock();
        if (tapPad != null)
        {
            glow = Math.Max(0, glow - Time.unscaledDeltaTime * 4);
            tapPad.color = Color.Lerp(new Color(0.19f, 0.16f, 0.38f, 1f), new Color(0.15f, 0.85f, 1f, 1f), glow);
        }
        if (!collecting || !TappedThisFrame())
            return;
        // A tap is seen at the start of the frame after it happened: on average half a frame late.
        double heard = position - Time.unscaledDeltaTime / 2 - RemoteVariables.FixLatency;
        taps.Add(heard);
        glow = 1;
        ShowTaps();
        if (taps.Count >= TapsWanted)
            Finish();
    }

    /// <summary>Seconds since the clicks began, counted on across the loop's repeats.</summary>
    double ClickClock()
    {
        double position = clicks!.timeAsDouble;
        if (position + 0.5 < lastPosition)
            loopStart += clicks.clip!.lengthAsDouble;
        lastPosition = position;
        return loopStart + position;
    }

    bool TappedThisFrame()
    {
        if (Input.GetKeyDown(KeyCode.Space))
            return true;
        // The gamepad's south button taps too, unless the focus put it on another of the screen's buttons.
        if (Input.GetButtonDown(GamepadButton.South))
        {
            var focused = Runtime.Current.GetSystem<UiInputSystem>().Focus.Focused;
            if (focused == null || (tapPad != null && focused.gameObject == tapPad.gameObject))
                return true;
        }
        if (Input.touchCount == 0 || tapPad == null)
            return false;
        var touch = Input.GetTouch(0);
        return touch.phase == TouchPhase.Began && tapPad.rectTransform.ContainsScreenPoint(touch.position);
    }

    void Finish()
    {
        collecting = false;
        var result = OffsetCalibration.Estimate(taps, ClickLoop.Beat, 0);
        lastResult = result;
        if (result.Found)
        {
            AudioOffset.Set(result.OffsetMs);
            SetText(statusText, Util.Localized("CALIBRATION_DONE"));
        }
        else
        {
            SetText(statusText, Util.Localized("CALIBRATION_RETRY"));
        }
        Log.Info($"Voltaru AudioCalibration: {result.Used} taps used, {result.Dropped} dropped, offset {(result.Found ? result.OffsetMs + " ms" : "not found")}");
        ShowOffset();
    }

    /// <summary>The "-1 ms" and "+1 ms" buttons.</summary>
    public void Nudge(int deltaMs)
    {
        PlayButtonSound();
        AudioOffset.Nudge(deltaMs);
        ShowOffset();
    }

    /// <summary>The "Reset" button: back to no offset.</summary>
    public void ResetOffset()
    {
        PlayButtonSound();
        AudioOffset.Reset();
        ShowOffset();
    }

    /// <summary>The "Again" button.</summary>
    public void Again()
    {
        PlayButtonSound();
        StartTaps();
    }

    void ShowOffset() => SetText(offsetText, Util.Localized("OFFSET_X_MS").Replace("{0}", AudioOffsetLabel.Signed(AudioOffset.Milliseconds), StringComparison.Ordinal));

    void ShowTaps() => SetText(tapsText, Util.Localized("TAPS_X").Replace("{0}", taps.Count + " / " + TapsWanted, StringComparison.Ordinal));

    static void SetText(Text? label, string text)
    {
        if (label != null)
            label.text = text;
    }
}
