/*
 * Checks how RemoteFilesData obtains, caches and versions the song catalogue, audio, localization
 * and the local song list. A test serves replies from a loopback server, seeds the cache folder
 * and PlayerPrefs as an earlier launch would have left them, then calls Boot to apply tuning
 * values and wake the data object. IsReady both starts the loading and reports its end, so tests
 * call it once even where they ignore the result, then run frames until the outcome shows in
 * statuses, cached files and stored versions. Whatever the loading depends on must be in place
 * before that call.
 */
using System.Text;
using Voltaru.Engine;
using Voltaru.Engine.Services;
using Voltaru.Engine.Storage;
using Voltaru.Game.Content;
using Voltaru.Game.Tests.Support;

namespace Voltaru.Game.Tests.Content;

/// <summary>
/// xUnit constructs this class anew for each test case, so each case has its own server and game
/// host and disposes both at its end.
/// </summary>
public sealed class RemoteFilesDataTests : IDisposable
{
    /// <summary>
    /// Version 3 for the first song is what the audio tests compare with a stored version of 2. The
    /// text must end in the closing bracket, because the oversized catalogue case cuts off that
    /// last character to append more rows.
    /// </summary>
    const string Remote = "[{\"path\":\"Remote One.mp3\",\"name\":\"Remote One\",\"bmp\":120,\"type\":\"OPEN\",\"version\":3},"
        + "{\"path\":\"Remote Two.mp3\",\"name\":\"Remote Two\",\"bmp\":90,\"type\":\"LOCK\",\"diamonds\":40,\"version\":1}]";

    /// <summary>
    /// Shares no song with Remote, so the keys of the loaded list tell which of the two catalogues
    /// won.
    /// </summary>
    const string Cached = "[{\"path\":\"Cached.mp3\",\"name\":\"Cached\",\"bmp\":100,\"type\":\"OPEN\",\"version\":1}]";

    readonly LoopbackServer server = new();
    readonly GameTestHost game = new();

    /// <summary>
    /// The settings must name the server before a test calls Boot, since the tuning values take
    /// their addresses from them.
    /// </summary>
    public RemoteFilesDataTests()
    {
        UseServer();
    }

    public void Dispose()
    {
        // The game goes first, so the server outlives whatever the game still has in progress.
        game.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Relaunching tests call this again before the next Boot, to point the new launch at the same
    /// server.
    /// </summary>
    void UseServer() => game.WriteSettings(
        $"{{ \"ConfigPath\": \"{server.Url("/data/songconfig.json")}\", \"DataPath\": \"{server.Url("/data/")}\", \"RemoteSettingsPath\": \"\" }}");

    /// <summary>
    /// Reads the shipped catalogue instead of naming a song, so the tests survive a change of
    /// content. An unreadable catalogue makes the calling test throw here.
    /// </summary>
    static string BuiltInFirstSong()
        => SongCatalog.Parse(File.ReadAllText(Path.Combine(ContentFiles.ResourceDir, "Sound", "songconfig.json")))!.Keys.First();

    // The tuning values applied now (remote settings as given) and the data files object awake.
    static RemoteFilesData Boot(string? remoteSettings = null)
    {
        // The values are loaded without notifying, as no tuning object exists yet to hear it; the
        // next step applies them.
        if (remoteSettings != null)
            RemoteSettings.LoadJson(remoteSettings, notify: false);
        // Calling the handler directly applies the table now instead of after the three-second
        // wait of an offline launch. It has to precede the data object, which works from the
        // addresses and versions applied here.
        new GameObject("Tuning").AddComponent<RemoteVariables>().HandleRemoteUpdate();
        return new GameObject("Data").AddComponent<RemoteFilesData>();
    }

    /// <summary>
    /// Builds the path without creating anything; some tests pass a dummy name just to obtain the
    /// folder.
    /// </summary>
    string CacheFile(string name) => Path.Combine(game.DataDir, RemoteFilesData.CacheFolderName, name);

    void SeedCache(string name, string text)
    {
        // A fresh data folder need not hold the cache folder yet, and writing a file into a
        // missing folder would throw.
        Directory.CreateDirectory(Path.GetDirectoryName(CacheFile(name))!);
        File.WriteAllText(CacheFile(name), text);
    }

    /// <summary>
    /// The 500 case carries a perfectly good catalogue, so a loader that ignored the status would
    /// be caught. The oversized case is also valid JSON: Remote without its closing bracket, then
    /// 120,000 rows of 40 characters plus commas, about 4.9 million characters, so its size is the
    /// reason to refuse it.
    /// </summary>
    public static TheoryData<string, int?, string, string[]> CatalogueCases => new()
    {
        // case, status (null: nothing served), body, expected songs
        { "ok", 200, Remote, ["Remote One.mp3", "Remote Two.mp3"] },
        { "empty array", 200, "[]", ["Cached.mp3"] },
        { "malformed JSON", 200, "[{\"path\": ", ["Cached.mp3"] },
        { "not found", null, "", ["Cached.mp3"] },
        { "server error", 500, Remote, ["Cached.mp3"] },
        { "larger than a catalogue may be", 200, Remote[..^1] + "," + string.Join(",", Enumerable.Repeat("{\"path\":\"x.mp3\",\"type\":\"OPEN\",\"bmp\":100}", 120_000)) + "]", ["Cached.mp3"] },
    };

    /// <summary>
    /// Whatever the server answers, the list, the cached file and the stored version must agree:
    /// all three move to the new catalogue, or all three stay with the cached one.
    /// </summary>
    [Theory]
    [MemberData(nameof(CatalogueCases))]
    public void Catalogue_download_replaces_only_with_a_readable_non_empty_catalogue(string name, int? status, string body, string[] expected)
    {
        // A cached catalogue from an earlier launch that announced another version than the built-in one.
        SeedCache("songconfig.json", Cached);
        // The version has to differ from the built-in 4.0; with 4.0 stored, the built-in catalogue
        // would be preferred to the cached one.
        PlayerPrefs.SetString("data_version", "4.1");
        // A null status registers no reply, so the request meets a path the server does not know.
        if (status is int s)
            server.Serve("/data/songconfig.json", body, s);

        var data = Boot("{\"DataVersion\": \"4.2\"}");
        int raised = 0;
        data.onSongListLoaded += () => raised++;
        // Called for its effect of starting the load; the handler above is attached first so that
        // the event cannot be missed.
        data.IsReady();
        // A filled list alone proves little, because the cached catalogue can fill it before the
        // server has answered. Waiting for the hit as well ensures that the download was really
        // attempted.
        Assert.True(game.RunUntil(() => data.songList.Count > 0 && server.Hits("/data/songconfig.json") > 0 && raised > 0), name);
        // The hit is counted when the request arrives, so a few more frames let a late reply do
        // any damage before the checks.
        game.Host.RunFrames(3);

        Assert.Equal(expected, data.songList.Keys.ToArray());
        // The first expected song tells the two outcomes apart: 4.2 is stored along with the new
        // file, while a refused download leaves 4.1, so a later launch can try again.
        bool accepted = expected[0] == "Remote One.mp3";
        Assert.Equal(accepted ? Remote : Cached, File.ReadAllText(CacheFile("songconfig.json")));
        Assert.Equal(accepted ? "4.2" : "4.1", PlayerPrefs.GetString("data_version"));
        // One load raises the event once, even when a cached list and a download are both
        // involved.
        Assert.Equal(1, raised);
        Assert.True(data.IsReady());
    }

    /// <summary>
    /// With no reply registered and no cache seeded, the shipped catalogue is the one source left.
    /// </summary>
    [Fact]
    public void First_start_offline_puts_the_built_in_catalogue_in_place()
    {
        var data = Boot();
        bool raised = false;
        data.onSongListLoaded += () => raised = true;
        // The first call cannot succeed yet; it starts the loading that the polling below waits
        // for.
        Assert.False(data.IsReady());
        Assert.True(game.RunUntil(() => data.IsReady()));
        Assert.True(raised);
        Assert.Equal(BuiltInFirstSong(), data.songList.Keys.First());
        // The default argument lets this pass when the key was never written as well as when it
        // holds 4.0; another version would fail.
        Assert.Equal("4.0", PlayerPrefs.GetString("data_version", "4.0"));
    }

    /// <summary>
    /// The stored version decides between the cached and the built-in catalogue at start. A
    /// download announced as 4.0 is used and cached at once, but at the next launch 4.0 equals the
    /// built-in version, so the cached file is passed over.
    /// </summary>
    [Fact]
    public void A_catalogue_announced_as_the_built_in_version_is_used_now_but_not_at_the_next_offline_start()
    {
        server.Serve("/data/songconfig.json", Remote);
        var data = Boot("{\"DataVersion\": \"4.0\"}");
        data.IsReady();
        Assert.True(game.RunUntil(() => data.songList.ContainsKey("Remote One.mp3")));
        Assert.Equal(Remote, File.ReadAllText(CacheFile("songconfig.json")));

        // PlayerPrefs and the cache folder carry over to the next launch, while the server keeps
        // running and keeps its hit count.
        game.Relaunch();
        UseServer();
        server.Remove("/data/songconfig.json");
        data = Boot("{\"DataVersion\": \"4.0\"}");
        data.IsReady();
        // One hit comes from each launch. The second is counted although the reply was removed,
        // which shows that the offline start did ask before settling for the built-in list.
        Assert.True(game.RunUntil(() => data.songList.Count > 0 && server.Hits("/data/songconfig.json") == 2));
        game.Host.RunFrames(3);
        Assert.Equal(BuiltInFirstSong(), data.songList.Keys.First());
    }

    [Fact]
    public void A_cached_catalogue_that_does_not_read_falls_back_to_the_built_in_one()
    {
        // Stored version 4.1 makes the loader choose the cached file, so it really meets the HTML
        // and has to recover from it.
        SeedCache("songconfig.json", "<html>proxy login</html>");
        PlayerPrefs.SetString("data_version", "4.1");
        using var cap = new LogCapture();
        var data = Boot();
        // Called directly to test the local choice by itself, with no download to wait for.
        data.LoadConfigData();
        Assert.Equal(BuiltInFirstSong(), data.songList.Keys.First());
        Assert.Contains(cap.Errors, e => e.StartsWith("Voltaru RemoteFilesData.LoadConfigData ex:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The catalogue lists version 3 and the stored one is 2, so the cached file is out of date
    /// though present. After the download, the bytes, the stored version and the status must all
    /// have moved on together.
    /// </summary>
    [Fact]
    public void Audio_is_downloaded_again_when_the_catalogue_version_is_newer_and_the_shorter_file_replaces_the_old_one_whole()
    {
        server.Serve("/data/songconfig.json", Remote);
        var newAudio = PreviewAudio();
        server.Serve("/data/Remote One.mp3", newAudio);
        // The old file is 4096 characters longer than the new one. Writing over it without
        // truncating would leave a tail of that length, which the byte comparison below would
        // catch.
        SeedCache("Remote One.mp3", new string('o', newAudio.Length + 4096));
        PlayerPrefs.SetInt("vRemote One.mp3", 2);

        var data = Boot();
        data.IsReady();
        // The catalogue must have arrived first, because the version to compare with comes from
        // its entry for the song.
        Assert.True(game.RunUntil(() => data.songList.ContainsKey("Remote One.mp3")));

        // IsNewData also sets currentFileStatus: a cached but older file gives NEED_UPDATE, and
        // the same question after the download gives READY.
        Assert.True(data.IsNewData("Remote One.mp3"));
        Assert.Equal(FILE_DATA_STATUS.NEED_UPDATE, data.currentFileStatus);
        data.PrepareRemoteData("Remote One.mp3");
        Assert.Null(data.GetError());
        Assert.True(game.RunUntil(() => data.currentFileStatus == FILE_DATA_STATUS.READY));

        Assert.Equal(newAudio, File.ReadAllBytes(CacheFile("Remote One.mp3")));
        Assert.Equal(3, PlayerPrefs.GetInt("vRemote One.mp3"));
        Assert.Equal(1f, data.GetProgress());
        // The download goes through a temporary file with the .part extension, which must be gone
        // once the real name holds the audio.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(CacheFile("x"))!, "*.part"));
        Assert.False(data.IsNewData("Remote One.mp3"));
        Assert.Equal(FILE_DATA_STATUS.READY, data.currentFileStatus);
    }

    /// <summary>
    /// Real audio is needed because a download that cannot be played is refused before it reaches
    /// the cache.
    /// </summary>
    static byte[] PreviewAudio() => File.ReadAllBytes(Path.Combine(ContentFiles.DataDir, "Preview", "Afterglow Avenue.mp3"));

    public static TheoryData<string, byte[]> UnplayableDownloads()
    {
        var random = new byte[100_000];
        // The fixed seed gives the same bytes in each run, so a failure can be repeated.
        new Random(3).NextBytes(random);
        var audio = PreviewAudio();
        return new TheoryData<string, byte[]>
        {
            { "random bytes served as an MP3", random },
            { "a body cut short (no Content-Length tells)", audio[..(audio.Length / 2)] },
            { "an error page with status 200", Encoding.UTF8.GetBytes("<html>Service unavailable</html>") },
        };
    }

    /// <summary>
    /// A body that arrives with status 200 can still be useless, so it must be proved playable
    /// before it replaces anything. The stored version has to stay at 2 too: recording 3 would make
    /// the old copy look current and stop further attempts.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnplayableDownloads))]
    public void An_unplayable_download_never_replaces_the_cached_copy_nor_its_version_and_is_asked_for_again(string name, byte[] body)
    {
        server.Serve("/data/songconfig.json", Remote);
        server.Serve("/data/Remote One.mp3", body);
        var old = PreviewAudio();
        Directory.CreateDirectory(Path.GetDirectoryName(CacheFile("x"))!);
        // Written as bytes because the seeding helper takes text, which would not preserve audio.
        File.WriteAllBytes(CacheFile("Remote One.mp3"), old);
        PlayerPrefs.SetInt("vRemote One.mp3", 2);
        var data = Boot();
        data.IsReady();
        Assert.True(game.RunUntil(() => data.songList.ContainsKey("Remote One.mp3")), name);

        Assert.True(data.IsNewData("Remote One.mp3"));
        data.PrepareRemoteData("Remote One.mp3");
        Assert.True(game.RunUntil(() => data.GetError() != null), name);

        Assert.Contains("is not playable", data.GetError());
        // A refused download goes back to NEED_UPDATE, not ERROR, since the old copy is still
        // there; the reason is found through GetError.
        Assert.Equal(FILE_DATA_STATUS.NEED_UPDATE, data.currentFileStatus);
        Assert.Equal(old, File.ReadAllBytes(CacheFile("Remote One.mp3")));
        Assert.Equal(2, PlayerPrefs.GetInt("vRemote One.mp3"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(CacheFile("x"))!, "*.part"));
        Assert.True(data.IsNewData("Remote One.mp3"), "the next attempt asks the server again");
    }

    /// <summary>
    /// A refused address does not blank the setting: the values configured for this launch stay in
    /// force and the refusal is logged. An https address is accepted and does replace the
    /// configured one.
    /// </summary>
    [Fact]
    public void Data_addresses_from_the_remote_settings_may_only_name_web_servers()
    {
        using var cap = new LogCapture();
        Boot("{\"DataPath\": \"file:///etc/\", \"ConfigPathNew2\": \"/etc/passwd\"}");
        Assert.Equal(server.Url("/data/"), RemoteVariables.DataPath);
        Assert.Equal(server.Url("/data/songconfig.json"), RemoteVariables.ConfigPath);
        Assert.Contains(cap.Errors, e => e.StartsWith("Voltaru RemoteVariables.DataPath ex: the remote address 'file:///etc/' is not an http or https address", StringComparison.Ordinal));

        // A new launch clears the applied values, so the accepted address is not judged on top of
        // the refused ones.
        game.Relaunch();
        UseServer();
        Boot("{\"DataPath\": \"https://cdn.example.org/voltaru/\"}");
        Assert.Equal("https://cdn.example.org/voltaru/", RemoteVariables.DataPath);
    }

    /// <summary>
    /// The entries are put straight into the list, so no catalogue is needed. Version 0 with a
    /// cached file and no stored version counts as 0 against 0, hence READY; a file that is absent
    /// has to be fetched, and its status is NONE because there is no older copy to update.
    /// </summary>
    [Fact]
    public void Audio_decisions_for_missing_and_unversioned_files()
    {
        var data = Boot();
        data.songList["Zero.mp3"] = new Item { path = "Zero.mp3", name = "Zero", version = 0, type = "OPEN" };
        data.songList["Missing.mp3"] = new Item { path = "Missing.mp3", name = "Missing", version = 1, type = "OPEN" };
        SeedCache("Zero.mp3", "cached");

        Assert.False(data.IsNewData("Zero.mp3"));
        Assert.Equal(FILE_DATA_STATUS.READY, data.currentFileStatus);
        Assert.True(data.IsNewData("Missing.mp3"));
        Assert.Equal(FILE_DATA_STATUS.NONE, data.currentFileStatus);
        Assert.Equal(0f, data.GetProgress());
        Assert.Null(data.GetError());
    }

    /// <summary>
    /// The server has no reply for this song, so the request itself fails. Version 1 stays stored
    /// against the catalogue's 2, which leaves the song due for another attempt.
    /// </summary>
    [Fact]
    public void A_failed_audio_download_reports_its_error_and_keeps_the_cached_copy()
    {
        var data = Boot();
        data.songList["Gone.mp3"] = new Item { path = "Gone.mp3", name = "Gone", version = 2, type = "OPEN" };
        SeedCache("Gone.mp3", "old audio");
        PlayerPrefs.SetInt("vGone.mp3", 1);

        Assert.True(data.IsNewData("Gone.mp3"));
        data.PrepareRemoteData("Gone.mp3");
        Assert.True(game.RunUntil(() => data.GetError() != null));
        Assert.Equal(FILE_DATA_STATUS.NEED_UPDATE, data.currentFileStatus);
        Assert.Equal("old audio", File.ReadAllText(CacheFile("Gone.mp3")));
        Assert.Equal(1, PlayerPrefs.GetInt("vGone.mp3"));
    }

    [Fact]
    public void A_write_failure_sets_ERROR_hands_the_message_to_the_loading_screen_and_leaves_the_cached_copy()
    {
        var data = Boot();
        data.songList["Song.mp3"] = new Item { path = "Song.mp3", name = "Song", version = 2, type = "OPEN" };
        SeedCache("Song.mp3", "old audio");
        // The temporary file cannot be made: the write fails before the cached copy is touched.
        Directory.CreateDirectory(CacheFile("Song.mp3.part"));

        using var cap = new LogCapture();
        data.SaveAudio("Song.mp3", Encoding.ASCII.GetBytes("new audio"));

        Assert.Equal(FILE_DATA_STATUS.ERROR, data.currentFileStatus);
        Assert.Equal("old audio", File.ReadAllText(CacheFile("Song.mp3")));
        Assert.Equal(0, PlayerPrefs.GetInt("vSong.mp3"));
        // Read before Take, which hands the message over once and clears it; the log line must
        // carry the same text.
        var message = PendingError.messageError;
        Assert.False(string.IsNullOrEmpty(message));
        Assert.Contains(cap.Errors, e => e == "Voltaru RemoteFilesData.SaveAudio ex: " + message);
        Assert.Equal(message, PendingError.Take());
        Assert.Null(PendingError.messageError);
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_written_fails_the_save_with_ERROR()
    {
        var data = Boot();
        data.songList["Song.mp3"] = new Item { path = "Song.mp3", name = "Song", version = 1, type = "OPEN" };
        // Read-only folders do not stop root, which the test may run as; a file in the folder's place stops anyone.
        Directory.CreateDirectory(game.DataDir);
        // Occupying the folder's name with a file makes creating the folder fail, so both kinds of
        // save are tested: audio reports through the status, SaveFile through its return value.
        File.WriteAllText(Path.Combine(game.DataDir, RemoteFilesData.CacheFolderName), "not a folder");

        data.SaveAudio("Song.mp3", [1, 2, 3]);
        Assert.Equal(FILE_DATA_STATUS.ERROR, data.currentFileStatus);
        Assert.NotNull(PendingError.messageError);
        Assert.False(data.SaveFile("text", "notes.txt"));
    }

    /// <summary>
    /// A name must be a bare file name, because it is joined to the cache folder's path. The first
    /// case would otherwise climb one level and hit the file written below, which stands next to
    /// the cache folder. Each way in has its own refusal: null, no effect, false, ERROR or an empty
    /// text.
    /// </summary>
    [Theory]
    [InlineData("../prefs.db")]
    [InlineData("sub/song.mp3")]
    [InlineData("..")]
    [InlineData("")]
    public void Names_that_are_not_plain_file_names_reach_no_file(string name)
    {
        var data = Boot();
        var outside = Path.Combine(game.DataDir, "prefs.db");
        Directory.CreateDirectory(game.DataDir);
        File.WriteAllText(outside, "precious");
        using var cap = new LogCapture();

        Assert.Null(data.LocalPath(name));
        data.DeleteLocalFile(name);
        Assert.False(data.SaveFile("x", name));
        data.SaveAudio(name, [1]);
        Assert.Equal("", data.LoadFile(name));

        Assert.Equal("precious", File.ReadAllText(outside));
        Assert.Equal(FILE_DATA_STATUS.ERROR, data.currentFileStatus);
        Assert.Contains(cap.Errors, e => e.StartsWith("Voltaru RemoteFilesData.LocalPath ex:", StringComparison.Ordinal));
    }

    /// <summary>
    /// These names are plain enough to pass the path check, yet they belong to the list and
    /// catalogue files in the same folder. Audio saved under them would destroy that data, so
    /// SaveAudio has to refuse them separately.
    /// </summary>
    [Theory]
    [InlineData("songlocal.csv")]
    [InlineData("songconfig.json")]
    public void A_song_id_naming_a_data_file_is_never_written_as_audio(string id)
    {
        var data = Boot();
        SeedCache(id, "keep");
        data.SaveAudio(id, [1, 2]);
        Assert.Equal(FILE_DATA_STATUS.ERROR, data.currentFileStatus);
        Assert.Equal("keep", File.ReadAllText(CacheFile(id)));
    }

    /// <summary>
    /// Versions compare number by number, not as text: 10.0 is higher than 2.0 although it sorts
    /// before it, and 2.0.1 is higher than 2.0. If either side cannot be parsed, nothing is
    /// downloaded and an error is logged.
    /// </summary>
    [Theory]
    [InlineData("2.0", "2.1", true)]
    [InlineData("2.0", "2.0", false)]
    [InlineData("2.0", "10.0", true)]
    [InlineData("2.1", "2.0", false)]
    [InlineData("2.0", "2.0.1", true)]
    [InlineData("2.0", "2.x", false)]
    [InlineData("garbage", "3.0", false)]
    public void Localization_is_downloaded_only_when_the_remote_version_is_higher(string stored, string remote, bool downloaded)
    {
        const string text = "Key,English,German\nHELLO,Hello,Hallo";
        server.Serve("/data/localization.csv", text);
        server.Serve("/data/songconfig.json", Remote);
        PlayerPrefs.SetString("language_version", stored);
        // Created before Boot so that the downloaded table has a manager to reach; the HELLO
        // lookup below proves that it got there.
        var localization = new GameObject("Localization").AddComponent<LocalizationManager>();
        using var cap = new LogCapture();

        var data = Boot($"{{\"LanguageVersion\": \"{remote}\"}}");
        Assert.True(game.RunUntil(() => data.IsReady()));
        // A download can be awaited by its stored version. When none is expected there is nothing
        // to wait for, so 20 frames give an unwanted request time to show up.
        if (downloaded)
            Assert.True(game.RunUntil(() => PlayerPrefs.GetString("language_version") == remote));
        else
            game.Host.RunFrames(20);

        Assert.Equal(downloaded ? 1 : 0, server.Hits("/data/localization.csv"));
        Assert.Equal(downloaded ? remote : stored, PlayerPrefs.GetString("language_version"));
        Assert.Equal(downloaded, File.Exists(CacheFile("localization.csv")));
        if (downloaded)
            Assert.Equal("Hello", localization.GetLocalizedValue("HELLO"));
        // Derived from the parser itself, so new cases need no extra column: the error must appear
        // exactly when one of the versions is unreadable.
        bool malformed = !DottedVersion.TryParse(stored, out _) || !DottedVersion.TryParse(remote, out _);
        Assert.Equal(malformed, cap.Errors.Any(e => e.StartsWith("Voltaru RemoteFilesData.CheckVersions ex:", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Version 2.5 is higher than the default, so the file is fetched, but its content is not a
    /// language table. Neither the cache nor the stored version may change.
    /// </summary>
    [Fact]
    public void A_downloaded_localization_without_a_key_column_changes_nothing()
    {
        server.Serve("/data/localization.csv", "<html>captive portal</html>");
        server.Serve("/data/songconfig.json", Remote);
        var data = Boot("{\"LanguageVersion\": \"2.5\"}");
        data.IsReady();
        Assert.True(game.RunUntil(() => server.Hits("/data/localization.csv") == 1));
        // The hit marks the request, not the end of its handling, so a few frames pass before the
        // checks.
        game.Host.RunFrames(5);
        Assert.Equal("2.0", PlayerPrefs.GetString("language_version", "2.0"));
        Assert.False(File.Exists(CacheFile("localization.csv")));
    }

    /// <summary>
    /// A cached file is not enough by itself: with no version stored the built-in table is used,
    /// and 2.3, which differs from the built-in 2.0, switches to the cached one. Emptying that file
    /// brings the built-in table back although 2.3 is still stored.
    /// </summary>
    [Fact]
    public void Start_up_language_data_prefers_the_downloaded_copy_when_its_version_differs_from_the_built_in_one()
    {
        Boot();
        var builtIn = File.ReadAllText(Path.Combine(ContentFiles.ResourceDir, "localization.csv"));
        const string downloaded = "Key,English\nHELLO,Hello from the server";
        SeedCache("localization.csv", downloaded);

        Assert.Equal(builtIn, RemoteFilesData.GetLanguageData());
        PlayerPrefs.SetString("language_version", "2.3");
        Assert.Equal(downloaded, RemoteFilesData.GetLanguageData());
        File.WriteAllText(CacheFile("localization.csv"), "");
        Assert.Equal(builtIn, RemoteFilesData.GetLanguageData());
    }

    /// <summary>
    /// Paths and names are stored as Base64, so a comma inside a name, as in the third song row,
    /// cannot split the row. A path that does not decode drops its row, while a name that does not
    /// decode is kept as written. Tempo 30 becomes 100 and LOCK becomes OPEN, but 128.5 stays as it
    /// is.
    /// </summary>
    [Fact]
    public void Local_song_list_load_drops_plain_rows_raises_slow_tempos_and_opens_every_song()
    {
        string B(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));
        SeedCache("songlocal.csv", string.Join('\n',
            RemoteFilesData.LocalSongHeader,
            "/music/plain.mp3,Plain,120,0,0,OPEN,0",
            $"{B("/music/slow song.ogg")},{B("Slow Song")},30,0.5,0,LOCK,0",
            $"{B("/music/ünï.ogg")},{B("Ünï, Café")},128.5,0.25,3,OPEN,2",
            $"{B("/music/bad.ogg")},not*base64,100,0,0,OPEN,0"));
        var data = Boot();
        using var cap = new LogCapture();
        data.LoadSongLocal();

        Assert.Equal(["/music/slow song.ogg", "/music/ünï.ogg", "/music/bad.ogg"], data.localSongList.Keys.ToArray());
        var slow = data.localSongList["/music/slow song.ogg"];
        Assert.Equal(100f, slow.bmp);
        Assert.Equal("OPEN", slow.type);
        Assert.Equal("Slow Song", slow.name);
        var other = data.localSongList["/music/ünï.ogg"];
        Assert.Equal(("Ünï, Café", 128.5f, 0.25f, 3, 2), (other.name, other.bmp, other.startTime, other.diamonds, other.version));
        Assert.Equal("not*base64", data.localSongList["/music/bad.ogg"].name);
        Assert.Contains(cap.Errors, e => e.StartsWith("Voltaru RemoteFilesData.LoadSongLocal ex:", StringComparison.Ordinal));
        Assert.True(data.IsLocalSong("/music/ünï.ogg"));
    }

    /// <summary>
    /// The second entry lands above the first, and adding a path that is already listed changes
    /// nothing, hence three lines: the header and two songs.
    /// </summary>
    [Fact]
    public void Adding_puts_the_song_at_the_top_of_the_file_and_removing_saves_too()
    {
        var data = Boot();
        // Must exist before the songs are added, as it is what stores a theme for each imported
        // song.
        var core = new GameObject("Core").AddComponent<Voltaru.Game.Progress.CoreData>();
        data.AddSongLocal(new Item("/m/a.ogg", "A", 100, 0, 0, "OPEN", 0));
        data.AddSongLocal(new Item("/m/b.ogg", "B", 90.5f, 1.25f, 0, "OPEN", 0));
        data.AddSongLocal(new Item("/m/a.ogg", "A again", 1, 0, 0, "OPEN", 0));

        var lines = File.ReadAllText(CacheFile("songlocal.csv")).Split('\n');
        Assert.Equal(RemoteFilesData.LocalSongHeader, lines[0]);
        Assert.Equal(3, lines.Length);
        Assert.StartsWith(Convert.ToBase64String(Encoding.UTF8.GetBytes("/m/b.ogg")) + ",", lines[1], StringComparison.Ordinal);
        Assert.EndsWith(",90.5,1.25,0,OPEN,0", lines[1], StringComparison.Ordinal);
        // The progress store binds the imported song's theme.
        Assert.Equal(core.GetThemeArray()[7], PlayerPrefs.GetInt("/m/b.oggselected_theme", -1));

        // Loading from the file again shows that the removal was saved and did not merely change
        // the list in memory.
        data.RemoveSongLocal("/m/b.ogg");
        data.LoadSongLocal();
        Assert.Equal(["/m/a.ogg"], data.localSongList.Keys.ToArray());
        Assert.Equal("A", data.localSongList["/m/a.ogg"].name);
    }

    [Fact]
    public void A_second_data_files_object_destroys_itself()
    {
        var first = Boot();
        var second = new GameObject("Data 2").AddComponent<RemoteFilesData>();
        // Destruction takes effect as the frame runs, so one step is needed before the check.
        game.Host.Step();
        Assert.Same(first, RemoteFilesData.instance);
        // The variable still holds a reference; the engine's own equality operator reports a
        // destroyed object as null, which Assert.Null would not see.
        Assert.True(second == null);
    }

    /// <summary>
    /// Listing a song in alreadySongs makes IsNewData answer false and start a copy that finishes
    /// in later frames. The caller must therefore wait for READY and not take false to mean that
    /// the file is already there. The copy also records the catalogue version, as a download would.
    /// </summary>
    [Fact]
    public void Audio_packaged_with_the_app_is_copied_instead_of_downloaded()
    {
        var data = Boot();
        data.LoadConfigData();
        var song = data.songList.Keys.First();
        data.alreadySongs.Add(song);

        Assert.False(data.IsNewData(song));
        Assert.Equal(FILE_DATA_STATUS.NONE, data.currentFileStatus);
        Assert.True(game.RunUntil(() => data.currentFileStatus == FILE_DATA_STATUS.READY));
        Assert.Equal(File.ReadAllBytes(Path.Combine(ContentFiles.DataDir, song)), File.ReadAllBytes(CacheFile(song)));
        Assert.Equal(data.songList[song].version, PlayerPrefs.GetInt("v" + song));
        Assert.Equal(0, server.Hits("/data/" + song));
    }
}
