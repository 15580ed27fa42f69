using Voltaru.Engine;
using Voltaru.Game.Audio;

namespace Voltaru.Game.Run;

/// <summary>The collectable diamond: the ball picks it up once, then it bursts and frees itself for the next placement.</summary>
public sealed class Diamond : MonoBehaviour
{
    public ParticleSystem? effect;
    public MeshRenderer? mesh;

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
        StartCoroutine(Reappear());
    }

    IEnumerator<object?> Reappear()
    {
        yield return new WaitForSeconds(0.6f);
        if (mesh != null)
            mesh.enabled = true;
        transform.parent?.gameObject.SetActive(false);
    }
}
