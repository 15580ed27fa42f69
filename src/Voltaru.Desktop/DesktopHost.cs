using System.Diagnostics;
using Raylib_cs;
using Voltaru.Desktop.Audio;
using Voltaru.Desktop.Input;
using Voltaru.Desktop.Rendering;
using Voltaru.Engine;
using Voltaru.Engine.Audio;
using Voltaru.Engine.Services;
using Voltaru.Engine.Storage;
using Voltaru.Engine.UI;
using Voltaru.Game.Content;
using Voltaru.Game.Social;

namespace Voltaru.Desktop;

/// <summary>
/// The engine in a raylib window: a resizable window whose 3D world fills it around the portrait interface
/// column (or, letterboxed, with bars beside the column),
/// the frame loop, mouse and keys as the engine's touch and keys, pause/focus/quit notifications,
/// the F11 fullscreen toggle and the timed run with a screenshot used by the render tests.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    static readonly Raylib_cs.Color BarColor = new(0, 0, 0, 255);

    // The last frames' times, in a fixed ring: a growing list would allocate as it doubled, for ever.
    const int FrameTimeWindow = 16384;
    readonly double[] frameMs = new double[FrameTimeWindow];
    readonly Stopwatch frameWatch = new();
    bool windowOpen;
    WindowEvents? windowEvents;
    int appliedFps = -1;
    IAudioBackend? audio;
    RaylibInput? input;
    UiRenderer? ui;
    Renderer3D? world3D;
    bool renderer3DTried;
    EdgeSmoothing? smoothing;
    SqlitePreferenceStore? preferences;
    readonly List<(string Path, Action<string?> Done)> pendingCaptures = new();
    double simulatedSeconds;
    bool slowWorkSeen;

    /// <summary>Seconds per frame with <c>--fixed-step</c>.</summary>
    public const float FixedFrameTime = 1f / 60f;

    // How long a fixed-step frame waits for background loads before it goes on without them.
    static readonly TimeSpan WorkWaitLimit = TimeSpan.FromSeconds(20);

    public DesktopHost(DesktopOptions options)
    {
        Options = options;
    }

    /// <summary>The command line this host was started with (the game reads its options here).</summary>
    public DesktopOptions Options { get; }

    /// <summary>The engine; exists from <see cref="Open"/> on.</summary>
    public Runtime? Runtime { get; private set; }

    /// <summary>The game viewport inside the window, in window pixels.</summary>
    public Letterbox Viewport { get; private set; } = Letterbox.Fit(540, 960);

    /// <summary>Where the 3D world is drawn, in window pixels: the whole window, or the column when letterboxed.</summary>
    public Letterbox WorldArea { get; private set; } = Letterbox.Fit(540, 960);

    /// <summary>Whether bars fill the window beside the portrait column (the --letterbox option or setting).</summary>
    public bool Letterboxed { get; private set; }

    /// <summary>The interface fonts, or null when none could be loaded (raylib's own font is used).</summary>
    public Fonts? Fonts { get; private set; }

    /// <summary>Colour of the viewport before anything is drawn over it.</summary>
    public Engine.Color ClearColor { get; set; } = new(0.09f, 0.1f, 0.16f, 1f);

    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>When <c>InitWindow</c> returned (UTC), for the start-up figures.</summary>
    public DateTime WindowOpenedAt { get; private set; }

    /// <summary>Raised after each frame is presented, with the number of frames presented so far.</summary>
    public event Action<int>? FramePresented;

    /// <summary>Extra drawing between the 3D pass and the interface (the demo and tools hook in here).</summary>
    public event Action<Letterbox>? DrawWorld;

    /// <summary>
    /// Point the user folders at the profile, start the log file, open the window and create the
    /// engine. False, with the reason logged, when the window could not be opened.
    /// </summary>
    public bool Open()
    {
        if (Options.ProfileDir != null)
            AppPaths.UseProfile(Options.ProfileDir);
        Application.persistentDataPath = AppPaths.DataDir;
        try
        {
            Log.OpenFile(Path.Combine(AppPaths.LogDir, "voltaru.log"));
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru DesktopHost.Open ex: log file: " + ex.Message);
        }
        Log.Info($"Voltaru starting: data {AppPaths.DataDir}, logs {AppPaths.LogDir}");
        preferences = OpenPreferences();
        Letterboxed = ScreenFraming.Letterboxed(Options.Letterbox, AppPaths.SettingsFile);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (Options.AntiAliasing == AntiAliasing.Msaa4 ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(Options.WindowWidth, Options.WindowHeight, "Voltaru");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Voltaru DesktopHost.Open ex: the window could not be opened (is the display reachable?)");
            return false;
        }
        windowOpen = true;
        WindowOpenedAt = DateTime.UtcNow;
        // Escape is the game's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        if (Options.Fullscreen)
            Raylib.ToggleBorderlessWindowed();
        ApplyFrameRate();
        UpdateViewport();

        Fonts = Rendering.Fonts.Load(Path.Combine(AppPaths.AssetsDir, "fonts"));
        // Outside the column the world still shows, so a press there steers like one on the column.
        input = new RaylibInput(() => Viewport, () => WorldArea);
        Runtime = Options.FixedStep ? new Runtime(input, () => simulatedSeconds) : new Runtime(input);
        Runtime.Render = RenderFrame;
        // The --fps cap is where the game starts; the game may change it later.
        if (Options.TargetFps > 0)
            Application.targetFrameRate = Options.TargetFps;
        ui = new UiRenderer(Fonts);
        // Layout must measure with the faces the renderer draws.
        if (Fonts != null)
            TextMetrics.Measurer = new FontsTextMeasurer(Fonts);
        // The --data address holds for this runtime (it is cleared with the runtime's statics).
        if (Options.DataUrl != null)
            GameSettings.UseDataAddress(Options.DataUrl);
        LeaderboardService.Install(LeaderboardService.Resolve(Options.LeaderboardUrl, AppPaths.SettingsFile));
        Device.Services = new WindowDeviceServices();
        Device.ScreenCaptureHandler = QueueCapture;
        // The device when one opens, else silence on the real-time clock; stepped every frame.
        audio = AudioBackendFactory.Install(simulated: Options.FixedStep);
        Runtime.GetSystem<AudioFrameSystem>();
        Log.Info("Voltaru audio: " + audio.Name);
        return true;
    }

    /// <summary>
    /// Run frames until the window closes, the game quits, or the <c>--frames</c> count is reached
    /// (then the screenshot is saved). Returns the process exit code.
    /// </summary>
    public int Run()
    {
        int exitCode = 0;
        while (!Raylib.WindowShouldClose() && !Application.QuitRequested)
        {
            Frame();
            if (Options.Frames is int limit && FrameCount >= limit)
            {
                if (Options.ScreenshotPath != null)
                {
                    if (Screenshot.Save(Options.ScreenshotPath))
                        Log.Info("Voltaru screenshot saved: " + Path.GetFullPath(Options.ScreenshotPath));
                    else
                        exitCode = 1;
                }
                break;
            }
        }
        LogFrameTimes();
        return exitCode;
    }

    /// <summary>Run one frame: window state, input, the engine's step (which draws) and presenting.</summary>
    public void Frame()
    {
        var runtime = Runtime ?? throw new InvalidOperationException("Open the host first");
        frameWatch.Restart();
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
            Raylib.ToggleBorderlessWindowed();
        UpdateViewport();
        windowEvents ??= new WindowEvents(runtime.NotifyPause, runtime.NotifyFocus);
        windowEvents.Observe(Raylib.IsWindowMinimized(), Raylib.IsWindowFocused());
        ApplyFrameRate();

        Raylib.BeginDrawing();
        float dt;
        if (Options.FixedStep)
        {
            // Loads started last frame land now, as they would on an idle machine. Work that outlasts the limit
            // (a stalled download) is not waited for again: the run goes on as an ordinary one would.
            if (!slowWorkSeen && !MainThread.WaitForWork(WorkWaitLimit))
            {
                slowWorkSeen = true;
                Log.Warning($"Voltaru DesktopHost.Frame: background work still running after {WorkWaitLimit.TotalSeconds} s; no longer waiting for it");
            }
            dt = FixedFrameTime;
            simulatedSeconds += dt;
        }
        else
        {
            // The first frame has no previous frame to measure; step it as one nominal frame.
            dt = FrameCount == 0 ? FixedFrameTime : Raylib.GetFrameTime();
        }
        runtime.Step(dt);
        Raylib.EndDrawing();
        Fonts?.ReleaseRetired();
        FinishCaptures();
        frameMs[FrameCount % FrameTimeWindow] = frameWatch.Elapsed.TotalMilliseconds;
        FrameCount++;
        FramePresented?.Invoke(FrameCount);
    }

    /// <summary>
    /// Median and 99th percentile in milliseconds of the last frames' times (update, drawing and presenting, plus any
    /// cap wait; up to 16384 frames), 0 when no frame ran.
    /// </summary>
    public (double Median, double P99) FrameTimeSummary()
    {
        int kept = Math.Min(FrameCount, FrameTimeWindow);
        // The first frames pay for shader compilation and font rasterising; leave them out when there are enough.
        int skip = FrameCount > 20 && FrameCount <= FrameTimeWindow ? 5 : 0;
        var sample = frameMs.AsSpan(0, kept)[skip..].ToArray();
        if (sample.Length == 0)
            return (0, 0);
        Array.Sort(sample);
        double Pick(double q) => sample[Math.Clamp((int)Math.Ceiling(q * sample.Length) - 1, 0, sample.Length - 1)];
        return (Pick(0.5), Pick(0.99));
    }

    void LogFrameTimes()
    {
        var (median, p99) = FrameTimeSummary();
        Log.Info($"Voltaru frames: {FrameCount}, frame time median {median:0.00} ms, p99 {p99:0.00} ms, font atlases loaded {Fonts?.AtlasLoads ?? 0}");
    }

    void ApplyFrameRate()
    {
        // 0 or less from the game means "the platform's default", which for this game is 60;
        // only the --fps 0 option runs uncapped.
        int fps = Options.TargetFps == 0 ? 0 : Application.targetFrameRate > 0 ? Application.targetFrameRate : 60;
        if (fps == appliedFps)
            return;
        appliedFps = fps;
        Raylib.SetTargetFPS(fps);
    }

    void UpdateViewport()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var box = Letterbox.Fit(w, h);
        WorldArea = ScreenFraming.WorldArea(box, w, h, Letterboxed);
        if (box != Viewport)
        {
            Viewport = box;
            Screen.SetSize(box.Width, box.Height);
        }
    }

    void RenderFrame()
    {
        EnsureRenderer3D();
        var box = Viewport;
        var world = WorldArea;
        Raylib.ClearBackground(BarColor);
        if (smoothing != null && world3D != null)
        {
            smoothing.Begin(world.Width, world.Height);
            Raylib.ClearBackground(ToRaylib(ClearColor));
            Draw3D(new Rectangle(0, 0, world.Width, world.Height), (world.Width, world.Height));
            smoothing.End(world);
        }
        else
        {
            Raylib.DrawRectangle(world.X, world.Y, world.Width, world.Height, ToRaylib(ClearColor));
            Draw3D(new Rectangle(world.X, world.Y, world.Width, world.Height), null);
        }
        DrawWorld?.Invoke(box);
        ui?.Draw(box, world);
        if (Letterboxed)
            DrawBars(box);
    }

    // The 3D pass (shaders, meshes, world font: a few hundred milliseconds on a software renderer) is made when
    // the first camera appears, so the first frames (the loading screen) are on screen without waiting for it.
    void EnsureRenderer3D()
    {
        if (renderer3DTried || !Runtime.HasCurrent || Runtime.Current.FindSystem<RenderWorld>() is not { Cameras.Count: > 0 })
            return;
        renderer3DTried = true;
        try
        {
            world3D = new Renderer3D(Path.Combine(AppPaths.AssetsDir, "fonts", "DejaVuSans-Bold.ttf"))
            {
                KeepAspect = ScreenFraming.KeptAspect,
            };
        }
        catch (Exception ex)
        {
            // Without the 3D pass the interface still works; the game stays usable.
            Log.Error("Voltaru DesktopHost.Open ex: 3D renderer: " + ex.Message);
        }
        if (world3D != null && Options.AntiAliasing == AntiAliasing.Fxaa)
        {
            smoothing = new EdgeSmoothing();
            if (!smoothing.Ok)
            {
                Log.Error("Voltaru DesktopHost.Open ex: the edge smoothing pass did not compile; drawing without it");
                smoothing.Dispose();
                smoothing = null;
            }
        }
    }

    void Draw3D(Rectangle viewport, (int, int)? target)
    {
        if (world3D == null)
            return;
        try
        {
            world3D.Draw(viewport, target);
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru Renderer3D.Draw ex: " + ex.Message);
        }
    }

    // The game asks for a picture of the next frame; it is taken once that frame is on screen.
    void QueueCapture(string path, Action<string?> done) => pendingCaptures.Add((path, done));

    void FinishCaptures()
    {
        if (pendingCaptures.Count == 0)
            return;
        var captures = pendingCaptures.ToArray();
        pendingCaptures.Clear();
        foreach (var (path, done) in captures)
        {
            bool ok = Screenshot.Save(path, Viewport);
            try
            {
                done(ok ? null : "the screenshot could not be written to " + path);
            }
            catch (Exception ex)
            {
                Log.Error("Voltaru DesktopHost.FinishCaptures ex: " + ex.Message);
            }
        }
    }

    // Anything drawn past the viewport's edges is covered so the bars stay clean.
    static void DrawBars(Letterbox box)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (box.X > 0)
        {
            Raylib.DrawRectangle(0, 0, box.X, h, BarColor);
            Raylib.DrawRectangle(box.X + box.Width, 0, w - box.X - box.Width, h, BarColor);
        }
        if (box.Y > 0)
        {
            Raylib.DrawRectangle(0, 0, w, box.Y, BarColor);
            Raylib.DrawRectangle(0, box.Y + box.Height, w, h - box.Y - box.Height, BarColor);
        }
    }

    /// <summary>Engine colour to raylib bytes.</summary>
    public static Raylib_cs.Color ToRaylib(Engine.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    /// <summary>
    /// Make the player's saved preferences (the database in the data folder, under the profile with
    /// <c>--profile</c>) the game's store. Without this every launch would start from an empty memory store.
    /// </summary>
    internal static SqlitePreferenceStore OpenPreferences()
    {
        var store = SqlitePreferenceStore.OpenDefault();
        PlayerPrefs.Store = store;
        Log.Info("Voltaru preferences: " + store.Path + (store.IsPersistent ? "" : " (kept in memory this session)"));
        return store;
    }

    /// <summary>Tell the game it is closing, destroy everything, give the audio back and close the window.</summary>
    public void Dispose()
    {
        if (Runtime != null)
        {
            try
            {
                Runtime.NotifyQuit();
            }
            catch (Exception ex)
            {
                Log.Error("Voltaru DesktopHost.Dispose ex: " + ex.Message);
            }
            Runtime.Dispose();
            Runtime = null;
        }
        if (audio != null)
        {
            try
            {
                AudioSystem.Release(audio);
                audio.Dispose();
            }
            catch (Exception ex)
            {
                Log.Error("Voltaru DesktopHost.Dispose ex: audio: " + ex.Message);
            }
            audio = null;
        }
        if (preferences != null)
        {
            if (PlayerPrefs.Store == preferences)
                PlayerPrefs.ResetToMemory();
            preferences.Dispose();
            preferences = null;
        }
        input?.Dispose();
        input = null;
        ui?.Dispose();
        ui = null;
        smoothing?.Dispose();
        smoothing = null;
        world3D?.Dispose();
        world3D = null;
        Fonts?.Dispose();
        Fonts = null;
        foreach (var (_, done) in pendingCaptures)
            done("the window closed before the screenshot was taken");
        pendingCaptures.Clear();
        if (windowOpen)
        {
            Raylib.CloseWindow();
            windowOpen = false;
        }
        Log.CloseFile();
    }
}
