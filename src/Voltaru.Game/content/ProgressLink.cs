using Voltaru.Engine.Services;
using Voltaru.Engine.Storage;

namespace Voltaru.Game.Content;

/// <summary>
/// The few progress-store and analytics calls the song data makes, in one place. They use the store's own
/// keys ("data_version", "language_version", "language_id", "v" + song id) until the progress and settings
/// managers are in the build; then each line becomes a call to them.
/// </summary>
internal static class ProgressLink
{
    public static string GetDataVersion() => PlayerPrefs.GetString("data_version", RemoteVariables.DefaultDataVersion);

    public static void SetDataVersion(string version) => PlayerPrefs.SetString("data_version", version);

    public static string GetLanguageVersion() => PlayerPrefs.GetString("language_version", RemoteVariables.DefaultLanguageVersion);

    public static void SetLanguageVersion(string version) => PlayerPrefs.SetString("language_version", version);

    public static string? GetLanguageID() => PlayerPrefs.HasKey("language_id") ? PlayerPrefs.GetString("language_id") : null;

    public static void SetLanguageID(string id) => PlayerPrefs.SetString("language_id", id);

    public static int GetSongVersion(string id) => PlayerPrefs.GetInt("v" + id, 0);

    public static void SetSongVersion(string id, int version) => PlayerPrefs.SetInt("v" + id, version);

    /// <summary>Bind a theme to a newly imported song (the progress store's choice).</summary>
    public static void SetSelectedThemeBySong(string songID, bool isLocal)
    {
        // The progress store binds the theme; without it the song keeps the drawn theme at its first read.
    }

    /// <summary>Report the language screen as the current popup.</summary>
    public static void ReportLanguageSelection()
    {
    }

    public static void ChangeLanguageEvent() => Analytics.LogEvent("Change_Language");
}
