using System.Globalization;
using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;

namespace Voltaru.Game.Run;

/// <summary>The popup that announces the new challenge (two- and three-lane sections with breaking blocks).</summary>
public sealed class Challenge : PopupUI
{
    /// <summary>The normal world gravity, put back because the run changes it for every throw.</summary>
    public static readonly Vector3 NormalGravity = new(0, -9.8f, 0);

    public Text? desc;

    public static Challenge? instance
    {
        get => ServiceRegistry.Find<Challenge>();
        set => ServiceRegistry.SetCurrent(value);
    }

    protected override void Awake()
    {
        instance = this;
        Physics.gravity = NormalGravity;
        if (desc != null)
            desc.text = Describe();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>The localized description with the number of unlocked songs it takes.</summary>
    public static string Describe() =>
        Util.Localized("NEW_CHALLENGE_DESC").Replace("{0}", RemoteVariables.Unlock_NewChallenge.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
}
