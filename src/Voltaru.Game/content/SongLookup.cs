namespace Voltaru.Game.Content;

/// <summary>Finds a song by what a person types: its id ("Neon Tide.mp3") or its name ("Neon Tide"), in any case.</summary>
public static class SongLookup
{
    /// <summary>The id of the catalogue or imported song <paramref name="idOrName"/> names; null when none does.</summary>
    public static string? Find(RemoteFilesData data, string idOrName)
    {
        var wanted = idOrName.Trim();
        if (wanted.Length == 0)
            return null;
        var songs = data.songList.Values.Concat(data.localSongList.Values).Where(s => s.path != null).ToList();
        // Exact matches first, so a name that differs from another song's only by case still finds itself.
        foreach (var comparison in new[] { StringComparison.Ordinal, StringComparison.OrdinalIgnoreCase })
        {
            var found = songs.FirstOrDefault(s => string.Equals(s.path, wanted, comparison))
                ?? songs.FirstOrDefault(s => string.Equals(s.name, wanted, comparison))
                ?? songs.FirstOrDefault(s => string.Equals(Path.GetFileNameWithoutExtension(s.path), wanted, comparison));
            if (found != null)
                return found.path;
        }
        return null;
    }
}
