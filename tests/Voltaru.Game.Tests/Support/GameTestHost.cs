using Voltaru.Engine;
using Voltaru.Engine.Services;
using Voltaru.Engine.Storage;
using Voltaru.Game.Tests.Content;

namespace Voltaru.Game.Tests.Support;

/// <summary>
/// A headless host for game tests with a temporary profile (persistent data, settings) and the shipped
/// resources. Preferences are an in-memory store that stays across <see cref="Relaunch"/>, so a test can
/// play several launches of the game against the same saved state.
/// </summary>
internal sealed class GameTestHost : IDisposable
{
    readonly string previousDataPath = Application.persistentDataPath;

    public GameTestHost()
    {
        Root = Path.Combine(Path.GetTempPath(), "voltaru-game-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        PlayerPrefs.ResetToMemory();
        AppPaths.UseProfile(Root);
        Host = Start();
    }

    public string Root { get; }

    public HeadlessHost Host { get; private set; }

    public Runtime Runtime => Host.Runtime;

    /// <summary>The device the game sees (system language and so on).</summary>
    public RecordingDeviceServices Device { get; private set; } = null!;

    public string DataDir => Path.Combine(Root, "data");

    /// <summary>Write the settings file of the profile (read at the next launch).</summary>
    public void WriteSettings(string json)
    {
        Directory.CreateDirectory(Path.Combine(Root, "config"));
        File.WriteAllText(Path.Combine(Root, "config", "settings.json"), json);
        Voltaru.Game.Content.GameSettings.Reload();
    }

    /// <summary>End this launch (every object destroyed, statics cleared) and start the next one.</summary>
    public void Relaunch()
    {
        // A new host starts with fresh preferences; the saved state of the last launch carries over.
        var saved = PlayerPrefs.Store;
        Host.Dispose();
        Host = Start();
        PlayerPrefs.Store = saved;
    }

    HeadlessHost Start()
    {
        var host = new HeadlessHost();
        AppPaths.UseProfile(Root);
        Application.persistentDataPath = Path.Combine(Root, "data");
        host.Runtime.Resources.Folder = ContentFiles.ResourceDir;
        Device = new RecordingDeviceServices();
        Voltaru.Engine.Services.Device.Services = Device;
        // No remote settings document unless a test serves one.
        WriteSettingsIfMissing();
        return host;
    }

    void WriteSettingsIfMissing()
    {
        var file = Path.Combine(Root, "config", "settings.json");
        if (!File.Exists(file))
            WriteSettings("{ \"RemoteSettingsPath\": \"\" }");
    }

    /// <summary>Step frames until the condition holds (at most <paramref name="seconds"/> of frames, real downloads included).</summary>
    public bool RunUntil(Func<bool> condition, float seconds = 10f) =>
        Host.RunUntil(condition, (int)MathF.Ceiling(seconds / Host.FrameTime));

    public void Dispose()
    {
        Host.Dispose();
        AppPaths.Reset();
        Application.persistentDataPath = previousDataPath;
        PlayerPrefs.ResetToMemory();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (Exception)
        {
            // A leftover temp folder is harmless.
        }
    }
}
