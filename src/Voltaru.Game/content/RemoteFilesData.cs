using Voltaru.Engine;
using Voltaru.Engine.Audio;
using Voltaru.Engine.Net;
using Voltaru.Engine.Services;
using Voltaru.Engine.Storage;
using Voltaru.Game.Kit;

namespace Voltaru.Game.Content;

/// <summary>
/// The song data on this machine: the catalogue (<see cref="songList"/>), the imported songs
/// (<see cref="localSongList"/>), the cache of downloaded files and the downloads. At start-up it fetches the
/// catalogue (falling back to the cached or the built-in copy) and a newer localization; before a run it
/// decides whether the song's audio must be downloaded and saves it.
/// <para>
/// The cache ("local") is the folder <see cref="CacheFolderName"/> inside the persistent data folder, so a
/// catalogue song id can only ever name a file among the downloads, never the preferences or other user
/// files beside them. Files are replaced by writing a temporary file and renaming it over the old one: a
/// failed or cut-short write never damages the cached copy, and a shorter new file leaves no old bytes.
/// </para>
/// </summary>
public sealed partial class RemoteFilesData : MonoBehaviour
{
    /// <summary>Name of the localization file, locally and on the data server.</summary>
    public const string languageFileName = "localization.csv";

    /// <summary>Name of the imported-song list in the cache.</summary>
    public const string localSongFileName = "songlocal.csv";

    /// <summary>Folder of the cache inside <see cref="Application.persistentDataPath"/>.</summary>
    public const string CacheFolderName = "cache";

    const string TempSuffix = ".part";

    /// <summary>Largest catalogue or localization text accepted from the data server (after decompression).</summary>
    public const long MaxTextFileBytes = 4 * 1024 * 1024;

    /// <summary>Name of the catalogue, locally and in the remote address rules.</summary>
    public static string configFileName = "songconfig.json";

    /// <summary>Not read by any operation.</summary>
    public static string configFileNameNew = "songconfig_new.json";

    /// <summary>The live instance.</summary>
    public static RemoteFilesData? instance
    {
        get => ServiceRegistry.Find<RemoteFilesData>();
        set => ServiceRegistry.SetCurrent(value);
    }

    /// <summary>The latest song-audio download.</summary>
    public WebRequest? _webRequest;

    /// <summary>State of the song audio being prepared.</summary>
    public FILE_DATA_STATUS currentFileStatus;

    /// <summary>The catalogue by song id, in catalogue order.</summary>
    public OrderedDictionary<string, Item> songList = new(StringComparer.Ordinal);

    /// <summary>The imported songs by device path, newest first.</summary>
    public OrderedDictionary<string, Item> localSongList = new(StringComparer.Ordinal);

    /// <summary>Song ids whose audio ships with the app. The placeholder matches no catalogue id.</summary>
    public List<string> alreadySongs = ["None.mp3\u001D"];

    /// <summary>The start-up check has run in this process.</summary>
    public bool isCheckedVersions;

    /// <summary>Seconds the message that a song could not be kept stays on screen.</summary>
    public const float SongNotKeptSeconds = 5f;

    bool memoryFallback;
    string? fallbackError;

    /// <summary>Raised whenever a non-empty catalogue has been put in place.</summary>
    public event Action? onSongListLoaded;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        if (transform.parent == null)
            DontDestroyOnLoad(gameObject);
        songList = new OrderedDictionary<string, Item>(StringComparer.Ordinal);
        localSongList = new OrderedDictionary<string, Item>(StringComparer.Ordinal);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>
    /// Once the tuning values are applied, runs the start-up check (once per process); true when the
    /// catalogue is in place and the tuning values are applied.
    /// </summary>
    public bool IsReady()
    {
        if (RemoteVariables.loaded)
            CheckVersions();
        return songList.Count > 0 && RemoteVariables.loaded;
    }

    /// <summary>The start-up check: catalogue download, localization download when newer, imported songs.</summary>
    public void CheckVersions()
    {
        if (isCheckedVersions)
            return;
        isCheckedVersions = true;
        StartCoroutine(DownloadConfig());
        if (DottedVersion.IsLower(ContentPrefs.GetLanguageVersion(), RemoteVariables.LanguageVersion, "RemoteFilesData.CheckVersions"))
            StartCoroutine(DownloadLanguage());
        LoadSongLocal();
    }

    IEnumerator<object?> DownloadConfig()
    {
        var request = TextRequest(RemotePath(configFileName));
        yield return request;
        if (request.error == null)
        {
            var text = request.text ?? "";
            var songs = SongCatalog.Parse(text);
            if (songs == null)
                Log.Error("Voltaru RemoteFilesData.DownloadConfig ex: the downloaded catalogue is not readable; kept the current one");
            else if (songs.Count == 0)
                Log.Error("Voltaru RemoteFilesData.DownloadConfig ex: the downloaded catalogue holds no songs; kept the current one");
            else
            {
                PutInPlace(songs);
                // The stored version describes the cached file: only a saved copy may claim the new version.
                if (SaveFile(text, configFileName))
                    ContentPrefs.SetDataVersion(RemoteVariables.DataVersion);
            }
        }
        if (songList.Count == 0)
            LoadConfigData();
    }

    /// <summary>
    /// Put the cached catalogue (when its version differs from the built-in one) or the built-in catalogue in
    /// place. A cached copy that holds no readable song falls back to the built-in one. An empty result
    /// leaves <see cref="songList"/> as it was.
    /// </summary>
    public void LoadConfigData()
    {
        OrderedDictionary<string, Item>? songs = null;
        if (ContentPrefs.GetDataVersion() != RemoteVariables.DefaultDataVersion)
        {
            var cached = LoadFile(configFileName);
            if (!string.IsNullOrEmpty(cached))
            {
                songs = SongCatalog.Parse(cached);
                if (songs == null || songs.Count == 0)
                    Log.Error("Voltaru RemoteFilesData.LoadConfigData ex: the cached catalogue holds no songs; using the built-in one");
            }
        }
        if (songs == null || songs.Count == 0)
            songs = SongCatalog.Parse(BuiltInCatalogue());
        if (songs != null && songs.Count > 0)
            PutInPlace(songs);
    }

    void PutInPlace(OrderedDictionary<string, Item> songs)
    {
        songList = songs;
        try
        {
            onSongListLoaded?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru RemoteFilesData.onSongListLoaded ex: " + ex.Message);
        }
    }

    static string BuiltInCatalogue()
    {
        var name = "Sound/" + Path.GetFileNameWithoutExtension(configFileName);
        var asset = Resources.Load<TextAsset>(name);
        if (asset == null)
        {
            Log.Error("Voltaru RemoteFilesData.LoadConfigData ex: no built-in catalogue resource " + name);
            return "";
        }
        return asset.text;
    }

    IEnumerator<object?> DownloadLanguage()
    {
        var request = TextRequest(RemotePath(languageFileName));
        yield return request;
        if (request.error != null)
            yield break;
        var text = request.text ?? "";
        if (!LocalizationManager.LooksLikeLocalization(text))
        {
            Log.Error("Voltaru RemoteFilesData.DownloadLanguage ex: the downloaded localization has no \"Key\" column; kept the current one");
            yield break;
        }
        if (LocalizationManager.instance != null)
            LocalizationManager.instance.GetDictionary(text, null);
        if (SaveFile(text, languageFileName))
            ContentPrefs.SetLanguageVersion(RemoteVariables.LanguageVersion);
    }

    /// <summary>
    /// The localization text for the start-up build and for a language change: the downloaded copy when its
    /// stored version differs from the built-in one (as with the catalogue) and it is readable, otherwise the
    /// built-in text. Works before any instance exists.
    /// </summary>
    public static string GetLanguageData()
    {
        if (ContentPrefs.GetLanguageVersion() != RemoteVariables.DefaultLanguageVersion)
        {
            var cached = ReadCacheText(languageFileName);
            if (LocalizationManager.LooksLikeLocalization(cached))
                return cached;
            if (!string.IsNullOrEmpty(cached))
                Log.Error("Voltaru RemoteFilesData.GetLanguageData ex: the cached localization has no \"Key\" column; using the built-in one");
        }
        var asset = Resources.Load<TextAsset>("localization");
        if (asset == null)
        {
            Log.Error("Voltaru RemoteFilesData.GetLanguageData ex: no built-in localization resource");
            return "";
        }
        return asset.text;
    }

    /// <summary>
    /// Whether the song's audio must be downloaded; sets <see cref="currentFileStatus"/>: <c>NEED_UPDATE</c>
    /// (true) when the cached file is older than the catalogue's version, <c>READY</c> (false) when it is
    /// current, <c>NONE</c> (true) when it is missing.
    /// </summary>
    public bool IsNewData(string song)
    {
        currentFileStatus = FILE_DATA_STATUS.NONE;
        var path = AudioPath(song, "IsNewData");
        if (path == null)
        {
            // Never downloadable: the fader reports the failure at once.
            currentFileStatus = FILE_DATA_STATUS.ERROR;
            return true;
        }
        if (FileStore.Exists(path))
        {
            int version = songList.TryGetValue(song, out var item) ? item.version : 0;
            if (ContentPrefs.GetSongVersion(song) < version)
            {
                currentFileStatus = FILE_DATA_STATUS.NEED_UPDATE;
                return true;
            }
            currentFileStatus = FILE_DATA_STATUS.READY;
            return false;
        }
        if (alreadySongs.Contains(song))
        {
            StartCoroutine(CopyFromAssets(song));
            return false;
        }
        return true;
    }

    /// <summary>Start the audio download of <paramref name="song"/>; its progress and error show through <see cref="_webRequest"/>.</summary>
    public void PrepareRemoteData(string song)
    {
        if (AudioPath(song, "PrepareRemoteData") == null)
        {
            _webRequest = null;
            currentFileStatus = FILE_DATA_STATUS.ERROR;
            return;
        }
        StartCoroutine(DownloadAudio(song));
    }

    static WebRequest TextRequest(string address)
    {
        var request = WebRequest.Get(address);
        request.maxBytes = MaxTextFileBytes;
        return request.Send();
    }

    // The audio streams into the temporary file beside the cached one and is checked there; only a whole,
    // playable file replaces the cached copy and records its version. Anything else leaves the older copy
    // (if any) and the stored version as they were, so the next launch asks the server again.
    IEnumerator<object?> DownloadAudio(string song)
    {
        var path = AudioPath(song, "PrepareRemoteData")!;
        var request = WebRequest.GetAudioFile(RemotePath(song), path + TempSuffix);
        request.maxBytes = GameSettings.MaxSongBytes;
        memoryFallback = false;
        fallbackError = null;
        // Decided the moment the answer arrives, before anything polling GetError sees it.
        request.Completed += _ => memoryFallback = request.error != null && request.error.StartsWith("Cannot write ", StringComparison.Ordinal);
        _webRequest = request;
        yield return request.Send();
        if (request.error == null)
        {
            CommitAudio(song, path);
            yield break;
        }
        Log.Error($"Voltaru RemoteFilesData.PrepareRemoteData ex: {Log.Quote(song)}: {request.error}");
        if (memoryFallback)
        {
            yield return PlayFromMemory(song, path, request.error);
            memoryFallback = false;
        }
    }

    // The cache cannot take the file (a read-only or full disk): the song is fetched again into memory and
    // handed to the music player under its cache path, so it plays this once, and the player is told that it
    // could not be kept. Nothing is stored, so the next start asks the server again.
    IEnumerator<object?> PlayFromMemory(string song, string path, string why)
    {
        var request = WebRequest.Get(RemotePath(song));
        request.maxBytes = GameSettings.MaxSongBytes;
        yield return request.Send();
        var problem = request.error ?? AudioFileCheck.Problem(request.bytes);
        AudioClip? clip = null;
        if (problem == null)
        {
            var load = AudioClip.LoadAsync(request.bytes!, Path.GetFileNameWithoutExtension(song));
            yield return load;
            clip = load.clip;
            problem = clip == null ? load.error ?? "the audio could not be decoded" : null;
        }
        var player = ServiceRegistry.Find<IMusicClips>();
        if (clip == null || player == null)
        {
            fallbackError = why + "; " + (problem ?? "no music player");
            yield break;
        }
        player.KeepClip(path, clip);
        Log.Warning($"Voltaru RemoteFilesData.PrepareRemoteData: {Log.Quote(song)} plays from memory this once: {why}");
        Device.ShowToast(Kit.Util.Localized("SONG_NOT_KEPT"), SongNotKeptSeconds);
        currentFileStatus = FILE_DATA_STATUS.READY;
    }

    void CommitAudio(string song, string path)
    {
        try
        {
            FileStore.Replace(path + TempSuffix, path);
        }
        catch (Exception ex)
        {
            TryDelete(path + TempSuffix);
            Log.Error("Voltaru RemoteFilesData.SaveAudio ex: " + ex.Message);
            PendingError.SetError(ex.Message);
            currentFileStatus = FILE_DATA_STATUS.ERROR;
            return;
        }
        MarkSaved(song);
    }

    IEnumerator<object?> CopyFromAssets(string song)
    {
        var request = WebRequest.Get(WebRequest.FileUrl(Path.Combine(AppPaths.AssetsDir, "data", song))).Send();
        yield return request;
        if (request.error == null && request.bytes != null)
            SaveAudio(song, request.bytes);
        else
            Log.Error($"Voltaru RemoteFilesData.CopyFromAssets ex: {Log.Quote(song)}: {request.error}");
    }

    /// <summary>Progress 0 to 1 of the latest audio download; 0 when there is none.</summary>
    public float GetProgress() => _webRequest?.progress ?? 0f;

    /// <summary>
    /// Error text of the latest audio download; null while it runs, after success, or when there is none, and
    /// while a song the cache could not take is being fetched into memory instead.
    /// </summary>
    public string? GetError() => memoryFallback ? null : fallbackError ?? _webRequest?.error;

    /// <summary>
    /// Write a song's audio into the cache; then <c>READY</c> and the catalogue version recorded. When the
    /// write fails, the message goes to the loading screen's pending error and the status is <c>ERROR</c>;
    /// the previously cached file is left as it was.
    /// </summary>
    internal void SaveAudio(string song, byte[] data)
    {
        var path = AudioPath(song, "SaveAudio");
        try
        {
            if (path == null)
                throw new IOException($"'{song}' cannot be stored in the cache");
            WriteReplacing(path, data);
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru RemoteFilesData.SaveAudio ex: " + ex.Message);
            PendingError.SetError(ex.Message);
            currentFileStatus = FILE_DATA_STATUS.ERROR;
            return;
        }
        MarkSaved(song);
    }

    void MarkSaved(string song)
    {
        currentFileStatus = FILE_DATA_STATUS.READY;
        if (songList.TryGetValue(song, out var item))
            ContentPrefs.SetSongVersion(song, item.version);
    }

    // A song id names an audio file: besides being a plain file name it must not be one of the data files
    // kept in the same folder, nor a temporary file.
    string? AudioPath(string song, string operation)
    {
        if (song == configFileName || song == configFileNameNew || song == languageFileName || song == localSongFileName
            || song.EndsWith(TempSuffix, StringComparison.Ordinal))
        {
            Log.Error($"Voltaru RemoteFilesData.{operation} ex: {Log.Quote(song)} is not a song file name");
            return null;
        }
        return LocalPath(song);
    }

    /// <summary>
    /// The cache path of <paramref name="fileName"/>; null (with an error log) when the name is not a plain
    /// file name, so no file operation can reach outside the cache.
    /// </summary>
    public string? LocalPath(string fileName) => CachePath(fileName);

    static string? CachePath(string fileName)
    {
        if (!SongCatalog.IsPlainFileName(fileName))
        {
            Log.Error($"Voltaru RemoteFilesData.LocalPath ex: {Log.Quote(fileName)} is not a plain file name");
            return null;
        }
        return Path.Combine(CacheFolder, fileName);
    }

    /// <summary>The cache folder.</summary>
    public static string CacheFolder => Path.Combine(Application.persistentDataPath, CacheFolderName);

    /// <summary>
    /// The data server address of a file: the catalogue address for the catalogue, the catalogue's folder for
    /// the localization, and the audio prefix followed by the (escaped) name for anything else.
    /// </summary>
    public string RemotePath(string fileName)
    {
        if (fileName == configFileName)
            return RemoteVariables.ConfigPath;
        if (fileName == languageFileName)
            return GameSettings.FolderOf(RemoteVariables.ConfigPath) + "/" + languageFileName;
        return RemoteVariables.DataPath + Uri.EscapeDataString(fileName);
    }

    /// <summary>Delete the cached file if it exists.</summary>
    public void DeleteLocalFile(string fileName)
    {
        var path = LocalPath(fileName);
        if (path == null)
            return;
        try
        {
            if (FileStore.Exists(path))
                FileStore.Delete(path);
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru RemoteFilesData.DeleteLocalFile ex: " + ex.Message);
        }
    }

    /// <summary>
    /// Make <paramref name="data"/> the whole content of the cached file. True when saved; on failure the
    /// message is shown to the player and the old file stays.
    /// </summary>
    public bool SaveFile(string data, string fileName)
    {
        try
        {
            var path = LocalPath(fileName) ?? throw new IOException($"'{fileName}' cannot be stored in the cache");
            WriteReplacing(path, System.Text.Encoding.UTF8.GetBytes(data));
            return true;
        }
        catch (Exception ex)
        {
            ShowMessage("SaveFile", ex.Message);
            return false;
        }
    }

    /// <summary>The cached file's text; the empty text when it does not exist or cannot be read.</summary>
    public string LoadFile(string fileName) => ReadCacheText(fileName);

    static string ReadCacheText(string fileName)
    {
        var path = CachePath(fileName);
        if (path == null || !FileStore.Exists(path))
            return "";
        try
        {
            return FileStore.ReadText(path);
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru RemoteFilesData.LoadFile ex: " + ex.Message);
            return "";
        }
    }

    // Write beside the target, flush to disk, then rename over it (same folder, so the rename is atomic).
    static void WriteReplacing(string path, byte[] data)
    {
        FileStore.CreateFolder(Path.GetDirectoryName(path)!);
        var temp = path + TempSuffix;
        try
        {
            using (var stream = FileStore.Open(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            FileStore.Replace(temp, path);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            if (FileStore.Exists(path))
                FileStore.Delete(path);
        }
        catch (Exception)
        {
            // Left behind; the next write of the same file replaces it.
        }
    }

    // The message popup comes with the shell; until then the text goes to the error log.
    static void ShowMessage(string operation, string text) => Log.Error($"Voltaru RemoteFilesData.{operation} ex: {text}");
}
