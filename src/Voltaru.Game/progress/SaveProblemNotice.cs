using Voltaru.Engine;
using Voltaru.Engine.Services;
using Voltaru.Engine.Storage;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;

namespace Voltaru.Game.Progress;

/// <summary>
/// Tells the player, once per launch, that progress cannot be saved (the preferences database is read-only,
/// the disk is full, or the database did not open), instead of leaving it to the log. Waits for the text
/// table (at most a few seconds) so the message is in the player's language.
/// </summary>
public sealed class SaveProblemNotice : MonoBehaviour
{
    /// <summary>Seconds the message stays on screen.</summary>
    public const float ShowSeconds = 6f;

    const float LongestWaitForTexts = 3f;

    static bool shown;

    float waited;

    static SaveProblemNotice() => StaticState.Register(static () => shown = false);

    protected override void Update()
    {
        if (shown || PlayerPrefs.SaveProblem is not string problem)
            return;
        waited += Time.unscaledDeltaTime;
        if (LocalizationManager.instance?.localizedText is not { Count: > 0 } && waited < LongestWaitForTexts)
            return;
        shown = true;
        Log.Warning("Voltaru SaveProblemNotice: progress cannot be saved (" + problem + "); the player was told");
        Device.ShowToast(Util.Localized("PROGRESS_NOT_SAVED"), ShowSeconds);
    }
}
