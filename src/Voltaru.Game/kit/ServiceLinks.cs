namespace Voltaru.Game.Kit;

/// <summary>The button click sound (registered by the sound manager).</summary>
public interface IButtonSounds
{
    void PlayGameButton();
}

/// <summary>Player-visible texts by key (registered by the localization manager).</summary>
public interface ITextLocalizer
{
    string GetLocalizedValue(string key);
}

/// <summary>The player's chosen looks and current song (registered by the progress store).</summary>
public interface IPlayerChoices
{
    int GetSelectedBall();

    int GetSelectedTheme(string songID);

    void SetCurrentSong(string songID);
}

/// <summary>Whether a banner is reported, so layouts leave room for it (registered by the ad manager).</summary>
public interface IBannerSpace
{
    bool IsBannerReported { get; }
}

/// <summary>Reports of what the player does in the kit's screens (registered by the session configuration).</summary>
public interface IPopupReports
{
    /// <summary>A popup was closed.</summary>
    void PopupClosed();

    /// <summary>The player asked to rate the app.</summary>
    void RateUsClicked();
}
