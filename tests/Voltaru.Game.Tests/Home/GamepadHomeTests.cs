using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Audio;
using Voltaru.Game.Shell;

namespace Voltaru.Game.Tests.Home;

/// <summary>The shipped Home screen driven by a gamepad alone: the focus walks to a tab and into a popup.</summary>
public sealed class GamepadHomeTests
{
    static UiFocus Focus() => Runtime.Current.GetSystem<UiInputSystem>().Focus;

    static void Pad(HomeWorld w, GamepadButton button)
    {
        w.Game.Host.Input.PressButton(button);
        w.Step(2);
    }

    /// <summary>Press <paramref name="button"/> until the focused button is one of <paramref name="names"/> (at most 120 presses).</summary>
    static Button MoveTo(HomeWorld w, GamepadButton button, params string[] names)
    {
        for (int i = 0; i < 120 && !names.Contains(Focus().Focused?.name); i++)
            Pad(w, button);
        Assert.True(names.Contains(Focus().Focused?.name), $"focus on {Focus().Focused?.name ?? "nothing"}, not {string.Join(" or ", names)}");
        return Focus().Focused!;
    }

    static string[] TabNames(HomeWorld w) => w.Home.bottomButtons.Where(b => b != null).Select(b => b!.name).ToArray();

    [Fact]
    public void The_d_pad_reaches_the_settings_tab_and_the_offset_screen_and_south_presses_them()
    {
        using var w = new HomeWorld();
        w.Step(2);
        var settingsTab = w.Home.bottomButtons[HomeManager.SettingsTab]!.name;

        // Down through the song list to the tab bar, then along it.
        MoveTo(w, GamepadButton.DpadDown, TabNames(w));
        MoveTo(w, GamepadButton.DpadRight, settingsTab);
        Pad(w, GamepadButton.South);
        Assert.Equal(HomeManager.SettingsTab, w.Home.activeId);

        MoveTo(w, GamepadButton.DpadUp, "AudioOffset");
        Pad(w, GamepadButton.South);
        w.Step(20);
        var screen = HomeWorld.Popup<AudioCalibration>();
        Assert.NotNull(screen);

        // The focus rests first on the circle, and south taps on it.
        Pad(w, GamepadButton.DpadDown);
        Assert.Same(screen!.tapPad!.gameObject, Focus().Focused?.gameObject);
        Shell.AudioCalibrationTests.TapBeats(w.Game.Host, screen, AudioCalibration.TapsWanted, 0.060, from: 2, pad: GamepadButton.South);
        Assert.True(screen.lastResult?.Found, "the south taps did not make an offset");
        Assert.InRange(AudioOffset.Milliseconds, 60 - 9, 60 + 9);

        // Inside the popup only its buttons are reached; the screen's under the backdrop are not.
        AudioOffset.Reset();
        MoveTo(w, GamepadButton.DpadDown, "Reset");
        MoveTo(w, GamepadButton.DpadRight, "Plus");
        Pad(w, GamepadButton.South);
        Assert.Equal(1, AudioOffset.Milliseconds);
        Pad(w, GamepadButton.DpadUp);
        Assert.True(Focus().Focused != null && Focus().Focused!.transform.IsChildOf(screen.transform));

        Pad(w, GamepadButton.East);
        w.Seconds(0.6f);
        Assert.Null(HomeWorld.Popup<AudioCalibration>());
    }

    [Fact]
    public void Down_the_song_list_the_focus_reaches_the_last_song_and_then_the_tab_bar()
    {
        using var w = new HomeWorld();
        w.Step(2);
        var lastRow = w.Rows[^1];
        var tabs = TabNames(w).ToHashSet();
        bool reachedLast = false;
        for (int i = 0; i < 120 && !tabs.Contains(Focus().Focused?.name ?? ""); i++)
        {
            Pad(w, GamepadButton.DpadDown);
            reachedLast |= Focus().Focused?.transform.IsChildOf(lastRow.transform) == true;
        }

        Assert.True(reachedLast, "the last song's row was never focused");
        Assert.Contains(Focus().Focused?.name ?? "", tabs);
    }
}
