namespace Voltaru.Engine;

/// <summary>Steps every particle system on an active object once per frame, after update and resumed tasks.</summary>
public sealed class ParticleSystemsUpdater : EngineSystem
{
    public override int Order => 100;

    public override void PostUpdate()
    {
        var list = RenderWorld.Current.ParticleSystems;
        float scaled = Time.deltaTime;
        float unscaled = Time.unscaledDeltaTime;
        for (int i = 0; i < list.Count; i++)
        {
            var ps = list[i];
            float dt = ps.main.useUnscaledTime ? unscaled : scaled;
            if (dt <= 0 || ps.IsDestroyed)
                continue;
            try
            {
                ps.Step(dt);
            }
            catch (Exception ex)
            {
                Log.Error($"Voltaru ParticleSystem.Step ex: {ex.Message}");
            }
        }
    }
}
