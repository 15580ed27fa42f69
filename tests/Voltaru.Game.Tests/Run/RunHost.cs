using System.Diagnostics;
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Game.Content;
using Voltaru.Game.Run;
using Voltaru.Game.Scenes;
using Voltaru.Game.Tests.Content;

namespace Voltaru.Game.Tests.Run;

/// <summary>
/// A headless game for run tests: a temporary profile, in-memory preferences, the shipped resources and the
/// bundled data folder, the managers of the bootstrap and a theme scene of a song loaded as the desktop does.
/// </summary>
internal sealed class RunHost : IDisposable
{
    public RunHost()
    {
        Root = Path.Combine(Path.GetTempPath(), "voltaru-run-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "config"));
        File.WriteAllText(Path.Combine(Root, "config", "settings.json"), "{ \"RemoteSettingsPath\": \"\" }");
        PlayerPrefs.ResetToMemory();
        AppPaths.UseProfile(Root);
        Host = new HeadlessHost();
        Application.persistentDataPath = Path.Combine(Root, "data");
        Host.Runtime.Resources.Folder = ContentFiles.ResourceDir;
    }

    public string Root { get; }

    public HeadlessHost Host { get; }

    public LaunchStatus? Starter { get; private set; }

    /// <summary>
    /// Start the game on <paramref name="songId"/> in <paramref name="theme"/>; true once the run is prepared.
    /// <paramref name="afterManagers"/> runs once the managers exist, before the scene is loaded.
    /// </summary>
    public bool Start(string songId, int theme, bool autoplay, Action? afterManagers = null)
    {
        Starter = GameBootstrap.Start(new GameStartOptions { SongId = songId, Autoplay = autoplay, Theme = theme });
        afterManagers?.Invoke();
        Host.RunUntil(() => Starter.Finished, 60 * 60);
        if (Starter.Failure != null)
            return false;
        return Host.RunUntil(() => GameController.controller != null && UIController.ui?.gameui?.activeSelf == true, 30);
    }

    public void Dispose()
    {
        Host.Dispose();
        AppPaths.Reset();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
