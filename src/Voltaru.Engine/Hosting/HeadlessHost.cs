namespace Voltaru.Engine;

/// <summary>
/// The engine without a window: a fixed frame time, scripted input and simulated time. A test or
/// benchmark creates one, builds or loads a scene, steps frames and disposes it, which destroys every
/// object and clears every registered static.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    double simulatedReal;

    public HeadlessHost(float frameTime = 1f / 60f)
    {
        FrameTime = frameTime;
        Input = new ScriptedInput();
        Runtime = new Runtime(Input, () => simulatedReal);
        // The date moves with simulated real time, so a run of frames is as long by the calendar as by the clocks.
        var wallStart = DateTime.Now;
        Runtime.WallClockSource = () => wallStart.AddSeconds(simulatedReal);
        // A headless run never touches the player's real data: preferences stay in memory, analytics are
        // recorded, and the data folder is a scratch folder unless the caller already chose one.
        Storage.PlayerPrefs.ResetToMemory();
        Services.Analytics.Sink = new Services.RecordingAnalyticsSink();
        if (Application.UsesDefaultDataPath)
        {
            previousDataPath = Application.persistentDataPath;
            scratchDataPath = Path.Combine(Path.GetTempPath(), "voltaru-headless-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(scratchDataPath);
            Application.persistentDataPath = scratchDataPath;
        }
    }

    readonly string? previousDataPath;
    readonly string? scratchDataPath;

    public Runtime Runtime { get; }

    public ScriptedInput Input { get; }

    /// <summary>Seconds per frame (unscaled).</summary>
    public float FrameTime { get; set; }

    /// <summary>Called at the start of each frame with the frame's unscaled seconds (the audio clock advances here).</summary>
    public event Action<float>? BeforeFrame;

    /// <summary>Step one frame.</summary>
    public void Step()
    {
        // While a worker runs (a download, a decode), frames keep pace with real time, so a limit in simulated
        // time means for the worker what it means for a player; otherwise frames run as fast as they can.
        if (MainThread.WorkInFlight > 0)
            MainThread.WaitForPost(TimeSpan.FromSeconds(FrameTime));
        simulatedReal += FrameTime;
        BeforeFrame?.Invoke(FrameTime);
        Runtime.Step(FrameTime);
    }

    /// <summary>Step <paramref name="frames"/> frames.</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
            Step();
    }

    /// <summary>Step frames covering <paramref name="seconds"/> of unscaled time.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime));

    /// <summary>Step until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step();
        }
        return condition();
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Storage.PlayerPrefs.ResetToMemory();
        if (scratchDataPath == null)
            return;
        if (Application.persistentDataPath == scratchDataPath)
            Application.persistentDataPath = previousDataPath!;
        try
        {
            Directory.Delete(scratchDataPath, true);
        }
        catch (IOException)
        {
        }
    }
}
