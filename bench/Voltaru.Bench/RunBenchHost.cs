using System.Diagnostics;
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Game.Run;
using Voltaru.Game.Scenes;

namespace Voltaru.Bench;

/// <summary>A headless game in a temporary profile, started on a song with the autoplay finger, for the run benchmarks.</summary>
sealed class RunBenchHost : IDisposable
{
    public RunBenchHost(Action? beforeStart = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "voltaru-run-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "config"));
        File.WriteAllText(Path.Combine(Root, "config", "settings.json"), "{ \"RemoteSettingsPath\": \"\" }");
        PlayerPrefs.ResetToMemory();
        AppPaths.UseProfile(Root);
        Host = new HeadlessHost();
        Application.persistentDataPath = Path.Combine(Root, "data");
        Host.Runtime.Resources.Folder = Path.Combine(AppPaths.AssetsDir, "resources");
        beforeStart?.Invoke();
    }

    public string Root { get; }

    public HeadlessHost Host { get; }

    /// <summary>Start the game as the desktop does without a song: the loading screen, then Home on a later launch.</summary>
    public void Boot() => GameBootstrap.Start(new GameStartOptions());

    /// <summary>Start <paramref name="song"/> in <paramref name="theme"/> and step until the run is live.</summary>
    public void Start(string song, int theme)
    {
        var starter = GameBootstrap.Start(new GameStartOptions { SongId = song, Autoplay = true, Theme = theme });
        Host.RunUntil(() => starter.Finished, 60 * 60);
        if (starter.Failure != null)
            throw new InvalidOperationException(starter.Failure);
        if (!Host.RunUntil(() => GameController.controller?.game == GameStatus.LIVE, 600))
            throw new InvalidOperationException("the run did not go live");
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
