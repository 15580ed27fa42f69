using System.Numerics;
using Voltaru.Engine;

namespace Voltaru.Game.Run;

/// <summary>The landing ring: grows quickly from a small to a large ring when the ball lands.</summary>
public sealed class HitShadowAnim : MonoBehaviour
{
    public float t = 1f;
    public float time = 0.1f;
    public Vector3 start = new(0.3f, 0.3f, 1f);
    public Vector3 end = new(0.57f, 0.57f, 1f);

    /// <summary>Start the ring.</summary>
    public void ActiveAnim()
    {
        t = 0;
        transform.localScale = start;
        gameObject.SetActive(true);
    }

    /// <summary>Tint the ring's sprite or mesh.</summary>
    public void SetColor(Color c)
    {
        var sr = GetComponent<SpriteRenderer>();
        if (sr != null)
        {
            sr.color = c;
            return;
        }
        var mr = GetComponent<MeshRenderer>();
        if (mr != null)
            mr.material.color = c;
    }

    protected override void Update()
    {
        if (t >= time)
            return;
        t += Time.deltaTime;
        transform.localScale = Vector3.Lerp(start, end, MathUtil.Clamp01(t / time));
    }
}
