using System.Text.Json;
using Voltaru.Engine;
using Voltaru.Engine.Storage;

namespace Voltaru.Game.Social;

/// <summary>
/// Where the online leaderboard service is: the command line's address, else the settings file's
/// "LeaderboardUrl", else none, and then the score records stay in the local journal only.
/// </summary>
public static class LeaderboardService
{
    public const string SettingsKey = "LeaderboardUrl";

    static LeaderboardService() => StaticState.Register(static () =>
    {
        Client?.Dispose();
        Client = null;
    });

    /// <summary>The service's reads and sign-up; null when no service is set (everything stays local).</summary>
    public static LeaderboardClient? Client { get; private set; }

    /// <summary>An absolute http or https address with a host, or null.</summary>
    public static Uri? ParseAddress(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri))
            return null;
        if ((uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
            return null;
        // The API's paths are relative to the address, so it must end in a slash to keep a path prefix.
        return uri.AbsolutePath.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
    }

    /// <summary>The command line's address when given, else the settings file's; null when neither names one.</summary>
    public static Uri? Resolve(string? commandLine, string settingsFile)
    {
        if (commandLine != null)
            return ParseAddress(commandLine);
        if (!FileStore.Exists(settingsFile))
            return null;
        try
        {
            using var doc = JsonDocument.Parse(FileStore.ReadText(settingsFile), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty(SettingsKey, out var v))
                return null;
            var address = v.ValueKind == JsonValueKind.String ? ParseAddress(v.GetString()) : null;
            if (address == null && !(v.ValueKind == JsonValueKind.String && string.IsNullOrWhiteSpace(v.GetString())))
                Log.Error("Voltaru LeaderboardService.Resolve ex: " + SettingsKey + " is not an http(s) address: " + Log.Quote(v.GetRawText()));
            return address;
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            Log.Error("Voltaru LeaderboardService.Resolve ex: " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// With a service address, the score records go through the journal to the service, signed with the token in
    /// the preferences (stored there by the sign-in); without one nothing changes. Call on the main thread.
    /// </summary>
    public static HttpScoreTransport? Install(Uri? address)
    {
        if (address == null)
            return null;
        var transport = new HttpScoreTransport(address) { TokenSource = static () => PlayerPrefs.GetString(HttpScoreTransport.TokenPreference, "") };
        CoreUser.transport = transport;
        Client?.Dispose();
        Client = new LeaderboardClient(address);
        Log.Info("Voltaru leaderboard service: " + address.GetLeftPart(UriPartial.Authority));
        transport.Refresh();
        return transport;
    }
}
