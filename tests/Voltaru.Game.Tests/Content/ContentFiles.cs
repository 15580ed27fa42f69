/*
 * Finds the repository by walking up from the test binaries and builds content paths from it, so
 * tests read the real assets and generator output. Repo is resolved once, when the class is
 * initialised; the other paths are combined from it at each access. GeneratedSongs parses the
 * report afresh on each call, and a missing file or property throws, which fails the calling test.
 */
using System.Text.Json;

namespace Voltaru.Game.Tests.Content;

/// <summary>Locates the shipped content and the generator's description of it.</summary>
internal static class ContentFiles
{
    public static string Repo { get; } = FindRepo();

    public static string DataDir => Path.Combine(Repo, "assets", "data");

    public static string ResourceDir => Path.Combine(Repo, "assets", "resources");

    public static string SongReportPath => Path.Combine(Repo, "tools", "Voltaru.SongSynth", "songs.json");

    public static IReadOnlyList<GeneratedSong> GeneratedSongs()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(SongReportPath));
        return doc.RootElement.EnumerateArray().Select(e => new GeneratedSong(
            e.GetProperty("path").GetString()!,
            e.GetProperty("name").GetString()!,
            e.GetProperty("bmp").GetDouble(),
            e.GetProperty("startTime").GetDouble(),
            e.GetProperty("length").GetDouble(),
            e.GetProperty("kickBeats").EnumerateArray().Select(k => k.GetInt32()).ToArray())).ToList();
    }

    private static string FindRepo()
    {
        // The walk begins at the binaries' own folder and ends when Parent is null at the file
        // system root.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Voltaru.sln")))
            {
                return d.FullName;
            }
        }
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}

internal sealed record GeneratedSong(string Path, string Name, double Bmp, double StartTime, double Length, int[] KickBeats)
{
    /// <summary>
    /// Seconds per beat: a Bmp of 120 gives 60 / 120 = 0.5.
    /// </summary>
    public double Beat => 60.0 / Bmp;

    public override string ToString() => Name;
}
