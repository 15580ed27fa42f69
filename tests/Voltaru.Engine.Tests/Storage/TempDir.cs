/*
 * Creates a scratch folder with a GUID in its name, so tests running side by side do not share
 * files, and deletes it with its contents on Dispose.
 */
namespace Voltaru.Engine.Tests.Storage;

/// <summary>A scratch folder removed when the test ends.</summary>
sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "voltaru-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // An open file can make the delete throw IOException; swallowing it keeps a leftover
        // folder from failing the test.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
