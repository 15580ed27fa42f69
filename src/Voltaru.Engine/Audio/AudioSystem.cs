namespace Voltaru.Engine.Audio;

/// <summary>
/// The process's current audio backend. It starts as a silent backend on a simulated clock, which the frame
/// loop advances with each frame's unscaled time (see <see cref="AudioFrameSystem"/>); the desktop host installs
/// its device backend, or a silent real-time one when no device opens, before the first scene.
/// </summary>
public static class AudioSystem
{
    static IAudioBackend backend;
    static IAudioBackend ownDefault;

    static AudioSystem()
    {
        ownDefault = new SilentAudioBackend(AudioClockMode.Simulated);
        backend = ownDefault;
        StaticState.Register(Reset);
    }

    /// <summary>Raised on the main thread after the backend changed, so sources can move their streams.</summary>
    public static event Action? BackendChanged;

    /// <summary>
    /// The backend sources play through. Setting it does not dispose the previous one (its owner does); sources
    /// re-create their streams on the new backend, losing their position.
    /// </summary>
    public static IAudioBackend Backend
    {
        get => backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(backend, value))
                return;
            backend = value;
            BackendChanged?.Invoke();
        }
    }

    /// <summary>
    /// The owner of <paramref name="installed"/> is done with it (a host closing): when it is still the current
    /// backend, a fresh default silent backend on the simulated clock takes its place, so a runtime started later in
    /// this process does not play through a disposed device or a real-time clock. A backend installed since is kept.
    /// </summary>
    public static void Release(IAudioBackend installed)
    {
        ArgumentNullException.ThrowIfNull(installed);
        if (!ReferenceEquals(backend, installed) || ReferenceEquals(installed, ownDefault))
            return;
        ownDefault.Dispose();
        ownDefault = new SilentAudioBackend(AudioClockMode.Simulated);
        Backend = ownDefault;
    }

    /// <summary>Advance the backend one frame. The frame loop calls this through <see cref="AudioFrameSystem"/>.</summary>
    public static void Update(double unscaledDeltaTime)
    {
        try
        {
            backend.Update(unscaledDeltaTime);
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru AudioSystem.Update ex: " + ex.Message);
        }
    }

    /// <summary>
    /// Runtime teardown: silence effects, and when the default silent backend is in use replace it with a fresh
    /// one so the next run starts at clock 0. A host-installed backend stays (its host disposes it).
    /// </summary>
    static void Reset()
    {
        BackendChanged = null;
        backend.StopAllEffects();
        if (ReferenceEquals(backend, ownDefault))
        {
            ownDefault.Dispose();
            ownDefault = new SilentAudioBackend(AudioClockMode.Simulated);
            backend = ownDefault;
        }
    }
}
