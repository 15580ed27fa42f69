using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;

namespace Voltaru.Game.Shell;

/// <summary>The rate prompt: rate now, later (asks again after a better score) or never.</summary>
public sealed class RateUs : PopupUI
{
    /// <summary>"RateLater" value that stops the prompt for good.</summary>
    public const int Never = 99;

    protected override void Start() => Configuration.instance?.SetCurrentLocation(LOCATION_NAME.RATE_US, true);

    public void Rate()
    {
        Util.RateUs();
        Close();
    }

    public void RateLater()
    {
        PlayerPrefs.SetInt("RateLater", PlayerPrefs.GetInt("RateLater", 0) + 1);
        Close();
    }

    public void DontAsk()
    {
        PlayerPrefs.SetInt("RateLater", Never);
        Close();
    }

    /// <summary>
    /// Open the prompt once the player has played enough and has one good score on an open song; after one
    /// "later" the score must be 100 points higher; after a second one, a rating or "never" it stays closed.
    /// </summary>
    public static bool CheckAndOpenRate()
    {
        int r = PlayerPrefs.GetInt("RateLater", 0);
        int p = PlayerPrefs.GetInt("PlayCount", 0);
        if ((r != 0 && r != 1) || p < RemoteVariables.PlayCountToRate)
            return false;
        var songs = RemoteFilesData.instance?.songList;
        if (songs == null)
            return false;
        foreach (var song in songs.Values)
        {
            if (song.path == null || CoreData.GetSongType(song.path, song.type) != SONGTYPE.OPEN)
                continue;
            int b = CoreData.GetBestScore(song.path);
            if ((r == 0 && b > RemoteVariables.ScoreToRate) || (r == 1 && b > RemoteVariables.ScoreToRate + 100))
            {
                Util.ShowPopUp("RateUs");
                return true;
            }
        }
        return false;
    }
}
