namespace Voltaru.Engine;

/// <summary>Steps every playing <see cref="Animation"/> once per frame after update, without allocating.</summary>
public sealed class AnimationSystem : EngineSystem
{
    readonly List<Animation> playing = new();

    /// <summary>After tweens, so an animation wins over a tween on the same value.</summary>
    public override int Order => 10;

    internal void Add(Animation a)
    {
        if (!playing.Contains(a))
            playing.Add(a);
    }

    public override void PostUpdate()
    {
        float scaled = Time.deltaTime, unscaled = Time.unscaledDeltaTime;
        int count = playing.Count;
        for (int i = 0; i < count; i++)
        {
            var a = playing[i];
            if (a.isActiveAndEnabled)
                a.Step(a.useUnscaledTime ? unscaled : scaled);
        }
        int w = 0;
        for (int r = 0; r < playing.Count; r++)
        {
            var a = playing[r];
            if (!a.IsDestroyed && a.isPlaying)
                playing[w++] = a;
        }
        playing.RemoveRange(w, playing.Count - w);
    }

    public override void Dispose() => playing.Clear();
}
