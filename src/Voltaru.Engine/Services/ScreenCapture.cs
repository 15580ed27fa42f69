namespace Voltaru.Engine.Services;

/// <summary>
/// The renderer's hook for screen capture, set by a host that draws frames: save the next rendered
/// frame as a PNG file at <c>path</c> (its folder exists), then call <c>done</c> exactly once with null
/// on success or the failure's text. <c>done</c> may be called from any thread.
/// </summary>
public delegate void ScreenCaptureHandler(string path, Action<string?> done);

/// <summary>A screenshot being written. Finishes on the main thread; yield it from a task to wait for it.</summary>
public sealed class ScreenCaptureOperation : AsyncOperation
{
    internal ScreenCaptureOperation(string path) => this.path = path;

    /// <summary>Full path of the picture file.</summary>
    public string path { get; }

    /// <summary>Why the capture failed; null while running and after success.</summary>
    public string? error { get; private set; }

    /// <summary>True when the capture finished and the file was written.</summary>
    public bool succeeded => isDone && error == null;

    /// <summary>
    /// Report the outcome. Safe from any thread and more than once (only the first report counts):
    /// the completion itself is handed to the main thread.
    /// </summary>
    internal void Report(string? failure)
    {
        if (Interlocked.Exchange(ref reported, 1) != 0)
            return;
        MainThread.Post(() =>
        {
            error = failure;
            progress = 1f;
            if (failure != null)
                Log.Error("Voltaru Device.CaptureScreenshot ex: " + failure);
            else
                Log.Info("Voltaru Device.CaptureScreenshot: " + path);
            Complete();
        });
    }

    int reported;
}
