/*
 * Awake takes both emissions and the starting x; each Update then compares the world x with the
 * previous one and lets one trail emit at a time.
 */
using Voltaru.Engine;

namespace Voltaru.Game.Run;

/// <summary>The start screen's hand hints: the trail on the side the hand moves away from.</summary>
public sealed class HandEffect : MonoBehaviour
{
    public ParticleSystem? left;
    public ParticleSystem? right;
    public ParticleSystem.EmissionModule? leftEmission;
    public ParticleSystem.EmissionModule? rightEmission;
    public float x;

    protected override void Awake()
    {
        leftEmission = left?.emission;
        rightEmission = right?.emission;
        x = transform.position.X;
    }

    protected override void Update()
    {
        if (left == null || !left.isPlaying)
            return;
        float now = transform.position.X;
        // Moving from 2 to 3 feeds the right trail and stops the left; standing still counts as
        // moving left.
        bool movedRight = now > x;
        if (leftEmission != null)
            leftEmission.rateOverTime = movedRight ? 0f : 1.8f;
        if (rightEmission != null)
            rightEmission.rateOverTime = movedRight ? 1.8f : 0f;
        x = now;
    }
}
