using Voltaru.Engine;
using Voltaru.Game.Content;

namespace Voltaru.Game.Progress;

/// <summary>The growing diamond reward of the diamond videos, shared by the free-video popup and the shop.</summary>
public static class DiamondBonus
{
    /// <summary>Above this the bonus goes back to its base.</summary>
    public const int Ceiling = 40;

    /// <summary>Raise the bonus by 5 (back to the base past 40) and count its text from the old to the new value over a second.</summary>
    public static IEnumerator<object?> Increase(Action<int> show)
    {
        var config = Configuration.instance;
        if (config == null)
            yield break;
        if (config.diamondsVideoBonus == 0)
            config.diamondsVideoBonus = RemoteVariables.DiamondsVideoBonus;
        int from = config.diamondsVideoBonus;
        int to = from + 5;
        if (to > Ceiling)
            to = RemoteVariables.DiamondsVideoBonus;
        config.diamondsVideoBonus = to;
        float elapsed = 0;
        int shown = int.MinValue;
        while (elapsed < 1)
        {
            elapsed += Time.deltaTime;
            int value = (int)MathUtil.Lerp(from, to, elapsed);
            if (value != shown)
                show(shown = value);
            yield return null;
        }
        // With the shop and the free-video popup both open the bonus rose twice: each text ends on the bonus that
        // the next video pays.
        if (shown != config.diamondsVideoBonus)
            show(config.diamondsVideoBonus);
    }

    /// <summary>"X_DIAMONDS" with its 10 replaced by <paramref name="amount"/>.</summary>
    public static string XDiamonds(int amount)
        => Kit.Util.Localized("X_DIAMONDS").Replace("10", amount.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
}
