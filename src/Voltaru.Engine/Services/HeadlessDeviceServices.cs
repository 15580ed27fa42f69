using System.Runtime.InteropServices;

namespace Voltaru.Engine.Services;

/// <summary>
/// Device services that work anywhere, window or not: toasts and shares are logged, addresses are
/// logged and not opened (there is no desktop to open them on), storage access is granted, and a
/// screen capture goes to the host's <see cref="Device.ScreenCaptureHandler"/> when one is set and
/// is reported as unsupported otherwise. The default until a host installs its own.
/// </summary>
public class HeadlessDeviceServices : IDeviceServices
{
    /// <inheritdoc/>
    public virtual bool OpenURL(string address)
    {
        Log.Info("Voltaru Device.OpenURL: " + address + " (nothing opens addresses here)");
        return false;
    }

    /// <inheritdoc/>
    public virtual void ShowToast(string text, float seconds) => Log.Info("Voltaru toast: " + text);

    /// <inheritdoc/>
    public virtual bool Share(string text, string? filePath, string? subject)
    {
        Log.Info($"Voltaru Device.Share: subject '{subject}', text '{text}', file '{filePath}'");
        if (filePath != null && !File.Exists(filePath))
        {
            Log.Error("Voltaru Device.Share ex: no file at " + filePath);
            return false;
        }
        return true;
    }

    /// <summary>The text last put on the clipboard (without a window there is no system clipboard: it is kept here).</summary>
    public string? ClipboardText { get; private set; }

    /// <inheritdoc/>
    public virtual bool SetClipboardText(string text)
    {
        ClipboardText = text;
        return true;
    }

    /// <inheritdoc/>
    public virtual void CaptureScreenshot(string path, Action<string?> done)
    {
        var handler = Device.ScreenCaptureHandler;
        if (handler == null)
        {
            done("screen capture is not supported: no renderer is running");
            return;
        }
        handler(path, done);
    }

    /// <inheritdoc/>
    public virtual string systemLanguage => SystemLanguageNames.FromEnvironment();

    /// <inheritdoc/>
    public virtual string deviceModel => DescribeMachine();

    /// <inheritdoc/>
    public virtual bool HasStoragePermission => true;

    /// <inheritdoc/>
    public virtual void RequestStoragePermission(Action<bool> granted) => MainThread.Post(() => granted(true));

    /// <summary>"Desktop" followed by the operating system and processor kind, as "Desktop Linux X64".</summary>
    public static string DescribeMachine()
    {
        string os = OperatingSystem.IsLinux() ? "Linux"
            : OperatingSystem.IsMacOS() ? "macOS"
            : OperatingSystem.IsWindows() ? "Windows"
            : OperatingSystem.IsFreeBSD() ? "FreeBSD"
            : "Unknown";
        return "Desktop " + os + " " + RuntimeInformation.OSArchitecture;
    }
}
