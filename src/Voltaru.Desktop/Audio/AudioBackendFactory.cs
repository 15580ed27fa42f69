using Voltaru.Engine;
using Voltaru.Engine.Audio;

namespace Voltaru.Desktop.Audio;

/// <summary>
/// Picks the desktop's audio backend: the raylib device when one opens, else a silent backend on the real-time
/// clock so that music positions still advance and the game plays on without sound.
/// </summary>
public static class AudioBackendFactory
{
    /// <summary>Environment variable that skips the device when set to "silent" (render tests, no sound card).</summary>
    public const string ModeVariable = "VOLTARU_AUDIO";

    static bool fallbackLogged;

    /// <summary>Open the device, or fall back to silence (logged once per process).</summary>
    public static IAudioBackend Create()
    {
        string reason;
        if (string.Equals(Environment.GetEnvironmentVariable(ModeVariable), "silent", StringComparison.OrdinalIgnoreCase))
        {
            reason = ModeVariable + "=silent";
        }
        else
        {
            var device = RaylibAudioBackend.TryOpen(out reason);
            if (device != null)
                return device;
        }
        if (!fallbackLogged)
        {
            fallbackLogged = true;
            Log.Warning($"Voltaru AudioBackendFactory.Create: no sound ({reason}); music runs silently on the real-time clock");
        }
        return new SilentAudioBackend(AudioClockMode.RealTime);
    }

    /// <summary>
    /// Create a backend and make it the engine's current one; the caller disposes it at exit.
    /// <paramref name="simulated"/> gives silence on a clock that only the frames move.
    /// </summary>
    public static IAudioBackend Install(bool simulated = false)
    {
        var backend = simulated ? new SilentAudioBackend(AudioClockMode.Simulated) : Create();
        AudioSystem.Backend = backend;
        return backend;
    }
}
