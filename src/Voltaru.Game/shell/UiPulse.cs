using System.Numerics;
using Voltaru.Engine;

namespace Voltaru.Game.Shell;

/// <summary>A short pop of an interface element's scale, played on a change (the diamond label, the score).</summary>
public sealed class UiPulse : MonoBehaviour
{
    public float strength = 0.25f;
    public float duration = 0.3f;

    /// <summary>Times <see cref="Play"/> was called (for checks of what was animated).</summary>
    public int plays { get; private set; }

    public void Play()
    {
        plays++;
        transform.DOKill(true);
        transform.localScale = Vector3.One;
        transform.DOPunchScale(new Vector3(strength, strength, 0), duration, 6, 0.6f);
    }
}
