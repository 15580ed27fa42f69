using Voltaru.Engine;
using Voltaru.Engine.Services;
using Voltaru.Game.Content;
using Voltaru.Game.Progress;
using Voltaru.Game.Scenes;
using Voltaru.Game.Shell;
using Voltaru.Game.Tests.Support;

namespace Voltaru.Game.Tests.Home;

/// <summary>
/// The shipped home scene on the headless host: the game's own bootstrap (managers, scenes, templates) with the
/// bundled catalogue, then the scene "Home" as the game loads it.
/// </summary>
internal sealed class HomeWorld : IDisposable
{
    public HomeWorld(Action<HomeWorld>? beforeHome = null)
    {
        Game = new GameTestHost();
        Logs = new LogCapture();
        GameBootstrap.Prepare();
        Assert.True(Game.RunUntil(() => RemoteFilesData.instance?.IsReady() == true && RemoteFilesData.instance.songList.Count > 0), "no catalogue");
        beforeHome?.Invoke(this);
        SceneManager.LoadScene(HomeScene.SceneName);
        Assert.True(Game.RunUntil(() => HomeManager.instance != null && SongList.instance != null), "no home scene");
        Step(3);
    }

    public GameTestHost Game { get; }

    public LogCapture Logs { get; }

    public HomeManager Home => HomeManager.instance!;

    public SongList List => SongList.instance!;

    public RemoteFilesData Data => RemoteFilesData.instance!;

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
