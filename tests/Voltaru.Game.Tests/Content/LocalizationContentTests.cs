/*
 * Compares three things: the CSV in the resource folder, the generator's strings.txt as parsed by
 * Source, and a hand-kept list of keys. The first test ties the CSV to the source cell by cell.
 * The other two examine the source rows alone, so what they prove holds for the shipped file only
 * while the first one passes. Failure messages name the key and, where it applies, the language or
 * the character.
 */
using Voltaru.Game.Content;

namespace Voltaru.Game.Tests.Content;

/// <summary>
/// The shipped localization file, read with the game's own reader, gives back exactly the source table, holds
/// every key the game looks up in every language, and only uses characters the game font can draw.
/// </summary>
public class LocalizationContentTests
{
    /// <summary>
    /// Kept by hand: a key the game starts to look up is checked for existence only once it is
    /// listed here. Keys in the source that are not listed still go through the checks on texts and
    /// characters.
    /// </summary>
    private static readonly string[] KeysTheGameLooksUp =
    [
        "CANT_LOAD_SONG", "DOWNLOAD_FAILED", "CONTINUE_TEXT", "NEED_MORE_SCORE", "BEST_X", "SCORE_X", "DAILY_QUEST",
        "FAILED_LOAD_FOLDER", "ASK_IMPORT", "IMPORTING", "SUCCESSFULLY", "MISSING_SONG_FILE", "FREE", "X_DIAMONDS",
        "GET_FREE_X_DIAMONDS", "LEADERBOARD", "LOGIN_DESC", "SHARE_YOUR_FRIENDS", "NEED_MORE_DIAMONDS",
        "NEW_CHALLENGE", "NEW_CHALLENGE_DESC", "NEW_SONG_CAN_UNLOCK", "SONG_NEED_IMPROVE", "SONG_UNLOCKED",
        "REWARD_VIDEO_UNAVAILABLE", "PUSH_1", "PUSH_2", "PUSH_3", "THEME", "THEME2_NAME", "ON", "OFF",
        // Achievement titles are looked up by the type's name.
        "LOGIN_1ST", "SCORE_100", "SCORE_250", "SCORE_500", "SCORE_1000", "STARS_1", "STARS_10", "STARS_ALL",
        "UNLOCK_SONG_5", "UNLOCK_SONG_10", "UNLOCK_SONG_ALL", "PERFECT_10", "UNLOCK_BALL_5", "UNLOCK_BALL_10",
        "UNLOCK_BALL_ALL", "UNLOCK_THEME_2", "UNLOCK_THEME_ALL", "RETRY_50", "RETRY_100", "REVIVE_20", "REVIVE_50",
        "HIGHEST_SCORE", "FB_SHARE", "TWITTER_SHARE",
        "AUDIO_OFFSET", "CALIBRATE_DESC", "TAPS_X", "OFFSET_X_MS", "CALIBRATION_DONE", "CALIBRATION_RETRY", "RESET", "AGAIN",
        "TEMPO_X_BPM", "TEMPO_NOT_FOUND",
        // Labels of the home screen, lists, shop, settings, run screens and popups.
        "PLAY", "SETTINGS", "MUSIC", "SOUND", "LANGUAGE", "SHOP", "SONGS", "BALLS", "THEMES", "ACHIEVEMENTS",
        "PAUSE", "RESUME", "CONTINUE", "NO_THANKS", "CLOSE", "BACK", "OK", "YES", "NO", "CLAIM", "UNLOCK", "BUY",
        "DAILY_GIFT", "DAY_X", "TIPS", "TIPS_TEXT", "LOADING", "RATE_US", "CREDITS",
    ];

    private static string CsvPath => Path.Combine(ContentFiles.ResourceDir, "localization.csv");

    [Fact]
    public void Reader_gives_back_the_source_table_exactly()
    {
        string text = File.ReadAllText(CsvPath);
        // Two copies of the file exist, and they must stay identical.
        Assert.Equal(text, File.ReadAllText(Path.Combine(ContentFiles.DataDir, "localization.csv")));
        // The reader turns a carriage return at a line end into an extra empty cell, which would
        // break the null checks below.
        Assert.DoesNotContain('\r', text);

        var (languages, rows) = Source();
        var grid = CSVReader.SplitCsvGrid(text, true);
        Assert.Equal("Key", grid[0, 0]);
        for (int x = 0; x < languages.Count; x++)
        {
            Assert.Equal(languages[x], grid[x + 1, 0]);
        }
        // The grid is one column wider than its widest row, so this index is valid, and null shows
        // that no surplus cell follows the last language.
        Assert.Null(grid[languages.Count + 1, 0]);
        for (int y = 0; y < rows.Count; y++)
        {
            Assert.Equal(rows[y].Key, grid[0, y + 1]);
            for (int x = 0; x < languages.Count; x++)
            {
                // A source row with too few texts fails here with an index error, which is where a
                // forgotten translation shows up.
                Assert.Equal(rows[y].Texts[x], grid[x + 1, y + 1]);
            }
            Assert.Null(grid[languages.Count + 1, y + 1]);
        }
    }

    [Fact]
    public void Every_language_has_every_key_with_its_placeholders()
    {
        var (languages, rows) = Source();
        Assert.Equal("English", languages[0]);
        Assert.True(languages.Count >= 6, $"only {languages.Count} languages");
        // Throws on a repeated key, so duplicates in the source fail the test as well.
        var byKey = rows.ToDictionary(r => r.Key, r => r.Texts);
        var missing = KeysTheGameLooksUp.Where(k => !byKey.ContainsKey(k)).ToList();
        Assert.True(missing.Count == 0, "missing keys: " + string.Join(", ", missing));

        foreach (var (key, texts) in rows)
        {
            // The English text decides: if it has {0}, each translation needs it too, and if it
            // has none, no translation may add one.
            bool hasPlaceholder = texts[0].Contains("{0}", StringComparison.Ordinal);
            for (int i = 0; i < texts.Length; i++)
            {
                Assert.False(string.IsNullOrWhiteSpace(texts[i]), $"{key} is empty in {languages[i]}");
                Assert.True(hasPlaceholder == texts[i].Contains("{0}", StringComparison.Ordinal), $"{key} in {languages[i]}: {{0}} lost or added");
                // The exempt keys may read the same in several languages. For the others the limit
                // is 12 characters: an 11-letter word such as "Leaderboard" may equal the English,
                // a longer text may not.
                if (i > 0 && key is not ("OK" or "NO" or "FREE" or "THEME2_NAME") && !key.StartsWith("THEME", StringComparison.Ordinal))
                {
                    // Catches a column left in English by mistake; short words may coincide, so only longer texts.
                    Assert.True(texts[i].Length < 12 || texts[i] != texts[0], $"{key} in {languages[i]} is still the English text");
                }
            }
        }
        foreach (string key in new[] { "X_DIAMONDS", "GET_FREE_X_DIAMONDS" })
        {
            foreach (string t in byKey[key])
            {
                // The game replaces the text "10" with the amount; it must appear once and not inside another number.
                Assert.Single(System.Text.RegularExpressions.Regex.Matches(t, "10"));
                // Needed besides the count above: "110" contains "10" just once but is refused
                // here, because a digit stands next to it.
                Assert.Matches("(^|[^0-9])10([^0-9]|$)", t);
            }
        }
    }

    [Fact]
    public void Every_character_is_in_the_game_font()
    {
        var font = new FontCoverage(Path.Combine(ContentFiles.Repo, "assets", "fonts", "DejaVuSans.ttf"));
        var (_, rows) = Source();
        // Checks UTF-16 units one at a time, and Distinct reports a character once per key even if
        // several languages use it.
        var outside = rows.SelectMany(r => r.Texts.SelectMany(t => t).Where(c => !font.Has(c)).Select(c => $"{r.Key}: U+{(int)c:X4}"))
            .Distinct().ToList();
        Assert.True(outside.Count == 0, string.Join(", ", outside));
        // A counter-check: if Has answered true to everything, the assertion above would pass
        // without proving anything.
        Assert.False(font.Has('\u4E2D'), "the coverage check must know the font has no CJK glyphs");
    }

    /// <summary>
    /// Reads lines of cells separated by '|'. The LANGUAGES line gives the column names; other
    /// lines give a key and its texts in the same order, so "PLAY | Play | Spielen" becomes PLAY
    /// with two texts. Blank lines and lines whose first visible character is '#' are skipped.
    /// Cells are trimmed, so a text cannot begin or end with a blank.
    /// </summary>
    private static (List<string> Languages, List<(string Key, string[] Texts)> Rows) Source()
    {
        string path = Path.Combine(ContentFiles.Repo, "tools", "Voltaru.LocalizationGen", "strings.txt");
        var languages = new List<string>();
        var rows = new List<(string, string[])>();
        foreach (string line in File.ReadAllLines(path))
        {
            if (line.Trim().Length == 0 || line.TrimStart().StartsWith('#'))
            {
                continue;
            }
            string[] cells = line.Split('|').Select(c => c.Trim()).ToArray();
            if (cells[0] == "LANGUAGES")
            {
                languages.AddRange(cells.Skip(1));
            }
            else
            {
                rows.Add((cells[0], cells.Skip(1).ToArray()));
            }
        }
        return (languages, rows);
    }
}
