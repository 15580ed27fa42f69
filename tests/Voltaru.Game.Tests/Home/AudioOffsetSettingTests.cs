using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Audio;
using Voltaru.Game.Shell;
using Voltaru.Game.Tests.Shell;

namespace Voltaru.Game.Tests.Home;

/// <summary>The audio offset line of the shipped settings tab and the calibration it opens.</summary>
public sealed class AudioOffsetSettingTests
{
    [Fact]
    public void The_settings_line_opens_the_calibration_whose_taps_set_the_offset_it_shows()
    {
        using var w = new HomeWorld();
        w.Home.ShowSettings();
        w.Step(2);
        var line = SettingList.instance!.transform.Find("ScrollView/Card/AudioOffset")!;
        var value = line.Find("Value")!.gameObject.GetComponent<Text>()!;
        Assert.Equal("0 ms", value.text);

        line.gameObject.GetComponent<Button>()!.onClick.Invoke();
        w.Step();
        var screen = HomeWorld.Popup<AudioCalibration>();
        Assert.NotNull(screen);
        AudioCalibrationTests.TapBeats(w.Game.Host, screen!, AudioCalibration.TapsWanted, 0.045, from: 1);
        Assert.True(screen!.lastResult!.Value.Found);
        w.Step();
        Assert.Equal(AudioOffsetLabel.Signed(AudioOffset.Milliseconds) + " ms", value.text);
        Assert.InRange(AudioOffset.Milliseconds, 45 - 9, 45 + 9);

        // The back key (here the gamepad's east button, which stands for it) closes it like any popup; the offset stays.
        w.Game.Host.Input.PressButton(GamepadButton.East);
        w.Seconds(0.6f);
        Assert.Null(HomeWorld.Popup<AudioCalibration>());
        Assert.InRange(AudioOffset.Milliseconds, 45 - 9, 45 + 9);
    }
}
