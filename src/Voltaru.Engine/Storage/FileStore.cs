namespace Voltaru.Engine.Storage;

/// <summary>
/// The files the game keeps (cache, data folder, settings, journals), reached only through here so that the game
/// never touches the file system itself. Paths are the caller's; every folder written into is created first.
/// </summary>
public static class FileStore
{
    public static bool Exists(string path) => File.Exists(path);

    public static string ReadText(string path) => File.ReadAllText(path);

    /// <summary>The file's text, or null when it is missing.</summary>
    public static string? TryReadText(string path) => File.Exists(path) ? File.ReadAllText(path) : null;

    /// <summary>Write the whole file, creating its folder first.</summary>
    public static void WriteText(string path, string text)
    {
        CreateParent(path);
        File.WriteAllText(path, text);
    }

    public static void AppendText(string path, string text)
    {
        CreateParent(path);
        File.AppendAllText(path, text);
    }

    /// <summary>Delete the file if it exists; true when it is gone afterwards.</summary>
    public static bool Delete(string path)
    {
        if (File.Exists(path))
            File.Delete(path);
        return !File.Exists(path);
    }

    /// <summary>Move <paramref name="source"/> over <paramref name="destination"/> in one step (a finished download over the old copy).</summary>
    public static void Replace(string source, string destination)
    {
        CreateParent(destination);
        File.Move(source, destination, overwrite: true);
    }

    /// <summary>A stream on the file, for what is read or written piece by piece (journals, downloads).</summary>
    public static FileStream Open(string path, FileMode mode, FileAccess access, FileShare share)
    {
        if (access != FileAccess.Read)
            CreateParent(path);
        return new FileStream(path, mode, access, share);
    }

    public static void CreateFolder(string path) => Directory.CreateDirectory(path);

    public static bool FolderExists(string path) => Directory.Exists(path);

    /// <summary>True when the folder exists and its subfolders can be listed.</summary>
    public static bool CanListFolder(string path)
    {
        if (!Directory.Exists(path))
            return false;
        try
        {
            Directory.GetDirectories(path);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>The folder's parent, or null at the root.</summary>
    public static string? ParentFolder(string folder) => Directory.GetParent(Path.TrimEndingDirectorySeparator(folder))?.FullName;

    static void CreateParent(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
    }
}
