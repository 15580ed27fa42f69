using Voltaru.Engine;
using Voltaru.Game.Content;
using Voltaru.Game.Scenes;
using Voltaru.Game.Tests.Support;

namespace Voltaru.Game.Tests.Loading;

/// <summary>
/// The game as the executable starts it (the same bootstrap, scene registry and templates), on the headless
/// host with a temporary profile. Launches can be repeated against the same saved state.
/// </summary>
internal sealed class ShippedGame : IDisposable
{
    public ShippedGame() => Game = new GameTestHost();

    public GameTestHost Game { get; }

    public HeadlessHost Host => Game.Host;

    public LaunchStatus Launch { get; private set; } = null!;

    /// <summary>Start the game as the desktop does, with the command line's choices.</summary>
    public LaunchStatus Start(GameStartOptions? options = null) => Launch = GameBootstrap.Start(options ?? new GameStartOptions());

    /// <summary>End this launch and start the next one on the same saved state.</summary>
    public LaunchStatus Relaunch(GameStartOptions? options = null)
    {
        Game.Relaunch();
        return Start(options);
    }

    public string ActiveScene => SceneManager.GetActiveScene().name;

    public string CacheFile(string song) => Path.Combine(Game.DataDir, RemoteFilesData.CacheFolderName, song);

    /// <summary>
    /// Step frames until the condition holds or <paramref name="seconds"/> of wall-clock time passed. While the
    /// fader or the menu music waits, frames keep pace with real time, so a 5-second limit means what it means for a player
    /// (downloads and decoding run on worker threads in real time).
    /// </summary>
    public bool RunUntil(Func<bool> condition, float seconds = 30f)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition())
                return true;
            Host.Step();
            Thread.Sleep(WaitsOnWorkers ? (int)(Host.FrameTime * 1000) : 1);
        }
        return condition();
    }

    // The fader and the menu music wait for decoding workers with limits on the game's real-time clock.
    static bool WaitsOnWorkers => SceneFader.instance?.isAnimated == true
        || Voltaru.Game.Shell.HomeManager.instance?.groundMusic is { isLoading: true };

    public void Dispose() => Game.Dispose();
}
