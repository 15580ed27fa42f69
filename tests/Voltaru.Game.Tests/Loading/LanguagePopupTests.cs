/*
 * Picks German in the shipped language popup and checks that the choice is stored, marked and
 * shown in texts already on screen. One test opens the popup over a run, the other from the
 * settings tab of Home. Both invoke the button's click directly and then run the clock briefly
 * before reading translated texts. The same Text components are held across the switch, so the
 * checks prove that they were updated in place.
 */
using Voltaru.Engine;
using Voltaru.Engine.Audio;
using Voltaru.Engine.Storage;
using Voltaru.Engine.UI;
using Voltaru.Game.Content;
using Voltaru.Game.Content.Screens;
using Voltaru.Game.Kit;
using Voltaru.Game.Run;
using Voltaru.Game.Scenes;

namespace Voltaru.Game.Tests.Loading;

/// <summary>The shipped "LanguageSelection" popup: every language of the table, the click sound, texts changed at once.</summary>
public sealed class LanguagePopupTests : IDisposable
{
    readonly ShippedGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Names of the clips sounding at this moment, so it has to be called right after the click.
    /// The cast needs the silent backend to be installed and throws with any other.
    /// </summary>
    static string[] Sounding() => ((SilentAudioBackend)AudioSystem.Backend).SoundingEffects.Select(e => e.Clip.name).ToArray();

    [Fact]
    public void Picking_a_language_clicks_stores_it_and_every_shown_text_changes_at_once()
    {
        game.Start(new GameStartOptions { SongId = "Neon Tide.mp3" });
        Assert.True(game.RunUntil(() => game.Launch.Finished && GameController.controller != null && SceneFader.instance?.isAnimated == false));
        var popup = Util.ShowPopUp(LanguageSelectionPopup.Name)!;
        Assert.NotNull(popup);
        game.Host.RunSeconds(0.5f);
        var screen = popup.GetComponent<LanguageSelection>()!;
        // The first entry of the table gets no button, so it is skipped before the comparison with
        // the container's children.
        var languages = LocalizationManager.instance!.supportedList.Skip(1).ToList();
        Assert.Equal(["English", "German", "French", "Spanish", "Italian", "Portuguese", "Russian", "Polish"], languages);
        Assert.Equal(languages, Enumerable.Range(0, screen.langContainer!.childCount).Select(i => screen.langContainer.GetChild(i).name));
        Assert.Equal("Deutsch", screen.langContainer.Find("German/Text")!.GetComponent<Text>()!.text);
        var title = popup.transform.Find("Window/Title")!.GetComponent<Text>()!;
        Assert.Equal("Language", title.text);

        // A click still sounding from earlier would satisfy the check below as well, so time
        // passes before the button is invoked.
        game.Host.RunSeconds(3f);
        screen.langContainer.Find("German")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.Contains("click", Sounding());
        // The saved value, the name and the marker are checked with no frame in between, so the
        // click itself must set them; the translated texts get 0.3 s.
        Assert.Equal("German", PlayerPrefs.GetString("language_id"));
        Assert.Equal("German", screen.langText!.text);
        Assert.False(screen.langContainer.Find("German/Deactive")!.gameObject.activeSelf);
        // There is one marker for the active language, and it is moved under the chosen button.
        Assert.Same(screen.langContainer.Find("German"), screen.langActive!.parent);
        game.Host.RunSeconds(0.3f);
        Assert.Equal("Sprache", title.text);
        Assert.Equal("Schließen", popup.transform.Find("Window/CloseButton/Text")!.GetComponent<Text>()!.text);

        // Popups opened later are built in the new language too.
        var credits = Util.ShowPopUp("Credit")!;
        Assert.Equal("Mitwirkende", credits.transform.Find("Window/Title")!.GetComponent<Text>()!.text);
        EngineObject.Destroy(credits);
        // Opened while the first popup still exists. The variable screen keeps pointing at the
        // first, so Close below acts on that one.
        var again = Util.ShowPopUp(LanguageSelectionPopup.Name)!;
        game.Host.RunSeconds(0.5f);
        Assert.Equal("Sprache", again.transform.Find("Window/Title")!.GetComponent<Text>()!.text);
        Assert.False(again.GetComponent<LanguageSelection>()!.langContainer!.Find("German/Deactive")!.gameObject.activeSelf);

        // The back key closes it.
        screen.Close();
        game.Host.RunSeconds(0.5f);
        // A destroyed engine object compares equal to null, so this shows that the popup was
        // removed and not just hidden.
        Assert.True(popup == null);
    }

    [Fact]
    public void On_home_the_settings_tab_and_every_shown_label_change_with_the_language_and_code_set_texts_stay()
    {
        // The first launch leads into the tutorial run; the relaunch on the same profile is what
        // opens Home.
        game.Start();
        Assert.True(game.RunUntil(() => game.Launch.Finished), game.Launch.Failure ?? "the tutorial run did not open");
        game.Relaunch();
        Assert.True(game.RunUntil(() => game.Launch.Finished && game.ActiveScene == LoadingScript.HomeScene), game.Launch.Failure ?? "no Home");
        var home = Voltaru.Game.Shell.HomeManager.instance!;
        home.ShowSettings();
        game.Host.RunFrames(2);
        var settings = Voltaru.Game.Shell.SettingList.instance!;
        var title = settings.transform.Find("ScrollView/Title")!.GetComponent<Text>()!;
        var music = settings.transform.Find("ScrollView/Card/Music/Caption")!.GetComponent<Text>()!;
        Assert.Equal("Settings", title.text);
        // Kept for the comparison after the switch: this text is set from code, so changing the
        // language must not overwrite it.
        var version = settings.versionText!.text;
        Assert.StartsWith("V", version);

        settings.ShowLanguageSelection();
        game.Host.RunSeconds(0.5f);
        // The settings call hands back no popup here, so the open one is reached through its
        // static instance.
        var screen = LanguageSelection.instance!;
        screen.langContainer!.Find("German")!.GetComponent<Button>()!.onClick.Invoke();
        game.Host.RunSeconds(0.3f);
        Assert.Equal("Einstellungen", title.text);
        Assert.Equal("Musik", music.text);
        Assert.Equal(version, settings.versionText.text);
        Assert.Equal("German", settings.langText!.text);
    }
}
