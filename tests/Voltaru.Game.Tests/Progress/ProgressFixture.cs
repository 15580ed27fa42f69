using Voltaru.Engine;
using Voltaru.Engine.Services;
using Voltaru.Engine.Storage;
using Voltaru.Game.Content;
using Voltaru.Game.Progress;

namespace Voltaru.Game.Tests.Progress;

/// <summary>A headless runtime with in-memory preferences, the data files with a small catalogue, and the two stores.</summary>
internal sealed class ProgressFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly RecordingAnalyticsSink Events = new();
    public DateTime Clock = new(2026, 12, 23, 10, 0, 0);
    public RemoteFilesData Data;
    public Configuration Config;
    public CoreData Core;
    public RemoteVariables Tuning;

    public ProgressFixture(params (string Path, string Type, int Price)[] songs)
    {
        PlayerPrefs.ResetToMemory();
        Analytics.Sink = Events;
        Configuration.Now = () => Clock;
        var managers = new GameObject("Managers");
        Tuning = managers.AddComponent<RemoteVariables>();
        Tuning.HandleRemoteUpdate();
        Data = managers.AddComponent<RemoteFilesData>();
        foreach (var (path, type, price) in songs)
            Data.songList[path] = new Item { path = path, name = "Song " + path, type = type, diamonds = price, bmp = 120 };
        Config = managers.AddComponent<Configuration>();
        Core = managers.AddComponent<CoreData>();
        Host.Step();
    }

    public IReadOnlyList<string> Sent => Events.Names;

    /// <summary>Store a tuning value as if it came from the remote service, and apply the table.</summary>
    public void SetTuning(string key, int value)
    {
        PlayerPrefs.SetInt(key, value);
        Tuning.HandleRemoteUpdate();
    }

    public void Dispose()
    {
        Host.Dispose();
        PlayerPrefs.ResetToMemory();
    }
}
