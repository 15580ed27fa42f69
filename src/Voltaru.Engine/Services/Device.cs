using System.Diagnostics.CodeAnalysis;

namespace Voltaru.Engine.Services;

/// <summary>
/// The device as the game sees it: open an address, a toast, the share sheet, screen capture, the
/// system language and model, storage permission and the user's music files. Every call goes to the
/// swappable <see cref="Services"/> after its arguments are checked here, so that no implementation
/// ever receives a refused address. Failures are logged and answered with false, never thrown.
/// Hosts install their implementation at start-up; runtime teardown puts the defaults back.
/// </summary>
public static class Device
{
    static IDeviceServices services = new HeadlessDeviceServices();

    static Device() => StaticState.Register(Reset);

    /// <summary>The implementation in use; setting null installs the <see cref="HeadlessDeviceServices"/> default.</summary>
    [AllowNull]
    public static IDeviceServices Services
    {
        get => Volatile.Read(ref services);
        set => Volatile.Write(ref services, value ?? new HeadlessDeviceServices());
    }

    /// <summary>Set by a host that renders frames: it saves the next frame as a PNG (see <see cref="Voltaru.Engine.Services.ScreenCaptureHandler"/>).</summary>
    public static ScreenCaptureHandler? ScreenCaptureHandler { get; set; }

    /// <summary>The toasts waiting and showing; the interface draws <see cref="ToastQueue.Current"/>.</summary>
    public static ToastQueue Toasts { get; } = new();

    /// <summary>The toast to draw now, or null.</summary>
    public static Toast? currentToast => Toasts.Current;

    /// <summary>Draw toasts with the engine's interface (<see cref="ToastView"/>); a host that draws them itself turns this off.</summary>
    public static bool DrawToasts { get; set; } = true;

    static ToastView? toastView;

    /// <summary>
    /// Open a web page, a mail form or a local file in the system's program for it. An empty address is
    /// ignored; one that is not http, https, mailto or file (or that is malformed) is refused with an
    /// error log. True when the address was handed over.
    /// </summary>
    public static bool OpenURL(string? address) => Open(address, AddressPolicy.Check(address), "OpenURL");

    /// <summary>
    /// As <see cref="OpenURL"/>, for an address that came from a remote source (a downloaded record): only
    /// http, https and mailto; a file address is refused with an error log.
    /// </summary>
    public static bool OpenRemoteURL(string? address) => Open(address, AddressPolicy.CheckRemote(address), "OpenRemoteURL");

    static bool Open(string? address, string? refusal, string operation)
    {
        if (string.IsNullOrWhiteSpace(address))
            return false;
        if (refusal != null)
        {
            Log.Error($"Voltaru Device.{operation} ex: refused '" + Shorten(address) + "': " + refusal);
            return false;
        }
        try
        {
            return Services.OpenURL(address);
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru Device.OpenURL ex: " + ex.Message);
            return false;
        }
    }

    /// <summary>Queue a short message for <paramref name="seconds"/> of real time; it is also logged.</summary>
    public static void ShowToast(string text, float seconds = ToastQueue.DefaultSeconds)
    {
        text ??= "";
        Toasts.Show(text, seconds);
        EnsureToastView();
        try
        {
            Services.ShowToast(text, seconds);
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru Device.ShowToast ex: " + ex.Message);
        }
    }

    /// <summary>
    /// Offer <paramref name="text"/> and, when given, the file at <paramref name="filePath"/> to the
    /// system's sharing (on the desktop: the file is kept in the data folder and shown); a relative
    /// path is taken inside <see cref="Application.persistentDataPath"/>. False when nothing could be
    /// shared, for example a missing file.
    /// </summary>
    public static bool Share(string? text, string? filePath = null, string? subject = null)
    {
        try
        {
            var path = string.IsNullOrEmpty(filePath) ? null : InDataFolder(filePath);
            return Services.Share(text ?? "", path, subject);
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru Device.Share ex: " + ex.Message);
            return false;
        }
    }

    /// <summary>Put a text on the system clipboard; false when it could not be copied.</summary>
    public static bool SetClipboardText(string? text)
    {
        try
        {
            return Services.SetClipboardText(text ?? "");
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru Device.SetClipboardText ex: " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Save the next rendered frame as a PNG at <paramref name="path"/> (a relative path is taken inside
    /// <see cref="Application.persistentDataPath"/>). The operation finishes on the main thread, with
    /// <see cref="ScreenCaptureOperation.error"/> set when the capture failed or is not supported here.
    /// </summary>
    public static ScreenCaptureOperation CaptureScreenshot(string path)
    {
        string full;
        try
        {
            full = InDataFolder(path);
        }
        catch (Exception ex)
        {
            var bad = new ScreenCaptureOperation(path ?? "");
            bad.Report("bad screenshot path: " + ex.Message);
            return bad;
        }
        var op = new ScreenCaptureOperation(full);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Services.CaptureScreenshot(full, op.Report);
        }
        catch (Exception ex)
        {
            op.Report(ex.Message);
        }
        return op;
    }

    /// <summary>The system language as an English name, as the localization columns are titled ("German", "ChineseSimplified").</summary>
    public static string systemLanguage => Ask(static s => s.systemLanguage, SystemLanguageNames.Unknown, "systemLanguage");

    /// <summary>A short description of the machine ("Desktop Linux X64").</summary>
    public static string deviceModel => Ask(static s => s.deviceModel, "Desktop", "deviceModel");

    /// <summary>True when the game may read the user's files.</summary>
    public static bool HasStoragePermission => Ask(static s => s.HasStoragePermission, false, "HasStoragePermission");

    /// <summary>Ask for access to the user's files; <paramref name="granted"/> runs on the main thread with the answer.</summary>
    public static void RequestStoragePermission(Action<bool> granted)
    {
        ArgumentNullException.ThrowIfNull(granted);
        try
        {
            Services.RequestStoragePermission(granted);
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru Device.RequestStoragePermission ex: " + ex.Message);
            MainThread.Post(() => granted(false));
        }
    }

    /// <summary>The user's Music folder (<see cref="DeviceStorage.MusicFolder"/>).</summary>
    public static string MusicFolder => DeviceStorage.MusicFolder;

    /// <summary>The MP3 files under <paramref name="root"/> (default: the Music folder); see <see cref="DeviceStorage.ListMusicFiles"/>.</summary>
    public static IReadOnlyList<string> ListMusicFiles(string? root = null)
    {
        try
        {
            return DeviceStorage.ListMusicFiles(root);
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru Device.ListMusicFiles ex: " + ex.Message);
            return [];
        }
    }

    static T Ask<T>(Func<IDeviceServices, T> question, T fallback, string what)
    {
        try
        {
            return question(Services);
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru Device." + what + " ex: " + ex.Message);
            return fallback;
        }
    }

    static void EnsureToastView()
    {
        if (!DrawToasts || !Runtime.HasCurrent || toastView != null)
            return;
        try
        {
            toastView = ToastView.Build();
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru Device.ShowToast ex: " + ex.Message);
        }
    }

    // Relative paths name files in the user's data folder, never wherever the game was started from.
    static string InDataFolder(string path) =>
        Path.IsPathRooted(path) ? Path.GetFullPath(path) : Path.GetFullPath(Path.Combine(Application.persistentDataPath, path));

    static string Shorten(string text) => text.Length <= 200 ? text : text[..200] + "...";

    static void Reset()
    {
        Services = new HeadlessDeviceServices();
        ScreenCaptureHandler = null;
        Toasts.Clear();
        DrawToasts = true;
        toastView = null;
    }
}
