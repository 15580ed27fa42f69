namespace Voltaru.Engine;

/// <summary>
/// A per-runtime service stepped by the frame loop (physics, tweens, particles, interface input).
/// Get one with <see cref="Runtime.GetSystem{T}"/>; it is created on first use.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>Lower runs first within a phase.</summary>
    public virtual int Order => 0;

    /// <summary>After input is sampled, before fixed steps and update (interface events).</summary>
    public virtual void EarlyUpdate()
    {
    }

    /// <summary>One fixed step of <paramref name="dt"/> scaled seconds (after behaviours' FixedUpdate).</summary>
    public virtual void FixedStep(float dt)
    {
    }

    /// <summary>After update and resumed tasks, before late update (tweens, animation, particles).</summary>
    public virtual void PostUpdate()
    {
    }

    /// <summary>After late update, just before the frame is rendered.</summary>
    public virtual void PreRender()
    {
    }

    /// <summary>The runtime is being torn down.</summary>
    public virtual void Dispose()
    {
    }
}
