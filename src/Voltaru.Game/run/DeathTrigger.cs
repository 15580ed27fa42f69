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
        if (controller == null || !other.CompareTag("Ball") || controller.game != GameStatus.LIVE)
            return;
        SoundManager.instance?.PlayDie();
        controller.GameStop();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var controller = GameController.controller;
        if (controller == null)
            return;
        var body = collision.gameObject.GetComponent<Rigidbody>();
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
