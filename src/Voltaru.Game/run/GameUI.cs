using Voltaru.Engine;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;

namespace Voltaru.Game.Run;

/// <summary>The start screen that waits for the first touch; plays the hand hints while shown.</summary>
public sealed class GameUI : MonoBehaviour
{
    public HandEffect? handEffect;

    protected override void OnEnable()
    {
        Configuration.instance?.SetCurrentLocation(LOCATION_NAME.PREPARE_GAME, false);
        // The hands belong to the start screen even when they live in the 3D world.
        handEffect?.gameObject.SetActive(true);
        StartCoroutine(PlayHands());
    }

    IEnumerator<object?> PlayHands()
    {
        yield return new WaitForSeconds(0.1f);
        handEffect?.left?.Play();
        handEffect?.right?.Play();
    }

    protected override void OnDisable()
    {
        handEffect?.left?.Stop();
        handEffect?.right?.Stop();
        handEffect?.gameObject.SetActive(false);
        Configuration.instance?.SetCurrentLocation(LOCATION_NAME.PLAY_GAME, false);
    }
}
