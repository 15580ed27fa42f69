using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Game.Content;
using Voltaru.Game.Progress;
using Voltaru.Game.Progress.Screens;
using Voltaru.Game.Scenes;
using Voltaru.Game.Shell;
using Voltaru.Game.Tests.Support;

namespace Voltaru.Game.Tests.Home;

/// <summary>
/// The shipped home scene on the headless host: a later launch of the game through its own bootstrap (loading
/// screen, managers, scenes, templates) with the bundled catalogue, which opens "Home".
/// </summary>
internal sealed class HomeWorld : IDisposable
{
    /// <param name="beforeLaunch">Runs on the fresh profile before the game starts (saved state, imported songs).</param>
    public HomeWorld(Action<HomeWorld>? beforeLaunch = null)
    {
        Game = new GameTestHost();
        Logs = new LogCapture();
        // The tutorial run of the first launch is over.
        PlayerPrefs.SetInt("intro", 0);
        // Today's gift is taken already, so Home opens without its popup (a test may change that before the launch).
        Configuration.SetDailyGift(0, StoredDate.ToText(Configuration.Now()));
        beforeLaunch?.Invoke(this);
        if (imported.Count > 0)
        {
            Directory.CreateDirectory(Path.Combine(Game.DataDir, RemoteFilesData.CacheFolderName));
            File.WriteAllText(Path.Combine(Game.DataDir, RemoteFilesData.CacheFolderName, RemoteFilesData.localSongFileName), RemoteFilesData.FormatLocalSongs(imported));
        }
        GameBootstrap.Start(new GameStartOptions());
        Assert.True(Game.RunUntil(() => HomeManager.instance != null && SongList.instance != null, 30), "no home scene");
        Step(3);
    }

    readonly List<Item> imported = new();

    /// <summary>Before the launch: a song the player imported earlier (listed first, newest first).</summary>
    public void Imported(string path, string name) => imported.Insert(0, new Item(path, name, 100, 0, 0, nameof(SONGTYPE.OPEN), 0));

    public GameTestHost Game { get; }

    public LogCapture Logs { get; }

    public HomeManager Home => HomeManager.instance!;

    public SongList List => SongList.instance!;

    public RemoteFilesData Data => RemoteFilesData.instance!;

    /// <summary>
    /// Step frames until the condition holds, at most <paramref name="seconds"/> of them (the host keeps frames at
    /// the pace of real time while a download or a decode runs on a worker).
    /// </summary>
    public bool RunUntil(Func<bool> condition, float seconds = 30f) =>
        Game.Host.RunUntil(condition, (int)MathF.Ceiling(seconds / Game.Host.FrameTime));

    public void Step(int frames = 1) => Game.Host.RunFrames(frames);

    public void Seconds(float s) => Game.Host.RunSeconds(s);

    /// <summary>The live rows of the song list in order, with their songs and kinds.</summary>
    public List<SongItem> Rows => List.Rows.Where(r => r != null).Select(r => r!.GetComponent<SongItem>()!).ToList();

    public SongItem Row(string id) => List.items.TryGetValue(id, out var r) && r != null ? r.GetComponent<SongItem>()! : List.localItems[id].GetComponent<SongItem>()!;

    /// <summary>An open popup of type <typeparamref name="T"/>, or null.</summary>
    public static T? Popup<T>()
        where T : Component => GameObject.FindObjectOfType<T>() is { } p && p.gameObject.activeInHierarchy ? p : null;

    public void Dispose()
    {
        Logs.Dispose();
        Game.Dispose();
    }
}
