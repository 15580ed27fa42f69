using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;
using Voltaru.Game.Services;

namespace Voltaru.Game.Progress.Screens;

/// <summary>After the one trial run of a pushed song: the offer to unlock it for good with a video.</summary>
public sealed class UnlockPushSong : PopupUI
{
    /// <summary>The pushed song whose trial run was started; the next list build offers its unlock.</summary>
    public static string? songid;

    public Text? title;

    static UnlockPushSong() => StaticState.Register(static () => songid = null);

    protected override void Start()
    {
        if (title != null && songid != null && RemoteFilesData.instance?.songList.TryGetValue(songid, out var song) == true)
            title.text = title.text.Replace("{0}", "<color='#00E031'>" + song.name + "</color>", StringComparison.Ordinal);
        Configuration.instance?.SetCurrentLocation(LOCATION_NAME.UNLOCK_PUSH_SONG, true);
    }

    public void Unlock_Click()
    {
        PlayButtonSound();
        var list = SongList.instance;
        if (songid != null && list != null && list.items.TryGetValue(songid, out var row) && row != null)
            AdsManager.instance?.ShowRewardedVideo(VIDEOREWARD.UNLOCKSONG, row.GetComponent<SongItem>());
        AnalyticHelper.FireString("PushNewSong_Unlock");
        songid = null;
        Close();
    }

    public void Cancel()
    {
        songid = null;
        Close();
    }
}
