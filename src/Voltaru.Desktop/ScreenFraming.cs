using System.Text.Json;
using Voltaru.Engine;

namespace Voltaru.Desktop;

/// <summary>
/// How the game uses a window that is not portrait: by default the 3D world fills the whole window around the
/// portrait interface column; letterboxed, everything stays in the column with bars beside it. The
/// <c>--letterbox</c> option decides, else the settings file's <c>"Letterbox": true</c>.
/// </summary>
public static class ScreenFraming
{
    public const string SettingsKey = "Letterbox";

    /// <summary>Whether to letterbox: the command line's choice, else the settings file's, else no.</summary>
    public static bool Letterboxed(bool? commandLine, string settingsFile)
    {
        if (commandLine is bool chosen)
            return chosen;
        if (!File.Exists(settingsFile))
            return false;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(settingsFile), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty(SettingsKey, out var v))
                return false;
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
                return v.GetBoolean();
            Log.Error("Voltaru ScreenFraming ex: " + SettingsKey + " is not true or false: " + Log.Quote(v.GetRawText()) + "; filling the window");
            return false;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error("Voltaru ScreenFraming ex: " + ex.Message + "; filling the window");
            return false;
        }
    }

    /// <summary>Where the 3D world is drawn in a window of the given size around the interface column <paramref name="column"/>.</summary>
    public static Letterbox WorldArea(Letterbox column, int windowWidth, int windowHeight, bool letterboxed) =>
        letterboxed ? column : new Letterbox(0, 0, Math.Max(1, windowWidth), Math.Max(1, windowHeight));
}
