using Voltaru.Engine;

namespace Voltaru.Game.Run;

/// <summary>A volume that moves with the run: whatever leaves it has been passed and goes to the front again.</summary>
public sealed class Colletor : MonoBehaviour
{
    /// <summary>How far a passed piece of scenery moves forward.</summary>
    public const float TreeStep = 120f;

    protected override void OnTriggerExit(Collider other)
    {
        var controller = GameController.controller;
        var spawner = Spawner.Intance;
        if (controller == null || spawner == null || controller.game != GameStatus.LIVE)
            return;
        var t = other.transform;
        if (other.CompareTag("Tree"))
        {
            t.position += new System.Numerics.Vector3(0, 0, TreeStep);
        }
        else if (other.CompareTag("Ground"))
        {
            var lp = t.localPosition;
            t.localPosition = new System.Numerics.Vector3(lp.X, lp.Y, lp.Z + Spawner.groundPathLength * (spawner.groundParts.Count - 1));
        }
        else if (other.CompareTag("Block"))
        {
            spawner.HitByColector(t.parent?.gameObject.name ?? "");
        }
    }
}
