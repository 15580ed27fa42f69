/*
 * Writes a theme choice straight into a profile's preference database and checks that the game
 * finds it, once in this process through DesktopHost.OpenPreferences and once by running the
 * executable and reading its log.
 */
using Voltaru.Desktop.Tests.Smoke;
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Game.Progress;

namespace Voltaru.Desktop.Tests.Storage;

/// <summary>The executable plays with the preferences saved in its profile, not with a fresh memory store.</summary>
[Collection("window")]
public class ProfilePreferencesTests
{
    const string Song = "Neon Tide.mp3";

    /// <summary>
    /// The key is the song's file name directly followed by "selected_theme". The store is closed
    /// on return, before anything else opens the same database.
    /// </summary>
    static void Pin(string profile, int theme)
    {
        using var store = new SqlitePreferenceStore(Path.Combine(profile, "data", SqlitePreferenceStore.FileName));
        store.SetInt(Song + "selected_theme", theme);
    }

    [Fact]
    public void A_theme_pinned_in_the_profile_is_read_and_new_values_are_kept()
    {
        using var dir = new TempDir();
        Pin(dir.Path, 3);
        // The store is a process-wide setting that OpenPreferences replaces, so finally puts this
        // one back for later tests.
        var previous = PlayerPrefs.Store;
        AppPaths.UseProfile(dir.Path);
        try
        {
            using (DesktopHost.OpenPreferences())
            {
                Assert.Equal(3, CoreData.GetSelectedTheme(Song));
                PlayerPrefs.SetInt("PlayCount", 7);
            }
            // Opened anew after the first store was closed, so the 7 can only come from the
            // profile on disk.
            using (DesktopHost.OpenPreferences())
                Assert.Equal(7, PlayerPrefs.GetInt("PlayCount"));
        }
        finally
        {
            PlayerPrefs.Store = previous;
            AppPaths.Reset();
        }
    }

    [DisplayFact]
    public void The_executable_builds_the_scene_of_the_pinned_theme()
    {
        DisplayFactAttribute.EnsureDisplay();
        using var dir = new TempDir();
        Pin(dir.Path, 3);
        // The demo is switched off because it would open instead of the game, and the pinned theme
        // would not be loaded.
        var r = VoltaruProcess.Run(new[] { "--song", Song, "--frames", "600", "--profile", dir.Path }, timeoutSeconds: 90, demo: false);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var log = File.ReadAllText(Path.Combine(dir.Path, "logs", "voltaru.log"));
        Assert.True(log.Contains("loading scene Theme3", StringComparison.Ordinal), log);
    }
}
