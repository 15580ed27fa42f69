using Voltaru.Engine;
using Voltaru.Game.Audio;

namespace Voltaru.Game.Run;

/// <summary>The death zone under the track (a trigger) and the walls (solid): either ends the run.</summary>
public sealed class DeathTrigger : MonoBehaviour, GameSubscriber
{
    /// <summary>Seconds between a wall hit and the end of the run.</summary>
    public const float WallDelay = 2f;

    protected override void Start() => GameController.controller?.addSubcriber(this);

    protected override void OnTriggerEnter(Collider other)
    {
        var controller = GameController.controller;
        if (controller == null || !other.CompareTag("Ball"))
            return;
        // The ball carries only a trigger, so its touch of a wall (a solid death object) arrives here rather
        // than as a collision; it is the wall hit all the same, not a fall into the death zone.
        if (IsWall)
        {
            HitWall(controller, other.attachedRigidbody);
            return;
        }
        if (controller.game != GameStatus.LIVE)
            return;
        SoundManager.instance?.PlayDie();
        controller.GameStop();
    }

    bool IsWall => GetComponent<Collider>() is { isTrigger: false };

    protected override void OnCollisionEnter(Collision collision)
    {
        var controller = GameController.controller;
        if (controller == null)
            return;
        HitWall(controller, collision.gameObject.GetComponent<Rigidbody>());
    }

    /// <summary>The ball bounces back; a live run ends <see cref="WallDelay"/> seconds later.</summary>
    void HitWall(GameController controller, Rigidbody? body)
    {
        if (body != null)
            body.velocity *= -1f;
        if (controller.game == GameStatus.LIVE)
        {
            SoundManager.instance?.PlayDie();
            StartCoroutine(StopLater(controller));
        }
        controller.game = GameStatus.P_DIE;
    }

    static IEnumerator<object?> StopLater(GameController controller)
    {
        yield return new WaitForSeconds(WallDelay);
        controller.GameStop();
    }

    public void gameStart()
    {
    }

    public void gameContinue()
    {
    }

    public void gameOver()
    {
    }

    public void onGame()
    {
    }

    public void offGame()
    {
    }
}
