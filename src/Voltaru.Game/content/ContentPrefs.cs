using Voltaru.Engine.Storage;

namespace Voltaru.Game.Content;

/// <summary>
/// The stored facts the data files depend on: the versions of the downloaded catalogue, localization and songs,
/// and the language the player chose. The progress store's accessors of the same names read these.
/// </summary>
public static class ContentPrefs
{
    public static string? GetLanguageID() => PlayerPrefs.HasKey("language_id") ? PlayerPrefs.GetString("language_id") : null;

    public static void SetLanguageID(string id) => PlayerPrefs.SetString("language_id", id);

    public static string GetDataVersion() => PlayerPrefs.GetString("data_version", RemoteVariables.DefaultDataVersion);

    public static void SetDataVersion(string version) => PlayerPrefs.SetString("data_version", version);

    public static string GetLanguageVersion() => PlayerPrefs.GetString("language_version", RemoteVariables.DefaultLanguageVersion);

    public static void SetLanguageVersion(string version) => PlayerPrefs.SetString("language_version", version);

    public static int GetSongVersion(string id) => PlayerPrefs.GetInt("v" + id, 0);

    public static void SetSongVersion(string id, int version) => PlayerPrefs.SetInt("v" + id, version);
}
