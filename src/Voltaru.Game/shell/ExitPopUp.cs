using Voltaru.Engine;
using Voltaru.Game.Kit;

namespace Voltaru.Game.Shell;

/// <summary>The exit confirmation the back key opens on the home screen.</summary>
public sealed class ExitPopUp : PopupUI
{
    public static ExitPopUp? instance
    {
        get => ServiceRegistry.Find<ExitPopUp>();
        set => ServiceRegistry.SetCurrent(value);
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public void QuitApplication() => Application.Quit();
}
