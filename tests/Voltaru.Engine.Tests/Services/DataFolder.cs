using Voltaru.Engine.Tests.Storage;

namespace Voltaru.Engine.Tests.Services;

/// <summary>A scratch user-data folder in place of <see cref="Application.persistentDataPath"/>, put back afterwards.</summary>
sealed class DataFolder : IDisposable
{
    readonly TempDir dir = new();
    readonly string previous = Application.persistentDataPath;

    public DataFolder() => Application.persistentDataPath = dir.Path;

    public string Path => dir.Path;

    public void Dispose()
    {
        Application.persistentDataPath = previous;
        dir.Dispose();
    }
}
