namespace Voltaru.Engine.Audio;

/// <summary>
/// Steps the audio backend at the start of every frame with the frame's unscaled time, so a simulated music
/// clock moves in step with the frame clock (before any behaviour reads it). Audio sources create it on wake.
/// </summary>
public sealed class AudioFrameSystem : EngineSystem
{
    int lastFrame = -1;

    /// <summary>Ahead of the other systems: behaviours and tweens read the music clock later in the frame.</summary>
    public override int Order => -1000;

    public override void EarlyUpdate()
    {
        // Once per frame, even if a host also drives it directly.
        if (Time.frameCount == lastFrame)
            return;
        lastFrame = Time.frameCount;
        AudioSystem.Update(Time.unscaledDeltaTime);
    }
}
