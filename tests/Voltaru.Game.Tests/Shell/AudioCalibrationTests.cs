using Voltaru.Engine;
using Voltaru.Engine.Audio;
using Voltaru.Engine.UI;
using Voltaru.Game.Audio;
using Voltaru.Game.Kit;
using Voltaru.Game.Scenes;
using Voltaru.Game.Shell;
using Voltaru.Game.Tests.EndRun;

namespace Voltaru.Game.Tests.Shell;

public sealed class AudioCalibrationTests
{
    /// <summary>
    /// A player who taps <paramref name="lateBy"/> after each click from beat <paramref name="from"/> on: the key
    /// (Space, or the gamepad button <paramref name="pad"/>) goes down during the frame before the click clock
    /// passes that moment, so the frame that sees it is the first one past it.
    /// </summary>
    internal static void TapBeats(HeadlessHost host, AudioCalibration screen, int count, double lateBy, int from, GamepadButton? pad = null)
    {
        double frame = host.FrameTime;
        for (int k = from; k < from + count; k++)
        {
            double due = k * ClickLoop.Beat + lateBy;
            for (int guard = 0; screen.clickTime + frame < due && guard < 120; guard++)
                host.Step();
            if (pad is { } button)
                host.Input.PressButton(button);
            else
                host.Input.PressKey(KeyCode.Space);
            host.Step();
        }
    }

    [Fact]
    public void Taps_on_the_clicks_store_the_offset_which_the_buttons_move_and_reset()
    {
        using var w = new EndRunWorld();
        AudioOffset.Reset();
        var screen = Util.ShowPopUp(AudioCalibrationTemplate.Name)!.GetComponent<AudioCalibration>()!;
        w.Step();
        var clicks = screen.GetComponent<AudioSource>()!;
        Assert.True(clicks.isPlaying && clicks.loop);

        // A player who hears the clicks 70 ms late taps 70 ms after each of them (and once on a wrong beat).
        TapBeats(w.Host, screen, 16, 0.070, from: 1);
        TapBeats(w.Host, screen, 1, 0.070 + ClickLoop.Beat / 3, from: 17);
        TapBeats(w.Host, screen, AudioCalibration.TapsWanted - 17, 0.070, from: 18);

        var result = screen.lastResult!.Value;
        Assert.True(result.Found);
        Assert.Equal(1, result.Dropped);
        // Taps are seen on frames (1/60 s), up to a frame after they happen; the screen takes half a frame off.
        Assert.InRange(AudioOffset.Milliseconds, 70 - 9, 70 + 9);
        Assert.Equal(result.OffsetMs, AudioOffset.Milliseconds);
        Assert.Contains(AudioOffset.Milliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ms", screen.offsetText!.text);

        int found = AudioOffset.Milliseconds;
        screen.transform.Find("Window/Plus")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(found + 1, AudioOffset.Milliseconds);
        screen.transform.Find("Window/Minus")!.GetComponent<Button>()!.onClick.Invoke();
        screen.transform.Find("Window/Minus")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(found - 1, AudioOffset.Milliseconds);
        screen.transform.Find("Window/Reset")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(0, AudioOffset.Milliseconds);
        Assert.Contains("0 ms", screen.offsetText!.text);

        screen.transform.Find("Window/Close")!.GetComponent<Button>()!.onClick.Invoke();
        w.Seconds(0.5f);
        Assert.True(screen == null);
    }

    [Fact]
    public void Scattered_taps_ask_for_another_try_and_keep_the_stored_offset()
    {
        using var w = new EndRunWorld();
        AudioOffset.Set(12);
        var screen = Util.ShowPopUp(AudioCalibrationTemplate.Name)!.GetComponent<AudioCalibration>()!;
        w.Step();
        for (int k = 0; k < AudioCalibration.TapsWanted; k++)
            TapBeats(w.Host, screen, 1, (k % 5) * 0.12, from: k + 1);

        Assert.False(screen.lastResult!.Value.Found);
        Assert.Equal(12, AudioOffset.Milliseconds);
        Assert.Equal(Util.Localized("CALIBRATION_RETRY"), screen.statusText!.text);

        screen.Again();
        Assert.Empty(screen.taps);
        Assert.Null(screen.lastResult);
    }
}
