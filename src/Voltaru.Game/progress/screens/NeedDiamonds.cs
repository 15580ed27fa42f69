using Voltaru.Engine.UI;
using Voltaru.Game.Kit;

namespace Voltaru.Game.Progress.Screens;

/// <summary>The small popup that points at the diamond video, showing its current bonus.</summary>
public sealed class NeedDiamonds : PopupUI
{
    public const string Name = "NeedDiamonds";

    public Text? bonusText;

    protected override void Start()
    {
        if (bonusText != null)
            bonusText.text = DiamondBonus.XDiamonds(Configuration.instance?.diamondsVideoBonus ?? 0);
    }

    /// <summary>The video offer lives in the shop.</summary>
    public void OpenShop()
    {
        Close();
        Util.ShowPopUp(Shop.Name);
    }
}
