using System.Numerics;
using Voltaru.Engine;

namespace Voltaru.Desktop.Demo;

/// <summary>Floats an object up and down and turns it slowly, so the demo shows that frames advance.</summary>
public sealed class DemoBob : MonoBehaviour
{
    Vector3 home;

    public float phase;

    public float amplitude = 0.18f;

    protected override void Start() => home = transform.position;

    protected override void Update()
    {
        float t = Time.time * 1.6f + phase;
        transform.position = home + new Vector3(0, MathF.Sin(t) * amplitude, 0);
        transform.Rotate(new Vector3(0, 40f * Time.deltaTime, 0), Space.World);
    }
}
