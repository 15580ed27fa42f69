using System.Numerics;
using System.Text.Json;
using Voltaru.Desktop.Rendering;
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

    /// <summary>
    /// The narrowest width-to-height ratio whose whole width the 3D view keeps: the column's. A window narrower
    /// than the column opens the view vertically instead of cutting the track's sides.
    /// </summary>
    public const float KeptAspect = Letterbox.ReferenceWidth / Letterbox.ReferenceHeight;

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

    /// <summary>
    /// Where <paramref name="cam"/> draws a world point when its view fills <paramref name="worldArea"/>, in window
    /// pixels (origin top-left), as the 3D pass projects it. False when the point is outside the camera's depth range.
    /// </summary>
    public static bool WorldToWindow(Camera cam, Letterbox worldArea, Vector3 world, out Vector2 window) =>
        Scene3DView.From(cam, worldArea.X, worldArea.Y, worldArea.Width, worldArea.Height, KeptAspect).ToScreen(world, out window, out _);
}
