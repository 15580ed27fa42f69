using System.Globalization;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Audio;
using Voltaru.Game.Kit;
using Voltaru.Game.Shell;

namespace Voltaru.Game.Progress.Screens;

/// <summary>The popup that opens the moment an achievement is reached; its button claims the reward.</summary>
public sealed class AchievementPopUp : PopupUI
{
    /// <summary>Name of the popup and of its template under the popup folder.</summary>
    public const string Name = "AchievementPopUp";

    public Text? diamondText;
    public Text? achievementName;
    public AchievementObj? obj;

    protected override void Awake() => Configuration.instance?.SetCurrentLocation(LOCATION_NAME.ACHIEVEMENT_POPUP, true);

    public void SetObj(AchievementObj o)
    {
        obj = o;
        if (diamondText != null)
            diamondText.text = o.diamonds.ToString(CultureInfo.InvariantCulture);
        if (achievementName != null)
            achievementName.text = Util.Localized(o.type.ToString());
        // The run changes gravity for every throw; the popup's falling gems want the normal one.
        Physics.gravity = new System.Numerics.Vector3(0, -9.8f, 0);
    }

    public void Claim()
    {
        if (obj == null || isHiding)
            return;
        SoundManager.instance?.PlayCoins();
        // Claimed once: a second tap, or the row of the tab meanwhile, finds it received.
        if (obj.status == AchievementStatus.UNLOCK)
        {
            obj.SetStatus(AchievementStatus.RECEIVED);
            TopBar.GrantAtOnce(obj.diamonds, Income_Type.ACHIEVEMENT);
        }
        Close();
    }

    /// <summary>Open the popup for a reached achievement, on whichever screen is up.</summary>
    public static void Open(AchievementObj reached)
        => Util.ShowPopUp(Name)?.GetComponent<AchievementPopUp>()?.SetObj(reached);
}
