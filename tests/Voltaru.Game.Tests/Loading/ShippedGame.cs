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
    /// Step frames until the condition holds, at most <paramref name="seconds"/> of them. While a download or a
    /// decode runs on a worker the host keeps frames at the pace of real time, so the fader's 5-second limit means
    /// what it means for a player.
    /// </summary>
    public bool RunUntil(Func<bool> condition, float seconds = 30f) =>
        Host.RunUntil(condition, (int)MathF.Ceiling(seconds / Host.FrameTime));

    public void Dispose() => Game.Dispose();
}
