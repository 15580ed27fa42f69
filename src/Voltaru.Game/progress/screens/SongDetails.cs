using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Engine.UI;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;
using Voltaru.Game.Services;

namespace Voltaru.Game.Progress.Screens;

/// <summary>The details of an imported song: its name, and the button that takes it off the list (the file stays).</summary>
public sealed class SongDetails : PopupUI
{
    public Text? title;

    /// <summary>The song shown.</summary>
    public Item? song;

    public void SetSong(Item item)
    {
        song = item;
        if (title != null)
            title.text = item.name ?? item.path ?? "";
    }

    /// <summary>Take the song off the imported list with its best score and stars, rebuild the list, close.</summary>
    public void Remove()
    {
        if (song?.path is string id)
        {
            AnalyticHelper.FireString(nameof(FIRE_EVENT.LocalSong_Remove));
            RemoteFilesData.instance?.RemoveSongLocal(id);
            PlayerPrefs.DeleteKey("bestscore" + id);
            PlayerPrefs.DeleteKey("beststars" + id);
            SongList.instance?.BuidListNew();
        }
        Close();
    }
}
