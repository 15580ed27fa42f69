using System.Runtime.InteropServices;

namespace Voltaru.Engine.Services;

/// <summary>
/// The user's own files as the game may browse them for music to import: the Music folder, the
/// storage roots offered to the player, folder listings, and a recursive search for MP3 files that
/// survives unreadable folders and symbolic-link loops.
/// </summary>
public static class DeviceStorage
{
    /// <summary>Deepest folder level the music search descends to below its root.</summary>
    public const int MaxDepth = 24;

    /// <summary>Most files the music search returns; a huge tree stops there instead of stalling the game.</summary>
    public const int MaxFiles = 20000;

    /// <summary>
    /// The user's Music folder: <c>XDG_MUSIC_DIR</c> from the environment or from the desktop's
    /// <c>user-dirs.dirs</c> file, else <c>~/Music</c>. It need not exist.
    /// </summary>
    public static string MusicFolder
    {
        get
        {
            var fromEnv = Environment.GetEnvironmentVariable("XDG_MUSIC_DIR");
            if (!string.IsNullOrEmpty(fromEnv) && Path.IsPathRooted(fromEnv))
                return fromEnv;
            return FromUserDirs() ?? Path.Combine(Home, "Music");
        }
    }

    /// <summary>The folders the player may start browsing from: the Music folder (when it exists), then the home folder.</summary>
    public static IReadOnlyList<string> StorageRoots
    {
        get
        {
            var roots = new List<string>();
            var music = MusicFolder;
            if (Directory.Exists(music))
                roots.Add(Path.GetFullPath(music));
            var home = Path.GetFullPath(Home);
            if (Directory.Exists(home) && !roots.Contains(home))
                roots.Add(home);
            return roots;
        }
    }

    /// <summary>False when the folder does not exist or its subfolders cannot be listed.</summary>
    public static bool CanReadDirectory(string? path)
    {
        if (string.IsNullOrEmpty(path) || !Directory.Exists(path))
            return false;
        try
        {
            using var e = Directory.EnumerateDirectories(path).GetEnumerator();
            e.MoveNext();
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// True for a regular file, or a link that leads to one. A pipe, socket or device is not a file a player
    /// could import (opening a pipe to read it would wait for a writer forever).
    /// </summary>
    public static bool IsRegularFile(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
            return false;
        return StatSaysRegular(path) ?? true;
    }

    /// <summary>Full paths of the folder's regular files (see <see cref="IsRegularFile"/>), by name. Throws when the folder cannot be listed.</summary>
    public static IReadOnlyList<string> ListRegularFiles(string folder)
    {
        var list = Directory.GetFiles(folder).Where(IsRegularFile).ToArray();
        Array.Sort(list, StringComparer.OrdinalIgnoreCase);
        return list;
    }

    const int FileTypeMask = 0xF000;
    const int RegularFileType = 0x8000;

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    static extern int NativeStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

    static bool statUnavailable;

    // Whether stat(2) (links followed) finds a regular file, or null where it cannot be asked: the .NET file API
    // tells a pipe from a regular file only through its type bits. A link that leads nowhere is no file.
    static bool? StatSaysRegular(string path)
    {
        if (statUnavailable || !OperatingSystem.IsLinux())
            return null;
        int modeOffset = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 => 16,
            _ => -1,
        };
        if (modeOffset < 0)
            return null;
        try
        {
            var buffer = new byte[256];
            if (NativeStat(path, buffer) != 0)
                return false;
            return (BitConverter.ToInt32(buffer, modeOffset) & FileTypeMask) == RegularFileType;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            statUnavailable = true;
            return null;
        }
    }

    /// <summary>Full paths of the folder's subfolders, by name. Throws when the folder cannot be listed.</summary>
    public static IReadOnlyList<string> ListFolders(string folder)
    {
        var list = Directory.GetDirectories(folder);
        Array.Sort(list, StringComparer.OrdinalIgnoreCase);
        return list;
    }

    /// <summary>Full paths of the folder's files, by name. Throws when the folder cannot be listed.</summary>
    public static IReadOnlyList<string> ListFiles(string folder)
    {
        var list = Directory.GetFiles(folder);
        Array.Sort(list, StringComparer.OrdinalIgnoreCase);
        return list;
    }

    /// <summary>
    /// Every ".mp3" file (any letter case) under <paramref name="root"/> (default: <see cref="MusicFolder"/>),
    /// each folder's files by name before its subfolders. Folders that cannot be read are skipped,
    /// linked folders are followed once (a link back to a folder already seen is not entered again),
    /// and the search stops at <see cref="MaxDepth"/> levels and <see cref="MaxFiles"/> files.
    /// A missing root gives an empty list.
    /// </summary>
    public static IReadOnlyList<string> ListMusicFiles(string? root = null)
    {
        root ??= MusicFolder;
        var found = new List<string>();
        if (string.IsNullOrEmpty(root) || !Directory.Exists(root))
            return found;
        var visited = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<(string Path, string Canonical, int Depth)>();
        var fullRoot = Path.GetFullPath(root);
        pending.Push((fullRoot, Canonical(fullRoot, 0), 0));
        while (pending.Count > 0 && found.Count < MaxFiles)
        {
            var (dir, canonical, depth) = pending.Pop();
            if (!visited.Add(canonical))
                continue;
            string[] files, subfolders;
            try
            {
                files = Directory.GetFiles(dir);
                subfolders = Directory.GetDirectories(dir);
            }
            catch (Exception ex)
            {
                Log.Warning("Voltaru DeviceStorage.ListMusicFiles: skipped " + dir + ": " + ex.Message);
                continue;
            }
            Array.Sort(files, StringComparer.OrdinalIgnoreCase);
            foreach (var file in files)
            {
                if (found.Count >= MaxFiles)
                    break;
                if (file.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase))
                    found.Add(file);
            }
            if (depth >= MaxDepth)
                continue;
            Array.Sort(subfolders, StringComparer.OrdinalIgnoreCase);
            // Pushed in reverse so that the first by name is searched first.
            for (int i = subfolders.Length - 1; i >= 0; i--)
            {
                var sub = subfolders[i];
                var subCanonical = ChildCanonical(sub, canonical);
                if (subCanonical != null && !visited.Contains(subCanonical))
                    pending.Push((sub, subCanonical, depth + 1));
            }
        }
        return found;
    }

    static string Home
    {
        get
        {
            var home = Environment.GetEnvironmentVariable("HOME");
            return string.IsNullOrEmpty(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
        }
    }

    // The canonical path of a subfolder: its parent's plus its name, unless it is a link, which is
    // resolved. Null for a link that leads nowhere.
    static string? ChildCanonical(string sub, string parentCanonical)
    {
        try
        {
            var info = new DirectoryInfo(sub);
            if (info.LinkTarget == null)
                return Path.Combine(parentCanonical, info.Name);
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            return target != null && target.Exists ? Canonical(target.FullName, 0) : null;
        }
        catch (Exception)
        {
            return null; // a link loop the system refuses to resolve, or no access
        }
    }

    // The path with every linked folder along it resolved, so that one folder reached by two routes
    // is recognised as the same.
    static string Canonical(string path, int depth)
    {
        var full = Path.GetFullPath(path);
        if (depth > 8)
            return full;
        var rootPart = Path.GetPathRoot(full) ?? "";
        var result = rootPart;
        foreach (var part in full[rootPart.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(result, part);
            try
            {
                var info = new DirectoryInfo(next);
                if (info.LinkTarget != null)
                {
                    var target = info.ResolveLinkTarget(returnFinalTarget: true);
                    if (target != null)
                        next = Canonical(target.FullName, depth + 1);
                }
            }
            catch (Exception)
            {
                // keep the unresolved name
            }
            result = next;
        }
        return result;
    }

    static string? FromUserDirs()
    {
        try
        {
            var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
                config = Path.Combine(Home, ".config");
            var file = Path.Combine(config, "user-dirs.dirs");
            if (!File.Exists(file))
                return null;
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_MUSIC_DIR=", StringComparison.Ordinal))
                    continue;
                var value = line["XDG_MUSIC_DIR=".Length..].Trim().Trim('"');
                if (value.StartsWith("$HOME", StringComparison.Ordinal))
                    value = Home + value["$HOME".Length..];
                // The desktop writes "$HOME/" when the folder is switched off.
                if (Path.IsPathRooted(value) && Path.TrimEndingDirectorySeparator(value) != Path.TrimEndingDirectorySeparator(Home))
                    return value;
                return null;
            }
        }
        catch (Exception ex)
        {
            Log.Warning("Voltaru DeviceStorage.MusicFolder: " + ex.Message);
        }
        return null;
    }
}
