/*
 * Creates a folder under the system's temporary path, named with ten hex digits of a new GUID so
 * that runs do not collide, and deletes it with its contents on Dispose.
 */
namespace Voltaru.Desktop.Tests;

/// <summary>A fresh folder removed when the test ends.</summary>
sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "voltaru-desktop-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Combine(params string[] parts) => System.IO.Path.Combine(new[] { Path }.Concat(parts).ToArray());

    public void Dispose()
    {
        // A file still held open leaves the folder behind instead of failing the test.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
