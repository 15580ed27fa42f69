using System.Text.Json;
using Voltaru.Engine;
using Voltaru.Engine.Services;
using Voltaru.Engine.Storage;

namespace Voltaru.Game.Kit;

public static partial class Util
{
    /// <summary>The app's identifier on the store (its package name).</summary>
    public const string AppIdentifier = "org.voltaru.game";

    /// <summary>The app's version text ("1.0.0").</summary>
    public static string AppVersion
    {
        get
        {
            var v = typeof(Util).Assembly.GetName().Version;
            return v == null ? "1.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
        }
    }

    /// <summary>
    /// The app's page on the store: the settings' store address (its path normally "/store/apps/details") with
    /// the query key "id" = the app identifier. Empty when the settings name no usable address.
    /// <code>{ "store": { "address": "https://store.example.org/store/apps/details", "appId": "org.voltaru.game" } }</code>
    /// </summary>
    public static string GetAppUrl()
    {
        var (address, appId) = ReadStoreSettings();
        if (string.IsNullOrEmpty(address))
            return "";
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Error("Voltaru Util.GetAppUrl ex: the store address is not an http(s) address");
            return "";
        }
        var builder = new UriBuilder(uri);
        var query = builder.Query.TrimStart('?');
        var kept = query.Split('&', StringSplitOptions.RemoveEmptyEntries).Where(static p => !p.StartsWith("id=", StringComparison.Ordinal));
        builder.Query = string.Join("&", kept.Append("id=" + Uri.EscapeDataString(appId)));
        return builder.Uri.AbsoluteUri;
    }

    /// <summary>Rate the app: open its store page and never prompt again.</summary>
    public static void RateUs()
    {
        ServiceRegistry.Find<IButtonSounds>()?.PlayGameButton();
        var url = GetAppUrl();
        if (!string.IsNullOrEmpty(url))
            Device.OpenURL(url);
        PlayerPrefs.SetInt("RateLater", RateUsNever);
        ServiceRegistry.Find<IPopupReports>()?.RateUsClicked();
    }

    const int RateUsNever = 99;

    static (string address, string appId) ReadStoreSettings()
    {
        try
        {
            var file = AppPaths.SettingsFile;
            if (!FileStore.Exists(file))
                return ("", AppIdentifier);
            using var doc = JsonDocument.Parse(FileStore.ReadText(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("store", out var store) || store.ValueKind != JsonValueKind.Object)
                return ("", AppIdentifier);
            string address = store.TryGetProperty("address", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString()!.Trim() : "";
            string appId = store.TryGetProperty("appId", out var i) && i.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(i.GetString())
                ? i.GetString()!.Trim()
                : AppIdentifier;
            return (address, appId);
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru Util.GetAppUrl ex: " + ex.Message);
            return ("", AppIdentifier);
        }
    }
}
