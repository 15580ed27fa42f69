using Voltaru.Engine;
using Voltaru.Game.Audio;

namespace Voltaru.Game.Run;

/// <summary>The collectable diamond: the ball picks it up once, then it bursts and frees itself for the next placement.</summary>
public sealed class Diamond : MonoBehaviour
{
    /// <summary>Seconds the burst shows before the diamond is free again.</summary>
    public const float BurstSeconds = 0.6f;

    public ParticleSystem? effect;
    public MeshRenderer? mesh;

    // Game time at which the burst ends; negative when none runs. Timed here rather than by a task, so a
    // pick-up allocates nothing during the run.
    float reappearAt = -1f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.name != "Ball" || mesh == null || !mesh.enabled)
            return;
        var controller = GameController.controller;
        if (controller != null)
            controller.diamond += 1;
        SoundManager.instance?.PlayCoins();
        mesh.enabled = false;
        effect?.Play();
        reappearAt = Time.time + BurstSeconds;
    }

    protected override void Update()
    {
        if (reappearAt < 0 || Time.time < reappearAt)
            return;
        Reappear();
        transform.parent?.gameObject.SetActive(false);
    }

    // Hidden during its burst (a prepare, a death): it comes back whole at its next placement.
    protected override void OnDisable()
    {
        if (reappearAt >= 0)
            Reappear();
    }

    void Reappear()
    {
        reappearAt = -1f;
        if (mesh != null)
            mesh.enabled = true;
    }
}
