/*
 * Registers itself as the current instance and fills in the version text on start, then polls for
 * a primary press every frame and closes on the first one it sees.
 */
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;

namespace Voltaru.Game.Shell;

/// <summary>The credits; any new press anywhere closes them.</summary>
public sealed class Credit : PopupUI
{
    public Text? versionText;

    public static Credit? instance
    {
        get => ServiceRegistry.Find<Credit>();
        set => ServiceRegistry.SetCurrent(value);
    }

    protected override void Start()
    {
        instance = this;
        if (versionText != null)
            versionText.text = "V" + Util.AppVersion;
        Configuration.instance?.SetCurrentLocation(LOCATION_NAME.CREDIT, true);
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0))
            Close();
    }

    protected override void OnDestroy()
    {
        // Clears the registration only while it still points here, so a newer popup that has
        // registered itself stays findable.
        if (instance == this)
            instance = null;
    }
}
