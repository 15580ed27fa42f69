using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Audio;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;

namespace Voltaru.Game.Content.Screens;

/// <summary>One row of the music-file chooser: a folder to open or a file to import.</summary>
public sealed class FileSelectorItem : MonoBehaviour
{
    public enum ITEM_TYPE
    {
        FILE = 0,
        FOLDER = 1,
    }

    public Text? title;
    public string path = "";
    public ITEM_TYPE type;

    public void SetValues(string name, string itemPath, ITEM_TYPE itemType)
    {
        path = itemPath;
        type = itemType;
        if (title != null)
            title.text = name;
        // The folder import is a developer's shortcut.
        transform.Find("Add")?.gameObject.SetActive(itemType == ITEM_TYPE.FOLDER && Configuration.instance != null && Configuration.instance.isDebug);
    }

    public void Item_Click()
    {
        if (SoundManager.instance != null)
            SoundManager.instance.PlayGameButton();
        var chooser = FileSelector.instance;
        if (chooser == null)
            return;
        if (type == ITEM_TYPE.FOLDER)
        {
            chooser.SetCurrentFolder(path);
            chooser.BuildList();
            return;
        }
        chooser.ImportConfirm(new Item(path, title?.text ?? Path.GetFileName(path), 100, 1, 0, nameof(SONGTYPE.OPEN), 0));
    }

    /// <summary>Import every MP3 of this folder and its direct subfolders at once, without a charge (debug).</summary>
    public void Folder_Add() => FileSelector.instance?.AddFolder(path);
}
