/*
 * Runs a language click against the managers that GameBootstrap creates instead of a counting
 * fake, to show that the click reaches the audio backend. Managers come first and get half a
 * second to start, then the rows and the screen are built, and one step wires the buttons.
 */
using Voltaru.Engine;
using Voltaru.Engine.Audio;
using Voltaru.Engine.UI;
using Voltaru.Game.Content.Screens;
using Voltaru.Game.Scenes;
using Voltaru.Game.Tests.Support;

namespace Voltaru.Game.Tests.Content;

public sealed class LanguageSoundTests
{
    [Fact]
    public void A_language_click_plays_the_button_sound_of_the_shipped_managers()
    {
        using var game = new GameTestHost();
        GameBootstrap.CreateManagers();
        game.Host.RunSeconds(0.5f);
        var container = new GameObject("Languages").transform;
        foreach (var name in new[] { "English", "German" })
        {
            var row = new GameObject(name);
            row.transform.SetParent(container, false);
            row.AddComponent<Button>();
        }
        var screen = new GameObject("LanguageSelection").AddComponent<LanguageSelection>();
        screen.langContainer = container;
        game.Host.Step();
        var backend = (SilentAudioBackend)AudioSystem.Backend;
        // Taken just before the press, so effects played during start-up do not count.
        int before = backend.EffectsPlayed;

        container.Find("German")!.GetComponent<Button>()!.Press();

        Assert.Equal(before + 1, backend.EffectsPlayed);
        Assert.Contains(backend.SoundingEffects, e => e.Clip.name == "click");
    }
}
