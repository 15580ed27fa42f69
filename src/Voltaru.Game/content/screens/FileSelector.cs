/*
 * Lets the player browse folders and import a song from them. Start restores the remembered folder
 * and fills mainFolder before the first BuildList, which depends on both. Opening a folder row or
 * pressing Up stores the new folder through SetCurrentFolder and then calls BuildList, which
 * replaces the rows. A file row goes through ImportConfirm, which parks the choice in song;
 * Confirm_Yes takes it from there, charges, and runs the Import coroutine. AddFolder bypasses the
 * question, the charge and the tempo analysis.
 */
using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.Services;
using Voltaru.Engine.Storage;
using Voltaru.Engine.UI;
using Voltaru.Game.Audio;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Progress.Screens;
using Voltaru.Game.Services;
using Voltaru.Game.Shell;

namespace Voltaru.Game.Content.Screens;

/// <summary>
/// The music-file chooser: walks the player's folders from the storage roots (the Music folder and the home
/// folder), lists the MP3 files not imported yet, asks before importing one, charges the import and adds it to
/// the imported songs.
/// </summary>
public sealed class FileSelector : PopupUI
{
    /// <summary>Height of one row in layout units.</summary>
    public const float RowHeight = 100f;

    public const string CurrentFolderKey = "CurrentFolder";

    public GameObject? itemFile;
    public GameObject? itemFolder;
    public GameObject? upButton;

    /// <summary>The confirmation box, with the children "Text" and "Buttons".</summary>
    public GameObject? confirmObj;

    /// <summary>
    /// Rows of the current listing, kept so that the next BuildList can destroy them.
    /// </summary>
    public List<GameObject> buttonList = new();
    public static FileSelector? instance
    {
        get => ServiceRegistry.Find<FileSelector>();
        set => ServiceRegistry.SetCurrent(value);
    }
    public string? currentFolder;
    /// <summary>
    /// The roots that existed when Start ran; BuildList and Up_Click use it to tell where browsing
    /// ends.
    /// </summary>
    public List<string> mainFolder = new();
    /// <summary>
    /// Downward offset for the next row, advanced by AddRow; it starts below zero in the root list.
    /// </summary>
    public float positionY;
    public RectTransform? container;
    /// <summary>
    /// The file awaiting the player's answer; null again once Confirm_Yes has taken it.
    /// </summary>
    public Item? song;

    /// <summary>The storage roots; a test points them elsewhere. Only folders that exist count.</summary>
    public static Func<IReadOnlyList<string>> Roots { get; set; } = static () => DeviceStorage.StorageRoots;

    /// <summary>
    /// Hands StaticState a callback that puts Roots back to the device's storage roots, undoing any
    /// replacement.
    /// </summary>
    static FileSelector() => StaticState.Register(static () =>
    {
        Roots = static () => DeviceStorage.StorageRoots;
    });

    protected override void Awake()
    {
        instance = this;
        Configuration.instance?.SetCurrentLocation(LOCATION_NAME.SELECT_LOCALSONG, true);
    }

    protected override void OnDestroy()
    {
        // Clears the registration only while it is still this object's, so a chooser that
        // registered later keeps its own.
        if (instance == this)
            instance = null;
    }

    protected override void Start()
    {
        Util.UpdateBannerContent(transform);
        currentFolder = GetCurrentFolder();
        // The remembered folder may have been deleted or unmounted since; dropping it makes
        // BuildList start from the roots.
        if (!string.IsNullOrEmpty(currentFolder) && !FileStore.FolderExists(currentFolder))
            SetCurrentFolder(null);
        buttonList = new List<GameObject>();
        mainFolder = Roots().Where(FileStore.FolderExists).ToList();
        var text = string.Join(";", mainFolder);
        Log.Info("Voltaru FileSelector.Start storage roots: " + text);
        BuildList();
    }

    /// <summary>
    /// Keeps currentFolder and the stored preference in step, so change the folder through here.
    /// Null or empty removes the key and means the root list. The rows don't change until BuildList
    /// is called.
    /// </summary>
    public void SetCurrentFolder(string? folder)
    {
        currentFolder = folder;
        if (string.IsNullOrEmpty(folder))
            PlayerPrefs.DeleteKey(CurrentFolderKey);
        else
            PlayerPrefs.SetString(CurrentFolderKey, folder);
    }

    public static string? GetCurrentFolder() => PlayerPrefs.HasKey(CurrentFolderKey) ? PlayerPrefs.GetString(CurrentFolderKey) : null;

    /// <summary>The rows of <see cref="currentFolder"/>, or of the storage roots when there is none.</summary>
    public void BuildList()
    {
        if (container == null)
            return;
        container.anchoredPosition = Vector2.Zero;
        positionY = 0;
        bool atRoots = string.IsNullOrEmpty(currentFolder);
        upButton?.SetActive(!atRoots);
        // With two readable roots the offsets are -98 and 2, and positionY ends at 102.
        if (atRoots)
            positionY = -RowHeight + 2; // the first row takes the Up button's place
        foreach (var row in buttonList)
        {
            if (row != null)
                Destroy(row);
        }
        buttonList = new List<GameObject>();
        // A list with one root would offer no choice, so that root is opened at once. The Up
        // button is then visible, so the offset returns to 0 to leave it room.
        if (string.IsNullOrEmpty(currentFolder) && mainFolder.Count == 1)
        {
            SetCurrentFolder(mainFolder[0]);
            upButton?.SetActive(true);
            positionY = 0;
        }
        if (string.IsNullOrEmpty(currentFolder))
        {
            for (int i = 0; i < mainFolder.Count; i++)
            {
                // An unreadable root gets no row, but the others keep their index in mainFolder,
                // so the numbering can have gaps.
                if (DeviceStorage.CanReadDirectory(mainFolder[i]))
                    AddRow("Storage " + i, mainFolder[i], FileSelectorItem.ITEM_TYPE.FOLDER);
            }
            SetHeight();
            return;
        }
        // By now the old rows are gone, so the player sees an empty list with the Up button still
        // there to leave by.
        if (!FileStore.FolderExists(currentFolder))
        {
            Util.ShowMessage(Util.Localized("FAILED_LOAD_FOLDER") + currentFolder, 0);
            return;
        }
        try
        {
            // Directly under the file system root, only folders named sdcard or storage, in any
            // case, get a row.
            bool atFileSystemRoot = currentFolder is "/" or "\\";
            foreach (var folder in DeviceStorage.ListFolders(currentFolder))
            {
                if (!DeviceStorage.CanReadDirectory(folder))
                    continue;
                var name = Path.GetFileName(folder);
                if (atFileSystemRoot)
                {
                    if (name.ToLowerInvariant() is not ("sdcard" or "storage"))
                        continue;
                    Log.Info("Voltaru folder:" + folder);
                }
                AddRow(name, folder, FileSelectorItem.ITEM_TYPE.FOLDER);
            }
            var imported = RemoteFilesData.instance?.localSongList;
            foreach (var file in DeviceStorage.ListRegularFiles(currentFolder))
            {
                // Imported songs are keyed by full path, so the same file name in another folder
                // is still offered. Without a RemoteFilesData instance nothing is filtered out as
                // imported.
                if (Path.GetExtension(file) != ".mp3" || imported?.ContainsKey(file) == true)
                    continue;
                AddRow(Path.GetFileName(file), file, FileSelectorItem.ITEM_TYPE.FILE);
            }
            SetHeight();
        }
        catch (Exception ex)
        {
            // Rows added before the failure stay, but the container keeps its earlier height
            // because SetHeight was skipped.
            Log.Warning("Voltaru FileSelector.BuildList: " + ex.Message);
            Util.ShowMessage(ex.Message, 0);
        }
    }

    /// <summary>
    /// Makes the container cover the rows plus 300 units: three rows in a folder end at positionY
    /// 300, giving 600.
    /// </summary>
    void SetHeight()
    {
        if (container != null)
            container.sizeDelta = container.sizeDelta with { Y = positionY + 300 };
    }

    void AddRow(string name, string rowPath, FileSelectorItem.ITEM_TYPE rowType)
    {
        var template = rowType == FileSelectorItem.ITEM_TYPE.FOLDER ? itemFolder : itemFile;
        // Folder rows need itemFile too, since its parent is where both kinds of row are placed. A
        // skipped row leaves positionY alone, so no gap appears.
        if (template == null || itemFile == null)
            return;
        var row = Instantiate(template, itemFile.transform.parent);
        row.SetActive(true);
        row.GetComponent<FileSelectorItem>()?.SetValues(Util.FileNameToTitle(name), rowPath, rowType);
        // The coroutine receives the offset as it is now, so the increment below affects only
        // later rows.
        StartCoroutine(MoveDown(row, positionY));
        buttonList.Add(row);
        positionY += RowHeight;
    }

    // A row is laid out where its template is and moved down by its offset one frame later.
    static IEnumerator<object?> MoveDown(GameObject row, float offset)
    {
        yield return null;
        // A rebuild during the one-frame wait may have destroyed the row, hence the new check.
        var rt = row != null ? row.GetComponent<RectTransform>() : null;
        if (rt != null)
            rt.anchoredPosition -= new Vector2(0, offset);
    }

    public void Up_Click()
    {
        PlayButtonSound();
        if (string.IsNullOrEmpty(currentFolder))
            return;
        // A root has no parent to show here, so Up leads to the root list; with a single root,
        // BuildList then reopens that root.
        if (mainFolder.Contains(currentFolder))
        {
            SetCurrentFolder(null);
        }
        else
        {
            var parent = Util.GetParentFolder(currentFolder);
            // A parent that is itself a root, is unreadable or doesn't exist also leads to the
            // root list.
            if (parent != null && DeviceStorage.CanReadDirectory(parent) && !mainFolder.Contains(parent))
                SetCurrentFolder(parent);
            else
                SetCurrentFolder(null);
        }
        BuildList();
    }

    /// <summary>Ask before importing <paramref name="songImport"/>.</summary>
    public void ImportConfirm(Item songImport)
    {
        PlayButtonSound();
        song = songImport;
        if (confirmObj == null)
            return;
        confirmObj.SetActive(true);
        SetConfirmText(Util.Localized("ASK_IMPORT") + "\n<color='#00E031'>" + songImport.name + "</color>");
        // Confirm_Yes hides the buttons, so they are shown again for each new question.
        confirmObj.transform.Find("Buttons")?.gameObject.SetActive(true);
    }

    public void Confirm_Yes()
    {
        PlayButtonSound();
        var chosen = song;
        if (chosen == null)
            return;
        // Type 1 uses up the free import, type 3 deducts localItemPrice, and other values,
        // including 0 when there is no SongList, cost nothing.
        int buttonType = SongList.instance?.buttonType ?? 0;
        if (buttonType == 1)
            Configuration.SetFreeAddSongOff();
        else if (buttonType == 3)
            TopBar.Grant(-SongList.localItemPrice, Income_Type.NONE);
        AnalyticHelper.LocalSongAdd(buttonType);
        confirmObj?.transform.Find("Buttons")?.gameObject.SetActive(false);
        SetConfirmText(Util.Localized("IMPORTING"));
        // Clearing the choice makes a second press return early, so one question can't charge or
        // import twice.
        song = null;
        StartCoroutine(Import(chosen));
    }

    public void Confirm_No()
    {
        PlayButtonSound();
        confirmObj?.SetActive(false);
    }

    IEnumerator<object?> Import(Item chosen)
    {
        // Gives the "IMPORTING" text a frame to appear before the analysis is started.
        yield return null;
        // The analysis decodes the whole file: it runs on a worker while "IMPORTING" shows.
        var detection = SuperpoweredSDK.instance?.GetBPMAsync(chosen.path!);
        if (detection != null)
            yield return detection;
        // Without a music player there is no detection, and the song gets the fixed tempo.
        var tempo = detection != null ? SongTempo.From(detection) : SongTempo.Fixed;
        yield return null;
        // The tempo is set before the song is added, and the list is rebuilt after, so both work
        // with the finished item.
        chosen.UpdateBPM(tempo.bmp, tempo.startTime);
        RemoteFilesData.instance?.AddSongLocal(chosen);
        SongList.instance?.BuidListNew();
        yield return null;
        SetConfirmText(Util.Localized("SUCCESSFULLY") + "\n" + TempoNote(tempo));
        // A song left at the fixed tempo says so; that note needs longer to read than the plain success.
        yield return new WaitForSeconds(tempo.detected ? 0.5f : 2.5f);
        Close();
    }

    static string TempoNote(SongTempo tempo) => tempo.detected
        ? Util.Localized("TEMPO_X_BPM").Replace("{0}", MathF.Round(tempo.bmp).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
        : Util.Localized("TEMPO_NOT_FOUND");

    /// <summary>Import every MP3 (any letter case) of <paramref name="folder"/> and its direct subfolders, then close.</summary>
    public void AddFolder(string folder)
    {
        // The rows are rebuilt afterwards; the catalogue and the earlier imports stay (emptying the lists first
        // would save an imported-song file without them).
        var list = SongList.instance;
        var data = RemoteFilesData.instance;
        try
        {
            var folders = new List<string> { folder };
            // Only one level is added: for Music, files in Music/A are imported but those in
            // Music/A/B are not.
            folders.AddRange(DeviceStorage.ListFolders(folder));
            foreach (var f in folders)
            {
                if (!DeviceStorage.CanReadDirectory(f))
                    continue;
                foreach (var file in DeviceStorage.ListRegularFiles(f))
                {
                    var dot = file.LastIndexOf('.');
                    // The text after the last dot decides, so "Song.MP3" matches and a path
                    // without a dot is skipped. Each song is added with a preset 100 instead of a
                    // detected tempo.
                    if (dot >= 0 && file[(dot + 1)..].Equals("mp3", StringComparison.OrdinalIgnoreCase))
                        data?.AddSongLocal(new Item(file, Path.GetFileName(file), 100, 0, 0, nameof(SONGTYPE.OPEN), 0));
                }
            }
        }
        catch (Exception ex)
        {
            // An error ends the scan, but songs already added stay, and the list is still rebuilt
            // and the chooser closed.
            Log.Warning("Voltaru FileSelector.Folder_Add: " + ex.Message);
        }
        list?.BuidListNew();
        Close();
    }

    void SetConfirmText(string text)
    {
        var label = confirmObj?.transform.Find("Text")?.gameObject.GetComponent<Text>();
        if (label != null)
            label.text = text;
    }
}
