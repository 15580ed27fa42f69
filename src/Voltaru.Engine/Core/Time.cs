namespace Voltaru.Engine;

/// <summary>
/// The frame-sampled clocks. Values are fixed for the whole frame (inside a fixed physics step,
/// <see cref="time"/> and <see cref="deltaTime"/> report the fixed clock and step instead).
/// </summary>
public static class Time
{
    static float scale = 1f;

    /// <summary>Scaled game clock in seconds.</summary>
    public static float time { get; internal set; }

    /// <summary>Scaled game clock in double precision, for long runs.</summary>
    public static double timeAsDouble { get; internal set; }

    /// <summary>Scaled seconds of this frame (or the fixed step inside physics).</summary>
    public static float deltaTime { get; internal set; }

    /// <summary>Unscaled seconds of this frame.</summary>
    public static float unscaledDeltaTime { get; internal set; }

    /// <summary>Unscaled clock in seconds since the host started.</summary>
    public static float unscaledTime { get; internal set; }

    /// <summary>Real seconds since start-up (the host's wall clock; simulated in the headless host).</summary>
    public static float realtimeSinceStartup { get; internal set; }

    /// <summary>Scaled clock of the fixed physics steps.</summary>
    public static float fixedTime { get; internal set; }

    /// <summary>
    /// Scaled clock of the fixed physics steps in double precision. The steps are summed here: a float sum of
    /// 1/240 s steps drifts from the frame clock by milliseconds within a minute, and landings timed on it
    /// would fall off the music's beats.
    /// </summary>
    public static double fixedTimeAsDouble { get; internal set; }

    /// <summary>Length of one fixed physics step in seconds.</summary>
    public static float fixedDeltaTime { get; set; } = 1f / 240f;

    /// <summary>Longest scaled frame step; longer frames are clipped so physics cannot tunnel.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 10f;

    /// <summary>Frames stepped since start.</summary>
    public static int frameCount { get; internal set; }

    /// <summary>True while the fixed physics steps run.</summary>
    public static bool inFixedTimeStep { get; internal set; }

    /// <summary>Global speed of the scaled clock; 0 freezes scaled waits, physics and the scaled clock.</summary>
    public static float timeScale
    {
        get => scale;
        set => scale = value < 0 ? 0 : value;
    }

    internal static void Reset()
    {
        scale = 1f;
        time = 0;
        timeAsDouble = 0;
        deltaTime = 0;
        unscaledDeltaTime = 0;
        unscaledTime = 0;
        realtimeSinceStartup = 0;
        fixedTime = 0;
        fixedTimeAsDouble = 0;
        fixedDeltaTime = 1f / 240f;
        frameCount = 0;
        inFixedTimeStep = false;
        Application.targetFrameRate = 60;
    }
}
