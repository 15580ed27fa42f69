namespace Voltaru.Engine.Services;

/// <summary>
/// What the device does for the game: open an address, show a toast, share a file, capture the
/// screen, and answer questions about itself. <see cref="Device"/> routes every call to the
/// installed implementation after checking its arguments, so implementations receive only
/// addresses that passed <see cref="AddressPolicy"/> and capture paths that are absolute.
/// </summary>
public interface IDeviceServices
{
    /// <summary>Hand an allowed address to the system; false when it could not be opened.</summary>
    bool OpenURL(string address);

    /// <summary>A toast was queued (the queue itself is kept by <see cref="Device"/>).</summary>
    void ShowToast(string text, float seconds);

    /// <summary>Share a message and, when given, a file; false when the share could not be offered.</summary>
    bool Share(string text, string? filePath, string? subject);

    /// <summary>Put <paramref name="text"/> on the system clipboard; false when there is none to use.</summary>
    bool SetClipboardText(string text);

    /// <summary>Write the next rendered frame to <paramref name="path"/> as PNG and report through <paramref name="done"/> (null = success).</summary>
    void CaptureScreenshot(string path, Action<string?> done);

    /// <summary>The system language as an English name ("German", "ChineseSimplified", "Unknown").</summary>
    string systemLanguage { get; }

    /// <summary>A short description of the machine.</summary>
    string deviceModel { get; }

    /// <summary>True when the game may read the device's storage.</summary>
    bool HasStoragePermission { get; }

    /// <summary>Ask for storage access; <paramref name="granted"/> is called with the answer.</summary>
    void RequestStoragePermission(Action<bool> granted);
}
