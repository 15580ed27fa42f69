namespace Voltaru.Game.Kit;

/// <summary>The scene fader: the back key is ignored while it fades.</summary>
public interface IFadeState
{
    bool IsFading { get; }
}

/// <summary>The home scene's handling of the back key after the popups (close a panel or offer to exit).</summary>
public interface IHomeBackKey
{
    /// <summary>True when it handled the key.</summary>
    bool HandleBackKey();
}

/// <summary>The game scene's handling of the back key after the popups (back home or decline the continue offer).</summary>
public interface IGameBackKey
{
    /// <summary>True when it handled the key.</summary>
    bool HandleBackKey();
}
