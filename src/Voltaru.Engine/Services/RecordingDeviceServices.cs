namespace Voltaru.Engine.Services;

/// <summary>
/// Device services for tests: every call is recorded and nothing reaches the system. Answers are
/// settable (language, model, permission, whether opening or capturing works). A capture writes a
/// small placeholder PNG at the asked path unless <see cref="CaptureFailure"/> is set, so code that
/// checks for the file sees it.
/// </summary>
public sealed class RecordingDeviceServices : IDeviceServices
{
    readonly List<string> opened = new();
    readonly List<(string Text, float Seconds)> toasts = new();
    readonly List<(string Text, string? FilePath, string? Subject)> shares = new();
    readonly List<string> captures = new();

    /// <summary>Addresses handed to <see cref="OpenURL"/> (only those that passed the address check).</summary>
    public IReadOnlyList<string> OpenedAddresses => opened;

    /// <summary>Toasts shown.</summary>
    public IReadOnlyList<(string Text, float Seconds)> Toasts => toasts;

    /// <summary>Shares asked for.</summary>
    public IReadOnlyList<(string Text, string? FilePath, string? Subject)> Shares => shares;

    /// <summary>Paths screen captures were asked for.</summary>
    public IReadOnlyList<string> Captures => captures;

    /// <summary>Number of storage permission requests.</summary>
    public int PermissionRequests { get; private set; }

    /// <summary>What <see cref="OpenURL"/> and <see cref="Share"/> answer.</summary>
    public bool Succeeds { get; set; } = true;

    /// <summary>When set, captures fail with this text and write nothing.</summary>
    public string? CaptureFailure { get; set; }

    /// <summary>When false, captures stay unfinished until <see cref="FinishCaptures"/> (to test waiting).</summary>
    public bool CaptureAtOnce { get; set; } = true;

    /// <inheritdoc/>
    public string systemLanguage { get; set; } = "English";

    /// <inheritdoc/>
    public string deviceModel { get; set; } = "Test Device";

    /// <inheritdoc/>
    public bool HasStoragePermission { get; set; } = true;

    /// <summary>Whether a request grants access (and sets <see cref="HasStoragePermission"/>).</summary>
    public bool GrantOnRequest { get; set; } = true;

    readonly List<(string Path, Action<string?> Done)> pendingCaptures = new();

    /// <inheritdoc/>
    public bool OpenURL(string address)
    {
        opened.Add(address);
        return Succeeds;
    }

    /// <inheritdoc/>
    public void ShowToast(string text, float seconds) => toasts.Add((text, seconds));

    /// <inheritdoc/>
    public bool Share(string text, string? filePath, string? subject)
    {
        shares.Add((text, filePath, subject));
        return Succeeds;
    }

    /// <summary>Texts put on the clipboard, in order.</summary>
    public List<string> Clipboard { get; } = new();

    /// <inheritdoc/>
    public bool SetClipboardText(string text)
    {
        Clipboard.Add(text);
        return Succeeds;
    }

    /// <inheritdoc/>
    public void CaptureScreenshot(string path, Action<string?> done)
    {
        captures.Add(path);
        if (CaptureAtOnce)
            Finish(path, done);
        else
            pendingCaptures.Add((path, done));
    }

    /// <summary>Finish the captures held back while <see cref="CaptureAtOnce"/> was false.</summary>
    public void FinishCaptures()
    {
        var all = pendingCaptures.ToArray();
        pendingCaptures.Clear();
        foreach (var (path, done) in all)
            Finish(path, done);
    }

    /// <inheritdoc/>
    public void RequestStoragePermission(Action<bool> granted)
    {
        PermissionRequests++;
        if (GrantOnRequest)
            HasStoragePermission = true;
        bool answer = HasStoragePermission;
        MainThread.Post(() => granted(answer));
    }

    void Finish(string path, Action<string?> done)
    {
        if (CaptureFailure != null)
        {
            done(CaptureFailure);
            return;
        }
        try
        {
            File.WriteAllBytes(path, PlaceholderPng.Encode(4, 4, 40, 40, 40));
            done(null);
        }
        catch (Exception ex)
        {
            done(ex.Message);
        }
    }
}
