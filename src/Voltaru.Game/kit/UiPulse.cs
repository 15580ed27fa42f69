using System.Numerics;
using Voltaru.Engine;

namespace Voltaru.Game.Kit;

/// <summary>A short pop of an interface element's scale, played on a change (the diamond label, the score).</summary>
/// <remarks>Driven by its own update rather than a tween: the score pops on every landing, and a tween per
/// pop would allocate during the run.</remarks>
public sealed class UiPulse : MonoBehaviour
{
    public float strength = 0.25f;
    public float duration = 0.3f;

    /// <summary>Swings of the pop, and how far it springs back below its size (0..1).</summary>
    public int vibrato = 6;
    public float elasticity = 0.6f;

    float elapsed = -1f;

    /// <summary>Times <see cref="Play"/> was called (for checks of what was animated).</summary>
    public int plays { get; private set; }

    /// <summary>True while a pop is under way.</summary>
    public bool isPlaying => elapsed >= 0;

    public void Play()
    {
        plays++;
        transform.localScale = Vector3.One;
        elapsed = 0f;
    }

    protected override void Update()
    {
        if (elapsed < 0)
            return;
        elapsed += Time.deltaTime;
        float t = duration > 0 ? elapsed / duration : 1f;
        if (t >= 1f)
        {
            Finish();
            return;
        }
        float wave = MathF.Sin(t * MathF.PI * Math.Max(1, vibrato));
        if (wave < 0)
            wave *= MathUtil.Clamp01(elasticity);
        float s = strength * wave * (1 - t);
        transform.localScale = new Vector3(1 + s, 1 + s, 1);
    }

    protected override void OnDisable()
    {
        if (elapsed >= 0)
            Finish();
    }

    void Finish()
    {
        elapsed = -1f;
        transform.localScale = Vector3.One;
    }
}
