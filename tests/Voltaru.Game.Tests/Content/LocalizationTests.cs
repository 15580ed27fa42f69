/*
 * Covers how LocalizationManager turns CSV text into a lookup table, which language it picks, and
 * when labels hear of a change. Building and notifying are separate: GetDictionary fills the table
 * at once, but OnLanguageChange follows a quarter second later in simulated time. Tests therefore
 * either read the table directly or run the host past that delay. Most go through Provider, which
 * leaves the event of its own rebuild still pending when it returns.
 */
using Voltaru.Engine;
using Voltaru.Engine.Services;
using Voltaru.Engine.Storage;
using Voltaru.Engine.UI;
using Voltaru.Game.Content;
using Voltaru.Game.Tests.Support;

namespace Voltaru.Game.Tests.Content;

public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// Each row stands for one rule: an escaped line feed, doubled quotes, an empty key, a row with
    /// missing columns and a repeated key. The doubled backslash puts a literal backslash and n
    /// into the text, as a real file would have.
    /// </summary>
    const string File3 = "Key,English,German,ChineseSimplified\n"
        + "BEST_SCORE,Best score,Bestwert,最高分\n"
        + "TWO_LINES,First\\nSecond,Erste\\nZweite,第一\\n第二\n"
        + "QUOTED,\"Yes, \"\"really\"\"\",Ja,是\n"
        + ",orphan,Waise,孤儿\n"
        + "SHORT,Only English\n"
        + "BEST_SCORE,Duplicate,Doppelt,重复\n";

    readonly GameTestHost game = new();

    public void Dispose() => game.Dispose();

    // A provider whose start-up build (from the shipped file) has settled, then rebuilt from the given text.
    LocalizationManager Provider(string text, string? language = null)
    {
        var provider = new GameObject("Localization").AddComponent<LocalizationManager>();
        // Longer than the quarter-second delay, so the start-up build raises its event before the
        // rebuild and cannot be mistaken for it.
        game.Host.RunSeconds(0.3f);
        provider.GetDictionary(text, language);
        return provider;
    }

    /// <summary>
    /// Each cut text is logged once, so the two long ones give two errors, and the row after them
    /// still loads. The logged length is the one before the cut, 1024 × 1024 = 1048576.
    /// </summary>
    [Fact]
    public void A_translation_longer_than_any_label_can_hold_is_cut_at_load_with_one_log_line()
    {
        using var cap = new LogCapture();
        var huge = new string('x', 1024 * 1024);
        var provider = Provider($"Key,English\nHUGE,{huge}\nHUGE2,{huge}\nFINE,Fine\n", "English");
        Assert.Equal(LocalizationManager.MaxTranslationLength, provider.GetLocalizedValue("HUGE").Length);
        Assert.Equal("Fine", provider.GetLocalizedValue("FINE"));
        Assert.Equal(2, cap.Errors.Count(e => e.StartsWith("Voltaru LocalizationManager.GetDictionary ex:", StringComparison.Ordinal)));
        Assert.Contains(cap.Errors, e => e.Contains("'HUGE' has 1048576 characters"));
    }

    /// <summary>
    /// With no table the key comes back unchanged. With a table, a missing key has its underscores
    /// turned into blanks, so BEST_X reads "BEST X".
    /// </summary>
    [Fact]
    public void Lookups_before_a_table_return_the_key_and_missing_keys_read_as_words()
    {
        var provider = new GameObject("Localization").AddComponent<LocalizationManager>();
        provider.localizedText = null;
        Assert.Equal("BEST_X", provider.GetLocalizedValue("BEST_X"));
        provider.GetDictionary(File3, "English");
        Assert.Equal("BEST X", provider.GetLocalizedValue("BEST_X"));
        Assert.Equal("Best score", provider.GetLocalizedValue("BEST_SCORE"));
    }

    /// <summary>
    /// "Chinese" from the system selects the ChineseSimplified column. A stored language without a
    /// column goes straight to English: "Klingon" on a German system gives "Best score", not
    /// "Bestwert".
    /// </summary>
    [Theory]
    [InlineData(null, "Chinese", "最高分")]
    [InlineData(null, "German", "Bestwert")]
    [InlineData(null, "Japanese", "Best score")]
    [InlineData("German", "English", "Bestwert")]
    [InlineData("Klingon", "German", "Best score")]
    public void The_language_is_the_stored_one_else_the_system_one_else_English(string? stored, string system, string expected)
    {
        if (stored != null)
            PlayerPrefs.SetString("language_id", stored);
        game.Device.systemLanguage = system;
        var provider = Provider(File3);
        Assert.Equal(expected, provider.GetLocalizedValue("BEST_SCORE"));
        // Building the table must not write the preference: a language taken from the system stays
        // unstored, and an unknown stored one is left as it was.
        Assert.Equal(stored, PlayerPrefs.HasKey("language_id") ? PlayerPrefs.GetString("language_id") : null);
    }

    [Fact]
    public void Table_rows_follow_the_file_rules()
    {
        var provider = Provider(File3, "English");
        // The list is the whole header row, so index 0 holds "Key" and languages start at 1.
        Assert.Equal(["Key", "English", "German", "ChineseSimplified"], provider.supportedList);
        Assert.Equal("First\nSecond", provider.GetLocalizedValue("TWO_LINES"));
        Assert.Equal("Yes, \"really\"", provider.GetLocalizedValue("QUOTED"));
        // The first of two rows with the same key wins; "Duplicate" is dropped.
        Assert.Equal("Best score", provider.GetLocalizedValue("BEST_SCORE"));
        // The header row goes into the table like the others, under its own first cell.
        Assert.Equal("English", provider.GetLocalizedValue("Key"));
        Assert.False(provider.localizedText!.ContainsKey(""));

        provider.GetDictionary(File3, "German");
        // The row has no German cell, and the lookup gives the key, not the English text.
        Assert.Equal("SHORT", provider.GetLocalizedValue("SHORT"));
        Assert.Equal("Erste\nZweite", provider.GetLocalizedValue("TWO_LINES"));
    }

    /// <summary>
    /// The fallback to English needs an English column. With just French in the file, the table is
    /// empty but not null, and lookups still return a readable key.
    /// </summary>
    [Fact]
    public void A_file_without_the_language_and_without_English_gives_an_empty_table()
    {
        var provider = Provider("Key,French\nHELLO,Bonjour", "German");
        Assert.Empty(provider.localizedText!);
        Assert.Equal("HELLO", provider.GetLocalizedValue("HELLO"));
    }

    [Fact]
    public void The_change_event_comes_a_quarter_second_after_each_build_and_labels_follow()
    {
        var provider = Provider(File3, "English");
        // Lets the event from Provider's rebuild pass, so that the counter below sees the German
        // build alone.
        game.Host.RunSeconds(0.3f);
        var labelObject = new GameObject("Label");
        var text = labelObject.AddComponent<Text>();
        var label = labelObject.AddComponent<LocalizedText>();
        label.key = "BEST_SCORE";
        label.SetText();
        Assert.Equal("Best score", text.text);

        int raised = 0;
        LocalizationManager.OnLanguageChange += () => raised++;
        provider.GetDictionary(File3, "German");
        // Still short of the quarter second, so the label keeps its old text although the table is
        // already German; the next 0.1 seconds cross the limit.
        game.Host.RunSeconds(0.2f);
        Assert.Equal(0, raised);
        Assert.Equal("Best score", text.text);
        game.Host.RunSeconds(0.1f);
        Assert.Equal(1, raised);
        Assert.Equal("Bestwert", text.text);

        // A disabled label no longer listens; enabling it reads the current table at once.
        label.enabled = false;
        provider.GetDictionary(File3, "English");
        game.Host.RunSeconds(0.3f);
        Assert.Equal("Bestwert", text.text);
        label.enabled = true;
        Assert.Equal("Best score", text.text);
    }

    /// <summary>
    /// The final line feed leaves an empty last line whose cells are null, and the build has to get
    /// past it. The listener is added while the event of Provider's rebuild is still pending, so
    /// exactly one is expected.
    /// </summary>
    [Fact]
    public void A_file_ending_with_a_line_feed_builds_the_whole_table_and_still_raises_the_event()
    {
        var provider = Provider(File3 + "LAST,Last one,Letzte,最后\n", "English");
        int raised = 0;
        LocalizationManager.OnLanguageChange += () => raised++;
        game.Host.RunSeconds(0.3f);
        Assert.Equal("Last one", provider.GetLocalizedValue("LAST"));
        Assert.Equal(1, raised);
    }

    [Fact]
    public void A_failing_listener_does_not_stop_the_others()
    {
        var provider = Provider(File3, "English");
        game.Host.RunSeconds(0.3f);
        bool reached = false;
        // Subscribed first so that it fails before the second listener has its turn; the manager
        // logs the exception and carries on.
        LocalizationManager.OnLanguageChange += () => throw new InvalidOperationException("boom");
        LocalizationManager.OnLanguageChange += () => reached = true;
        using var cap = new LogCapture();
        provider.GetDictionary(File3, "German");
        game.Host.RunSeconds(0.3f);
        Assert.True(reached);
        Assert.Contains("Voltaru LocalizationManager.OnLanguageChange ex: boom", cap.Errors);
    }

    /// <summary>
    /// No time is run here: the table has to be ready as soon as the component is added, before any
    /// change event.
    /// </summary>
    [Fact]
    public void The_shipped_file_builds_at_start_up()
    {
        game.Device.systemLanguage = "German";
        var provider = new GameObject("Localization").AddComponent<LocalizationManager>();
        Assert.Equal("Der Song kann nicht geladen werden", provider.GetLocalizedValue("CANT_LOAD_SONG"));
        Assert.Equal("Key", provider.supportedList[0]);
    }
}
