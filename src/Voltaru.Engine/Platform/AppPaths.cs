using System.Diagnostics.CodeAnalysis;

namespace Voltaru.Engine;

/// <summary>
/// Where the game keeps its files. By default the XDG base folders of the user:
/// data in <c>$XDG_DATA_HOME/voltaru</c> (preferences database, download cache, analytics, screenshots),
/// logs in <c>$XDG_STATE_HOME/voltaru</c>, settings in <c>$XDG_CONFIG_HOME/voltaru/settings.json</c>.
/// <see cref="UseProfile"/> moves all of them under one folder (the <c>--profile DIR</c> option):
/// <c>DIR/data</c>, <c>DIR/logs</c> and <c>DIR/config/settings.json</c>.
/// Folders are created the first time a path is asked for, so callers can write at once.
/// </summary>
public static class AppPaths
{
    const string AppFolder = "voltaru";
    static readonly object Gate = new();
    static string? profileDir;
    static string? assetsOverride;
    static string? assetsFound;

    /// <summary>The profile folder in use, or null while the XDG folders are used.</summary>
    public static string? ProfileDir
    {
        get
        {
            lock (Gate)
                return profileDir;
        }
    }

    /// <summary>User data folder (created on demand).</summary>
    public static string DataDir => Ensure(ResolveDataDir());

    /// <summary>Log folder (created on demand).</summary>
    public static string LogDir => Ensure(ResolveLogDir());

    /// <summary>Folder that holds the settings file (created on demand).</summary>
    public static string ConfigDir => Ensure(ResolveConfigDir());

    /// <summary>The settings file; its folder exists, the file itself may not.</summary>
    public static string SettingsFile => Path.Combine(ConfigDir, "settings.json");

    /// <summary>Point data, logs and settings under <paramref name="dir"/> (made absolute).</summary>
    public static void UseProfile(string dir)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dir);
        lock (Gate)
            profileDir = Path.GetFullPath(dir);
    }

    /// <summary>Go back to the XDG folders and to automatic assets discovery (host teardown, tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            profileDir = null;
            assetsOverride = null;
            assetsFound = null;
        }
    }

    /// <summary>
    /// The folder of content shipped with the game. Unless overridden, the first of:
    /// <c>assets/</c> beside the executable (copied at build), then <c>assets/</c> in the current
    /// directory or one of its parents, then in the base directory's parents (running from a build
    /// folder inside the repository). When none exists, the path beside the executable is returned
    /// and a warning logged, so reads fail as missing files rather than crashing.
    /// Setting a folder overrides the search; setting null or empty restores it.
    /// </summary>
    [AllowNull]
    public static string AssetsDir
    {
        get
        {
            lock (Gate)
            {
                if (assetsOverride != null)
                    return assetsOverride;
                if (assetsFound != null)
                    return assetsFound;
                var found = FindAssetsDir(AppContext.BaseDirectory, Environment.CurrentDirectory);
                if (found == null)
                {
                    found = Path.Combine(AppContext.BaseDirectory, "assets");
                    Log.Warning("Voltaru AppPaths.AssetsDir: no assets folder found; using " + found);
                }
                assetsFound = found;
                return found;
            }
        }
        set
        {
            lock (Gate)
                assetsOverride = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
        }
    }

    /// <summary>Search for an <c>assets</c> folder as <see cref="AssetsDir"/> describes; null when there is none.</summary>
    public static string? FindAssetsDir(string baseDir, string currentDir)
    {
        var beside = Path.Combine(baseDir, "assets");
        if (Directory.Exists(beside))
            return Path.GetFullPath(beside);
        return WalkUp(currentDir) ?? WalkUp(baseDir);
    }

    static string? WalkUp(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate))
                return candidate;
        }
        return null;
    }

    static string ResolveDataDir()
    {
        var profile = ProfileDir;
        return profile != null ? Path.Combine(profile, "data") : Path.Combine(XdgBase("XDG_DATA_HOME", ".local/share"), AppFolder);
    }

    static string ResolveLogDir()
    {
        var profile = ProfileDir;
        return profile != null ? Path.Combine(profile, "logs") : Path.Combine(XdgBase("XDG_STATE_HOME", ".local/state"), AppFolder);
    }

    static string ResolveConfigDir()
    {
        var profile = ProfileDir;
        return profile != null ? Path.Combine(profile, "config") : Path.Combine(XdgBase("XDG_CONFIG_HOME", ".config"), AppFolder);
    }

    // The XDG rules say a relative value must be ignored, which also keeps a stray "." from
    // scattering user data into whatever folder the game was started from.
    static string XdgBase(string variable, string homeRelativeDefault)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value))
            return value;
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
            home = Path.GetTempPath();
        return Path.Combine(home, homeRelativeDefault);
    }

    // A folder that cannot be made is logged, not thrown: whoever writes into it next fails on
    // its own terms and falls back (the preferences keep a memory store, a download reports it).
    static string Ensure(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru AppPaths.Ensure ex: " + ex.Message);
        }
        return dir;
    }
}
