using Voltaru.Engine;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;

namespace Voltaru.Game.Shell;

/// <summary>The tips popup; while a song downloads it has no close button.</summary>
public sealed class Tips : PopupUI
{
    public GameObject? title1;
    public GameObject? title2;
    public GameObject? closeBtn;

    public static Tips? instance
    {
        get => ServiceRegistry.Find<Tips>();
        set => ServiceRegistry.SetCurrent(value);
    }

    protected override void Awake()
    {
        instance = this;
        Configuration.instance?.SetCurrentLocation(LOCATION_NAME.TIPS, true);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>Style 1 (from the home screen) can be closed; any other style (a download) cannot.</summary>
    public void SetStyle(int style)
    {
        bool closable = style == 1;
        title1?.SetActive(closable);
        closeBtn?.SetActive(closable);
        title2?.SetActive(!closable);
    }
}
