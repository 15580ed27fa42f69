using System.Text;
using Voltaru.Engine;
using Voltaru.Game.Kit;

namespace Voltaru.Game.Content;

// The list of imported songs, "songlocal.csv" in the cache: a header row, then per song the Base64 path and
// name, tempo, start time, price, type and version.
public sealed partial class RemoteFilesData
{
    /// <summary>Header line of the imported-song list.</summary>
    public const string LocalSongHeader = "Path,Name,BMP,StartTime,Diamonds,Type,MP3 version";

    /// <summary>Read the imported-song list into <see cref="localSongList"/>; a missing file gives an empty list.</summary>
    public void LoadSongLocal()
    {
        localSongList = ParseLocalSongs(LoadFile(localSongFileName));
    }

    /// <summary>
    /// The songs of an imported-song list text. Rows not in the Base64 form (a plain path with ".mp3") are
    /// dropped; a row whose Base64 does not decode is reported and kept with what decoded. Every song is open
    /// and a tempo below 50 reads as 100.
    /// </summary>
    public static OrderedDictionary<string, Item> ParseLocalSongs(string text)
    {
        var result = new OrderedDictionary<string, Item>(StringComparer.Ordinal);
        foreach (var item in CSVReader.GetConfig(text).Values)
        {
            if (item.path!.Contains(".mp3", StringComparison.Ordinal))
                continue;
            try
            {
                item.path = Util.Base64Decode(item.path);
                item.name = Util.Base64Decode(item.name!);
            }
            catch (FormatException ex)
            {
                ShowMessage("LoadSongLocal", ex.Message);
            }
            item.type = nameof(SONGTYPE.OPEN);
            if (item.bmp < 50)
                item.bmp = 100;
            result.TryAdd(item.path, item);
        }
        return result;
    }

    /// <summary>The imported-song list text of <paramref name="songs"/>, in their order (no line feed after the last row).</summary>
    public static string FormatLocalSongs(IEnumerable<Item> songs)
    {
        var text = new StringBuilder(LocalSongHeader);
        foreach (var s in songs)
        {
            text.Append('\n')
                .Append(Util.Base64Encode(s.path ?? "")).Append(',')
                .Append(Util.Base64Encode(s.name ?? "")).Append(',')
                .Append(CSVReader.FormatFloat(s.bmp)).Append(',')
                .Append(CSVReader.FormatFloat(s.startTime)).Append(',')
                .Append(s.diamonds.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(',')
                .Append(s.type).Append(',')
                .Append(s.version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    /// <summary>Write <see cref="localSongList"/> as the whole imported-song list.</summary>
    public void SaveFileLocalSong() => SaveFile(FormatLocalSongs(localSongList.Values), localSongFileName);

    /// <summary>Put an imported song at the top of the list and save it; a song already listed changes nothing.</summary>
    public void AddSongLocal(Item song)
    {
        if (string.IsNullOrEmpty(song.path) || localSongList.ContainsKey(song.path))
            return;
        var list = new OrderedDictionary<string, Item>(StringComparer.Ordinal) { [song.path] = song };
        foreach (var (key, value) in localSongList)
            list.TryAdd(key, value);
        localSongList = list;
        SaveFileLocalSong();
        ServiceRegistry.Find<IPlayerChoices>()?.SetSelectedThemeBySong(song.path, true);
    }

    /// <summary>Remove an imported song and save the list.</summary>
    public void RemoveSongLocal(string key)
    {
        if (localSongList.Remove(key))
            SaveFileLocalSong();
    }

    /// <summary>True when <paramref name="songpath"/> is an imported song.</summary>
    public bool IsLocalSong(string songpath) => localSongList.ContainsKey(songpath);
}
