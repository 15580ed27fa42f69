using System.Text;

namespace Voltaru.Game.Kit;

/// <summary>The game's static toolbox: text, id and file-name helpers.</summary>
public static partial class Util
{
    /// <summary>Board id of a song: the song id without any ".mp3".</summary>
    public static string SongToBoardId(string songId) => songId.Replace(".mp3", "", StringComparison.Ordinal);

    /// <summary>Song id of a board: the board id plus ".mp3", except the total board "Total".</summary>
    public static string BoardToSongId(string boardId) => boardId == "Total" ? boardId : boardId + ".mp3";

    /// <summary>Standard Base64 of the text's UTF-8 bytes.</summary>
    public static string Base64Encode(string plainText) => Convert.ToBase64String(Encoding.UTF8.GetBytes(plainText));

    /// <summary>The text whose UTF-8 bytes the Base64 text holds; throws <see cref="FormatException"/> on bad input.</summary>
    public static string Base64Decode(string base64EncodedData) => Encoding.UTF8.GetString(Convert.FromBase64String(base64EncodedData));

    /// <summary>A file name as a title: "-", "_" and "," become spaces; 23 characters or more are cut to 22 plus "...".</summary>
    public static string FileNameToTitle(string name)
    {
        var title = name.Replace('-', ' ').Replace('_', ' ').Replace(',', ' ');
        return title.Length >= 23 ? title[..22] + "..." : title;
    }
}
