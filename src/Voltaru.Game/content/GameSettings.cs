using System.Text.Json;
using Voltaru.Engine;
using Voltaru.Engine.Storage;

namespace Voltaru.Game.Content;

/// <summary>
/// The game's own entries of the settings file (<see cref="AppPaths.SettingsFile"/>, a JSON object):
/// the data server addresses and the built-in distance ranges of the track. Every entry is optional;
/// a missing or unusable one keeps its default and an unusable one is logged. Unknown entries belong to
/// other parts of the game and are ignored here.
/// <code>
/// {
///   "ConfigPath": "https://data.example.org/voltaru/songconfig.json",
///   "DataPath": "https://data.example.org/voltaru/",
///   "RemoteSettingsPath": "https://data.example.org/voltaru/remote_settings.json",
///   "Distance_MinMax1": "1:3", "Distance_MinMax2": "2:4", "Distance_MinMax3": "2:5", "Distance_MinMax4": "3:6",
///   "MaxSongMegabytes": 64
/// }
/// </code>
/// Without a file the addresses are file:// addresses of the bundled assets/data folder, so the game plays
/// offline. <see cref="UseDataAddress"/> (the --data option) overrides the file's addresses.
/// </summary>
public static class GameSettings
{
    /// <summary>Default distance ranges, from the gentle start to the endless mode.</summary>
    public static readonly string[] DefaultDistanceRanges = ["1:3", "2:4", "2:5", "3:6"];

    /// <summary>Default largest song download in megabytes: a ten-minute song at 320 kbit/s is 24 MB.</summary>
    public const int DefaultMaxSongMegabytes = 64;

    static Values? current;
    static string? dataOverride;

    static GameSettings() => StaticState.Register(Reset);

    /// <summary>Full address of the song catalogue.</summary>
    public static string ConfigPath => Current.ConfigPath;

    /// <summary>Address prefix of the song audio files (ends with "/").</summary>
    public static string DataPath => Current.DataPath;

    /// <summary>Address of the remote settings document; empty when remote settings are not fetched.</summary>
    public static string RemoteSettingsPath => Current.RemoteSettingsPath;

    /// <summary>Built-in default of "Distance_MinMax1".</summary>
    public static string Distance_MinMax1 => Current.Distances[0];

    /// <summary>Built-in default of "Distance_MinMax2".</summary>
    public static string Distance_MinMax2 => Current.Distances[1];

    /// <summary>Built-in default of "Distance_MinMax3".</summary>
    public static string Distance_MinMax3 => Current.Distances[2];

    /// <summary>Built-in default of "Distance_MinMax4".</summary>
    public static string Distance_MinMax4 => Current.Distances[3];

    /// <summary>Largest song audio file a download accepts, in bytes ("MaxSongMegabytes", 1 to 1024).</summary>
    public static long MaxSongBytes => Current.MaxSongMegabytes * 1024L * 1024L;

    static Values Current => current ??= Read(AppPaths.SettingsFile);

    /// <summary>
    /// Point every data address at the data server folder <paramref name="address"/> (an http(s) or
    /// file:// address, or a folder path): the catalogue is its "songconfig.json", the audio prefix the
    /// folder itself. Overrides the settings file until the runtime ends. A null or unusable address is
    /// logged and removes the override.
    /// </summary>
    public static void UseDataAddress(string? address)
    {
        var folder = address == null ? null : NormalizeAddress(address);
        if (folder == null && address != null)
            Log.Error("Voltaru GameSettings.UseDataAddress ex: not an http(s) or file address: " + address);
        dataOverride = folder == null ? null : EnsureSlash(folder);
        current = null;
    }

    /// <summary>Read the settings file again at the next use (after the profile or the file changed).</summary>
    public static void Reload() => current = null;

    static void Reset()
    {
        current = null;
        dataOverride = null;
    }

    sealed record Values(string ConfigPath, string DataPath, string RemoteSettingsPath, string[] Distances, int MaxSongMegabytes);

    static Values Read(string file)
    {
        var dataFolder = EnsureSlash(WebRequestFolderUrl(Path.Combine(AppPaths.AssetsDir, "data")));
        string config = dataFolder + "songconfig.json";
        string data = dataFolder;
        string? remote = null;
        var distances = (string[])DefaultDistanceRanges.Clone();
        int maxSong = DefaultMaxSongMegabytes;

        if (FileStore.Exists(file))
        {
            try
            {
                using var doc = JsonDocument.Parse(FileStore.ReadText(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    throw new JsonException("the settings file is not a JSON object");
                var root = doc.RootElement;
                config = Address(root, "ConfigPath", false) ?? config;
                data = Address(root, "DataPath", true) ?? data;
                if (root.TryGetProperty("RemoteSettingsPath", out var r) && r.ValueKind == JsonValueKind.String && r.GetString()?.Trim() == "")
                    remote = ""; // explicitly switched off
                else
                    remote = Address(root, "RemoteSettingsPath", false);
                if (root.TryGetProperty("MaxSongMegabytes", out var m))
                {
                    if (m.ValueKind == JsonValueKind.Number && m.TryGetInt32(out int mb) && mb is >= 1 and <= 1024)
                        maxSong = mb;
                    else
                        Log.Error($"Voltaru GameSettings.Read ex: MaxSongMegabytes is not a whole number from 1 to 1024; using {maxSong}");
                }
                for (int i = 0; i < distances.Length; i++)
                {
                    var key = "Distance_MinMax" + (i + 1);
                    if (!root.TryGetProperty(key, out var v))
                        continue;
                    var text = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                    if (text != null && RemoteVariables.TryParseRange(text, out _, out _))
                        distances[i] = text;
                    else
                        Log.Error($"Voltaru GameSettings.Read ex: {key} is not a range text such as \"2:6\"; using {distances[i]}");
                }
            }
            catch (Exception ex)
            {
                Log.Error("Voltaru GameSettings.Read ex: " + file + ": " + ex.Message);
            }
        }

        if (dataOverride != null)
        {
            config = dataOverride + "songconfig.json";
            data = dataOverride;
            remote = null;
        }
        remote ??= FolderOf(config) + "/remote_settings.json";
        return new Values(config, data, remote, distances, maxSong);
    }

    static string? Address(JsonElement root, string key, bool folder)
    {
        if (!root.TryGetProperty(key, out var v))
            return null;
        var text = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        var address = text == null ? null : NormalizeAddress(text);
        if (address == null)
        {
            Log.Error($"Voltaru GameSettings.Read ex: {key} is not an http(s) or file address: {text ?? v.GetRawText()}");
            return null;
        }
        return folder ? EnsureSlash(address) : address;
    }

    /// <summary>An http(s) or file:// address as given, a rooted path as its file:// address; otherwise null.</summary>
    internal static string? NormalizeAddress(string text)
    {
        text = text.Trim();
        if (text.Length == 0)
            return null;
        if (Path.IsPathRooted(text))
            return WebRequestFolderUrl(text);
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeFile))
            return text;
        return null;
    }

    static string WebRequestFolderUrl(string path) => Voltaru.Engine.Net.WebRequest.FileUrl(path);

    static string EnsureSlash(string address) => address.EndsWith('/') ? address : address + "/";

    /// <summary>An address up to (not including) its last "/".</summary>
    internal static string FolderOf(string address)
    {
        int slash = address.LastIndexOf('/');
        return slash < 0 ? address : address[..slash];
    }
}
