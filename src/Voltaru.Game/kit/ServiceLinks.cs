using Voltaru.Engine.Audio;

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

    /// <summary>Bind a theme to a song (an unlocked or imported one).</summary>
    void SetSelectedThemeBySong(string songID, bool isLocal);
}

/// <summary>The music player's decoded songs by path (registered by the music player).</summary>
public interface IMusicClips
{
    /// <summary>Keep <paramref name="clip"/> as the decoded song at <paramref name="path"/>: it plays without its file.</summary>
    void KeepClip(string path, AudioClip clip);
}

/// <summary>Whether a banner is reported, so layouts leave room for it (registered by the ad manager).</summary>
public interface IBannerSpace
{
    bool IsBannerReported { get; }
}

/// <summary>What analytics events read of the session and the player's progress (registered by the session configuration).</summary>
public interface IAnalyticsContext
{
    /// <summary>The name of the current popup when one is set, otherwise of the current screen.</summary>
    string GetCurrentLocation();

    /// <summary>The running A/B test's name; null when no test runs.</summary>
    string? ActiveABTestName { get; }

    /// <summary>This install is in the running test's new case.</summary>
    bool IsABTestNew();

    /// <summary>Open catalogue songs: the player's level.</summary>
    int SongUnlockCount();
}

/// <summary>Reports of what the player does in the kit's screens (registered by the session configuration).</summary>
public interface IPopupReports
{
    /// <summary>A popup was closed.</summary>
    void PopupClosed();

    /// <summary>The player asked to rate the app.</summary>
    void RateUsClicked();
}
