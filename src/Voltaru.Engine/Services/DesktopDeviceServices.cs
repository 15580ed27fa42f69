using System.Globalization;

namespace Voltaru.Engine.Services;

/// <summary>
/// Device services of a desktop session: addresses open in the user's browser or mail program
/// through the desktop's opener (<c>xdg-open</c> on Linux), given the address as its single argument
/// and never through a shell; a shared file is copied into the "shared" folder of the user's data
/// folder and that folder is shown, since a desktop has no share sheet.
/// </summary>
public class DesktopDeviceServices : HeadlessDeviceServices
{
    readonly IProcessLauncher launcher;

    /// <summary>Desktop services starting <paramref name="opener"/> (default: the platform's) through <paramref name="launcher"/>.</summary>
    public DesktopDeviceServices(IProcessLauncher? launcher = null, string? opener = null)
    {
        this.launcher = launcher ?? new ProcessLauncher();
        Opener = opener ?? DefaultOpener();
    }

    /// <summary>The program that opens addresses and folders.</summary>
    public string Opener { get; }

    /// <summary>The copy made by the last successful share of a file, or null.</summary>
    public string? LastSharedFile { get; private set; }

    /// <summary>Folder that receives shared files.</summary>
    public static string SharedFolder => Path.Combine(Application.persistentDataPath, "shared");

    /// <inheritdoc/>
    public override bool OpenURL(string address)
    {
        // Allowed schemes only: a caller that bypasses Device must not get further than one that uses it.
        var refusal = AddressPolicy.Check(address);
        if (refusal != null)
        {
            Log.Error("Voltaru DesktopDeviceServices.OpenURL ex: refused: " + refusal);
            return false;
        }
        return launcher.Launch(Opener, [address]);
    }

    /// <inheritdoc/>
    public override bool Share(string text, string? filePath, string? subject)
    {
        Log.Info($"Voltaru Device.Share: subject '{subject}', text '{text}', file '{filePath}'");
        if (filePath == null)
            return true;
        if (!File.Exists(filePath))
        {
            Log.Error("Voltaru DesktopDeviceServices.Share ex: no file at " + filePath);
            return false;
        }
        string kept;
        try
        {
            kept = KeepInSharedFolder(filePath);
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru DesktopDeviceServices.Share ex: " + ex.Message);
            return false;
        }
        LastSharedFile = kept;
        Log.Info("Voltaru Device.Share: saved " + kept);
        var folder = Path.GetDirectoryName(kept)!;
        return launcher.Launch(Opener, [folder]);
    }

    /// <summary>
    /// Copy <paramref name="filePath"/> into <see cref="SharedFolder"/> under a time-stamped name, so that
    /// sharing the same screenshot twice keeps both; a file already in that folder stays where it is.
    /// </summary>
    public static string KeepInSharedFolder(string filePath)
    {
        var folder = Path.GetFullPath(SharedFolder);
        var source = Path.GetFullPath(filePath);
        if (string.Equals(Path.GetDirectoryName(source), folder, StringComparison.Ordinal))
            return source;
        Directory.CreateDirectory(folder);
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var name = Path.GetFileNameWithoutExtension(source) + "-" + stamp + Path.GetExtension(source);
        var target = Path.Combine(folder, name);
        File.Copy(source, target, overwrite: true);
        return target;
    }

    static string DefaultOpener()
    {
        if (OperatingSystem.IsMacOS())
            return "open";
        if (OperatingSystem.IsWindows())
            return "explorer.exe";
        return "xdg-open";
    }
}
