/*
 * Drives the language screen through its buttons and checks what a click changes: the stored
 * preference, the marker, the overlays, the analytics event and the localization table. The
 * constructor builds the rows and registers the recording fakes, then each test calls Open to
 * create the managers and the screen in the order they depend on each other. Simulated time passes
 * only through game.Host, so delayed effects need an explicit RunSeconds.
 */
using Voltaru.Engine;
using Voltaru.Engine.Services;
using Voltaru.Engine.Storage;
using Voltaru.Engine.UI;
using Voltaru.Game.Content;
using Voltaru.Game.Content.Screens;
using Voltaru.Game.Kit;
using Voltaru.Game.Tests.Support;

namespace Voltaru.Game.Tests.Content;

public sealed class LanguageSelectionTests : IDisposable
{
    /// <summary>
    /// Column positions matter: Key is 0, so English, German and French have the ids 1, 2 and 3
    /// that selectedId reports.
    /// </summary>
    const string File3 = "Key,English,German,French\nHELLO,Hello,Hallo,Bonjour";

    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the
    /// constructor registers services and creates objects.
    /// </summary>
    readonly GameTestHost game = new();
    readonly RecordingAnalyticsSink analytics = new();
    readonly Transform container;
    readonly Transform marker;
    readonly Text langText;
    int sounds;

    public LanguageSelectionTests()
    {
        Analytics.Sink = analytics;
        Runtime.Current.Services.Register<IButtonSounds>(new CountingSounds(this));
        // The language rows; "Spanish" has no column in the file and must stay unwired.
        container = new GameObject("Languages").transform;
        foreach (var name in new[] { "English", "German", "French", "Spanish" })
        {
            var row = new GameObject(name);
            row.transform.SetParent(container, false);
            row.AddComponent<Button>();
            // This child is the overlay that Overlay looks up by name; it is switched off on the
            // selected row and on elsewhere.
            new GameObject("Deactive").transform.SetParent(row.transform, false);
        }
        marker = new GameObject("Active").transform;
        marker.localPosition = new System.Numerics.Vector3(5, 0, 0);
        langText = new GameObject("LangText").AddComponent<Text>();
    }

    public void Dispose() => game.Dispose();

    sealed class CountingSounds(LanguageSelectionTests test) : IButtonSounds
    {
        public void PlayGameButton() => test.sounds++;
    }

    LanguageSelection Open(string? stored)
    {
        // Must be stored before the table is built, since GetDictionary with a null language falls
        // back to this value.
        if (stored != null)
            PlayerPrefs.SetString("language_id", stored);
        new GameObject("Configuration").AddComponent<Voltaru.Game.Progress.Configuration>();
        var provider = new GameObject("Localization").AddComponent<LocalizationManager>();
        provider.GetDictionary(File3, null);
        // Runs past the quarter-second delay of the change event, so that no event from the set-up
        // reaches a test that counts changes.
        game.Host.RunSeconds(0.3f);
        var screen = new GameObject("LanguageSelection").AddComponent<LanguageSelection>();
        screen.langContainer = container;
        screen.langActive = marker;
        screen.langText = langText;
        // The screen marks and wires its rows in this step, so its fields have to be assigned
        // beforehand.
        game.Host.Step();
        return screen;
    }

    bool Overlay(string row) => container.Find(row + "/Deactive")!.gameObject.activeSelf;

    [Fact]
    public void Opening_marks_the_stored_language_and_wires_only_rows_with_a_column()
    {
        var screen = Open("German");
        Assert.Same(screen, LanguageSelection.instance);
        Assert.Equal(Voltaru.Game.Kit.LOCATION_NAME.LANGUAGE_SELECTION, Voltaru.Game.Progress.Configuration.instance!.current_popup);
        Assert.Equal(2, screen.selectedId);
        Assert.Equal("German", langText.text);
        Assert.False(Overlay("German"));
        Assert.Same(container.Find("German"), marker.parent);
        // The marker keeps its local offset under the new parent, so it sits at the same spot in
        // whichever row is chosen.
        Assert.Equal(new System.Numerics.Vector3(5, 0, 0), marker.localPosition);
        Assert.Equal(1, container.Find("French")!.GetComponent<Button>()!.onClick.listenerCount);
        Assert.Equal(0, container.Find("Spanish")!.GetComponent<Button>()!.onClick.listenerCount);
    }

    /// <summary>
    /// The wait covers the delay of the change event; without it, zero changes would prove nothing.
    /// </summary>
    [Fact]
    public void Clicking_the_selected_language_only_plays_the_sound()
    {
        Open("German");
        int changes = 0;
        LocalizationManager.OnLanguageChange += () => changes++;
        container.Find("German")!.GetComponent<Button>()!.Press();
        game.Host.RunSeconds(0.3f);
        Assert.Equal(1, sounds);
        Assert.Equal(0, changes);
        Assert.DoesNotContain(analytics.Events, e => e.name == "Change_Language");
    }

    [Fact]
    public void Picking_a_language_stores_it_rebuilds_the_table_and_moves_the_marker()
    {
        var screen = Open("German");
        var label = new GameObject("Label");
        var text = label.AddComponent<Text>();
        var localized = label.AddComponent<LocalizedText>();
        localized.key = "HELLO";
        // Fills the label from the small test table, which gives a known German text to compare
        // with after the switch.
        localized.SetText();
        Assert.Equal("Hallo", text.text);

        container.Find("French")!.GetComponent<Button>()!.Press();
        Assert.Equal("French", PlayerPrefs.GetString("language_id"));
        Assert.Equal("French", langText.text);
        Assert.Equal(3, screen.selectedId);
        Assert.True(Overlay("German"));
        Assert.False(Overlay("French"));
        Assert.Same(container.Find("French"), marker.parent);
        Assert.Contains(analytics.Events, e => e.name == "Change_Language");

        // The shipped file has French too: the label follows after the quarter second.
        game.Host.RunSeconds(0.3f);
        Assert.Equal("French", LocalizationManager.instance!.currentLanguage);
        // Picking a language rebuilds from the shipped file, not from File3, so the test asserts
        // that the old text is gone and not a particular new one.
        Assert.NotEqual("Hallo", text.text);
    }

    /// <summary>
    /// With nothing stored, selectedId stays 0, the position of the Key column, which is no
    /// language. The labels may still fall back to another language, but no row is shown as chosen.
    /// </summary>
    [Fact]
    public void Without_a_stored_language_nothing_is_marked()
    {
        var screen = Open(null);
        Assert.Equal(0, screen.selectedId);
        Assert.True(Overlay("English") && Overlay("German") && Overlay("French"));
        Assert.Null(marker.parent);
    }
}
