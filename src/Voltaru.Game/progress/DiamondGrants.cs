using Voltaru.Engine;
using Voltaru.Game.Kit;
using Voltaru.Game.Services;

namespace Voltaru.Game.Progress;

/// <summary>Diamond changes from anywhere: shown and made by the top bar when a scene has one, else stored at once.</summary>
public static class DiamondGrants
{
    /// <summary>
    /// Change the balance through the registered diamond display; without one the change is reported and stored
    /// at once, so no grant is lost.
    /// </summary>
    public static void Grant(int change, Income_Type type)
    {
        if (ServiceRegistry.Find<IDiamondDisplay>() is { } display)
        {
            display.UpdateDiamond(change, type);
            return;
        }
        if (type != Income_Type.NONE)
            AnalyticHelper.Currency_Income(type, change);
        CoreData.instance?.IncreaseDiamonds(change);
    }
}
