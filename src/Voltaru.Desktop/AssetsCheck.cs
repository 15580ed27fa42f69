namespace Voltaru.Desktop;

/// <summary>
/// Whether the content shipped with the game is where the game looks for it. Without it there is no song
/// catalogue and no song to play, so the game would only ever show its loading screen; it says so instead.
/// </summary>
public static class AssetsCheck
{
    /// <summary>The files every start needs, relative to the assets folder.</summary>
    public static readonly string[] Required =
    [
        Path.Combine("resources", "Sound", "songconfig.json"),
        Path.Combine("resources", "localization.csv"),
        Path.Combine("data", "songconfig.json"),
    ];

    /// <summary>Null when <paramref name="assetsDir"/> holds the shipped content, else the reason why not.</summary>
    public static string? Problem(string assetsDir)
    {
        if (!Directory.Exists(assetsDir))
            return $"Voltaru cannot find its assets folder (looked for {assetsDir}, beside the executable and above the current folder). Reinstall the game or start it from its folder.";
        var missing = Required.Where(f => !File.Exists(Path.Combine(assetsDir, f))).ToList();
        return missing.Count == 0
            ? null
            : $"Voltaru's assets folder {assetsDir} is incomplete: {string.Join(", ", missing)} missing. Reinstall the game.";
    }
}
